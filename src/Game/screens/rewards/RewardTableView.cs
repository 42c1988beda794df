/*
 * Shows a list of rewards as a small grid of recycled cells. ReloadData stores the rows, sizes the
 * root to them and starts the inherited reload, which asks this class back for counts, sizes and
 * cells, and has each cell filled just before it appears. ScaleLoad, MoveLoad and FlashReload act
 * on loaded cells only, so they belong after a reload. Each RewardCell animates its inner root
 * while its own transform keeps its place in the grid, and opens the one shared RewardDetail while
 * pressed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Rewards;

/// <summary>A small recycling grid of rewards, sized to its content, whose cells can pop in, fly in or flash.</summary>
public sealed class RewardTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public readonly RewardData rewardData;
        public CellParam(RewardData rewardData) => this.rewardData = rewardData;
    }

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal RewardCell _cell;
    [SerializeField] internal RewardDetail _detail;
    /// <summary>
    /// Used as a divisor when rows are counted, so it must be at least 1.
    /// </summary>
    [SerializeField] internal int _maxColumn = 5;
    [SerializeField] internal int _minColumn = 1;
    [SerializeField] internal int _maxRow = 2;
    [SerializeField] internal float _cellSize = 168f;
    /// <summary>
    /// The cell count, the column count and the filling of cells all read this list, and a cell's
    /// index is its position here.
    /// </summary>
    readonly List<CellParam> _cellParams = new();

    public RectTransform root => _root;
    public RewardDetail detail => _detail;
    public IReadOnlyList<CellParam> cellParams => _cellParams;

    /// <summary>
    /// A null sequence counts as an empty one. It is copied to a list first because it is read
    /// several times, for the log, the rows and the size.
    /// </summary>
    public void ReloadData(IEnumerable<RewardData> rewards)
    {
        dataSource = this;
        @delegate = this;
        var list = rewards?.ToList() ?? new List<RewardData>();
        Log.Info(string.Join(",", list.Select(r => $"{r.resourceType} {r.rewardId}x{r.amount}")));
        // The rows must be replaced before the inherited ReloadData below, since its callbacks
        // read them.
        _cellParams.Clear();
        foreach (var r in list) _cellParams.Add(new CellParam(r));
        if (_root != null)
        {
            int n = list.Count;
            int columns = ColumnsFor(n);
            // Division rounded up: with 5 columns, 7 rewards give (7 + 4) / 5 = 2 rows, 5 give 1
            // and none give 0.
            int fullRows = (n + _maxColumn - 1) / _maxColumn;
            int rows = Math.Min(_maxRow, fullRows);
            // With the default sizes, 7 rewards make 840 by 336. An empty list keeps the minimum
            // width of one cell but has no height.
            _root.sizeDelta = new Vector2(_cellSize * columns, _cellSize * rows);
            scrollRect.vertical = fullRows >= _maxRow;
        }
        ReloadData();
        // The open detail may describe a reward that has just been replaced, so it is closed.
        if (_detail != null) _detail.gameObject.SetActive(false);
    }

    /// <summary>
    /// Clamps the count to the column limits: by default 3 gives 3, 9 gives 5 and 0 gives 1.
    /// </summary>
    int ColumnsFor(int n) => Math.Max(_minColumn, Math.Min(_maxColumn, n));

    public void HideAllCells()
    {
        foreach (var cell in GetAllLoadedCells<RewardCell>()) cell.gameObject.SetActive(false);
    }

    /// <summary>Pops the loaded cells in, the last loaded first, from index skip on.</summary>
    public void ScaleLoad(int skip)
    {
        var cells = LoadedInOrder();
        cells.Reverse();
        // Because the list is reversed, skip leaves out the cells with the highest indexes. With 4
        // cells and skip 1, cells 2, 1 and 0 start after 0, 0.1 and 0.2 seconds; k counts apart
        // from i so the first one does not wait.
        for (int i = skip, k = 0; i < cells.Count; i++, k++)
        {
            // Undoes HideAllCells, and comes first because the cell must be active to run its
            // coroutine.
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

    /// <summary>
    /// Sorts by index, as the staggered delays need grid order. A cell without an index counts as
    /// 0.
    /// </summary>
    List<RewardCell> LoadedInOrder()
    {
        var cells = GetAllLoadedCells<RewardCell>();
        cells.Sort((a, b) => (a.index ?? 0).CompareTo(b.index ?? 0));
        return cells;
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _cellParams.Count;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => ColumnsFor(_cellParams.Count);
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    /// <summary>
    /// Only supplies a recycled or new cell; its content is set in the WillAppear callback below.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<RewardCell>(index).UpdateCell(_cellParams[index].rewardData, _detail);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One reward of the grid; holding it shows the shared detail.</summary>
public sealed class RewardCell : UITableViewCell, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Serves as both the tween length and the wait after it, so the closing step runs when the
    /// motion is due to end.
    /// </summary>
    public const float AnimationSeconds = 0.4f;

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal GameObject _flashEffect;
    RewardDetail _detail;
    RewardData _rewardData;
    RectTransform _rewardRectTransform;

    public RectTransform root => _root;
    public Reward reward => _reward;
    public RewardData rewardData => _rewardData;
    public GameObject flashEffect => _flashEffect;

    protected override void Awake()
    {
        base.Awake();
        _rewardRectTransform = (RectTransform)_reward.transform;
    }

    public void UpdateCell(RewardData reward, RewardDetail detail)
    {
        // Covers a cell that is filled before its Awake has run.
        _rewardRectTransform ??= (RectTransform)_reward.transform;
        float h = _rewardRectTransform.rect.height;
        // Fits the widget to the root by height and scales both axes alike: a 210 high widget in a
        // 168 root gets 0.8. A height of zero, as before layout, falls back to 1.
        float s = h > 0f ? _root.rect.height / h : 1f;
        _rewardRectTransform.localScale = new Vector3(s, s, 1f);
        _rewardData = reward;
        _detail = detail;
        _flashEffect.SetActive(false);
        UpdateData();
    }

    public void UpdateData()
    {
        if (_rewardData != null) _reward.SetData(_rewardData);
        // Passes the present scale back in, so drawing new data does not itself resize the root. X
        // stands for both axes because they are scaled alike.
        PutRootBack(_root.localScale.X);
    }

    /// <summary>
    /// Makes the root a child of the cell again, since MoveLoad hangs it under the grid, and
    /// centres it on its anchor.
    /// </summary>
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
        // Zero scale keeps the reward unseen until its delay is over.
        _root.localScale = Vector3.Zero;
        StartCoroutine(CoScaleLoad(delay));
    }

    IEnumerator CoScaleLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // Starts half as large again and shrinks to normal size; OutBack overshoots slightly
        // before settling.
        _root.localScale = new Vector3(1.5f, 1.5f, 1f);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(AnimationSeconds);
        _root.localScale = Vector3.One;
    }

    public void MoveLoad(Transform parent, Vector3 worldPosition, float delay)
    {
        _root.KillTweens();
        // Under the grid the root can travel outside its cell. Scale and position are set after
        // the change of parent, which would otherwise recalculate them.
        _root.SetParent(parent, true);
        _root.localScale = Vector3.Zero;
        _root.position = worldPosition;
        StartCoroutine(CoMoveLoad(delay));
    }

    IEnumerator CoMoveLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        // The cell's own transform has stayed in place, so it marks the landing point, read once
        // the delay is over.
        _root.TweenMove(transform.position, AnimationSeconds);
        yield return new WaitForSeconds(AnimationSeconds);
        // Tweens end before the root is put back, so a last tween step cannot move it again.
        _root.KillTweens();
        PutRootBack(1f);
    }

    public void FlashReload() => StartCoroutine(CoFlashReload());

    IEnumerator CoFlashReload()
    {
        _flashEffect.SetActive(true);
        yield return new WaitForSeconds(0.35f);
        // The reward is redrawn while the flash is showing, 0.35 seconds in, and the effect goes
        // off at 0.75 seconds.
        UpdateData();
        yield return new WaitForSeconds(0.4f);
        _flashEffect.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_detail == null || _rewardData == null) return;
        // These types open no detail when held.
        if (_rewardData.resourceType is ResourceType.Ability or ResourceType.DirectPurchase) return;
        var at = _detail.transform.position;
        // The detail keeps its own horizontal place and moves to 100 units above the pressed cell.
        _detail.transform.position = new Vector3(at.X, transform.position.Y + 100f, transform.position.Z);
        _detail.gameObject.SetActive(true);
        _detail.Setup(_rewardData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}
