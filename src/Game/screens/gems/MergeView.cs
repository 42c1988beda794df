/*
 * Plays the result of a gem merge. StartWith turns the records in its Params into before/after
 * pairs through the table's ReloadData, then starts CoMerge, which waits, has the table flash its
 * loaded cells and last shows the close button. The table is its own data source and delegate, so
 * a cell is filled from _cellParams when it appears and then runs its own fade and swap. No gem
 * data is changed here: Close hands the caller's onClosed to RemoveSubView. The cells share one
 * RewardDetail, shown while a pointer is held on one of them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Gems;

/// <summary>
/// The merge result popup: each merged kind turns into its result under a white flash. It cannot be closed
/// while the animation runs; the merge itself is applied by the caller's onClosed.
/// Opened as a sub-view with a <see cref="Params"/>.
/// </summary>
public sealed class MergeView : UIView
{
    public sealed class Params
    {
        public List<UserGemRecordData> mergeGems;
        public Action onClosed;
    }

    public MergeTableView mergeTableView;
    [SerializeField] internal GameObject _popupCloseButton;
    Action _onClosed;
    bool _closed;

    public GameObject closeButton => _popupCloseButton;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // Null fails this pattern too, so opening the view without a parameter throws here, before
        // the table or the button is touched.
        if (@object is not Params param)
            throw new ArgumentException($"MergeView needs a {nameof(Params)}, not {@object?.GetType().Name ?? "nothing"}.", nameof(@object));
        var gems = param.mergeGems ?? new List<UserGemRecordData>();
        Log.Info($"MergeView StartWith mergeGems: {gems.Count}");
        mergeTableView.ReloadData(gems);
        _onClosed = param.onClosed;
        _closed = false;
        // The hidden button is also the lock: Close reads its active state to tell whether the
        // animation is over.
        _popupCloseButton.SetActive(false);
        StartCoroutine(CoMerge());
    }

    /// <summary>
    /// Timeline from opening: the flash starts at 0.5 s, cells swap at about 1.0 s (WhiteoutSeconds
    /// later), and the close button appears at 1.5 s. The second wait has to stay longer than the
    /// fade, or the popup could be closed before the results show.
    /// </summary>
    IEnumerator CoMerge()
    {
        yield return new WaitForSeconds(0.5f);
        OutgameUi.PlaySe("gauge");
        mergeTableView.Merge();
        yield return new WaitForSeconds(1f);
        OutgameUi.PlaySe("goal");
        _popupCloseButton.SetActive(true);
    }

    /// <summary>Bound to the close control; ignored until the animation has ended.</summary>
    public void Close()
    {
        // _closed makes a second press do nothing, so _onClosed is passed on once per opening.
        if (!_popupCloseButton.activeSelf || _closed) return;
        _closed = true;
        OutgameUi.PlayClick();
        OutgameKit.viewController.RemoveSubView<MergeView>(_onClosed);
    }
}

/// <summary>The merged kinds, each before and after.</summary>
public sealed class MergeTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public UserGemRecordData before;
        public LevelDropMasterData.DropData after;
    }

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal MergeCell _cell;
    [SerializeField] internal RewardDetail _detail;
    [SerializeField] internal int _maxColumn = 5;
    [SerializeField] internal int _maxRow = 2;
    [SerializeField] internal float _cellSize = 168f;
    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public RectTransform root => _root;

    /// <summary>
    /// Builds one before/after pair per record, sizes the root to fit, then reloads the table. With
    /// whole-number amounts the division drops the remainder: 7 gems at 3 per merge give 2. A kind
    /// with no upgrade entry gets dropId 0, which MergeCell treats as having no detail to show.
    /// </summary>
    public void ReloadData(IEnumerable<UserGemRecordData> records)
    {
        dataSource = this;
        @delegate = this;
        var master = UserDataEnvironment.master;
        long required = master.gameSettings.mergeRequiredGemAmount;
        _cellParams.Clear();
        foreach (var r in records)
            _cellParams.Add(new CellParam
            {
                before = r,
                after = new LevelDropMasterData.DropData
                {
                    resourceType = ResourceType.Gem,
                    dropId = master.weaponUpgrade.Get(r.weaponUpgradeId)?.mergeTo ?? 0,
                    amount = r.amount / required,
                },
            });
        int n = _cellParams.Count;
        // With the default 5 columns, 2 rows and size 168, 7 kinds give 840 by 336, since (7 + 4)
        // / 5 rounds up to 2 rows. An empty list gives a zero size.
        if (_root != null)
            _root.sizeDelta = new Vector2(_cellSize * Math.Min(_maxColumn, n), _cellSize * Math.Min(_maxRow, (n + _maxColumn - 1) / _maxColumn));
        scrollRect.vertical = n > _maxColumn * _maxRow;
        // Comes after _cellParams is filled, because the callbacks below read their count and
        // contents from it.
        ReloadData();
        if (_detail != null) _detail.gameObject.SetActive(false);
    }

    public void Merge()
    {
        foreach (var cell in GetAllLoadedCells<MergeCell>()) cell.Merge();
    }

    // Every merged kind gets a cell: merge-all may merge more kinds than fit on the equipped grid.
    public int NumberOfCellsInTableView(UITableView tableView) => _cellParams.Count;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    /// <summary>
    /// Matches the width given to _root, so 3 kinds make one row of 3; the lower bound keeps the
    /// column count at 1 for an empty list.
    /// </summary>
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => Math.Max(1, Math.Min(_maxColumn, _cellParams.Count));
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<MergeCell>(index).UpdateCell(_cellParams[index].before, _cellParams[index].after, _detail);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One merged kind: the gems before, a white flash, then the result.</summary>
public sealed class MergeCell : UITableViewCell, IPointerDownHandler, IPointerUpHandler
{
    public const float WhiteoutSeconds = 0.5f;

    [SerializeField] internal Reward _before;
    [SerializeField] internal Reward _after;
    [SerializeField] internal Image _whiteout;
    int _weaponUpgradeId;
    RewardDetail _detail;

    public Reward before => _before;
    public Reward after => _after;
    public int weaponUpgradeId => _weaponUpgradeId;

    /// <summary>
    /// Cells are recycled, so everything a previous use may have changed is reset here. The old
    /// fade is killed before the colour is cleared, or it could go on raising the alpha.
    /// </summary>
    public void UpdateCell(UserGemRecordData before, LevelDropMasterData.DropData after, RewardDetail detail)
    {
        _detail = detail;
        _before.SetData(before);
        _after.SetData(after);
        _weaponUpgradeId = after.dropId;
        _whiteout.KillTweens();
        _whiteout.color = new Color(1f, 1f, 1f, 0f);
        _before.gameObject.SetActive(true);
        _after.gameObject.SetActive(false);
        _whiteout.gameObject.SetActive(false);
    }

    /// <summary>
    /// The swap waits for full white, which hides the change of picture. The tween is given the
    /// image as its target, the object on which UpdateCell kills tweens.
    /// </summary>
    public void Merge()
    {
        _whiteout.gameObject.SetActive(true);
        _whiteout.TweenFade(1f, WhiteoutSeconds).SetTarget(_whiteout).OnComplete(() =>
        {
            _before.gameObject.SetActive(false);
            _after.gameObject.SetActive(true);
            _whiteout.gameObject.SetActive(false);
        });
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_weaponUpgradeId <= 0 || _detail == null) return;
        var at = _detail.transform.position;
        // Keeps the panel's own x and lifts it 100 above the pressed cell, so it moves between
        // rows but not sideways.
        _detail.transform.position = new Vector3(at.X, transform.position.Y + 100f, transform.position.Z);
        _detail.gameObject.SetActive(true);
        _detail.Setup(_weaponUpgradeId);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}
