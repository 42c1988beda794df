/*
 * Holds the table view's settings, layout records and loaded cells, and manages the life of the
 * cells. SetUp resolves the scroll rect, viewport, content and pool and subscribes to scroll
 * changes; Awake runs it, and so do members that may be used earlier. _holders is addressed by
 * data index, and _loadedHolders is its subset that currently has a real cell. Cells circulate
 * between ReuseOrCreateCell, which takes one from the queue of its identifier or copies the
 * template, and UnloadCell, which parks or destroys it. The queries near the end read only
 * _loadedHolders, so they know nothing of indexes without a cell.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UIKit;

/// <summary>
/// The recycling list and grid. One layout record per data index; real cells only for the visible
/// indexes. Cells that scroll out are parked per reuse identifier and handed out again.
/// Sits on the object of its scroll rect.
/// </summary>
public partial class UITableView : Behaviour,
    IPointerDownHandler, IPointerClickHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// CalculateReachableStatus, UpdateMagneticState and EvaluateFlick ask the collaborators for
    /// these limits, so a changed constant reaches them only through what a collaborator returns.
    /// </summary>
    public const float DEFAULT_REACHABLE_EDGE_TOLERANCE = 0.1f;
    public const float DEFAULT_SPEED_OF_TRIGGER_MAGNETIC_ALIGNMENT = 100f;
    public const float DEFAULT_SPEED_OF_COMPLETE_MAGNETIC_ALIGNMENT = 10000f;
    public const float DEFAULT_FLICK_TIME_OF_TRIGGER_FLICK = 1.0f;
    public static readonly (float min, float max) DEFAULT_FLICK_DISTANCE_RANGE_OF_TRIGGER_FLICK = (40f, 100f);

    public delegate void OnScrollingStopped(bool interrupted);

    // Collaborators, set by the owner at run time.
    [NonSerializedField] public IUITableViewDataSource dataSource;
    [NonSerializedField] public IUITableViewMargin marginDataSource;
    [NonSerializedField] public IUITableViewDelegate @delegate;
    /// <summary>
    /// This collaborator and the clickable, draggable, magneticAlignment and flickable ones may
    /// stay null, which switches off the callbacks or snapping that belong to them.
    /// </summary>
    [NonSerializedField] public IUITableViewReachable reachable;
    [NonSerializedField] public IUITableViewClickable clickable;
    [NonSerializedField] public IUITableViewDraggable draggable;
    [NonSerializedField] public IUITableViewMagneticAlignment magneticAlignment;
    [NonSerializedField] public IUITableViewFlickable flickable;

    // Scene settings (builders write them before the object wakes).
    [SerializeField] internal ScrollRect _scrollRect;
    [SerializeField] internal RectTransform _viewport;
    [SerializeField] internal RectTransform _content;
    [SerializeField] internal UITableViewDirection _direction;
    [SerializeField] internal bool _ignoreCellLifeCycle;
    [SerializeField] internal Transform _cellsPool;
    public bool keepClickEvenIfBeginDrag;
    /// <summary>Rows one wheel notch moves the list, as a desktop list moves about three (never more than a
    /// screenful less one row); 0 keeps the scroll rect's own step.</summary>
    public float rowsPerWheelNotch = 3f;

    // Layout state.
    List<int> _columnPerRowInGrid;
    readonly List<int> _gridRows = new();
    readonly List<UITableViewCellHolder> _holders = new();
    UITableViewAlignment _alignment;

    // Loaded state.
    readonly Dictionary<int, UITableViewCellHolder> _loadedHolders = new();
    /// <summary>
    /// A queue is registered when its identifier is first requested, not when the first cell is
    /// parked; UnloadCell relies on finding it.
    /// </summary>
    readonly Dictionary<string, Queue<UITableViewCell>> _reusableCellQueues = new();
    /// <summary>
    /// Scratch list for keys, so that _loadedHolders is not changed while it is being enumerated.
    /// UnloadAllCells expects it empty and leaves it empty.
    /// </summary>
    readonly List<int> _swapper = new();

    bool _setUp;
    /// <summary>
    /// Null until SetUp has subscribed, which tells OnDestroy whether there is a listener to
    /// remove.
    /// </summary>
    Action<Vector2> _onValueChanged;

    /// <summary>
    /// Runs SetUp first, so the owner can use it before this object has woken.
    /// </summary>
    public ScrollRect scrollRect { get { SetUp(); return _scrollRect; } }
    public RectTransform viewport { get { SetUp(); return _viewport; } }
    public RectTransform content { get { SetUp(); return _content; } }
    public int numberOfCells => _holders.Count;
    public int loadedCellCount => _loadedHolders.Count;

    public UITableViewDirection direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            // Read before the direction changes; the getter also makes sure the scroll rect is
            // resolved.
            var p = scrollRect.normalizedPosition;
            _direction = value;
            // Mirrors the position along the new axis, so that reversing a list keeps its distance
            // from the start: 0.9 from top to bottom is 0.1 past the start, and becomes 0.1 from
            // the bottom.
            ReloadData(value.IsVertical() ? new Vector2(p.X, 1f - p.Y) : new Vector2(1f - p.X, p.Y));
        }
    }

    /// <summary>While true every cell counts as visible.</summary>
    public bool ignoreCellLifeCycle
    {
        get => _ignoreCellLifeCycle;
        set
        {
            if (_ignoreCellLifeCycle == value) return;
            _ignoreCellLifeCycle = value;
            // The setting decides which cells count as visible, so the loaded set has to be worked
            // out again.
            ReloadData();
        }
    }

    protected override void Awake() => SetUp();

    protected override void OnDestroy()
    {
        if (_onValueChanged != null && _scrollRect != null) _scrollRect.onValueChanged.RemoveListener(_onValueChanged);
    }

    /// <summary>
    /// Safe to call repeatedly, since it works only once. References that are already set are kept
    /// and only missing ones are looked up. If no scroll rect is found it throws before anything is
    /// created or subscribed, and a later call tries again.
    /// </summary>
    void SetUp()
    {
        if (_setUp) return;
        if (_scrollRect == null) _scrollRect = GetComponent<ScrollRect>();
        if (_scrollRect == null) throw new InvalidOperationException($"Table view '{name}' needs a scroll rect.");
        // Without a viewport of its own, the scroll rect's own rectangle serves as one.
        if (_viewport == null) _viewport = _scrollRect.viewport != null ? _scrollRect.viewport : _scrollRect.transform as RectTransform;
        if (_content == null) _content = _scrollRect.content;
        if (_cellsPool == null)
        {
            var pool = new GameObject("ReusableCells", typeof(RectTransform));
            pool.transform.SetParent(_scrollRect.transform, false);
            _cellsPool = pool.transform;
        }
        _onValueChanged = OnNormalizedPositionChanged;
        _scrollRect.onValueChanged.AddListener(_onValueChanged);
        // Set last, so a failed attempt does not count as done.
        _setUp = true;
    }

    bool isVertical => _direction.IsVertical();
    bool startsAtTopOrRight => _direction.IsTopToBottomOrRightToLeft();
    /// <summary>
    /// Picks the component along the scroll axis and keeps its sign: positive is up or right,
    /// whichever edge the list starts from.
    /// </summary>
    float OnAxis(Vector2 v) => isVertical ? v.Y : v.X;
    /// <summary>
    /// Is -1 for an empty list, so a range check against it rejects any index.
    /// </summary>
    int LastIndex => _holders.Count - 1;

    // ---- Cells --------------------------------------------------------------------------------

    public T ReuseOrCreateCell<T>(T template, UITableViewCellLifeCycle lifeCycle = UITableViewCellLifeCycle.RecycleWhenDisappeared, bool isAutoResize = true)
        where T : UITableViewCell
        => ReuseOrCreateCell(template.GetType().FullName, template, lifeCycle, isAutoResize);

    public T ReuseOrCreateCell<T>(string reuseIdentifier, T template, UITableViewCellLifeCycle lifeCycle = UITableViewCellLifeCycle.RecycleWhenDisappeared, bool isAutoResize = true)
        where T : UITableViewCell
    {
        SetUp();
        // Without an identifier there is no queue to park the cell in, so it can only be
        // destroyed.
        if (string.IsNullOrEmpty(reuseIdentifier))
        {
            Log.Warning($"Cell ({typeof(T).Name}) which use null or empty reuseIdentifier will be set UITableViewCellLifeCycle.DestroyWhenDisappeared forcibly.");
            lifeCycle = UITableViewCellLifeCycle.DestroyWhenDisappeared;
        }
        // Anchors the cell to the corner where the layout starts: top left for TopToBottom and
        // LeftToRight, top right for RightToLeft, bottom left for BottomToTop.
        var anchor = _direction switch
        {
            UITableViewDirection.TopToBottom or UITableViewDirection.LeftToRight => new Vector2(0f, 1f),
            UITableViewDirection.RightToLeft => new Vector2(1f, 1f),
            UITableViewDirection.BottomToTop => new Vector2(0f, 0f),
            _ => throw new ArgumentOutOfRangeException(nameof(direction), _direction, null),
        };
        T cell = null;
        if (lifeCycle != UITableViewCellLifeCycle.DestroyWhenDisappeared)
        {
            // Registered even though it is still empty, because UnloadCell throws when a
            // recyclable cell has no queue.
            if (!_reusableCellQueues.TryGetValue(reuseIdentifier, out var queue))
            {
                queue = new Queue<UITableViewCell>();
                _reusableCellQueues.Add(reuseIdentifier, queue);
            }
            // The cast throws if the identifier was used before for a cell type that is not a T.
            if (queue.Count > 0) cell = (T)queue.Dequeue();
        }
        // Reached when nothing was parked, or when the life cycle bypasses the queues.
        if (cell == null)
        {
            // Copies the template's own object (templates may sit anywhere in their scene).
            cell = (T)Instantiate(template.gameObject, _cellsPool).GetComponent(template.GetType());
            cell.reuseIdentifier = reuseIdentifier;
        }
        var rt = cell.rectTransform;
        // Applied to recycled cells too, since they may have been anchored under another
        // direction. Equal minimum and maximum anchors mean the cell does not stretch with its
        // parent.
        rt.SetRectValues(anchor, anchor, rt.anchoredPosition, rt.sizeDelta);
        cell.lifeCycle = lifeCycle;
        cell.isAutoResize = isAutoResize;
        // A recycled cell is returned as it was parked: inactive, under _cellsPool and without an
        // index. The caller has to place and show it.
        return cell;
    }

    /// <summary>
    /// Needs a loaded cell at the index. Both recycling life cycles are parked alike here; when
    /// each of them is unloaded is the caller's decision.
    /// </summary>
    void UnloadCell(int index)
    {
        var holder = _holders[index];
        var cell = holder.loadedCell;
        // Told first, while the holder still has the cell and the cell its index, so the delegate
        // can still look it up with GetLoadedCell.
        @delegate?.CellAtIndexInTableViewDidDisappear(this, index);
        cell.index = null;
        switch (cell.lifeCycle)
        {
            case UITableViewCellLifeCycle.RecycleWhenDisappeared:
            case UITableViewCellLifeCycle.RecycleWhenReloaded:
                // Checked before the cell is hidden or moved; a cell without a registered queue
                // could never be handed out again.
                if (cell.reuseIdentifier == null || !_reusableCellQueues.TryGetValue(cell.reuseIdentifier, out var queue))
                    throw new InvalidOperationException("Queue is not existing.");
                queue.Enqueue(cell);
                cell.gameObject.SetActive(false);
                cell.transform.SetParent(_cellsPool, false);
                break;
            case UITableViewCellLifeCycle.DestroyWhenDisappeared:
                // Hidden at once; the object itself goes at the end of the frame.
                cell.gameObject.SetActive(false);
                Destroy(cell.gameObject);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(cell.lifeCycle), cell.lifeCycle, null);
        }
        // Cleared on either path, so the hit test and the queries no longer find a cell that is
        // parked or about to go.
        holder.loadedCell = null;
    }

    /// <summary>
    /// Must run while _holders still matches the loaded keys, because it looks up each holder by
    /// index. The keys are removed only after the unloading, so the delegate's callbacks can still
    /// query cells whose turn has not come.
    /// </summary>
    void UnloadAllCells()
    {
        foreach (var kv in _loadedHolders) _swapper.Add(kv.Key);
        foreach (int i in _swapper)
            if (_holders[i].loadedCell != null) UnloadCell(i);
        foreach (int i in _swapper) _loadedHolders.Remove(i);
        _swapper.Clear();
    }

    /// <summary>Destroys every parked cell; the queues stay registered, empty.</summary>
    public void DestroyCachedReusableCells()
    {
        // Keeping the queues lets cells that are still loaded be parked later under the same
        // identifiers.
        foreach (var queue in _reusableCellQueues.Values)
            while (queue.Count > 0)
            {
                var cell = queue.Dequeue();
                // A parked cell may already have been destroyed elsewhere, for instance together
                // with its parent.
                if (cell != null) Destroy(cell.gameObject);
            }
    }

    /// <summary>Asks the delegate to refill every loaded cell in place.</summary>
    public void RefreshAllLoadedCells()
    {
        if (@delegate == null) throw new InvalidOperationException("RefreshAllLoadedCells needs a delegate.");
        // Sends the appear callback with no disappear before it. The callback must not load
        // further cells, because adding to _loadedHolders breaks this enumeration.
        foreach (var kv in _loadedHolders) @delegate.CellAtIndexInTableViewWillAppear(this, kv.Key);
    }

    // ---- Loaded-cell queries ------------------------------------------------------------------

    public UITableViewCell GetLoadedCell(int index)
        => _loadedHolders.TryGetValue(index, out var h) && h.loadedCell != null ? h.loadedCell : null;

    /// <summary>
    /// Returns null for an index that is not loaded or does not exist, but throws when the loaded
    /// cell has another type. TryGetLoadedCell answers false in both cases.
    /// </summary>
    public T GetLoadedCell<T>(int index) where T : UITableViewCell
    {
        var cell = GetLoadedCell(index);
        if (cell == null) return null;
        if (cell is T t) return t;
        throw new ArgumentException(string.Format("Cell at index:{0} is not type of {1}", index, typeof(T)));
    }

    public bool TryGetLoadedCell<T>(int index, out T result) where T : UITableViewCell
    {
        result = GetLoadedCell(index) as T;
        return result != null;
    }

    public List<UITableViewCell> GetAllLoadedCells() => GetAllLoadedCells<UITableViewCell>(null);

    public List<T> GetAllLoadedCells<T>() where T : UITableViewCell => GetAllLoadedCells<T>(null);

    /// <summary>The loaded cells whose index passes the condition, in increasing index order.</summary>
    public List<T> GetAllLoadedCells<T>(Func<int, bool> condition) where T : UITableViewCell
    {
        var list = new List<T>();
        foreach (var kv in _loadedHolders)
            if ((condition == null || condition(kv.Key)) && kv.Value.loadedCell is T t && t != null) list.Add(t);
        // The dictionary promises no order, so the cells are sorted by their own index.
        list.Sort(static (a, b) => a.index.GetValueOrDefault().CompareTo(b.index.GetValueOrDefault()));
        return list;
    }

    public List<UITableViewCell> GetAllIntersectedCells(int withCellIndex) => GetAllIntersectedCells<UITableViewCell>(withCellIndex);

    /// <summary>
    /// Leaves out the cell itself and gives an empty list when it is not loaded. The result follows
    /// the dictionary's order, not the index order.
    /// </summary>
    public List<T> GetAllIntersectedCells<T>(int withCellIndex) where T : UITableViewCell
    {
        var list = new List<T>();
        var with = GetLoadedCell(withCellIndex);
        if (with == null) return list;
        var rect = with.worldRect;
        foreach (var kv in _loadedHolders)
        {
            if (kv.Key == withCellIndex || kv.Value.loadedCell is not T t || t == null) continue;
            // Cells that only touch along an edge share an area of 0 and do not count.
            if (Helper.RectTransformExtensions.CalculateAreaOfIntersection(t.rectTransform, rect) > 0f) list.Add(t);
        }
        return list;
    }

    public bool TryFindMostIntersectedCell(int withCellIndex, out int mostIntersectedCellIndex, out float maxAreaOfIntersection)
    {
        // Stays -1, with a false result, when the cell is not loaded or nothing overlaps it.
        mostIntersectedCellIndex = -1;
        maxAreaOfIntersection = 0f;
        var with = GetLoadedCell(withCellIndex);
        if (with == null) return false;
        var rect = with.worldRect;
        foreach (var kv in _loadedHolders)
        {
            if (kv.Key == withCellIndex || kv.Value.loadedCell == null) continue;
            float area = Helper.RectTransformExtensions.CalculateAreaOfIntersection(kv.Value.loadedCell.rectTransform, rect);
            // Strictly greater, so on a tie the first one met wins: areas 10, 30, 30 keep the
            // first 30.
            if (area > maxAreaOfIntersection)
            {
                maxAreaOfIntersection = area;
                mostIntersectedCellIndex = kv.Key;
            }
        }
        return mostIntersectedCellIndex >= 0;
    }

    /// <summary>Checks the content's set-up: a size fitter on it must leave both axes alone, and its
    /// anchors must not stretch along the scroll axis.</summary>
    public void Validate()
    {
        SetUp();
        var fitter = _content.GetComponent<ContentSizeFitter>();
        if (fitter == null) return;
        if (fitter.horizontalFit != FitMode.Unconstrained || fitter.verticalFit != FitMode.Unconstrained)
            throw new InvalidOperationException("The size fitter attached to the content can NOT be set to anything but Unconstrained.");
        // Equal anchors on the scroll axis mean no stretching there; the other axis is left free.
        bool equal = isVertical
            ? Mathf.Approximately(_content.anchorMin.Y, _content.anchorMax.Y)
            : Mathf.Approximately(_content.anchorMin.X, _content.anchorMax.X);
        if (!equal) throw new InvalidOperationException("The direction(UITableViewDirection) of content's anchor can NOT be set to stretch.");
    }
}
