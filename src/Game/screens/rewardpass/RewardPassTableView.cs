/*
 * Shows a season's pass as a scrolling table, one row per progress value. ReloadData turns the
 * player's record and the listed tracks into row parameters, makes the view its own data source
 * and delegate, and then runs the inherited reload. The table asks back by index for counts,
 * lengths and cells, and just before a row appears its parameters go to the cell's UpdateCell,
 * which redraws everything from them. UpdateCell also hands each visible reward its step and the
 * shared detail pop-over, which is shown while that reward is pressed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.RewardPass;

/// <summary>The pass rows: one per progress value with each listed track's steps at it, then an empty row.</summary>
public sealed class RewardPassTableView : UITableView, IUITableViewDataSource, IUITableViewDelegate, IUITableViewMargin
{
    public enum CellType { List = 0, Empty = 1 }

    /// <summary>One listed track as a row needs it.</summary>
    public readonly record struct RankInfo(RewardPassRank rank, int receivedProgress, int lastProgress, bool valid);

    /// <summary>
    /// Everything a row needs to draw itself, fixed at the time of the reload. A new CellParam is
    /// an empty row unless cellType is set, which the trailing row relies on.
    /// </summary>
    public sealed class CellParam
    {
        public CellType cellType = CellType.Empty;
        /// <summary>
        /// Progress of the row above, or 0 in the first row; with progress it forms the half-open
        /// range that decides which row carries the border.
        /// </summary>
        public int prevProgress;
        public int progress;
        /// <summary>
        /// Copied from the record when the rows are built, so later progress shows only after
        /// another ReloadData.
        /// </summary>
        public int clearedProgress;
        /// <summary>
        /// One list instance is shared by all rows of a build, so changing it through one row
        /// changes them all.
        /// </summary>
        public List<RankInfo> rankList = new();
        /// <summary>
        /// Steps at this progress by track rank; a track without a step here has no key, so look it
        /// up with TryGetValue.
        /// </summary>
        public Dictionary<RewardPassRank, List<RewardPassMaster.RewardPassData>> rewards = new();
    }

    [SerializeField] internal RewardPassTableCell _cell;
    [SerializeField] internal UITableViewCell _emptyCell;
    [SerializeField] internal RewardDetail _detail;
    internal float _cellHeight = 210f;
    // Room above the first row: the marker of the season's progress stands out over a row's top edge.
    [SerializeField] internal float _topRoom;
    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;

    public void ReloadData(UserRewardPassRecordData record, List<RewardPassGroupMaster.RewardPassGroupData> passGroups)
    {
        dataSource = this;
        @delegate = this;
        marginDataSource = this;
        // The rows must be rebuilt before the inherited ReloadData runs, because the callbacks
        // below read counts and cells from this list.
        _cellParams.Clear();
        _cellParams.AddRange(BuildParams(record, passGroups));
        ReloadData();
    }

    /// <summary>The rows of a season over the listed tracks, with the trailing empty row.</summary>
    public static List<CellParam> BuildParams(UserRewardPassRecordData record, List<RewardPassGroupMaster.RewardPassGroupData> passGroups)
    {
        var master = UserDataEnvironment.master;
        // Track ids must be unique, or ToDictionary throws. A track without steps gets an empty
        // list, so the lookups below need no null check.
        var stepsOf = passGroups.ToDictionary(g => g.id, g => master.rewardPass.GetByRewardPassGroupID(g.id) ?? new List<RewardPassMaster.RewardPassData>());
        var steps = passGroups.SelectMany(g => stepsOf[g.id]).ToList();
        // Max throws on an empty sequence, so a track without steps reports 0 as its last
        // progress.
        var ranks = passGroups.Select(g => new RankInfo(g.rewardPassRank, record.GetReceivedProgress(g.rewardPassRank),
            stepsOf[g.id].Count == 0 ? 0 : stepsOf[g.id].Max(s => s.progress), g.IsValid(record.startAt))).ToList();
        var result = new List<CellParam>();
        // Sorting first makes the groups come out in ascending order, one per distinct value. With
        // free steps at 1 and 2 and premium steps at 2 and 3, the rows are 1, 2 and 3 with
        // previous values 0, 1 and 2, and row 2 holds both tracks.
        foreach (var group in steps.OrderBy(s => s.progress).GroupBy(s => s.progress))
        {
            var param = new CellParam { cellType = CellType.List, progress = group.Key, clearedProgress = record.clearedProgress, rankList = ranks };
            foreach (var step in group)
            {
                var track = passGroups.First(g => g.id == step.passGroupID);
                // Several steps of one rank at the same progress collect in one list, in the order
                // the master data gave them.
                if (!param.rewards.TryGetValue(track.rewardPassRank, out var list)) param.rewards[track.rewardPassRank] = list = new();
                list.Add(step);
            }
            // Only list rows are in the result at this point, so its last entry is the row above.
            if (result.Count > 0) param.prevProgress = result[^1].progress;
            result.Add(param);
        }
        result.Add(new CellParam());
        return result;
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _cellParams.Count;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellHeight;
    /// <summary>
    /// Only the first row gets the extra room; the border of any later row can stand out over its
    /// neighbour.
    /// </summary>
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => rowIndex == 0 ? _topRoom : 0f;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => 0f;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => _cellParams[index].cellType switch
    {
        CellType.List => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true),
        CellType.Empty => ReuseOrCreateCell(_emptyCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true),
        var other => throw new ArgumentOutOfRangeException(nameof(CellType), other, null),
    };

    /// <summary>
    /// Cells are recycled, so the content is written each time a row appears. The empty row returns
    /// early because its cell is not a RewardPassTableCell.
    /// </summary>
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var p = _cellParams[index];
        if (p.cellType != CellType.List) return;
        GetLoadedCell<RewardPassTableCell>(index).UpdateCell(p.prevProgress, p.progress, p.clearedProgress, p.rankList, p.rewards, _detail);
    }

    /// <summary>
    /// Nothing to undo: UpdateCell sets the whole state again before the cell is next shown.
    /// </summary>
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One progress row: its number in a circle, connectors to its neighbours and one small table per track.</summary>
public sealed class RewardPassTableCell : UITableViewCell
{
    /// <summary>One track's column of a row (a component on the column, so copies of the row keep their own).</summary>
    public sealed class RewardSmallTable : MonoBehaviour
    {
        public RewardPassRank rank;
        public RectTransform root;
        public List<Reward> rewards = new();
        public Image black50;
        public Image lockIcon;
        public Image receivedIcon;
    }

    /// <summary>
    /// A line towards the neighbouring row; root shows or hides it, and the colour of inner tells
    /// whether progress has reached it.
    /// </summary>
    public sealed class CellConnect : MonoBehaviour
    {
        public RectTransform root;
        public Image inner;
    }

    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1f);

    [SerializeField] internal Image _rootBg;
    [SerializeField] internal Color _rootBgColorCleared;
    [SerializeField] internal Color _rootBgColor = Color.white;
    [SerializeField] internal RewardSmallTable _freeReward;
    [SerializeField] internal RewardSmallTable _premiumReward;
    [SerializeField] internal RewardSmallTable _superPremiumReward;
    [SerializeField] internal CellConnect _topConnect;
    [SerializeField] internal CellConnect _bottomConnect;
    [SerializeField] internal Image _progressCircle;
    [SerializeField] internal Sprite _progressCircleSprite;
    [SerializeField] internal Sprite _progressCircleSpriteReceived;
    [SerializeField] internal Label _progressNumber;
    [SerializeField] internal GameObject _border;
    [SerializeField] internal Label _borderText;
    /// <summary>
    /// Refilled from the three columns on each update; a column is matched to its track by its own
    /// rank, not by its position here.
    /// </summary>
    readonly List<RewardSmallTable> _tables = new();

    public bool borderShown => _border.activeSelf;

    public void UpdateCell(int prev, int p, int cleared, List<RewardPassTableView.RankInfo> ranks,
        Dictionary<RewardPassRank, List<RewardPassMaster.RewardPassData>> rewards, RewardDetail detail)
    {
        // With cleared progress 5, row 5 takes _rootBgColor and row 6 takes _rootBgColorCleared.
        _rootBg.color = cleared < p ? _rootBgColorCleared : _rootBgColor;
        // The circle counts as received once any one listed track has received this row, hence the
        // maximum over the tracks.
        int maxReceived = ranks.Count == 0 ? 0 : ranks.Max(r => r.receivedProgress);
        _progressCircle.sprite = maxReceived < p ? _progressCircleSprite : _progressCircleSpriteReceived;
        // Marks the first row not yet reached. With rows 1, 3 and 5 and cleared progress 3, row 5
        // qualifies (3 <= 3 < 5) and row 3 does not (3 < 3 fails). The ranges don't overlap, so at
        // most one row has the border, and none has it once the last row is cleared.
        bool border = prev <= cleared && cleared < p;
        _border.SetActive(border);
        _borderText.text = cleared.ToString(OutgameUi.Invariant);
        // Later siblings draw on top, so the bordered row goes last to keep its marker above the
        // neighbouring row; the others go first.
        if (border) transform.SetAsLastSibling();
        else transform.SetAsFirstSibling();

        _tables.Clear();
        _tables.Add(_freeReward);
        _tables.Add(_premiumReward);
        _tables.Add(_superPremiumReward);
        foreach (var table in _tables)
        {
            // RankInfo is a struct, so a search by index is used to tell a missing track apart
            // from a default value. A missing track hides its whole column.
            int at = ranks.FindIndex(r => r.rank == table.rank);
            if (at < 0)
            {
                table.root.gameObject.SetActive(false);
                continue;
            }
            var (_, r, _, v) = ranks[at];
            table.root.gameObject.SetActive(true);
            // The shade is lifted only for a reward that can be claimed now: track valid, row
            // reached, not yet received. With 2 received and 4 cleared on a valid track, rows 3
            // and 4 are bright and the rest are shaded.
            table.black50.gameObject.SetActive(!(v && r < p && p <= cleared));
            table.lockIcon.gameObject.SetActive(!v && table.rank != RewardPassRank.Free);
            table.receivedIcon.gameObject.SetActive(r >= p);
            var steps = rewards.TryGetValue(table.rank, out var list) ? list : new List<RewardPassMaster.RewardPassData>();
            // The widgets are a fixed set per column: the first ones take the steps in order, and
            // the remainder are hidden with their openers disabled.
            for (int i = 0; i < table.rewards.Count; i++)
            {
                var widget = table.rewards[i];
                var opener = widget.GetComponent<PurchaseDataDetailOpener>();
                bool shown = i < steps.Count;
                widget.gameObject.SetActive(shown);
                if (shown)
                {
                    widget.SetData(steps[i].purchaseType, steps[i].purchaseID, steps[i].amount);
                    if (opener != null)
                    {
                        // The cell may have been used by a row with fewer steps, which disabled
                        // this opener, so it is enabled again here.
                        opener.enabled = true;
                        opener.Setup(steps[i], detail);
                    }
                }
                else if (opener != null) opener.enabled = false;
            }
        }

        // The end of the longest track, so the connector continues downwards while any listed
        // track still has steps.
        int last = ranks.Count == 0 ? 0 : ranks.Max(r => r.lastProgress);
        _topConnect.root.gameObject.SetActive(p > 1);
        _topConnect.inner.color = cleared >= p ? OutgameUi.Html("#FFAA00") : Gray;
        _bottomConnect.root.gameObject.SetActive(p < last);
        // The lower connector leads to the next progress value, so it lights one step later than
        // the upper one: at cleared progress 4, row 4 has a lit top and a grey bottom.
        _bottomConnect.inner.color = cleared >= p + 1 ? OutgameUi.Html("#FFAA00") : Gray;
        _progressNumber.text = p.ToString(OutgameUi.Invariant);
        _progressNumber.color = cleared >= p ? Color.white : Gray;
    }
}

/// <summary>Press and hold on a reward icon to see what its grant row gives.</summary>
public sealed class PurchaseDataDetailOpener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    PurchaseData _purchaseData;
    RewardDetail _detail;

    /// <summary>
    /// Must run before a press can show anything; calling it again replaces the step, which is how
    /// a recycled cell changes what it describes.
    /// </summary>
    public void Setup(PurchaseData purchaseData, RewardDetail detail)
    {
        _purchaseData = purchaseData;
        _detail = detail;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!enabled || _purchaseData == null || _detail == null) return;
        var own = _detail.transform.position;
        // Only height and depth follow the pressed icon, 100 units above it; the pop-over keeps
        // its own horizontal position.
        _detail.transform.position = new Vector3(own.X, transform.position.Y + 100, transform.position.Z);
        _detail.gameObject.SetActive(true);
        _detail.Setup(_purchaseData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}
