/*
 * Checks the lookups and fallbacks of the gacha, shop, shop layout, purchase item and currency
 * tables. Each table test feeds a short CSV text to Import, calls Initialize, and only then asks
 * for rows; duplicate ids are found in Initialize itself. Where a lookup is expected to log, a
 * LogCapture is opened before the call so that the message can be read afterwards. The price label
 * test needs no table and works on store products directly.
 */
using Engine;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Data.StageTableTests;

namespace Game.Tests.Data;

public class EconomyTableTests
{
    /// <summary>
    /// The header ends with a line break so that the rows can be appended directly.
    /// </summary>
    const string GachaHeader = "ID,GachaID,Weight,Rarity,ResourceType,ResourceAmount,ResourceID\n";

    [Fact]
    public void Gacha_draw_walks_the_running_weight_sum()
    {
        // The weights 1, 0 and 3 sum to 4. A roll of 0 falls to row 1 and rolls 1 to 3 fall to row
        // 3, so row 2 can never be drawn.
        var t = Import<GachaMasterData>(GachaHeader + "1,9,1,,Coin,10,0\n2,9,0,Rare,Gem,1,0\n3,9,3,Epic,Diamond,1,0\n");
        t.Initialize();
        var gacha = t.GetGachaData(9);
        // An empty Rarity cell reads as Normal.
        Assert.Equal(RarityType.Normal, gacha.weights[0].rarity);
        // Replay the generator to know each draw's r, then check the row the walk gives for it.
        var seen = new HashSet<int>();
        SharedRandom.InitState(1234);
        var expected = new List<int>();
        for (int i = 0; i < 200; i++) expected.Add(SharedRandom.Range(0, 4) == 0 ? 1 : 3);
        // The same seed is set again so that Draw meets the numbers just replayed. This holds only
        // while each Draw takes exactly one Range(0, 4); a further random call inside it would
        // shift the sequence.
        SharedRandom.InitState(1234);
        for (int i = 0; i < 200; i++)
        {
            int id = gacha.Draw().id;
            Assert.Equal(expected[i], id);
            seen.Add(id);
        }
        Assert.Equal(new HashSet<int> { 1, 3 }, seen);
    }

    [Fact]
    public void Gacha_of_zero_weights_gives_its_first_row_and_absent_ids_fall_back_to_the_first_gacha()
    {
        var t = Import<GachaMasterData>(GachaHeader + "1,4,0,,Coin,1,0\n2,4,0,,Coin,2,0\n3,2,5,,Coin,3,0\n");
        t.Initialize();
        // Both weights are 0, so there is nothing to roll for and the first row is given.
        Assert.Equal(1, t.GetGachaData(4).Draw().id);
        using var log = new LogCapture();
        // "First" means first in the sheet, not the lowest id: gacha 4 stands above gacha 2.
        Assert.Equal(4, t.GetGachaData(77).id);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("no gacha 77"));
    }

    const string ShopHeader = "ResourceType,PurchaseType,ID,NameKey,DescriptionKey,Price,DailyRewardLimit,PurchaseID,PurchaseAmount,BonusCount,BonusPurchaseID,AssetID\n";

    [Fact]
    public void Shop_lookups_fall_back_to_the_first_offer_and_find_direct_purchases()
    {
        var t = Import<ShopMasterData>(ShopHeader + "Coin,Gacha,5,N,D,100,3,1,1,10,2,a\nDirectPurchase,Diamond,6,N,D,42,0,0,500,0,0,b\n");
        t.Initialize();
        Assert.Equal((ResourceType.Coin, PurchaseType.Gacha, 100, 3, 10, 2), (t.Get(5).resourceType, t.Get(5).purchaseType, t.Get(5).price, t.Get(5).dailyRewardLimit, t.Get(5).bonusCount, t.Get(5).bonusPurchaseId));
        using (new LogCapture()) Assert.Equal(5, t.Get(1000).id);
        Assert.Equal(6, t.GetDirectPurchasedItem(42).id);
        // Direct purchases are matched by the Price column, but only on DirectPurchase rows. Price
        // 100 belongs to a Coin offer, so it finds nothing.
        Assert.Null(t.GetDirectPurchasedItem(100));
    }

    [Fact]
    public void Duplicate_ids_stop_start_up_with_both_lines_named()
    {
        var t = Import<ShopMasterData>(ShopHeader + "Coin,Coin,5,N,D,1,0,0,1,0,0,a\nCoin,Coin,5,N,D,1,0,0,1,0,0,a\n");
        t.assetName = "ShopMasterData";
        var e = Assert.Throws<Quibel.Vantrel.MasterData.MasterDataException>(() => t.Initialize());
        Assert.Equal("ShopMasterData line 3, column ID: 5 is already used on line 2.", e.Message);
    }

    [Fact]
    public void Shop_layout_defaults_to_single_blocks()
    {
        // The first row leaves its layout type empty to reach the default, and the second names a
        // type to show that the default does not override it.
        var t = Import<ShopLayoutMasterData>("ShopLayoutType,RequiredTutorialType,ID,ShopID,AssetID,TextKey,Color\n,Gem,1,5,a,T,#112233\nFooter,,2,0,,,\n");
        t.Initialize();
        Assert.Equal(ShopLayoutMasterData.ShopLayoutType.Single, t.Get(1).shopLayoutType);
        Assert.Equal(ShopLayoutMasterData.RequiredTutorialType.Gem, t.Get(1).requiredTutorialType);
        Assert.Equal(ShopLayoutMasterData.ShopLayoutType.Footer, t.Get(2).shopLayoutType);
    }

    const string ItemHeader = "ID,ProductID,Consumable,LimitCount,StartAt,EndAt,PurchaseType,PurchaseID,PurchaseAmount,Obsoleted,PopupTitleKey,PopupMessageKey\n";

    [Fact]
    public void Purchase_items_default_and_hide_obsoleted_rows_from_get()
    {
        // Two rows share ID 1, but the first is obsoleted, so this is no duplicate and Get returns
        // the second.
        var t = Import<PurchaseItemMasterData>(ItemHeader +
            "1,old.gems,,,,,Diamond,0,,1,T,M\n1,new.gems,,,2025-01-01 10:00,2025-01-08 10:00,Diamond,0,,0,T,M\n2,noads,0,1,,,NoAds,0,30,,T,M\n");
        t.Initialize();
        var live = t.Get(1);
        Assert.Equal("new.gems", live.productId);
        // These three cells are empty in the sheet, so the values are the defaults: consumable,
        // limit -1 and an amount of 1.
        Assert.Equal((true, -1, 1), (live.consumable, live.limitCount, live.purchaseAmount));
        Assert.Equal(new DateTime(2025, 1, 1, 10, 0, 0, DateTimeKind.Utc), live.StartAt);
        Assert.Equal(DateTimeKind.Utc, live.EndAt.Kind);
        // The product id still finds an obsoleted row, although Get hides it.
        Assert.True(t.GetByProductId("old.gems").obsoleted);
        Assert.Null(t.GetByProductId("missing"));
        Assert.Equal((false, 1, 30), (t.Get(2).consumable, t.Get(2).limitCount, t.Get(2).purchaseAmount));
        // An empty start date is stored as 0 ticks.
        Assert.Equal(0, t.GetByProductId("old.gems").startAtTicks);
    }

    [Fact]
    public void Price_labels_use_the_store_text_for_dollars_and_the_code_otherwise()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Number formatting follows the current culture, so it is pinned for the comparison
            // and restored in the finally block.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("$1.99", PurchaseItemData.FormatPrice(new StoreProduct { isoCurrencyCode = "USD", localizedPrice = 1.99m, localizedPriceString = "$1.99" }));
            // Outside dollars the store's own "¥120" is ignored and the label is built from amount
            // and currency code.
            Assert.Equal("120 JPY", PurchaseItemData.FormatPrice(new StoreProduct { isoCurrencyCode = "JPY", localizedPrice = 120m, localizedPriceString = "¥120" }));
            Assert.Equal("", PurchaseItemData.FormatPrice(null));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Currencies_are_found_by_type_name_or_tag()
    {
        var t = Import<CurrencyMasterData>("TypeForSearch,TagForSearch,BackgroundColor,IsAddable,NameKey,DescriptionKey\nCoin,,#FFD700,1,C,CD\nHp,,,,H,HD\nDependOnTag,Ticket,,,T,TD\n");
        t.Initialize();
        Assert.Equal("C", t.Get(CurrencyMasterData.Type.Coin).nameKey);
        Assert.Equal("C", t.Get(ResourceType.Coin).nameKey);
        Assert.Null(t.Get(ResourceType.Gem));
        Assert.Equal("T", t.Get("Ticket").nameKey);
        // Hp has no tag, so the string lookup must also match type names.
        Assert.Equal("H", t.Get("Hp").nameKey);
        using var log = new LogCapture();
        // DependOnTag does not identify one currency, so this lookup gives null and logs an error
        // that points to the tag overload.
        Assert.Null(t.Get(CurrencyMasterData.Type.DependOnTag));
        Assert.Contains("public CurrencyMasterData.Currency GetCurrency(string tag)を使ってください。", log.Of(LogType.Error));
    }
}
