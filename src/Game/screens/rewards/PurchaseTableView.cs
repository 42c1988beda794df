/*
 * Lists grant rows in a grid and explains a row in the shared pop-over when it is held. ReloadData
 * wraps each purchase in a CellParam and calls the base class's Reload; the base reads rowCount
 * and has FillCell pass each row to its cell. PurchaseCell stores the purchase and supplies the
 * Draw and FillDetail overrides, which read that stored value. The pop-over's content comes from
 * PurchaseDetail.Setup, an extension method that picks icon and texts by purchase type and is also
 * used by the reward pass rows.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Rewards;

/// <summary>
/// The grid of what a purchase or a pass track contains, as grant rows. It behaves as the reward grid;
/// every row gets a cell, and the vertical scrolling stays as the scene set it.
/// </summary>
public sealed class PurchaseTableView : RewardGridBase<PurchaseCell, PurchaseData>
{
    public sealed class CellParam
    {
        public readonly PurchaseData purchaseData;
        public CellParam(PurchaseData purchaseData) => this.purchaseData = purchaseData;
    }

    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;

    public void ReloadData(IEnumerable<PurchaseData> purchases)
    {
        // Copied to a list first, so a lazy source is enumerated just once although the rows are
        // used several times below; null counts as no rows.
        var list = purchases?.ToList() ?? new List<PurchaseData>();
        // The rows are replaced before Reload is called, since rowCount and FillCell read them
        // from this list.
        _cellParams.Clear();
        foreach (var p in list) _cellParams.Add(new CellParam(p));
        // The text spells out the rows in order: type Gem, id 7 and amount 2 become "Gem 7x2",
        // with commas between rows.
        Reload(list.Count, string.Join(",", list.Select(p => $"{p.purchaseType} {p.purchaseID}x{p.amount}")), false);
    }

    // Every row is shown: a track or a bundle lists all it grants.
    protected override int rowCount => _cellParams.Count;

    protected override void FillCell(PurchaseCell cell, int index) => cell.UpdateCell(_cellParams[index].purchaseData, _detail);

    /// <summary>A grid centred at a position; detail is the shared pop-over (built when null).</summary>
    public static PurchaseTableView Build(Transform parent, Vector2 anchoredPosition, RewardDetail detail = null, float cellSize = 168f, int maxColumn = 5, int maxRow = 2)
    {
        var scroll = RewardWidgets.GridFrame("PurchaseTable", parent, anchoredPosition, cellSize, maxColumn);
        var table = scroll.gameObject.AddComponent<PurchaseTableView>();
        var resolvedDetail = detail ?? RewardWidgets.BuildDetail(parent);
        var cell = RewardWidgets.GridCell<PurchaseCell>("PurchaseCell", scroll.transform, cellSize);
        // Configure comes last because it takes the finished frame, cell template and pop-over.
        table.Configure((RectTransform)scroll.transform, cell, resolvedDetail, cellSize, maxColumn, maxRow);
        return table;
    }
}

/// <summary>One grant row of the purchase grid; holding it shows the shared detail, for any row.</summary>
public sealed class PurchaseCell : RewardGridCell
{
    /// <summary>
    /// Null until the first UpdateCell; Draw and FillDetail both check for that.
    /// </summary>
    PurchaseData _purchaseData;

    public PurchaseData purchaseData => _purchaseData;

    /// <summary>
    /// The purchase is stored before Fill, because the overrides below take it from the field and
    /// not from a parameter.
    /// </summary>
    public void UpdateCell(PurchaseData purchase, RewardDetail detail)
    {
        _purchaseData = purchase;
        Fill(detail);
    }

    protected override void Draw()
    {
        if (_purchaseData != null) _reward.SetData(_purchaseData);
    }

    /// <summary>
    /// Returns false when the cell has no purchase, telling the caller that nothing was written to
    /// the pop-over.
    /// </summary>
    protected override bool FillDetail(RewardDetail detail)
    {
        if (_purchaseData == null) return false;
        detail.Setup(_purchaseData);
        return true;
    }
}

/// <summary>The detail text of a grant row.</summary>
public static class PurchaseDetail
{
    /// <summary>
    /// The pop-over is reused between rewards, so a case that has no text for a field writes an
    /// empty string to replace what the previous reward left there.
    /// </summary>
    public static void Setup(this RewardDetail detail, PurchaseData purchase)
    {
        var master = UserDataEnvironment.master;
        // Resets the background that an earlier reward may have coloured. It comes before the
        // switch, so the gem case runs after it and can set its own.
        if (detail._background != null) detail._background.SetRarity(RarityType.Normal);
        switch (purchase.purchaseType)
        {
            case PurchaseType.Gacha:
                SetIcon(detail, master.currency.Get("Gacha")?.sprite);
                detail._title.text = "";
                detail._description.text = "";
                break;
            case PurchaseType.Coin:
                SetCurrency(detail, master.currency.Get(ResourceType.Coin), purchase.amount);
                break;
            case PurchaseType.Diamond:
                SetCurrency(detail, master.currency.Get(ResourceType.Diamond), purchase.amount);
                break;
            case PurchaseType.Crystal:
                // A crystal grant names crystals, not the diamond it was once shown as.
                SetCurrency(detail, master.currency.Get(ResourceType.Crystal), purchase.amount);
                break;
            case PurchaseType.RandomGem:
                SetIcon(detail, master.currency.Get("RandomGem")?.sprite);
                // The localized name is a format string whose first placeholder takes the amount.
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_GEM_NAME"), purchase.amount);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_GEM_DESCRIPTION");
                break;
            case PurchaseType.Gem:
                // Gems are described from their id alone by another Setup overload; the amount
                // isn't passed on.
                detail.Setup(purchase.purchaseID);
                break;
            case PurchaseType.WeaponPiece:
                SetIcon(detail, master.currency.Get("WeaponPiece")?.sprite);
                // The format takes the amount first and the weapon's name second; an unknown
                // weapon id gives a null name, which is formatted as empty text.
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_NAME"), purchase.amount, master.weapon.Get(purchase.purchaseID)?.name);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_DESCRIPTION");
                break;
            case PurchaseType.RandomWeaponPiece:
                SetIcon(detail, master.currency.Get("RandomWeaponPiece")?.sprite);
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_WEAPON_PIECE_GEM_NAME"), purchase.amount);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_WEAPON_PIECE_DESCRIPTION");
                break;
            case PurchaseType.Shop:
            {
                var shop = master.shop.Get(purchase.purchaseID);
                // A shop row is described by what the shop item grants: an item giving 500 coins
                // is shown as a Coin purchase of 500, and the row's own amount is not used. Gacha
                // items are excluded because the Gacha case has empty texts, so the shop's own
                // name, description and picture are shown below instead.
                if (shop != null && shop.purchaseType != PurchaseType.Gacha)
                {
                    Setup(detail, new PurchaseData { purchaseType = shop.purchaseType, purchaseID = shop.purchaseId, amount = shop.purchaseAmount });
                    break;
                }
                if (shop != null) SetIcon(detail, Resources.Load<Sprite>(shop.assetId ?? ""));
                detail._title.text = shop?.name ?? "";
                detail._description.text = shop?.description ?? "";
                break;
            }
            case PurchaseType.TrainingPack:
            {
                // An unknown pack id clears the icon and title, while the general description
                // still appears.
                var pack = master.trainingPack.Get(purchase.purchaseID);
                SetIcon(detail, pack?.icon);
                detail._title.text = pack?.name ?? "";
                detail._description.text = LocalizationUtil.Localize("RESOURCE_TYPE_ENHANCEMENT_PACK_DESCRIPTION");
                break;
            }
            case PurchaseType.Pass:
            case PurchaseType.NoAds:
                break;
            default:
                // A purchase type added to the enum needs a case here, or showing its detail
                // throws.
                throw new ArgumentOutOfRangeException(nameof(purchase), purchase.purchaseType, null);
        }
    }

    /// <summary>
    /// The currency's name doubles as a format string: a name like "{0} Coins" with amount 500
    /// gives "500 Coins". A missing currency clears icon, title and description.
    /// </summary>
    static void SetCurrency(RewardDetail detail, CurrencyMasterData.Currency currency, long amount)
    {
        SetIcon(detail, currency?.sprite);
        detail._title.text = currency == null ? "" : string.Format(currency.name ?? "", amount);
        detail._description.text = currency?.description ?? "";
    }

    static void SetIcon(RewardDetail detail, Sprite sprite)
    {
        // The icon image is optional on a pop-over; a null sprite is still assigned, so the
        // previous reward's picture doesn't remain.
        if (detail._icon != null) detail._icon.sprite = sprite;
    }
}
