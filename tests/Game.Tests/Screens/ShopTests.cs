/*
 * Tests the shop screen through OutgameFixture, which holds the save data, the master tables, the
 * local store and the view stack. A test first calls Start, then sets any switches, hooks or
 * player funds, then opens the shop with OpenShop and drives it through its cells or click
 * handlers. Purchases, ads and views take frames to finish, so tests step the fixture until a view
 * is on top or the shop is no longer busy. What was saved is checked through Reload, apart from
 * the in-memory user. Later tests cover the result view and the grid of grant rows.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Game.Screens.Shop;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Quibel.ZendrelUI.Data.ShopLayoutMasterData;

namespace Game.Tests.Screens;

/// <summary>The shop: packing its layout, filters, countdowns, every way to buy, and the result views.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Null until Start runs. The countdown theory calls only a static method and never builds a
    /// fixture.
    /// </summary>
    OutgameFixture _f;

    /// <summary>
    /// The sheets argument maps a master table's name to CSV text used for that table in this test,
    /// and store lets a test set how the LocalStore behaves. Call this before touching _f or
    /// OpenShop.
    /// </summary>
    void Start(Dictionary<string, string> sheets = null, Action<LocalStore> store = null) => _f = new OutgameFixture(sheets, store);

    /// <summary>
    /// Tolerates a missing fixture, because the countdown cases finish without calling Start.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    ShopView OpenShop()
    {
        // Swaps in a popup service whose callback draws nothing and returns an empty action. Tests
        // then read popups.top and openCount, and press OK by calling onOkClicked themselves.
        var shop = _f.Open<ShopView>();
        shop.popups = new PopupService(_f.vc, _ => () => { });
        return shop;
    }

    /// <summary>
    /// Builds layout CSV text with one row per kind, with ids counted from 1 in the order given.
    /// Layout("Header", "Half") gives the rows "Header,1,0,,,#FFFFFF" and "Half,2,1,,,#FFFFFF".
    /// </summary>
    static string Layout(params string[] kinds)
    {
        var lines = new List<string> { "ShopLayoutType,ID,ShopID,AssetID,TextKey,Color" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Headers and footers carry shop id 0 as they sell nothing. The no-ads and training
            // pack cells need the offers made for them, 11 and 12, while the other kinds can all
            // show offer 1.
            int shop = kinds[i] switch { "Header" or "Footer" => 0, "NoAds" => 11, "TrainingPack" => 12, _ => 1 };
            lines.Add($"{kinds[i]},{i + 1},{shop},,,#FFFFFF");
        }
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// The expected numbers are cells per row. In the first case the header stands alone, then come
    /// three Singles, two Halves, a Wide with a Single, the Line, and the footer. The input never
    /// names a footer: nine kinds give ten cells because the table adds it.
    /// </summary>
    [Theory]
    [InlineData("Header,Single,Single,Single,Half,Half,Wide,Single,Line", new[] { 1, 3, 2, 2, 1, 1 })]
    [InlineData("NoAds,TrainingPack,Header,Half,Half", new[] { 1, 1, 1, 2, 1 })]
    [InlineData("Single,Line,Wide,Single", new[] { 2, 2, 1 })]
    public void Layout_rows_pack_into_rows_of_six_units_and_the_footer_closes_the_last(string kinds, int[] rows)
    {
        Start(new() { ["ShopLayoutMasterData"] = Layout(kinds.Split(',')) });
        var table = OpenShop().shopTableView;
        Assert.Equal(rows, table.columnPerRow);
        Assert.Equal(ShopLayoutType.Footer, table.cellParams[^1].shopLayoutData.shopLayoutType);
        // The row counts must add up to the cell count, or the table would skip a cell or ask for
        // one past the end.
        Assert.Equal(rows.Sum(), table.numberOfCells);
        // Every offer cell is as wide as its kind.
        foreach (var cell in table.GetAllLoadedCells())
        {
            // Only loaded cells have an index, which leads back to the parameters the cell was
            // made from. The width is the kind's share of six units of the content width, compared
            // to one decimal place.
            var p = table.cellParams[cell.index!.Value];
            Assert.Equal(table.content.rect.width * ShopTableView.WidthOf(p.shopLayoutData.shopLayoutType) / 6f, cell.rectTransform.sizeDelta.X, 1);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_shipped_layout_fills_every_row_whatever_is_filtered(bool trainingV2, bool purchasable)
    {
        Start();
        // Both switches are set before the shop opens, so that the cell list is built with them in
        // force.
        AbTest.isTrainingV2 = trainingV2;
        UserDataEnvironment.purchaseEnabled = () => purchasable;
        var table = OpenShop().shopTableView;
        int i = 0;
        foreach (int n in table.columnPerRow)
        {
            // The list is flat, so i marks where the current row starts. With row counts 1 and 3,
            // the first pass takes cell 0 and the second takes cells 1 to 3. Each slice must fill
            // exactly six units, even where filtering removed a neighbour.
            Assert.Equal(6, table.cellParams.Skip(i).Take(n).Sum(p => p.units));
            i += n;
        }
        var ids = table.cellParams.Select(p => p.shopLayoutData.id).ToList();
        // Rows 13 and 14 are store offers shown with training V2 only.
        Assert.Equal(trainingV2 && purchasable, ids.Contains(13) && ids.Contains(14));
        // Turning purchases off must remove the store offers, and turning them on must bring at
        // least one back.
        Assert.Equal(purchasable, table.cellParams.Any(p => p.shopData?.resourceType == ResourceType.DirectPurchase));
        // Filtering may drop rows but not reorder them. Cells with an id of zero or less are left
        // out, as they have no place in the id order.
        Assert.Equal(ids.Where(id => id > 0).OrderBy(id => id), ids.Where(id => id > 0));
        // Every kind of the table is on show when nothing is filtered.
        if (trainingV2 && purchasable)
            Assert.Equal(Enum.GetValues<ShopLayoutType>().Length, table.cellParams.Select(p => p.shopLayoutData.shopLayoutType).Distinct().Count());
    }

    [Fact]
    public void A_layout_row_naming_no_offer_is_left_out_with_an_error()
    {
        // Layout row 2 points at offer 777, which the shop table lacks. The rows around it must
        // survive in order, giving offers 1, 2 and 3, and the logged error must name the bad id so
        // the data can be corrected.
        Start(new() { ["ShopLayoutMasterData"] = "ShopLayoutType,ID,ShopID\nSingle,1,1\nSingle,2,777\nSingle,3,2\nSingle,4,3\n" });
        var table = OpenShop().shopTableView;
        Assert.Equal(new[] { 1, 2, 3 }, table.cellParams.Where(p => p.shopData != null).Select(p => p.shopData.id));
        Assert.Contains(_f.save.Errors, e => e.Contains("777"));
    }

    /// <summary>The cell of an offer, scrolled into view (the list is taller than its viewport).</summary>
    ShopCell CellOf(ShopView shop, int shopId)
    {
        // The table holds cells only for what is near the viewport, so the offer is scrolled to
        // and a frame is run before the loaded cells are searched. If several layout rows sell the
        // offer, the scroll goes to the first of them. An offer that is not listed makes the
        // search throw.
        var table = shop.shopTableView;
        table.ScrollToCellAt(table.cellParams.ToList().FindIndex(p => p.shopData?.id == shopId));
        _f.Step();
        return table.GetAllLoadedCells<ShopCell>().First(c => c.shopData?.id == shopId);
    }

    /// <summary>
    /// Covers both formats and their borders: 18729 seconds is 5 h 12 min 9 s, while 3599 is the
    /// last value shown without hours. Time already past is held at zero and not shown as negative.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600 + 12 * 60 + 9, "05:12:09")]
    [InlineData(3599, "59:59")]
    [InlineData(1, "00:01")]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    public void The_countdown_shows_hours_only_while_an_hour_is_left(int seconds, string text)
        => Assert.Equal(text, ShopCell.CountdownText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_used_up_ad_offer_counts_down_to_midnight_UTC_and_comes_back_by_itself()
    {
        Start();
        // Midnight UTC is 5 h 12 min 9 s after this moment, which is the text expected once the
        // offer is used up.
        _f.save.now = new DateTime(2025, 3, 10, 18, 47, 51, DateTimeKind.Utc);
        var shop = OpenShop();
        var offer = _f.save.master.shop.Get(3); // free coins for an ad, once a day
        var record = _f.user.shopRecords.Find(r => r.shopId == 3);
        Assert.True(CellOf(shop, 3)._rewardButton.gameObject.activeSelf);

        // The last argument makes this a daily grant, which raises the record's dailyPurchaseCount
        // and so uses up the offer.
        Assert.True(shop.Purchase(offer, record, true));
        // Purchase is called directly here, without the click handler, so the test itself asks for
        // the save and the redraw before it reads the cell.
        shop.SaveAndRefresh();
        var cell = CellOf(shop, 3);
        Assert.True(cell._soldoutImage.activeSelf);
        Assert.False(cell._rewardButton.gameObject.activeSelf);
        Assert.Equal("05:12:09", cell._soldoutText.text);

        // One second past 23:00 leaves 59:59, so the hours disappear. The fixture's clock stands
        // still while frames run, and stepping 1.1 seconds only lets the cell's once-a-second
        // update happen.
        _f.save.now = new DateTime(2025, 3, 10, 23, 0, 1, DateTimeKind.Utc);
        _f.StepSeconds(1.1);
        Assert.Equal("59:59", cell._soldoutText.text);

        // Nothing refreshes the shop after the day changes. The cell has to notice midnight in its
        // own update, and the same record object must have its daily count set back to 0.
        _f.save.now = new DateTime(2025, 3, 11, 0, 0, 1, DateTimeKind.Utc);
        _f.StepSeconds(1.1);
        Assert.True(cell._rewardButton.gameObject.activeSelf);
        Assert.False(cell._soldoutImage.activeSelf);
        Assert.Equal(0, record.dailyPurchaseCount);
    }

    [Fact]
    public void The_training_pack_offer_shows_its_pack_and_its_info_button_describes_the_kind()
    {
        Start(new() { ["ShopLayoutMasterData"] = Layout("TrainingPack") });
        var shop = OpenShop();
        var cell = shop.shopTableView.GetAllLoadedCells<ShopCellTrainingPack>().Single();
        // For a training pack offer, purchaseId is the key of a row in the training pack table.
        var kind = _f.save.master.trainingPack.Get(_f.save.master.shop.Get(12).purchaseId);
        Assert.Same(kind, cell.pack);
        Assert.Equal(kind.name, cell._nameText.text);
        var flames = cell._calorieCountDisplay._calories;
        // The display has a fixed number of flame images, so a pack with more calories than flames
        // lights them all and no more.
        Assert.Equal(Math.Min(kind.calorie, flames.Count), flames.Count(f => f.gameObject.activeSelf));

        cell._infoButton.onClick.Invoke();
        Game.Screens.Training.TrainingPackShopInfoView info = null;
        // The info view opens over several frames. The condition also stores the view it finds, so
        // the checks below use that same instance.
        Assert.True(_f.StepUntil(() => (info = _f.Top<Game.Screens.Training.TrainingPackShopInfoView>()) != null));
        _f.Step();
        Assert.Equal(kind.name, info._title.text);
        Assert.Equal(kind.guaranteeAbilityDescription, info._detailText.text);
    }

    /// <summary>
    /// Takes two opposite corners and sorts them with Min and Max, so x0 &lt;= x1 and y0 &lt;= y1
    /// whichever corner comes first. The overlap test in AssertFits depends on that order.
    /// </summary>
    static (float x0, float y0, float x1, float y1) WorldRect(Engine.UI.RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return (Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y));
    }

    [Fact]
    public void A_long_description_shrinks_inside_its_box_and_no_button_covers_it()
    {
        // Every offer kind, each sold both for a price and for an ad (shop row 6), which puts two buttons on it.
        Start(new()
        {
            ["ShopLayoutMasterData"] = "ShopLayoutType,ID,ShopID\nSingle,1,6\nHalf,2,6\nSingle,3,6\nWide,4,6\nSingle,5,6\nLine,6,6\nNoAds,7,11\nTrainingPack,8,12\n",
        });
        // These are the three offers the layout above names. Their texts are replaced before the
        // shop opens, so the cells are built with the long description.
        foreach (int id in new[] { 6, 11, 12 })
            _f.save.master.shop.Get(id).description = "Two coin chests at a discount, with a bonus gem for every fifth chest you open this week, while stocks last.";
        _f.user.EarnCoins(1000);
        var shop = OpenShop();
        _f.Step();
        // The list is taller than its viewport: look at its top, then at its foot.
        var table = shop.shopTableView;
        // Holds the indexes already checked, since a cell in the middle may be loaded at both
        // scroll positions.
        var seen = new HashSet<int>();
        foreach (int index in new[] { 0, table.cellParams.Count - 1 })
        {
            table.ScrollToCellAt(index);
            _f.Step();
            foreach (var cell in table.GetAllLoadedCells<ShopCell>())
                if (cell.index is int i && seen.Add(i)) AssertFits(cell);
        }
        // The layout has eight rows, so every one must have been loaded at one of the two
        // positions. Without this count, a cell that never loaded would pass unchecked.
        Assert.Equal(8, seen.Count);
    }

    static void AssertFits(ShopCell cell)
    {
        var text = cell._descriptionText;
        string kind = cell.GetType().Name;
        // Truncation is checked apart from the size, because text that was cut off could still fit
        // its box. The half unit below allows for rounding in the layout.
        Assert.False(text.isTruncated, kind);
        Assert.True(text.layout.preferredHeight <= text.rectTransform.rect.height + 0.5f, kind);
        Assert.True(text.layout.preferredWidth <= text.rectTransform.rect.width + 0.5f, kind);
        var box = WorldRect(text.rectTransform);
        // Hidden buttons are skipped, as they keep a rectangle but cover nothing on screen.
        foreach (var button in new[] { cell._purchaseButton, cell._rewardButton, cell._noAdsRewardButton }.Where(b => b.gameObject.activeInHierarchy))
        {
            var b = WorldRect((Engine.UI.RectTransform)button.transform);
            // Two boxes overlap only if their ranges cross on both axes. The comparisons are
            // strict, so a button that merely touches the edge of the text passes: x ranges 0 to
            // 10 and 10 to 20 do not cross.
            bool overlaps = box.x0 < b.x1 && b.x0 < box.x1 && box.y0 < b.y1 && b.y0 < box.y1;
            Assert.False(overlaps, $"{kind}: {button.name} covers the description");
        }
    }

    [Fact]
    public void Every_store_offer_shows_the_listed_price_of_its_own_product()
    {
        Start();
        var shop = OpenShop();
        var offers = shop.shopTableView.cellParams.Where(p => p.shopData?.resourceType == ResourceType.DirectPurchase).Select(p => p.shopData).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(offers.Count >= 3, "the shop lists too few store offers");
        var shown = new Dictionary<int, string>();
        foreach (var offer in offers)
        {
            // For a store offer, price is not an amount but the id of a purchase item, whose
            // productId is the key into the store's price list.
            var product = _f.save.master.purchaseItem.Get(offer.price).productId;
            var cell = CellOf(shop, offer.id);
            Assert.Equal($"{LocalStore.PriceList[product]:0.00} USD", cell._priceText.text);
            shown[offer.purchaseAmount] = cell._priceText.text;
        }
        // The smallest and the largest diamond offers are not the same price.
        Assert.NotEqual(shown[100], shown[1200]);
    }

    [Fact]
    public void A_price_the_player_cannot_pay_is_red_on_an_inert_button()
    {
        Start();
        // Offer 4 costs exactly 100 diamonds, so having just enough must count as enough, while
        // offer 5 costs more than that.
        _f.user.EarnDiamonds(100);
        var shop = OpenShop();
        var dear = CellOf(shop, 5);
        Assert.False(dear._purchaseButton.interactable);
        Assert.Equal(new Color(1, 0, 0, 1), dear._priceText.color);
        var cheap = CellOf(shop, 4);
        Assert.True(cheap._purchaseButton.interactable);
        Assert.Equal(new Color(1, 1, 1, 1), cheap._priceText.color);
    }

    [Fact]
    public void The_no_ads_cell_shows_the_whole_days_left_and_cannot_be_bought_again_meanwhile()
    {
        Start();
        AbTest.isTrainingV2 = true;
        // Purchase item 4 is the no-ads item. It was bought a tenth of a day ago, so the last day
        // is no longer whole and the text must say 29: the part of a day is dropped, not rounded
        // up.
        _f.user.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 4, purchaseCount = 1, purchaseDate = _f.save.now - TimeSpan.FromDays(0.1) });
        var shop = OpenShop();
        shop.shopTableView.ScrollToCellAt(shop.shopTableView.cellParams.ToList().FindIndex(p => p.shopLayoutData.shopLayoutType == ShopLayoutType.NoAds));
        _f.Step();
        var cell = (ShopCellNoAds)CellOf(shop, 11);
        Assert.Equal(string.Format(LocalizationUtil.Localize("SHOP_ITEM_NO_ADS_REMAIN"), 29), cell._noAdsLimitText.text);
        Assert.False(cell._purchaseButton.interactable);
    }

    [Fact]
    public void A_currency_purchase_pays_grants_once_shows_the_result_and_holds_other_taps_until_it_closes()
    {
        Start();
        _f.user.EarnDiamonds(250);
        var shop = OpenShop();
        var gacha = _f.save.master.shop.Get(4);
        var record = _f.user.shopRecords.Find(r => r.shopId == 4);
        // Adds up all gem kinds, so the check does not depend on which gem the offer grants.
        int gems = _f.user.ownedGems.Sum(g => (int)g.amount);

        // Three taps land before any frame runs: a double tap on offer 4, then one on another
        // offer. Only the first may act, so 250 diamonds become 150 and not 50, exactly one gem
        // arrives, and no crystals are granted.
        shop.OnPurchaseButtonClicked(gacha, record);
        shop.OnPurchaseButtonClicked(gacha, record);
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(7), null);
        Assert.True(shop.busy);
        Assert.Equal(150, _f.user.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(0, _f.user.GetResourceAmount(ResourceType.Crystal));
        Assert.Equal(gems + 1, _f.user.ownedGems.Sum(g => (int)g.amount));

        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step();
        var result = _f.Top<GachaRewardView>();
        Assert.Single(result.rewardTableView.cellParams);
        result.Close();
        // The shop stays busy until the result view has closed, which takes some frames.
        Assert.True(_f.StepUntil(() => !shop.busy));
        // Reads the save again to prove that both the payment and the purchase count were stored
        // and not only changed in memory.
        Assert.Equal(150, _f.Reload().GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(1, _f.Reload().shopRecords.Find(r => r.shopId == 4).purchaseCount);
    }

    [Fact]
    public void Every_fifth_purchase_grants_the_bonus_and_the_description_counts_down_to_it()
    {
        // One offer for 10 coins grants gem 201, and each fifth purchase grants 202 in its place.
        // It is listed twice, as two halves that fill a row.
        Start(new()
        {
            ["ShopMasterData"] = "ResourceType,PurchaseType,ID,DescriptionKey,Price,PurchaseID,PurchaseAmount,BonusCount,BonusPurchaseID\n" +
                                 "Coin,Gem,1,SHOP_BONUS,10,201,1,5,202\n",
            ["ShopLayoutMasterData"] = "ShopLayoutType,ID,ShopID\nHalf,1,1\nHalf,2,1\n",
        });
        // The count left is put first in the text so that the loop can read it by splitting at the
        // first space.
        _f.save.master.shop.Get(1).description = "<BonusCount> more for a <Bonus>th Rare";
        _f.user.EarnCoins(1000);
        var shop = OpenShop();
        var offer = _f.save.master.shop.Get(1);
        var record = _f.user.shopRecords.Find(r => r.shopId == 1);
        var left = new List<string>();
        var granted = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            left.Add(CellOf(shop, 1)._descriptionText.text.Split(' ')[0]);
            // The player has no entry for gem 202 before the first bonus, so a missing entry
            // counts as 0. Below, a missing entry compares as not greater, which records 201.
            int before202 = (int)(_f.user.ownedGems.Find(g => g.weaponUpgradeId == 202)?.amount ?? 0);
            shop.Purchase(offer, record, false);
            granted.Add(_f.user.ownedGems.Find(g => g.weaponUpgradeId == 202)?.amount > before202 ? 202 : 201);
            shop.SaveAndRefresh();
        }
        // Each text is read before its purchase. With 0 bought it says 5, and with 4 bought it
        // says 1, so the next purchase is the one that grants 202. After that the count starts
        // again at 5.
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "5", "4", "3", "2", "1", "5" }, left);
        Assert.Equal(new[] { 201, 201, 201, 201, 202, 201, 201, 201, 201, 202, 201 }, granted);
        Assert.Contains(NotationUtility.ToRarityNotation(RarityType.Rare), CellOf(shop, 1)._descriptionText.text);
        // Eleven purchases leave 4 to go, so the "5th" here can only come from the bonus interval
        // and not from the countdown.
        Assert.Contains("5th", CellOf(shop, 1)._descriptionText.text);
    }

    /// <summary>
    /// Stands in for an ad that answers one frame later, so the shop has to wait for the result
    /// instead of getting it within the click.
    /// </summary>
    static IEnumerator Reports(bool earned, Action<bool> done)
    {
        yield return null;
        done(earned);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_offer_is_granted_only_for_a_watched_ad_and_counts_against_the_day(bool earned)
    {
        Start();
        var reasons = new List<(string, string)>();
        RewardedAdFlow.rewardedReady = () => true;
        // Notes the reason and argument of each request before answering. The single entry checked
        // below proves that one click asks for one ad and passes the offer's id as text.
        RewardedAdFlow.coShowRewardIfNeeded = (reason, arg, done) => { reasons.Add((reason, arg)); return Reports(earned, done); };
        var shop = OpenShop();
        var offer = _f.save.master.shop.Get(3);
        var record = _f.user.shopRecords.Find(r => r.shopId == 3);
        // Null means the callback has not run yet, which keeps "no answer so far" apart from a
        // refusal.
        bool? result = null;
        shop.OnRewardButtonClicked(offer, record, r => result = r);
        Assert.True(_f.StepUntil(() => result != null));
        Assert.Equal(earned, result);
        Assert.Equal(("shop_purchase", "3"), Assert.Single(reasons));
        Assert.Equal(earned ? 200 : 0, _f.user.GetResourceAmount(ResourceType.Coin));
        // An ad that was not watched must leave the day's count at 0, so the player can try again.
        Assert.Equal(earned ? 1 : 0, _f.Reload().shopRecords.Find(r => r.shopId == 3).dailyPurchaseCount);
        Assert.False(shop.busy);
    }

    [Fact]
    public void An_ad_offer_runs_on_the_system_services_rewarded_flow_and_sends_its_reason()
    {
        Start();
        // The test groups are static, so they are reset here and again at the end to keep this
        // test's entries away from others.
        AbTest.ResetForTests();
        var sdk = new Quibel.Zendrel.ScriptedAdsSdk { IsInitialized = true };
        var system = new GameObject("system").AddComponent<Quibel.Zendrel.SystemService>();
        system.adService = new Quibel.Zendrel.AdService(sdk);
        system.ManualStart(AbTest.abTestEntries, null);
        _f.Step(2);
        RewardedAdFlow.systemService = () => system;
        // Joins the events of both trackers, using an event's custom name where it has one and its
        // type otherwise.
        string[] Events() => system.adjust.recentEvents.Concat(system.analytics.PeekQueue()).Select(e => e.CustomName ?? e.Type.ToString()).ToArray();
        var shop = OpenShop();
        var offer = _f.save.master.shop.Get(3);
        var record = _f.user.shopRecords.Find(r => r.shopId == 3);

        // Nothing loaded yet: the system service reports the failure.
        bool? result = null;
        // With no ad loaded, the answer comes within the call itself, so no frame is run before
        // the check.
        shop.OnRewardButtonClicked(offer, record, r => result = r);
        Assert.False(result);
        Assert.Contains("qb_ad_failed", Events());

        // The load is requested first, and only then does the scripted SDK report an ad. The 150
        // frames give the service time to notice it.
        system.LoadRewarded();
        sdk.rewardedLoaded = true;
        _f.Step(150);
        result = null;
        shop.OnRewardButtonClicked(offer, record, r => result = r);
        _f.Step(3);
        // While the ad is still open there must be no answer. The grant may follow only when the
        // ad closes with its reward.
        Assert.Null(result);
        sdk.Close(rewarded: true);
        Assert.True(_f.StepUntil(() => result != null));
        Assert.True(result);
        Assert.Equal(200, _f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(1, _f.Reload().shopRecords.Find(r => r.shopId == 3).dailyPurchaseCount);
        Assert.Contains("shop_purchase", Events());
        AbTest.ResetForTests();
    }

    [Fact]
    public void No_ready_ad_reports_the_failure_and_gives_the_button_back()
    {
        Start();
        int failed = 0;
        RewardedAdFlow.rewardedReady = () => false;
        RewardedAdFlow.playAdFailed = () => failed++;
        var shop = OpenShop();
        bool? result = null;
        // The failure is reported within the click, once, and the shop is free again without a
        // frame being run.
        shop.OnRewardButtonClicked(_f.save.master.shop.Get(3), _f.user.shopRecords.Find(r => r.shopId == 3), r => result = r);
        Assert.Equal(1, failed);
        Assert.False(result);
        Assert.False(shop.busy);
    }

    [Fact]
    public void With_no_ad_to_be_had_the_ad_offer_says_so_a_press_reports_the_failure_and_an_ad_brings_it_back()
    {
        Start();
        int failed = 0;
        // Both hooks below read this one variable, so setting it to true later makes an ad ready
        // and ends the unavailable state together.
        bool ready = false;
        RewardedAdFlow.rewardedReady = () => ready;
        RewardedAdFlow.playAdFailed = () => failed++;
        AdWaitMark.rewardedUnavailable = () => !ready;
        var shop = OpenShop();
        var cell = CellOf(shop, 3);
        _f.Step(2);
        Assert.True(cell._rewardLoading.activeInHierarchy);
        var mark = cell._rewardLoading.GetComponentInChildren<AdWaitMark>();
        Assert.Equal("No ad available", mark.label.text);
        Assert.Equal(1f, cell._rewardLoading.GetComponent<Image>().color.a); // the offer's label does not show through

        // Taps the real screen position instead of calling the handler, which also shows that the
        // mark over the button lets the press through.
        var p = ((RectTransform)cell._rewardButton.transform).worldRect.center;
        _f.host.Pointer.Tap(p.X, p.Y);
        _f.Step(2);
        Assert.Equal(1, failed);
        Assert.False(shop.busy);

        ready = true;
        _f.Step(70); // the cell looks again every second
        Assert.False(cell._rewardLoading.activeSelf);
    }

    [Fact]
    public void A_no_ads_owner_gets_the_offer_at_once_but_not_while_another_purchase_runs()
    {
        Start();
        _f.user.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 4, purchaseCount = 1, purchaseDate = _f.save.now });
        _f.user.EarnDiamonds(100);
        var shop = OpenShop();
        var cell = CellOf(shop, 3);
        Assert.True(cell._noAdsRewardButton.gameObject.activeSelf);
        Assert.False(cell._rewardButton.gameObject.activeSelf);
        var offer = _f.save.master.shop.Get(3);
        var record = _f.user.shopRecords.Find(r => r.shopId == 3);

        // Offer 4 uses the 100 diamonds and keeps the shop busy, so the free grant on the next
        // line must be ignored and leave the coins at 0.
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(4), _f.user.shopRecords.Find(r => r.shopId == 4));
        shop.OnNoAdsRewardButtonClicked(offer, record);
        Assert.Equal(0, _f.user.GetResourceAmount(ResourceType.Coin));

        _f.StepUntil(() => _f.Top<GachaRewardView>() != null);
        _f.Step();
        _f.Top<GachaRewardView>().Close();
        Assert.True(_f.StepUntil(() => !shop.busy));
        // Once the shop is free, the same call grants within the click, with no ad and no frame in
        // between. It still counts against the day and is logged under its own reason.
        shop.OnNoAdsRewardButtonClicked(offer, record);
        Assert.Equal(200, _f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(1, record.dailyPurchaseCount);
        Assert.Contains(("shop_purchase_no_ads", "3"), _f.save.events);
    }

    [Fact]
    public void Quitting_while_a_purchases_reward_shows_keeps_the_purchase()
    {
        Start();
        _f.user.EarnDiamonds(250);
        // Stores the state before the purchase, so the 150 diamonds found later can only come from
        // a save made after it.
        Assert.True(_f.user.Save());
        var shop = OpenShop();
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(4), _f.user.shopRecords.Find(r => r.shopId == 4));
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));

        // Quits while the reward view is still open, then loads the save file directly. A purchase
        // saved only on closing the view would be missing there.
        App.RaiseQuitting();
        Assert.True(Quibel.Vantrel.LocalSaveDataUtility.TryLoad(UserData.FileName, System.Text.Encoding.UTF8.GetBytes(Quibel.Vantrel.FoundationSettings.SaveFileKey), out UserData saved));
        Assert.Equal(150, saved.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(1, saved.shopRecords.Find(r => r.shopId == 4)!.purchaseCount);
    }

    [Fact]
    public void A_daily_grant_past_the_limit_grants_nothing()
    {
        Start();
        var shop = OpenShop();
        var offer = _f.save.master.shop.Get(6); // pieces, three a day
        var record = _f.user.shopRecords.Find(r => r.shopId == 6);
        record.dailyPurchaseCount = 3;
        // Dates the count to today. With an older date the record would be treated as a new day's,
        // the count would go back to 0, and the grant would go through.
        record.lastUpdateTicks = _f.save.now.Ticks;
        Assert.False(shop.Purchase(offer, record, true));
        Assert.Equal(3, record.dailyPurchaseCount);
        Assert.Equal(0, record.purchaseCount);
        Assert.Null(_f.Top<GachaRewardView>());
    }

    // ---- store purchases ----

    [Fact]
    public void A_store_purchase_shows_what_the_purchase_service_granted()
    {
        Start();
        var shop = OpenShop();
        // Store offers are bought without a shop record, so null is passed.
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(9), null);
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step();
        var reward = Assert.Single(_f.Top<GachaRewardView>().rewardTableView.cellParams).rewardData;
        // One reward with the full 550 diamonds must be listed, matching what was added to the
        // player.
        Assert.Equal((ResourceType.Diamond, 550L), (reward.resourceType, reward.amount));
        Assert.Equal(550, _f.user.GetResourceAmount(ResourceType.Diamond));
        _f.Top<GachaRewardView>().Close();
        Assert.True(_f.StepUntil(() => !shop.busy));
        Assert.Equal(550, _f.Reload().GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void A_delivered_twice_store_purchase_is_granted_once()
    {
        Start(store: s => s.redeliver = true);
        var shop = OpenShop();
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(9), null);
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step(5);
        // The second delivery must not turn 550 into 1100. The empty queue shows that the repeated
        // delivery was also settled and not left waiting.
        Assert.Equal(550, _f.user.GetResourceAmount(ResourceType.Diamond));
        Assert.Empty(_f.store.queue);
    }

    [Fact]
    public void A_cancelled_store_purchase_shows_nothing_and_a_failed_one_names_its_reason()
    {
        Start(store: s => s.answer = LocalStore.Answer.Cancel);
        var shop = OpenShop();
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(9), null);
        Assert.True(_f.StepUntil(() => !shop.busy));
        Assert.Equal(0, shop.popups.openCount);
        Assert.Equal(0, _f.user.GetResourceAmount(ResourceType.Diamond));

        // The store reads its answer at each purchase, so one shop can go through a cancel and
        // then a failure.
        _f.store.answer = LocalStore.Answer.Fail;
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(9), null);
        Assert.True(_f.StepUntil(() => shop.popups.openCount == 1));
        Assert.Equal(nameof(PurchaseFailureReason.PaymentDeclined), shop.popups.top.message);
        // The failure message holds the shop busy until OK is pressed, and pressing it frees the
        // shop at once.
        Assert.True(shop.busy);
        shop.popups.top.onOkClicked();
        Assert.False(shop.busy);
        Assert.Null(_f.Top<GachaRewardView>());
    }

    [Fact]
    public void Buying_the_no_ads_item_ends_in_its_message_not_in_a_result_view()
    {
        Start();
        AbTest.isTrainingV2 = false;
        var shop = OpenShop();
        shop.OnPurchaseButtonClicked(_f.save.master.shop.Get(11), null);
        // The no-ads item has nothing to list as a reward, so it ends in a popup with the title
        // and message of its purchase item.
        Assert.True(_f.StepUntil(() => shop.popups.openCount == 1));
        var item = _f.save.master.purchaseItem.Get(4);
        Assert.Equal((item.popupTitle, item.popupMessage), (shop.popups.top.title, shop.popups.top.message));
        shop.popups.top.onOkClicked();
        Assert.True(_f.user.isNoAds);
        Assert.Null(_f.Top<GachaRewardView>());
    }

    // ---- result views and grant rows ----

    [Fact]
    public void The_result_view_lights_its_chest_first_and_shows_rewards_alone_at_once()
    {
        Start();
        var rewards = new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 5 } };
        // Without an assetId there is no chest to light, so the rewards are visible from the
        // start. The missing description hides its label too.
        _f.vc.AddSubView<GachaRewardView>(new GachaRewardView.Params { rewards = rewards });
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step(2);
        var plain = _f.Top<GachaRewardView>();
        Assert.True(plain.rewardTableView.gameObject.activeSelf);
        Assert.False(plain.chestImage.gameObject.activeSelf);
        Assert.False(plain.description.gameObject.activeSelf);
        plain.Close();
        // Waits for the first view to go, or the search for the next one could find the old view
        // again.
        _f.StepUntil(() => _f.Top<GachaRewardView>() == null);

        _f.vc.AddSubView<GachaRewardView>(new GachaRewardView.Params { assetId = "shop_gacha", description = "Ten gems", rewards = rewards });
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step(2);
        var chest = _f.Top<GachaRewardView>();
        Assert.True(chest.chestImage.gameObject.activeSelf);
        Assert.False(chest.rewardTableView.gameObject.activeSelf);
        Assert.True(chest.description.gameObject.activeSelf);
        _f.StepSeconds(0.25);
        // A quarter of a second in, the chest is partly lit. The wide range allows for frame
        // rounding. By 0.6 seconds in all, the lighting is over and the rewards have taken the
        // chest's place.
        Assert.InRange(chest.chestMaterial.GetFloat("_Additive"), 0.3f, 0.7f);
        _f.StepSeconds(0.35);
        Assert.True(chest.rewardTableView.gameObject.activeSelf);
        Assert.False(chest.chestImage.gameObject.activeSelf);
    }

    [Fact]
    public void Closing_the_result_view_while_its_chest_lights_ends_the_chest_quietly()
    {
        Start();
        var rewards = new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 5 } };
        _f.vc.AddSubView<GachaRewardView>(new GachaRewardView.Params { assetId = "shop_gacha", rewards = rewards });
        Assert.True(_f.StepUntil(() => _f.Top<GachaRewardView>() != null));
        _f.Step(2);
        var view = _f.Top<GachaRewardView>();
        Assert.True(view.chestImage.gameObject.activeSelf);
        // Taps the close button while the chest is still lighting, so the view goes away under a
        // running animation. The half second after it gives that animation time to fail, and the
        // log must then hold no exception.
        var at = ((Engine.UI.RectTransform)view._closeButton.transform).worldRect.center;
        _f.host.Pointer.Tap(at.X, at.Y);
        _f.StepSeconds(0.5);
        Assert.Null(_f.Top<GachaRewardView>());
        Assert.Empty(_f.save.log.Of(LogType.Exception));
    }

    /// <summary>
    /// Builds the grid on a canvas of its own, so its tests need the fixture but no open shop.
    /// </summary>
    PurchaseTableView Grid()
    {
        var canvas = ScreenKit.Canvas("Canvas");
        var grid = PurchaseTableView.Build(canvas.transform, System.Numerics.Vector2.Zero);
        _f.Step();
        return grid;
    }

    [Fact]
    public void The_purchase_grid_shows_every_row_of_a_long_track()
    {
        Start();
        var grid = Grid();
        grid.ReloadData(Enumerable.Range(1, 12).Select(i => new PurchaseData { purchaseType = PurchaseType.Coin, amount = i }));
        _f.Step();
        Assert.Equal(12, grid.numberOfCells);
        Assert.Equal(new System.Numerics.Vector2(840f, 336f), grid.root.sizeDelta);
    }

    [Fact]
    public void Grant_row_details_name_their_own_currency_follow_shop_rows_and_leave_no_ads_plain()
    {
        Start();
        var detail = Grid().detail;
        var currency = _f.save.master.currency;

        // A currency's name is a format string that takes the amount, so the title carries both.
        detail.Setup(new PurchaseData { purchaseType = PurchaseType.Crystal, amount = 40 });
        Assert.Equal(string.Format(currency.Get(ResourceType.Crystal).name, 40), detail.title.text);
        Assert.Equal(currency.Get(ResourceType.Crystal).description, detail.description.text);

        // A row of type Shop takes its title from the offer it points at. Offer 9 grants 550
        // diamonds, so the title says 550 and the row's own amount of 3 does not appear.
        detail.Setup(new PurchaseData { purchaseType = PurchaseType.Shop, purchaseID = 9, amount = 3 });
        Assert.Equal(string.Format(currency.Get(ResourceType.Diamond).name, 550), detail.title.text);

        // Plants a marker text to prove that a no-ads row leaves the title untouched.
        detail.title.text = "kept";
        detail.Setup(new PurchaseData { purchaseType = PurchaseType.NoAds, amount = 30 });
        Assert.Equal("kept", detail.title.text);

        // A type that Setup does not handle must throw, or the panel would go on showing the
        // previous row's text.
        Assert.Throws<ArgumentOutOfRangeException>(() => detail.Setup(new PurchaseData { purchaseType = (PurchaseType)11 }));
    }
}
