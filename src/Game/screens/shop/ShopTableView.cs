/*
 * Turns the shop's layout table into the cells of one scrolling grid. ReloadData(ShopView) orders
 * and filters the rows into _cellParams, packs them into the grid rows counted in _columnPerRow,
 * and has the base table load, which asks back by index through the data source methods. Place
 * then replaces the grid's even spacing with widths by units, after a load, when a cell appears
 * and in LateUpdate. ShopView starts the reloads and drives the countdown ticks.
 */
using System.Numerics;
using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Quibel.ZendrelUI.Data.ShopLayoutMasterData;

namespace Game.Screens.Shop;

/// <summary>
/// The shop's one scrolling grid. Every layout row is one cell; the cells are packed into grid rows of
/// six width units, and each cell takes the share of the row its kind is wide.
/// </summary>
public sealed class ShopTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public ShopLayoutData shopLayoutData;
        public ShopMasterData.ShopData shopData;
        /// <summary>
        /// Null for header and footer, without user data, or when the user has no record for the
        /// offer. ShopView.Purchase grants nothing on null.
        /// </summary>
        public UserShopRecordData shopRecordData;
        public float cellLength;
        /// <summary>Units of the grid row that come before this cell, and its own width in units.</summary>
        internal int unitOffset, units;

        public bool IsTutorialEnded() => true;
    }

    [SerializeField] internal ShopCellHeader _cellHeader;
    [SerializeField] internal ShopCellSingle _cellSingle;
    [SerializeField] internal ShopCellHalf _cellHalf;
    [SerializeField] internal ShopCellWide _cellWide;
    [SerializeField] internal ShopCellLine _cellLine;
    [SerializeField] internal ShopCellNoAds _cellLineNoAds;
    [SerializeField] internal ShopCellTrainingPack _cellLineTrainingPack;
    [SerializeField] internal ShopCellFooter _cellFooter;
    [SerializeField] internal int _columnCount = 6;

    readonly List<CellParam> _cellParams = new();
    /// <summary>
    /// Cells in each grid row, not units: three Singles are stored as 3, a Wide plus a Single as 2.
    /// </summary>
    readonly List<int> _columnPerRow = new();
    ShopView _shopView;

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public IReadOnlyList<int> columnPerRow => _columnPerRow;

    /// <summary>
    /// An unlisted kind throws, so a new one needs an entry here and in TemplateOf.
    /// </summary>
    public static int WidthOf(ShopLayoutType type) => type switch
    {
        ShopLayoutType.Header or ShopLayoutType.Line or ShopLayoutType.NoAds or ShopLayoutType.TrainingPack or ShopLayoutType.Footer => 6,
        ShopLayoutType.Single => 2,
        ShopLayoutType.Half => 3,
        ShopLayoutType.Wide => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    UITableViewCell TemplateOf(ShopLayoutType type) => type switch
    {
        ShopLayoutType.Header => _cellHeader,
        ShopLayoutType.Single => _cellSingle,
        ShopLayoutType.Half => _cellHalf,
        ShopLayoutType.Wide => _cellWide,
        ShopLayoutType.Line => _cellLine,
        ShopLayoutType.NoAds => _cellLineNoAds,
        ShopLayoutType.TrainingPack => _cellLineTrainingPack,
        ShopLayoutType.Footer => _cellFooter,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public void ReloadData(ShopView shopView)
    {
        dataSource = this;
        @delegate = this;
        _shopView = shopView;
        var user = UserDataEnvironment.userData;
        var master = UserDataEnvironment.master;
        if (user?.shopRecords != null)
            foreach (var record in user.shopRecords) record?.DateTimeUpdate();

        _cellParams.Clear();
        foreach (var layout in master.shopLayout.list.OrderBy(l => l.id))
        {
            ShopMasterData.ShopData shop = null;
            if (layout.shopLayoutType is not (ShopLayoutType.Header or ShopLayoutType.Footer))
            {
                // An unknown id would otherwise sell the table's first offer under this row's picture.
                if (!master.shop.Contains(layout.shopID))
                {
                    Log.Error($"Shop layout row {layout.id} names offer {layout.shopID}, which the shop table does not have; the row is left out.");
                    continue;
                }
                shop = master.shop.Get(layout.shopID);
            }
            _cellParams.Add(new CellParam
            {
                shopLayoutData = layout,
                shopData = shop,
                shopRecordData = shop == null ? null : user?.shopRecords?.Find(r => r != null && r.shopId == shop.id),
            });
        }
        if (!AbTest.isTrainingV2) _cellParams.RemoveAll(p => p.shopLayoutData.id is 13 or 14);
        // Store offers go when the service is missing or unavailable. Headers have no shopData, so
        // the comparison is false for them and they stay.
        if (!PurchaseAvailable()) _cellParams.RemoveAll(p => p.shopData?.resourceType == ResourceType.DirectPurchase);
        // Added after the filters and six units wide, the footer closes the last grid row even if
        // that was unfinished: a lone Single and the footer (2 + 6) make one row of two cells.
        // Without it, the cells of an unfinished row would not be counted in _columnPerRow.
        _cellParams.Add(new CellParam { shopLayoutData = new ShopLayoutData { shopLayoutType = ShopLayoutType.Footer } });

        _columnPerRow.Clear();
        int inRow = 0, filled = 0;
        foreach (var p in _cellParams)
        {
            var template = TemplateOf(p.shopLayoutData.shopLayoutType);
            p.cellLength = template.rectTransform.sizeDelta.Y;
            p.units = WidthOf(p.shopLayoutData.shopLayoutType);
            // The units already used become this cell's offset: two Halves get 0 and 3, and the
            // second closes the row at 6. Layout rows have to add up to six, since a cell that
            // does not fit is not moved to the next row.
            p.unitOffset = filled;
            inRow++;
            filled += p.units;
            if (filled < _columnCount) continue;
            _columnPerRow.Add(inRow);
            inRow = 0;
            filled = 0;
        }
        ReloadData();
        LayOutUnits();
    }

    /// <summary>
    /// Reads the service from the view, so ShopView.StartWith has to resolve purchasing before its
    /// first UpdateList.
    /// </summary>
    bool PurchaseAvailable() => _shopView != null && _shopView.purchasing != null && _shopView.purchasing.purchaseAvailable;

    public int GetFirstPieceIndex() => 0;
    public int GetFirstGemIndex() => 0;

    public int NumberOfCellsInTableView(UITableView tableView) => _columnPerRow.Sum();

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(TemplateOf(_cellParams[index].shopLayoutData.shopLayoutType), UITableViewCellLifeCycle.RecycleWhenDisappeared);

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellParams[index].cellLength;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _columnPerRow[rowIndex];
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var cell = GetLoadedCell(index);
        if (cell == null) return;
        cell.gameObject.SetActive(true);
        // Cells are recycled between rows of the same kind, so the row's data is written again at
        // each appearance.
        var p = _cellParams[index];
        switch (cell)
        {
            case ShopCellHeader header: header.UpdateCell(_shopView, p.shopLayoutData); break;
            case ShopCellFooter: break;
            case ShopCell shopCell: shopCell.UpdateCell(_shopView, p.shopLayoutData, p.shopData, p.shopRecordData); break;
        }
        Place(cell, p);
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }

    /// <summary>Ticks the loaded cells (their countdowns) and keeps each at its share of its row.</summary>
    public void UpdateDeltaTime(float deltaTime)
    {
        foreach (var cell in GetAllLoadedCells())
            if (cell != null && cell.gameObject.activeSelf) cell.UpdateDeltaTime(deltaTime);
    }

    /// <summary>
    /// Repeats the placing each frame, so cells follow a change of the content's width;
    /// UpdateDeltaTime only ticks them.
    /// </summary>
    protected override void LateUpdate() => LayOutUnits();

    /// <summary>
    /// Skips cells without an index, and those whose index lies past the end of the current list.
    /// </summary>
    void LayOutUnits()
    {
        foreach (var cell in GetAllLoadedCells())
            if (cell != null && cell.index is int i && i < _cellParams.Count) Place(cell, _cellParams[i]);
    }

    // The grid gives every cell of a row the same width; a shop row is split by units instead.
    void Place(UITableViewCell cell, CellParam p)
    {
        var rt = cell.rectTransform;
        float width = content.rect.width;
        float unit = width / _columnCount;
        // Left edge plus the pivot's share, measured from the anchor. At a width of 1080 a unit is
        // 180: a Single at offset 2 with pivot 0.5 and anchor 0 gets (2 + 0.5 * 2) * 180 = 540,
        // and a width of 360.
        float x = (p.unitOffset + rt.pivot.X * p.units) * unit - width * rt.anchorMax.X;
        var pos = rt.anchoredPosition;
        // Written only on a difference, as this runs every frame; Y and height are left to the
        // grid.
        if (pos.X != x) rt.anchoredPosition = new Vector2(x, pos.Y);
        var size = rt.sizeDelta;
        if (size.X != p.units * unit) rt.sizeDelta = new Vector2(p.units * unit, size.Y);
    }
}
