/*
 * Runs the stage carousel as its own data source and delegate. ReloadData stores the level source
 * and the backdrop and opens on the latest stage. A drag, a swipe or a card button then leads to
 * OnScrollToStage, which snaps to one card and recolours the sky and mountain on arrival. The
 * alignment state ties this together: cards filled while it is not Stopped hide their buttons, so
 * it is set before each refresh. The table also carries out what the cards ask for: starting a
 * stage, terminating the highest cleared one behind an ad, and receiving clear rewards.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Quibel;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Quibel.Zendrel;
using Quibel.Vantrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.StageSelect;

/// <summary>
/// The stage carousel: one full-width card per stage, index 0 the highest stage. It snaps so that one
/// card fills the view and tints the home backdrop with that card's level colours.
/// </summary>
public sealed class StageSelectTableView : UITableView, IUITableViewDataSource, IUITableViewDelegate
{
    /// <summary>
    /// Scrolling covers both a drag and a snap under way. Stopping means the finger is up and the
    /// list is still coasting, with Update waiting for it to rest.
    /// </summary>
    public enum MagneticAlignmentState { Stopped = 0, Stopping = 1, Scrolling = 2 }

    public const float ShortSwipeMin = 40f;
    public const float LongestSwipeSeconds = 5f;
    /// <summary>
    /// Measured in the scroll view's normalized position, as the change from one frame to the next,
    /// not in pixels.
    /// </summary>
    public const float RestThreshold = 0.0005f;
    public const float ScrollTime = 0.2f;

    [SerializeField] internal StageSelectCell _stageCell;
    [SerializeField] internal StageOpenAnim _stageOpenAnim;

    MagneticAlignmentState _magneticAlignmentState = MagneticAlignmentState.Stopped;
    Vector2 _lastNormalizedPosition;
    ILevelSelectDataSource _callbacks;
    float _cellLength;
    float _startSlideAtPositionX;
    float _startSlideAtTime;
    /// <summary>
    /// Changes only on a reload or when a snap has finished. A swipe that interrupts a snap
    /// therefore steps from the last settled card, not from the one being scrolled to.
    /// </summary>
    int _lastCellIndexAtCenter;
    Sky _sky;
    Mountain _mountain;
    Action<int> _openSpawnEnemiesDialog;
    bool _isPlayingReward;
    InputBlocker.Token _startToken;

    public MagneticAlignmentState magneticAlignmentState => _magneticAlignmentState;
    public int lastCellIndexAtCenter => _lastCellIndexAtCenter;
    public ILevelSelectDataSource callbacks => _callbacks;
    public bool isPlayingReward => _isPlayingReward;
    public float cellLength => _cellLength;
    /// <summary>
    /// The highest level number, and so the number of cards; 0 until ReloadData has been given a
    /// source.
    /// </summary>
    int N => _callbacks?.LevelSelectLevelNumberMoreThanClearedMaxLevel() ?? 0;

    static bool canChangeStage => AppService.tutorialController?.canChangeStage ?? true;

    public void ReloadData(ILevelSelectDataSource callbacks, float canvasWidth, Sky sky, Mountain mountain, Action<int> openSpawnEnemiesDialog)
    {
        // The source and the card width must be stored before the table reloads, because the count
        // and the cell lengths are read from them.
        _callbacks = callbacks;
        _cellLength = canvasWidth;
        _sky = sky;
        _mountain = mountain;
        _openSpawnEnemiesDialog = openSpawnEnemiesDialog;
        dataSource = this;
        @delegate = this;
        int n = N;
        int c = callbacks.LevelSelectClearedMaxLevelNumber();
        // Opens on the first uncleared stage: with 10 stages and 4 cleared the index is 10 - 4 - 1
        // = 5, which is stage 10 - 5 = 5. With all stages cleared it is 0, the highest stage.
        int start = c < n ? n - c - 1 : 0;
        _lastCellIndexAtCenter = start;
        _magneticAlignmentState = MagneticAlignmentState.Stopped;
        ReloadData(start, UITableViewAlignment.RightOrTop, false, 0f);
        UpdateBg(start);
        // Both drag handlers check this flag as well, so a tutorial that fixes the stage also
        // turns off swiping and snapping.
        scrollRect.horizontal = canChangeStage;
    }

    // ---- table protocol ----

    public int NumberOfCellsInTableView(UITableView tableView) => N;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_stageCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellLength;

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var cell = GetLoadedCell<StageSelectCell>(index);
        // Indexes run against stage numbers: of 10 stages, index 0 is stage 10 and index 9 is
        // stage 1.
        int n = N - index;
        int c = _callbacks.LevelSelectClearedMaxLevelNumber();
        var user = AppService.userData;
        var record = user.GetStageRecordDate(n);
        cell.UpdateData(_callbacks.GetSelectStageName(n), n, c, N, record, user.terminateMax,
            _magneticAlignmentState != MagneticAlignmentState.Stopped,
            i => OnScrollToStage(i + 1),
            i => OnScrollToStage(i - 1),
            () => StartCoroutine(CoStartLevel(n)),
            () => OnScrollToStage(N - _callbacks.LevelSelectClearedMaxLevelNumber() - 1),
            TerminateLevel,
            tier => ReceiveReward(n, tier),
            _openSpawnEnemiesDialog);
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index)
        => GetLoadedCell<StageSelectCell>(index)?.UnloadData();

    // ---- snapping ----

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // Drag start. Any running snap is stopped first so that it does not pull against the
        // finger, and the refresh after the state change hides the card buttons.
        if (!scrollRect.horizontal) return;
        StopScroll();
        _magneticAlignmentState = MagneticAlignmentState.Scrolling;
        _lastNormalizedPosition = scrollRect.normalizedPosition;
        RefreshAllLoadedCells();
        _startSlideAtPositionX = eventData.position.X;
        _startSlideAtTime = Time.time;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!scrollRect.horizontal) return;
        // A short swipe moves exactly one card. With a width of 1000, a move of 41 to 499 to the
        // right within 5 seconds goes to index + 1, the lower stage, and the same to the left goes
        // to index - 1. Shorter, longer or slower drags coast and snap to the card nearest the
        // centre.
        float d = eventData.position.X - _startSlideAtPositionX;
        if (Time.time - _startSlideAtTime <= LongestSwipeSeconds)
        {
            if (d > ShortSwipeMin && d < 0.5f * _cellLength)
            {
                // Clamped at both ends, so a swipe past the first or last stage snaps back to the
                // same card.
                OnScrollToStage(Math.Min(_lastCellIndexAtCenter + 1, N - 1));
                return;
            }
            if (d < -ShortSwipeMin && d > -0.5f * _cellLength)
            {
                OnScrollToStage(Math.Max(_lastCellIndexAtCenter - 1, 0));
                return;
            }
        }
        _magneticAlignmentState = MagneticAlignmentState.Stopping;
    }

    protected override void Update()
    {
        base.Update();
        float dt = Time.deltaTime;
        // Ticks the cards in every state, since this is where they apply the button changes that a
        // fill has requested.
        foreach (var cell in GetAllLoadedCells<StageSelectCell>()) cell.UpdateDeltaTime(dt);
        if (_magneticAlignmentState != MagneticAlignmentState.Stopping) return;
        var p = scrollRect.normalizedPosition;
        // The first check after a release compares with the position at the start of the drag,
        // later ones with the frame before. Snapping begins once the list has nearly stopped, and
        // OnScrollToStage then leaves the Stopping state.
        if (MathF.Abs(p.X - _lastNormalizedPosition.X) < RestThreshold) OnScrollToStage(FindCellIndexAtClosetToCenter());
        else _lastNormalizedPosition = p;
    }

    public int FindCellIndexAtClosetToCenter()
    {
        var loaded = GetAllLoadedCells<StageSelectCell>();
        if (loaded.Count == 0) return _lastCellIndexAtCenter;
        var centre = viewport.position;
        foreach (var cell in loaded)
        {
            var r = cell.worldRect;
            // The lower edge counts and the upper does not, so a centre lying exactly on the
            // border of two cards matches only one of them.
            if (r.xMin <= centre.X && centre.X < r.xMax && r.yMin <= centre.Y && centre.Y < r.yMax) return cell.index.Value;
        }
        // No card covers the centre, for instance in a gap or past the ends, so the first loaded
        // one is taken.
        return loaded[0].index.Value;
    }

    public void OnScrollToStage(int cellIndex)
    {
        // An index outside 0 to N - 1 scrolls nowhere; the state still returns to Stopped so the
        // table does not stay in Stopping.
        if (cellIndex < 0 || cellIndex >= N)
        {
            _magneticAlignmentState = MagneticAlignmentState.Stopped;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Invalid cell index: {0}", cellIndex));
            return;
        }
        _magneticAlignmentState = MagneticAlignmentState.Scrolling;
        RefreshAllLoadedCells();
        ScrollToCellAt(cellIndex, ScrollTime, UITableViewAlignment.RightOrTop, false, 0f, _ =>
        {
            // Set before the refresh, because the cards show their buttons again only if they are
            // filled in the Stopped state.
            _magneticAlignmentState = MagneticAlignmentState.Stopped;
            _lastCellIndexAtCenter = cellIndex;
            RefreshAllLoadedCells();
            UpdateBg(cellIndex);
        });
    }

    public void UpdateBg(int cellIndex)
    {
        int n = N - cellIndex;
        var (hue, saturation, brightness) = _callbacks.LevelSelectMountainColor(n);
        _mountain?.Setup(hue, saturation, brightness);
        var (top, bottom, length) = _callbacks.LevelSelectSkyColor(n);
        _sky?.Setup(top, bottom, length);
    }

    // ---- clear rewards ----

    /// <summary>
    /// Receipt of a clear-reward tier that is available and not yet received: each row is granted once,
    /// through the purchase grant; the data source only saves and shows what was granted.
    /// </summary>
    public void ReceiveReward(int levelNumber, int tier)
    {
        if (tier is < 1 or > 3) return;
        var record = AppService.userData.GetStageRecordDate(levelNumber);
        bool available = tier switch { 1 => record.rewardAvailable, 2 => record.reward50Available, _ => record.reward100Available };
        bool received = tier switch { 1 => record.rewardReceived, 2 => record.reward50Received, _ => record.reward100Received };
        if (!available || received) return;
        // Tiers 1 to 3 match positions 0 to 2 in the list: the clear, the 50 and the 100 reward
        // group.
        int group = _callbacks.GetSelectStageClearRewardGroupIds(levelNumber)[tier - 1];
        var master = AppService.masterData;
        var rows = master.stageClearReward.Find(group, levelNumber) ?? new();
        var granted = new List<RewardData>();
        // Applies to weapon pieces only and rounds up: 5 pieces at 1.1 give 5.5 and so 6. Without
        // enhancement data the factor is 1.
        double pieceMultiple = AppService.userData.enhancement?.GetWeaponPieceMultiple() ?? 1.0;
        foreach (var row in rows)
        {
            int amount = row.rewardAmount;
            if (row.purchaseType is PurchaseType.WeaponPiece or PurchaseType.RandomWeaponPiece)
                amount = (int)Math.Ceiling(amount * pieceMultiple);
            granted.AddRange(AppService.purchasingService.ApplyPurchase(row.purchaseType, row.rewardId, amount));
        }
        // If nothing was granted, the tier stays unreceived and can still be claimed later.
        if (granted.Count == 0) return;
        // The mark has to be set before the data source is called, because that call saves; set
        // afterwards, it would miss the save that carries the reward.
        switch (tier)
        {
            case 1: record.rewardReceived = true; break;
            case 2: record.reward50Received = true; break;
            default: record.reward100Received = true; break;
        }
        _callbacks.ReceiveReward(granted);
        ReloadData();
    }

    // ---- terminate ----

    public void TerminateLevel()
    {
        Log.Info("TerminateLevel");
        SoundManager.Instance?.PlaySe("Win sound 4");
        // The target is the highest cleared stage, whichever card was tapped. It is read once, so
        // the ad, the event and the grant all refer to the same stage.
        int c = _callbacks.LevelSelectClearedMaxLevelNumber();
        string arg = string.Format(CultureInfo.InvariantCulture, "terminate_{0}", c);
        var system = AppService.systemService;
        if (AppService.userData.isNoAds)
        {
            system.PlayAdSkipped();
            system.SendEvent("terminate_no_ads", arg);
            _callbacks.TerminateLevel(c);
            ReloadData();
            return;
        }
        if (!system.RewardedReady)
        {
            system.PlayAdFailed();
            return;
        }
        // Keeps a second tap from starting another ad while one is playing.
        if (_isPlayingReward) return;
        _isPlayingReward = true;
        // A local copy, so the grant goes to the source that was current at the tap and needs
        // nothing from this table.
        var callbacks = _callbacks;
        // The ad runs on the persistent system service, so an earned reward is granted even when the tab or
        // the home screen goes away while the ad plays.
        system.StartCoroutine(system.CoShowRewardIfNeeded("terminate", arg, ok =>
        {
            if (ok) callbacks.TerminateLevel(c);
            else system.PlayAdFailed();
            // The engine's comparison is also true for a destroyed object. The grant above has
            // already happened by then; only the refresh of the table is skipped.
            if (this == null) return;
            ReloadData();
            _isPlayingReward = false;
        }));
    }

    // ---- start ----

    public IEnumerator CoStartLevel(int levelNumber)
    {
        // Blocks input while the opening animation plays, so no second tap or drag gets in before
        // the view changes.
        _startToken = AppService.inputBlocker.Block(false);
        _stageOpenAnim?.Play();
        yield return new WaitForSeconds(StageOpenAnim.ANIM_TIME);
        ReleaseStartToken();
        _callbacks.LevelSelectClickedLevel(levelNumber);
    }

    void ReleaseStartToken()
    {
        _startToken?.Release();
        // Cleared so that OnDisable, which may run after a normal release, does not release the
        // same token again.
        _startToken = null;
    }

    // A tab switch or an unload stops the start routine; its input block must not outlive it.
    protected override void OnDisable()
    {
        ReleaseStartToken();
        // The routine that was waiting for this animation has stopped with the table, so the
        // animation object is hidden rather than left on screen.
        if (_stageOpenAnim != null) _stageOpenAnim.gameObject.SetActive(false);
        _isPlayingReward = false;
    }
}
