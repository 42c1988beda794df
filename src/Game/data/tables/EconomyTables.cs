/*
 * Holds the tables behind the game's economy: currencies, shop offers, shop layout, gacha weights
 * and store purchase items. Each table works in two steps: Import turns sheet rows into objects in
 * the inherited list and remembers their lines, then Initialize builds the lookup dictionaries
 * from that list. The lookups answer from those dictionaries, so Initialize has to run again after
 * every Import. Tables with texts store only keys, and ChangeLocale fills in the visible strings
 * for the current language. A missing id is handled per table: some return null, others log a
 * warning and return their first entry.
 */
using Engine;
using Localization;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

/// <summary>The currencies and their looks; shipped as a sheet with one row per currency.</summary>
public sealed class CurrencyMasterData : GameTable<CurrencyMasterData.Currency>, ILocalizationMasterData
{
    public enum Type
    {
        /// <summary>
        /// Marks a row that is identified by its own tag text instead of by a member of this enum.
        /// </summary>
        DependOnTag = 0,
        Coin = 1,
        Diamond = 2,
        Crystal = 3,
        Stamina = 4,
        Hp = 5,
    }

    [Serializable]
    public sealed class Currency
    {
        public Type typeForSearch;
        public string tagForSearch;
        public Color backgroundColor;
        public bool isAddable;
        public string nameKey;
        public string descriptionKey;
        [NonSerialized] public string name;
        [NonSerialized] public string description;

        /// <summary>
        /// One text key for both kinds of row: a Coin row gives "Coin", a DependOnTag row gives its
        /// tag. It is the dictionary key and also the resource name of the sprite, so renaming an
        /// enum member changes both.
        /// </summary>
        public string searchKey => typeForSearch == Type.DependOnTag ? tagForSearch : typeForSearch.ToString();

        /// <summary>
        /// Stays null when the load finds nothing, in which case the next read of the sprite tries
        /// again.
        /// </summary>
        [NonSerialized] Sprite _sprite;

        /// <summary>The sprite named like the currency's key, loaded on first read and kept.</summary>
        public Sprite sprite => _sprite ??= Resources.Load<Sprite>(searchKey);
    }

    /// <summary>
    /// Builds a new array on each read, so keep the result when looping. The Currency objects
    /// inside are the table's own.
    /// </summary>
    public Currency[] currencies => list.ToArray();

    /// <summary>
    /// Filled by Initialize alone; until then each lookup by key gives null.
    /// </summary>
    readonly Dictionary<string, Currency> _byKey = new();

    public override void Import(string[][] values)
    {
        // Empties the rows and their remembered lines but not _byKey, which keeps pointing at the
        // old rows until Initialize runs.
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new Currency
            {
                typeForSearch = row.GetEnum("TypeForSearch", Type.DependOnTag),
                tagForSearch = row.GetString("TagForSearch"),
                backgroundColor = row.GetColor("BackgroundColor", new Color(0, 0, 0, 0)),
                isAddable = row.GetBool("IsAddable", false),
                nameKey = row.GetString("NameKey"),
                descriptionKey = row.GetString("DescriptionKey"),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byKey.Clear();
        // Typed and tagged rows share one dictionary, so a tagged row with the tag "Coin" collides
        // with the Coin row and stops start-up. The column name passed along only serves to point
        // the error message at the cell that supplied the key.
        foreach (var currency in list)
            AddUnique(_byKey, currency.searchKey, currency, currency.typeForSearch == Type.DependOnTag ? "TagForSearch" : "TypeForSearch");
    }

    public Currency Get(Type t)
    {
        // Many rows can have this type, so it cannot pick one of them. The caller gets an error in
        // the log and null, and should pass the tag to the string overload.
        if (t == Type.DependOnTag)
        {
            Log.Error("public CurrencyMasterData.Currency GetCurrency(string tag)を使ってください。");
            return null;
        }
        return Get(t.ToString());
    }

    /// <summary>
    /// The null test comes first because a Dictionary throws on a null key. An unknown tag gives
    /// null as well.
    /// </summary>
    public Currency Get(string tag) => tag == null ? null : _byKey.GetValueOrDefault(tag);

    /// <summary>
    /// The cast carries the number over, not the name, so Coin, Diamond and Crystal must have the
    /// same numbers in ResourceType as in Type (1, 2 and 3). Other resource types have no currency
    /// here and give null.
    /// </summary>
    public Currency Get(ResourceType t)
        => t is ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal ? Get((Type)(int)t) : null;

    public void ChangeLocale()
    {
        // Walks the dictionary and not the list, so Initialize must have run first; before that no
        // currency receives a text.
        foreach (var currency in _byKey.Values)
        {
            currency.name = LocalizationUtil.Localize(currency.nameKey);
            currency.description = LocalizationUtil.Localize(currency.descriptionKey);
        }
    }
}

public sealed class ShopMasterData : GameTable<ShopMasterData.ShopData>, ILocalizationMasterData
{
    [Serializable]
    public sealed class ShopData
    {
        public int id;
        public string nameKey;
        public string descriptionKey;
        public ResourceType resourceType;
        /// <summary>
        /// An amount of the resource for ordinary offers. When resourceType is DirectPurchase it
        /// holds the id of a purchase item instead, which is how GetDirectPurchasedItem matches it.
        /// </summary>
        public int price;
        public int dailyRewardLimit;
        public PurchaseType purchaseType;
        public int purchaseId;
        public int purchaseAmount;
        public int bonusCount;
        public int bonusPurchaseId;
        public string assetId;
        [NonSerialized] public string name;
        [NonSerialized] public string description;
    }

    /// <summary>
    /// Index from offer id to row, rebuilt by Initialize and stale between an Import and that call.
    /// </summary>
    readonly Dictionary<int, ShopData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new ShopData
            {
                resourceType = row.GetEnum("ResourceType", ResourceType.None),
                purchaseType = row.GetEnum("PurchaseType", PurchaseType.None),
                id = row.GetInt("ID", 0),
                nameKey = row.GetString("NameKey"),
                descriptionKey = row.GetString("DescriptionKey"),
                price = row.GetInt("Price", 0),
                dailyRewardLimit = row.GetInt("DailyRewardLimit", 0),
                purchaseId = row.GetInt("PurchaseID", 0),
                purchaseAmount = row.GetInt("PurchaseAmount", 0),
                bonusCount = row.GetInt("BonusCount", 0),
                bonusPurchaseId = row.GetInt("BonusPurchaseID", 0),
                assetId = row.GetString("AssetID"),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // Two offers with one id throw here, at start-up, rather than letting one silently hide
        // the other.
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>
    /// Tells whether an id really exists. Get cannot answer that, because it returns another offer
    /// for an unknown id.
    /// </summary>
    public bool Contains(int id) => _byId.ContainsKey(id);

    /// <summary>The offer of that id; an id the table lacks gets the first offer.</summary>
    public ShopData Get(int id)
    {
        if (_byId.TryGetValue(id, out var row)) return row;
        // With no rows there is nothing to fall back on, so this is the one case that returns
        // null. The test has to stand before the reads of list[0] below.
        if (list.Count == 0) return null;
        Log.Warning($"{tableName} has no offer {id}; using offer {list[0].id}.");
        return list[0];
    }

    /// <summary>
    /// Compares price with the item id, so item 7 finds the DirectPurchase offer whose price is 7.
    /// An ordinary offer costing 7 is passed over because of its resource type. The first match in
    /// sheet order wins, and null means that no offer sells the item.
    /// </summary>
    public ShopData GetDirectPurchasedItem(int purchaseItemId)
        => list.Find(r => r.resourceType == ResourceType.DirectPurchase && r.price == purchaseItemId);

    public void ChangeLocale()
    {
        // Overwrites the texts on the shared row objects, so a view that copied a string earlier
        // has to read it again after a language change.
        foreach (var row in list)
        {
            row.name = LocalizationUtil.Localize(row.nameKey);
            row.description = LocalizationUtil.Localize(row.descriptionKey);
        }
    }
}

public sealed class ShopLayoutMasterData : GameTable<ShopLayoutMasterData.ShopLayoutData>, ILocalizationMasterData
{
    public enum ShopLayoutType
    {
        Header = 0,
        Single = 1,
        Half = 2,
        Wide = 3,
        Line = 4,
        NoAds = 5,
        TrainingPack = 6,
        Footer = 7,
    }

    public enum RequiredTutorialType
    {
        None = 0,
        Gem = 1,
        Piece = 2,
    }

    [Serializable]
    public sealed class ShopLayoutData
    {
        public int id;
        public ShopLayoutType shopLayoutType;
        /// <summary>
        /// A separate number from id: id is the key of this layout table, and Get below searches by
        /// id and not by this field.
        /// </summary>
        public int shopID;
        public string assetID;
        public string textKey;
        /// <summary>
        /// Filled from textKey by ChangeLocale and not serialized, so it is null until that has
        /// run.
        /// </summary>
        [NonSerialized] public string text;
        public Color color;
        public RequiredTutorialType requiredTutorialType;
    }

    readonly Dictionary<int, ShopLayoutData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new ShopLayoutData
            {
                shopLayoutType = row.GetEnum("ShopLayoutType", ShopLayoutType.Single),
                requiredTutorialType = row.GetEnum("RequiredTutorialType", RequiredTutorialType.None),
                id = row.GetInt("ID", 0),
                shopID = row.GetInt("ShopID", 0),
                assetID = row.GetString("AssetID"),
                textKey = row.GetString("TextKey"),
                color = row.GetColor("Color", new Color(0, 0, 0, 0)),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // The key is the layout row's own id, so several layout rows may carry the same shopID
        // without an error.
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>The layout row of that id; an id the table lacks gets the first row.</summary>
    public ShopLayoutData Get(int id)
    {
        // A hit returns here. After the fallback below, the returned row's id differs from the one
        // asked for, which is how a caller can notice the substitution.
        if (_byId.TryGetValue(id, out var row)) return row;
        if (list.Count == 0) return null;
        Log.Warning($"{tableName} has no layout row {id}; using row {list[0].id}.");
        return list[0];
    }

    public void ChangeLocale()
    {
        foreach (var row in list) row.text = LocalizationUtil.Localize(row.textKey);
    }
}

/// <summary>
/// One sheet row is one possible prize. Rows that share a gachaId together form one gacha, and
/// Initialize does that grouping.
/// </summary>
public sealed class GachaMasterData : GameTable<GachaMasterData.GachaWeightData>
{
    [Serializable]
    public sealed class GachaWeightData
    {
        public int id;
        public int gachaId;
        public int weight;
        public RarityType rarity;
        public ResourceType resourceType;
        public int resourceAmount;
        public int resourceId;
    }

    /// <summary>
    /// A group built in memory from the rows, not a sheet row itself. Its weights list holds the
    /// same row objects as the table's list.
    /// </summary>
    public sealed class GachaData
    {
        public int id;
        public List<GachaWeightData> weights = new();

        /// <summary>One weighted row; consumes exactly one value of the shared generator.</summary>
        public GachaWeightData Draw()
        {
            // The total is summed again on each draw, so weights need not add up to 100; a row's
            // chance is its weight divided by this total.
            int total = 0;
            foreach (var w in weights) total += w.weight;
            int r = SharedRandom.Range(0, total);
            int running = 0;
            // Finds the row whose slice of the total contains r. With weights 70, 25 and 5 the
            // running sums are 70, 95 and 100, so r = 80 fails against 70 and picks the second
            // row. A row of weight 0 does not raise the sum and is never picked in this loop.
            foreach (var w in weights)
            {
                running += w.weight;
                if (r < running) return w;
            }
            // Reached when r is not below the total, for example when all weights are 0 and r is
            // 0. Index 0 exists for each group that Initialize builds, since a group is created
            // only when there is a row to put in it.
            return weights[0];
        }
    }

    readonly Dictionary<int, GachaData> _byId = new();
    /// <summary>
    /// The gachas in order of first appearance in the sheet. The first entry is the fallback of
    /// GetGachaData.
    /// </summary>
    readonly List<GachaData> _order = new();

    public IReadOnlyList<GachaData> gachas => _order;

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new GachaWeightData
            {
                rarity = row.GetEnum("Rarity", RarityType.Normal),
                resourceType = row.GetEnum("ResourceType", ResourceType.None),
                id = row.GetInt("ID", 0),
                gachaId = row.GetInt("GachaID", 0),
                weight = row.GetInt("Weight", 0),
                resourceAmount = row.GetInt("ResourceAmount", 0),
                resourceId = row.GetInt("ResourceID", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        // Both collections are cleared and new groups are created, so a second call does not add
        // the rows twice. A GachaData fetched before the call keeps its old weights.
        _byId.Clear();
        _order.Clear();
        foreach (var row in list)
        {
            // Repeated gacha ids are expected here and grouped, so AddUnique is not used. Rows of
            // one gacha need not be next to each other.
            if (!_byId.TryGetValue(row.gachaId, out var gacha))
            {
                gacha = new GachaData { id = row.gachaId };
                _byId.Add(row.gachaId, gacha);
                _order.Add(gacha);
            }
            gacha.weights.Add(row);
        }
    }

    /// <summary>
    /// Checks for an exact id, which GetGachaData hides by returning the first gacha for an unknown
    /// one.
    /// </summary>
    public bool Contains(int gachaId) => _byId.ContainsKey(gachaId);

    /// <summary>The gacha of that id; an id the table lacks gets the first gacha.</summary>
    public GachaData GetGachaData(int gachaId)
    {
        if (_byId.TryGetValue(gachaId, out var gacha)) return gacha;
        if (_order.Count == 0) return null;
        Log.Warning($"{tableName} has no gacha {gachaId}; using gacha {_order[0].id}.");
        return _order[0];
    }
}

[Serializable]
public sealed class PurchaseItemData : ITermData
{
    public int id;
    public string productId;
    public bool consumable;
    /// <summary>
    /// Import passes -1 as the default, which keeps a row without a limit value distinct from one
    /// that says 0.
    /// </summary>
    public int limitCount;
    public long startAtTicks;
    public long endAtTicks;
    public PurchaseType purchaseType;
    public int purchaseId;
    /// <summary>
    /// Defaults to 1 in Import, where the shop table's purchaseAmount defaults to 0.
    /// </summary>
    public int purchaseAmount;
    public string popupTitleKey;
    public string popupMessageKey;
    [NonSerialized] public string popupTitle;
    [NonSerialized] public string popupMessage;
    public bool obsoleted;

    /// <summary>
    /// The stored number carries no time zone, so the kind is set to UTC here. Compare the result
    /// with UTC times only, because DateTime comparison ignores the kind.
    /// </summary>
    public DateTime StartAt => new(startAtTicks, DateTimeKind.Utc);
    public DateTime EndAt => new(endAtTicks, DateTimeKind.Utc);

    /// <summary>
    /// The price label from the purchase service's store: empty without a product or while purchases are
    /// unavailable; the store's own text for US dollars; otherwise the decimal price in the device's culture
    /// and the currency code.
    /// </summary>
    public string PriceString(PurchasingService purchasing)
    {
        if (purchasing == null || !purchasing.purchaseAvailable) return string.Empty;
        // If the store or the product is missing, null is passed on and FormatPrice turns it into
        // an empty label.
        return FormatPrice(purchasing.store?.GetProduct(productId));
    }

    public static string FormatPrice(StoreProduct product)
    {
        if (product == null) return string.Empty;
        // Only US dollars use the store's text. A null text becomes empty, so the label is never
        // null.
        if (product.isoCurrencyCode == "USD") return product.localizedPriceString ?? string.Empty;
        // The culture affects the number and not the code: 4.99 with EUR reads "4.99 EUR" in an
        // English culture and "4,99 EUR" in a German one.
        return string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0} {1}", product.localizedPrice, product.isoCurrencyCode);
    }

    public void ChangeLocale()
    {
        popupTitle = LocalizationUtil.Localize(popupTitleKey);
        popupMessage = LocalizationUtil.Localize(popupMessageKey);
    }
}

public sealed class PurchaseItemMasterData : GameTable<PurchaseItemData>, ILocalizationMasterData
{
    /// <summary>
    /// Holds the items that are not obsoleted; the inherited list holds both kinds.
    /// </summary>
    readonly Dictionary<int, PurchaseItemData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new PurchaseItemData
            {
                id = row.GetInt("ID", 0),
                productId = row.GetString("ProductID"),
                consumable = row.GetBool("Consumable", true),
                limitCount = row.GetInt("LimitCount", -1),
                startAtTicks = row.GetDateTimeTicks("StartAt", default),
                endAtTicks = row.GetDateTimeTicks("EndAt", default),
                purchaseType = row.GetEnum("PurchaseType", PurchaseType.None),
                purchaseId = row.GetInt("PurchaseID", 0),
                purchaseAmount = row.GetInt("PurchaseAmount", 1),
                obsoleted = row.GetBool("Obsoleted", false),
                popupTitleKey = row.GetString("PopupTitleKey"),
                popupMessageKey = row.GetString("PopupMessageKey"),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // Obsoleted rows are skipped before the uniqueness check. An obsoleted item 5 and a live
        // item 5 can therefore stand in one sheet, while two live items with id 5 throw.
        foreach (var row in list)
            if (!row.obsoleted) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>A live item of that id, or null (obsoleted items are not for sale).</summary>
    public PurchaseItemData Get(int id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// Searches the full list, so unlike Get it also finds obsoleted items, and callers that must
    /// not sell those have to check the flag. If several rows share a product id, the first in the
    /// sheet is returned; none gives null.
    /// </summary>
    public PurchaseItemData GetByProductId(string productId) => list.Find(r => r.productId == productId);

    public void ChangeLocale()
    {
        // Obsoleted rows are translated too, so an item found through GetByProductId also has its
        // popup texts.
        foreach (var row in list) row.ChangeLocale();
    }
}
