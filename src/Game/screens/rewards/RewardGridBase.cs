using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using UIKit;

namespace Game.Screens.Rewards;

/// <summary>
/// What the reward grid and the purchase grid share: a small recycling grid sized to its content whose cells
/// pop in, fly in from a point or flash. The two differ only in the rows they hold and how a row is drawn.
/// </summary>
public abstract class RewardGridBase<TCell, TRow> : UITableView, IUIGridViewDataSource, IUITableViewDelegate
    where TCell : RewardGridCell
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal TCell _cell;
    [SerializeField] internal RewardDetail _detail;
    [SerializeField] internal int _maxColumn = 5;
    [SerializeField] internal int _minColumn = 1;
    [SerializeField] internal int _maxRow = 2;
    [SerializeField] internal float _cellSize = 168f;

    public RectTransform root => _root;
    public RewardDetail detail => _detail;

    /// <summary>Sets what a scene builder sets: the sized root, the cell template, the shared detail and the grid's shape.</summary>
    internal void Configure(RectTransform root, TCell cell, RewardDetail detail, float cellSize, int maxColumn, int maxRow)
    {
        _direction = UITableViewDirection.TopToBottom;
        _root = root;
        _cell = cell;
        _detail = detail;
        _cellSize = cellSize;
        _maxColumn = maxColumn;
        _maxRow = maxRow;
    }

    protected abstract int rowCount { get; }
    protected abstract void FillCell(TCell cell, int index);

    /// <summary>Takes the rows, sizes the root to them and reloads; logLine names the rows.</summary>
    protected void Reload(int n, string logLine, bool setVerticalScrolling)
    {
        dataSource = this;
        @delegate = this;
        Log.Info(logLine);
        if (_root != null)
        {
            int fullRows = (n + _maxColumn - 1) / _maxColumn;
            _root.sizeDelta = new Vector2(_cellSize * ColumnsFor(n), _cellSize * Math.Min(_maxRow, fullRows));
            if (setVerticalScrolling) scrollRect.vertical = fullRows >= _maxRow;
        }
        ReloadData();
        if (_detail != null) _detail.gameObject.SetActive(false);
    }

    int ColumnsFor(int n) => Math.Max(_minColumn, Math.Min(_maxColumn, n));

    public void HideAllCells()
    {
        foreach (var cell in GetAllLoadedCells<TCell>()) cell.gameObject.SetActive(false);
    }

    /// <summary>Pops the loaded cells in, the last loaded first, from index skip on.</summary>
    public void ScaleLoad(int skip)
    {
        var cells = LoadedInOrder();
        cells.Reverse();
        for (int i = skip, k = 0; i < cells.Count; i++, k++)
        {
            cells[i].gameObject.SetActive(true);
            cells[i].ScaleLoad(0.1f * k);
        }
    }

    /// <summary>Flies the loaded cells from index skip on in from a world position.</summary>
    public void MoveLoad(Vector3 position, int skip)
    {
        var cells = LoadedInOrder();
        for (int i = skip, k = 0; i < cells.Count; i++, k++) cells[i].MoveLoad(transform, position, 0.1f * k);
    }

    public void FlashReload()
    {
        foreach (var cell in LoadedInOrder()) cell.FlashReload();
    }

    List<TCell> LoadedInOrder()
    {
        var cells = GetAllLoadedCells<TCell>();
        cells.Sort((a, b) => (a.index ?? 0).CompareTo(b.index ?? 0));
        return cells;
    }

    public virtual int NumberOfCellsInTableView(UITableView tableView) => rowCount;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => ColumnsFor(rowCount);
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) => FillCell(GetLoadedCell<TCell>(index), index);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One square of a reward or purchase grid: the reward widget on a movable root, its animations and
/// the press-and-hold detail.</summary>
public abstract class RewardGridCell : UITableViewCell, IPointerDownHandler, IPointerUpHandler
{
    public const float AnimationSeconds = 0.4f;

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal GameObject _flashEffect;
    RewardDetail _detail;
    RectTransform _rewardRectTransform;

    public RectTransform root => _root;
    public Reward reward => _reward;
    public GameObject flashEffect => _flashEffect;

    protected override void Awake()
    {
        base.Awake();
        _rewardRectTransform = (RectTransform)_reward.transform;
    }

    /// <summary>Fits the reward widget to the root, keeps the detail and draws the row.</summary>
    protected void Fill(RewardDetail detail)
    {
        // A reload may refill a cell whose fly-in or pop-in is still running: that move would carry the
        // new row to the old place (or leave it at scale 0), so it ends here.
        StopAnimations();
        _rewardRectTransform ??= (RectTransform)_reward.transform;
        float h = _rewardRectTransform.rect.height;
        float s = h > 0f ? _root.rect.height / h : 1f;
        _rewardRectTransform.localScale = new Vector3(s, s, 1f);
        _detail = detail;
        _flashEffect.SetActive(false);
        UpdateData();
    }

    void StopAnimations()
    {
        StopAllCoroutines();
        _root.KillTweens();
        PutRootBack(1f);
    }

    // A recycled cell takes its flying root along instead of leaving it in the grid.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (_root != null) StopAnimations();
    }

    /// <summary>Draws the row on the reward widget.</summary>
    protected abstract void Draw();

    /// <summary>Whether holding the cell shows the detail, and fills it.</summary>
    protected abstract bool FillDetail(RewardDetail detail);

    public void UpdateData()
    {
        Draw();
        PutRootBack(_root.localScale.X);
    }

    void PutRootBack(float scale)
    {
        _root.SetParent(transform, false);
        _root.localPosition = Vector3.Zero;
        _root.anchoredPosition = Vector2.Zero;
        _root.localScale = new Vector3(scale, scale, 1f);
    }

    public void ScaleLoad(float delay)
    {
        _root.KillTweens();
        _root.localScale = Vector3.Zero;
        StartCoroutine(CoScaleLoad(delay));
    }

    IEnumerator CoScaleLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _root.localScale = new Vector3(1.5f, 1.5f, 1f);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(AnimationSeconds);
        _root.localScale = Vector3.One;
    }

    public void MoveLoad(Transform parent, Vector3 worldPosition, float delay)
    {
        _root.KillTweens();
        _root.SetParent(parent, true);
        _root.localScale = Vector3.Zero;
        _root.position = worldPosition;
        StartCoroutine(CoMoveLoad(delay));
    }

    IEnumerator CoMoveLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        _root.TweenMove(transform.position, AnimationSeconds);
        yield return new WaitForSeconds(AnimationSeconds);
        _root.KillTweens();
        PutRootBack(1f);
    }

    public void FlashReload() => StartCoroutine(CoFlashReload());

    IEnumerator CoFlashReload()
    {
        _flashEffect.SetActive(true);
        yield return new WaitForSeconds(0.35f);
        UpdateData();
        yield return new WaitForSeconds(0.4f);
        _flashEffect.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_detail == null) return;
        var at = _detail.transform.position;
        var detailPosition = new Vector3(at.X, transform.position.Y + 100f, transform.position.Z);
        if (!FillDetail(_detail)) return;
        _detail.transform.position = detailPosition;
        _detail.gameObject.SetActive(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}
