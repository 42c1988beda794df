/*
 * Runs the gem grids of the equip and merge modes, where a tap selects a gem and a drag moves it
 * between grids. A table's ReloadData stores the caller's callbacks and a list of cell parameters,
 * then reloads; as a cell appears, the table hands it one parameter and those callbacks. A drag
 * lifts the cell's content onto the canvas, and on release GemDrag raycasts for an object that
 * holds the wanted table type and calls the drop callback. What a drop or a selection means is
 * left to the caller.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens.Rewards;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Gems;

/// <summary>Dragging a gem cell: its content follows the pointer above the grids and, when let go, is
/// dropped on the first grid under the pointer that takes it.</summary>
static class GemDrag
{
    /// <summary>
    /// Shared by all drags. It holds hits just while a search runs and is emptied in the finally
    /// block, even when a drop callback throws.
    /// </summary>
    static readonly List<RaycastResult> Hits = new();

    /// <summary>
    /// Takes the content out of its cell so that it draws over the grids; the true argument keeps
    /// its place on screen during the move. The cell itself stays in the grid, so PutBack has to
    /// follow.
    /// </summary>
    public static void Lift(RectTransform root)
    {
        var canvas = root.GetComponentInParent<Canvas>();
        if (canvas != null) root.SetParent(canvas.transform, true);
        root.SetAsLastSibling();
    }

    /// <summary>
    /// Writes the pointer position straight into world space, which fits a canvas whose world units
    /// are screen pixels.
    /// </summary>
    public static void Follow(RectTransform root, PointerEventData eventData)
        => root.position = new Vector3(eventData.position.X, eventData.position.Y, 0f);

    /// <summary>
    /// Also works on content that was not lifted, so cells call it on each refill. localPosition
    /// clears the depth, then anchoredPosition puts x and y on the anchor point.
    /// </summary>
    public static void PutBack(RectTransform root, Transform cell)
    {
        root.SetParent(cell, false);
        root.localPosition = Vector3.Zero;
        root.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The first active object under the pointer that carries a component accepted by the test.</summary>
    public static bool TryFindDropTarget(EventSystem eventSystem, PointerEventData eventData, Func<GameObject, bool> accepts)
    {
        if (eventSystem == null || eventData == null) return false;
        eventSystem.RaycastAll(eventData, Hits);
        try
        {
            // The test sees the hit object itself, not its parents. A release over a gem can first
            // hit that gem's own graphic, which fails the test, and the walk goes on to the grid's
            // rectangle behind it.
            foreach (var hit in Hits)
            {
                var go = hit.gameObject;
                if (go == null || !go.activeInHierarchy) continue;
                // One drop per release: the first grid that takes the gem ends the walk.
                if (accepts(go)) return true;
            }
            return false;
        }
        finally { Hits.Clear(); }
    }
}

/// <summary>What the equipped grid and the merge preview share: gem cells in a fixed number of columns that
/// select on tap and hand the gem back when dragged onto the owned grid.</summary>
public abstract class EquippedGemGridBase : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public readonly UserGemRecordData data;
        public CellParam(UserGemRecordData data) => this.data = data;
    }

    [SerializeField] internal EventSystem _eventSystem;
    [SerializeField] internal GameObject _dropTarget;
    [SerializeField] internal EquippedGemCell _cell;
    /// <summary>
    /// Columns times cell size should match the grid's width: 4 x 150 fills 600.
    /// </summary>
    [SerializeField] internal int _column = 4;
    [SerializeField] internal float _cellSize = 150f;
    protected readonly List<CellParam> _cellParams = new();
    Action _onStartDrag;
    Action<int> _onSelect, _onDrop;
    protected Func<int, bool> _isSelected;

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public GameObject dropTarget => _dropTarget;

    /// <summary>
    /// Has to run before the parameterless ReloadData, since it makes this object the table's data
    /// source and delegate. Cells get the callbacks as they appear, so a loaded cell keeps the
    /// earlier ones until it is filled again.
    /// </summary>
    protected void Keep(Action onStartDrag, Action<int> onSelect, Action<int> onDrop, Func<int, bool> isSelected)
    {
        dataSource = this;
        @delegate = this;
        _onStartDrag = onStartDrag;
        _onSelect = onSelect;
        _onDrop = onDrop;
        _isSelected = isSelected;
    }

    /// <summary>The grid's own drag callbacks for its cells (none by default).</summary>
    protected virtual Action<EquippedGemCell, int> onBeginDrag => null;
    protected virtual Action<EquippedGemCell, int> onEndDrag => null;

    /// <summary>
    /// Caps the merge preview too: with a limit of 10, 12 parameters give 10 cells and 3 give 3. As
    /// it does not exceed the list's count, each cell index is valid in _cellParams.
    /// </summary>
    public int NumberOfCellsInTableView(UITableView tableView)
        => Math.Min(UserDataEnvironment.master.gameSettings.gemEquippedLimit, _cellParams.Count);
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _column;
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<EquippedGemCell>(index).UpdateCell(_eventSystem, _dropTarget, _cellParams[index].data, _onStartDrag, _onSelect, onBeginDrag, _onDrop, onEndDrag, _isSelected);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>The grid of equipped gems (also the cell of the merge preview).</summary>
public sealed class EquippedGemTableView : EquippedGemGridBase
{
    public void ReloadData(IEnumerable<UserGemRecordData> equipped, Action onStartDrag, Action<int> onSelect, Action<int> onDrop, Func<int, bool> isSelected)
    {
        Keep(onStartDrag, onSelect, onDrop, isSelected);
        // The list is cleared before equipped is read, so equipped must not be a query over
        // cellParams, or it would come out empty.
        _cellParams.Clear();
        foreach (var gem in equipped) _cellParams.Add(new CellParam(gem));
        ReloadData();
        if (_dropTarget != null) _dropTarget.SetActive(false);
    }
}

/// <summary>An equipped (or previewed) gem: tap selects it, a drag onto the owned grid hands it back.</summary>
public sealed class EquippedGemCell : UITableViewCell, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Button _button;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal GameObject _selectedFrame;
    EventSystem _eventSystem;
    GameObject _dropTarget;
    int _equippedWeaponUpgradeId;
    Action _onStartDrag;
    Action<int> _onSelect, _onDrop;
    Action<EquippedGemCell, int> _onBeginDrag, _onEndDrag;
    Func<int, bool> _isSelected;

    public int equippedWeaponUpgradeId => _equippedWeaponUpgradeId;
    public Button button => _button;
    public bool selectedShown => _selectedFrame.activeSelf;

    public void UpdateCell(EventSystem eventSystem, GameObject dropTarget, UserGemRecordData data, Action onStartDrag, Action<int> onSelect,
        Action<EquippedGemCell, int> onBeginDrag, Action<int> onDrop, Action<EquippedGemCell, int> onEndDrag, Func<int, bool> isSelected)
    {
        _eventSystem = eventSystem;
        _dropTarget = dropTarget;
        _onStartDrag = onStartDrag;
        _onSelect = onSelect;
        _onBeginDrag = onBeginDrag;
        _onDrop = onDrop;
        _onEndDrag = onEndDrag;
        _isSelected = isSelected;
        _equippedWeaponUpgradeId = data.weaponUpgradeId;
        _reward.SetData(data);
        // The handler reads the id field at tap time, so it reports the gem the cell holds at that
        // moment.
        OutgameKit.Rebind(_button, () =>
        {
            OutgameUi.PlayClick();
            _onSelect?.Invoke(_equippedWeaponUpgradeId);
        });
        // A refill can come while the content is still lifted, for instance when a drop reloads
        // the grid; this brings it back under its cell.
        GemDrag.PutBack(_root, transform);
        UpdateSelection();
    }

    /// <summary>
    /// Selection is polled, so a change in the caller's state shows without a reload. The test runs
    /// for each active cell on each frame and should stay cheap.
    /// </summary>
    protected override void Update() => UpdateSelection();

    void UpdateSelection() => _selectedFrame.SetActive(_isSelected != null && _isSelected(_equippedWeaponUpgradeId));

    public void OnBeginDrag(PointerEventData eventData)
    {
        _onStartDrag?.Invoke();
        _onSelect?.Invoke(_equippedWeaponUpgradeId);
        GemDrag.Lift(_root);
        if (_dropTarget != null) _dropTarget.SetActive(true);
        _onBeginDrag?.Invoke(this, _equippedWeaponUpgradeId);
    }

    public void OnDrag(PointerEventData eventData) => GemDrag.Follow(_root, eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        // Copied first because the drop callback may refill this cell with another gem. The end
        // callback then still gets the dragged gem's id, by which the merge preview finds the
        // copies it hid.
        int id = _equippedWeaponUpgradeId;
        var onDrop = _onDrop;
        GemDrag.TryFindDropTarget(_eventSystem, eventData, go =>
        {
            // The test also performs the drop: returning true ends the search, even if no callback
            // is set.
            if (go.GetComponent<OwnedGemTableView>() == null) return false;
            onDrop?.Invoke(id);
            return true;
        });
        // The drop may have reloaded the grid and refilled this cell; it goes home either way.
        GemDrag.PutBack(_root, transform);
        if (_dropTarget != null) _dropTarget.SetActive(false);
        _onEndDrag?.Invoke(this, id);
    }
}

/// <summary>The owned gems, one page of columns x rows at a time.</summary>
public sealed class OwnedGemTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public readonly UserGemRecordData data;
        /// <summary>
        /// In equip mode the record's own flag; in merge mode whether its amount reaches the merge
        /// requirement.
        /// </summary>
        public readonly bool unlocked;
        public CellParam(UserGemRecordData data, bool unlocked) { this.data = data; this.unlocked = unlocked; }
    }

    [SerializeField] internal EventSystem _eventSystem;
    /// <summary>
    /// Index 0 is the highlight for equip mode, 1 for merge mode. A shorter array gives null, which
    /// the cells accept.
    /// </summary>
    [SerializeField] internal GameObject[] _dropTargets = Array.Empty<GameObject>();
    [SerializeField] internal OwnedGemCell _cell;
    [SerializeField] internal Transform _pageRoot;
    [SerializeField] internal Image _pageIndicator;
    [SerializeField] internal Button _prevButton;
    [SerializeField] internal Button _nextButton;
    [SerializeField] internal int _columnCount = 6;
    [SerializeField] internal int _rowCount = 4;
    [SerializeField] internal float _cellSize = 160f;
    List<CellParam> _cellParams;
    int _currentPage = 1;
    readonly List<Image> _pageIndicators = new();
    bool _equipMode;
    Action _onStartDrag;
    Action<UserGemRecordData> _onClickCell, _onDropCell;
    Func<UserGemRecordData, bool> _isSelected;

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public int currentPage => _currentPage;
    public IReadOnlyList<Image> pageIndicators => _pageIndicators;
    public Button prevButton => _prevButton;
    public Button nextButton => _nextButton;
    int pageSize => _columnCount * _rowCount;
    /// <summary>
    /// Rounds up: at 24 a page, 24 gems give (24 + 23) / 24 = 1 page and 25 give 48 / 24 = 2.
    /// Column and row counts must be at least 1, or the division throws.
    /// </summary>
    int pages => _cellParams == null || _cellParams.Count == 0 ? 0 : (_cellParams.Count + pageSize - 1) / pageSize;

    public void ReloadData(bool isEquipMode, IEnumerable<UserGemRecordData> owned, Action onStartDrag, Action<UserGemRecordData> onClickCell,
        Action<UserGemRecordData> onDropCell, Func<UserGemRecordData, bool> isSelected)
    {
        dataSource = this;
        @delegate = this;
        _equipMode = isEquipMode;
        _onStartDrag = onStartDrag;
        _onClickCell = onClickCell;
        _onDropCell = onDropCell;
        _isSelected = isSelected;
        var upgrades = UserDataEnvironment.master.weaponUpgrade;
        // Used in merge mode: with 3 required, amounts 5, 3 and 2 sort in that order and the last
        // one shows locked. ToList fixes order and lock state here, so a later change to a record
        // needs a reload to show.
        int required = UserDataEnvironment.master.gameSettings.mergeRequiredGemAmount;
        RarityType Rarity(UserGemRecordData g) => upgrades.Get(g.weaponUpgradeId)?.rarity ?? RarityType.Unknown;
        // OrderBy is stable: ties keep the order they were given in.
        _cellParams = isEquipMode
            ? owned.Select(g => new CellParam(g, g.unlocked)).OrderByDescending(p => p.unlocked).ThenByDescending(p => Rarity(p.data)).ToList()
            : owned.Select(g => new CellParam(g, g.amount >= required)).OrderByDescending(p => p.data.amount).ThenByDescending(p => Rarity(p.data)).ToList();
        // The page survives a reload unless the list has shrunk: page 3 becomes 2 when 30 gems
        // remain. An empty list gives 0 for a moment, until UpdatePaging sets 1.
        if (_currentPage > pages) _currentPage = pages;
        OutgameKit.Rebind(_prevButton, () => Turn(-1));
        OutgameKit.Rebind(_nextButton, () => Turn(+1));
        ReloadData();
        HideDropTargets();
        UpdatePaging();
    }

    /// <summary>
    /// Makes no range check of its own. UpdatePaging keeps the page in range by making the previous
    /// button inert on page 1 and the next button on the last page.
    /// </summary>
    void Turn(int step)
    {
        OutgameUi.PlayClick();
        _currentPage += step;
        ReloadData();
        HideDropTargets();
    }

    void HideDropTargets()
    {
        foreach (var t in _dropTargets) if (t != null) t.SetActive(false);
    }

    protected override void LateUpdate() => UpdatePaging();

    void UpdatePaging()
    {
        if (_cellParams == null) return;
        int n = pages, shown = Math.Max(n, 1);
        if (n >= 2 && _cellParams.Count > pageSize)
        {
            _prevButton.interactable = _currentPage > 1;
            _nextButton.interactable = _currentPage < n;
        }
        else
        {
            _prevButton.interactable = false;
            _nextButton.interactable = false;
            // With one page or none the page has to be 1. A list that became empty arrives with 0
            // and is reloaded once; the next pass finds 1 and does nothing.
            if (_currentPage != 1)
            {
                _currentPage = 1;
                ReloadData();
            }
        }
        // Dots are added but not destroyed; surplus ones are hidden below and used again. One dot
        // shows even for an empty list.
        while (_pageIndicators.Count < shown)
        {
            var indicator = Instantiate(_pageIndicator.gameObject, _pageRoot).GetComponent<Image>();
            indicator.gameObject.SetActive(true);
            _pageIndicators.Add(indicator);
        }
        for (int k = 0; k < _pageIndicators.Count; k++)
        {
            _pageIndicators[k].gameObject.SetActive(k < shown);
            _pageIndicators[k].color = k + 1 == _currentPage ? new Color(1f, 1f, 1f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
        }
    }

    /// <summary>
    /// Reports a full page whatever the list holds, so the grid keeps its size; cells past the end
    /// are switched off as they appear.
    /// </summary>
    public int NumberOfCellsInTableView(UITableView tableView) => pageSize;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _columnCount;
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var cell = GetLoadedCell<OwnedGemCell>(index);
        // Max covers page 0 of an empty list. With 30 gems on page 2, cell 5 shows index 5 + 24 =
        // 29, while cell 6 gives 30, which is past the end, and is hidden.
        int i = index + (Math.Max(_currentPage, 1) - 1) * pageSize;
        if (_cellParams == null || i < 0 || i >= _cellParams.Count)
        {
            cell.gameObject.SetActive(false);
            return;
        }
        cell.gameObject.SetActive(true);
        var p = _cellParams[i];
        var drop = _dropTargets.Length > (_equipMode ? 0 : 1) ? _dropTargets[_equipMode ? 0 : 1] : null;
        cell.UpdateCell(_eventSystem, drop, p.data, p.unlocked, _onStartDrag, _onClickCell, _onDropCell, _isSelected);
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>An owned gem: tap selects it, a drag onto the equipped grid or the merge preview offers it.</summary>
public sealed class OwnedGemCell : UITableViewCell, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Button _button;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal GameObject _lockedFrame;
    [SerializeField] internal GameObject _selectedFrame;
    [SerializeField] internal GameObject _newBadge;
    EventSystem _eventSystem;
    GameObject _dropTarget;
    UserGemRecordData _data;
    Action _onStartDrag;
    Action<UserGemRecordData> _onSelect, _onDrop;
    Func<UserGemRecordData, bool> _isSelected;

    public UserGemRecordData data => _data;
    public Button button => _button;
    public bool lockedShown => _lockedFrame.activeSelf;
    public bool newShown => _newBadge.activeSelf;
    public bool selectedShown => _selectedFrame.activeSelf;

    public void UpdateCell(EventSystem eventSystem, GameObject dropTarget, UserGemRecordData data, bool unlocked, Action onStartDrag,
        Action<UserGemRecordData> onSelect, Action<UserGemRecordData> onDrop, Func<UserGemRecordData, bool> isSelected)
    {
        _eventSystem = eventSystem;
        _dropTarget = dropTarget;
        _data = data;
        _onStartDrag = onStartDrag;
        _onSelect = onSelect;
        _onDrop = onDrop;
        _isSelected = isSelected;
        _reward.SetData(data);
        OutgameKit.Rebind(_button, () =>
        {
            OutgameUi.PlayClick();
            _newBadge.SetActive(false);
            // Written to the caller's record, not to a copy, so the badge stays away when a cell
            // is next filled from the same record.
            _data.isNew = false;
            _onSelect?.Invoke(_data);
        });
        _newBadge.SetActive(data.isNew);
        // The lock is display only here: a locked gem can still be tapped and dragged, and the
        // callbacks decide what follows.
        _lockedFrame.SetActive(!unlocked);
        GemDrag.PutBack(_root, transform);
        UpdateSelection();
    }

    protected override void Update() => UpdateSelection();

    void UpdateSelection() => _selectedFrame.SetActive(_isSelected != null && _data != null && _isSelected(_data));

    public void OnBeginDrag(PointerEventData eventData)
    {
        _onStartDrag?.Invoke();
        GemDrag.Lift(_root);
        if (_dropTarget != null) _dropTarget.SetActive(true);
        _newBadge.SetActive(false);
        if (_data != null) _data.isNew = false;
    }

    public void OnDrag(PointerEventData eventData) => GemDrag.Follow(_root, eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        var data = _data;
        var onDrop = _onDrop;
        GemDrag.TryFindDropTarget(_eventSystem, eventData, go =>
        {
            // Either grid will do. The search skips inactive objects, so the grid of a hidden
            // panel does not take the gem.
            if (go.GetComponent<EquippedGemTableView>() == null && go.GetComponent<MergePreviewGemTableView>() == null) return false;
            onDrop?.Invoke(data);
            return true;
        });
        GemDrag.PutBack(_root, transform);
        if (_dropTarget != null) _dropTarget.SetActive(false);
    }
}

/// <summary>The merge preview: the chosen gem's copies up to the merge requirement and the result gem.</summary>
public sealed class MergePreviewGemTableView : EquippedGemGridBase
{
    [SerializeField] internal Reward _mergeAfter;
    [SerializeField] internal Button _mergeAfterButton;
    [SerializeField] internal GameObject _mergeSelected;
    Action<int> _onSelectPreview;
    int _mergeAfterWeaponUpgradeId;

    public int mergeAfterWeaponUpgradeId => _mergeAfterWeaponUpgradeId;
    public Reward mergeAfter => _mergeAfter;
    public Button mergeAfterButton => _mergeAfterButton;
    public bool mergeSelectedShown => _mergeSelected.activeSelf;

    public void ReloadData(List<UserGemRecordData> preview, Action onStartDrag, Action<int> onSelect, Action<int> onDrop, Func<int, bool> isSelected, Action<int> onSelectPreview)
    {
        Keep(onStartDrag, onSelect, onDrop, isSelected);
        _onSelectPreview = onSelectPreview;
        int required = UserDataEnvironment.master.gameSettings.mergeRequiredGemAmount;
        _cellParams.Clear();
        foreach (var gem in preview)
        {
            // A record gives one cell per copy until the requirement is met: with 3 required,
            // amounts 2 and 5 give two cells of the first gem and one of the second.
            for (long k = 0; k < gem.amount && _cellParams.Count < required; k++) _cellParams.Add(new CellParam(gem));
            if (_cellParams.Count >= required) break;
        }
        var first = preview.Count > 0 ? preview[0] : null;
        var row = first != null && first.weaponUpgradeId >= 1 ? UserDataEnvironment.master.weaponUpgrade.Get(first.weaponUpgradeId) : null;
        if (row != null && _cellParams.Count >= required)
        {
            _mergeAfterWeaponUpgradeId = row.mergeTo;
            _mergeAfter.gameObject.SetActive(true);
            _mergeAfter.SetData(ResourceType.Gem, _mergeAfterWeaponUpgradeId, 1);
            // A full preview selects its result at once. This runs before the cells reload, and a
            // handler that called this method again with the same list would recurse without end.
            _onSelectPreview?.Invoke(_mergeAfterWeaponUpgradeId);
        }
        else
        {
            _mergeAfter.gameObject.SetActive(false);
            _mergeAfterWeaponUpgradeId = 0;
        }
        ReloadData();
        if (_dropTarget != null) _dropTarget.SetActive(false);
        // Reads the id at tap time, so the handler gets 0 when there is no result.
        OutgameKit.Rebind(_mergeAfterButton, () =>
        {
            OutgameUi.PlayClick();
            _onSelectPreview?.Invoke(_mergeAfterWeaponUpgradeId);
        });
        UpdateSelection();
    }

    protected override void Update()
    {
        base.Update();
        UpdateSelection();
    }

    void UpdateSelection()
        => _mergeSelected.SetActive(_mergeAfterWeaponUpgradeId != 0 && _isSelected != null && _isSelected(_mergeAfterWeaponUpgradeId));

    /// <summary>
    /// Copies of a gem share one id, so the others are hidden while one is dragged. The dragged
    /// cell stays active, since it still has to receive the drag events.
    /// </summary>
    public void OnBeginDrag(EquippedGemCell dragged, int id)
    {
        foreach (var cell in GetAllLoadedCells<EquippedGemCell>())
            if (cell != dragged && cell.equippedWeaponUpgradeId == id) cell.gameObject.SetActive(false);
    }

    public void OnEndDrag(EquippedGemCell dragged, int id)
    {
        foreach (var cell in GetAllLoadedCells<EquippedGemCell>())
            if (cell != dragged && cell.equippedWeaponUpgradeId == id) cell.gameObject.SetActive(true);
    }

    protected override Action<EquippedGemCell, int> onBeginDrag => OnBeginDrag;
    protected override Action<EquippedGemCell, int> onEndDrag => OnEndDrag;
}
