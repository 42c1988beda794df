/*
 * Shows the owned packs as a scrolling row of cells, or one wide cell while a pack trains or is
 * ready to open. ReloadData makes the table its own data source and fills _packDict and _packIds;
 * the table callbacks answer from these and from _inTrainingPack, which also selects the mode.
 * Cells and the detail popup get the table as their delegate, and it passes their requests on to
 * the screen. InTrainingPackCell polls its pack and asks to open it when time is up. A successful
 * opening clears the held pack, so the next reload can bring the list back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Battle;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Training;

/// <summary>What the pack list, its cells and the detail popup ask of the training screen.</summary>
public interface ITrainingPackDelegate
{
    void OnTrainingStart(UserTrainingPackData userPack);
    void OnTrainingSawRewardedAds(UserTrainingPackData userPack);
    bool TryOpenTrainingPack(UserTrainingPackData userPack);
}

/// <summary>
/// The pack list of the training screen: the owned packs by kind, or the one pack that trains or waits to
/// be opened, with its countdown, skip and rewarded-ad buttons.
/// </summary>
public sealed class TrainingPackTableView : UITableView, IUITableViewDataSource, IUITableViewDelegate, IUITableViewMargin, ITrainingPackDelegate, IUpdatable
{
    public const float InTrainingCellLength = 980f;
    public const float TrainableCellLength = 250f;

    [SerializeField] internal TrainablePackCell _trainableCell;
    [SerializeField] internal InTrainingPackCell _inTrainingCell;
    [SerializeField] internal Button _leftButton;
    [SerializeField] internal Button _rightButton;
    [SerializeField] internal CanvasGroup _headerCanvasGroup;
    RectTransform _rectTransform;
    /// <summary>
    /// Non-null means single mode. ReloadDataIfNeed sets it, and it is held until
    /// TryOpenTrainingPack succeeds.
    /// </summary>
    UserTrainingPackData _inTrainingPack;
    ITrainingPackDelegate _delegate;
    readonly Dictionary<int, List<UserTrainingPackData>> _packDict = new();
    /// <summary>
    /// Row order of the list: a row index picks an id here and the id picks the packs in _packDict,
    /// so both are cleared and filled together.
    /// </summary>
    readonly List<int> _packIds = new();

    /// <summary>Opens the pack detail popup.</summary>
    public static Action<TrainingPackDetailView.Param> openDetail = p => { if (AppService.instanceExists) AppService.viewController.AddSubView<TrainingPackDetailView>(p); };

    public UserTrainingPackData inTrainingPack => _inTrainingPack;
    public IReadOnlyList<int> packIds => _packIds;
    public int CountOf(int packId) => _packDict.TryGetValue(packId, out var l) ? l.Count : 0;
    public float headerAlpha => _headerCanvasGroup.alpha;

    /// <summary>
    /// The sources and _rectTransform are set before the fill because the reload and the margin
    /// callbacks depend on them. A repeated call renews the delegate, but keeps the current row
    /// while a pack is held.
    /// </summary>
    public void ReloadData(ITrainingPackDelegate del)
    {
        _rectTransform = (RectTransform)transform;
        _delegate = del;
        dataSource = this;
        @delegate = this;
        marginDataSource = this;
        ReloadDataIfNeed();
    }

    public void ReloadDataIfNeed()
    {
        var training = UserDataEnvironment.userData.enhancement;
        var inTraining = training.FindInTrainingPack();
        var trained = training.FindTrainedPack();
        // A held pack stays on show until it is opened. A reload after a watched ad therefore
        // changes nothing here, and the cell picks up the new count in its own check.
        if (_inTrainingPack != null) return;
        _packDict.Clear();
        _packIds.Clear();
        if (inTraining != null || trained != null)
        {
            // A running pack goes before a finished one; either way the list has exactly one row.
            _inTrainingPack = inTraining ?? trained;
            _packDict[_inTrainingPack.packId] = new List<UserTrainingPackData> { _inTrainingPack };
            _packIds.Add(_inTrainingPack.packId);
            ReloadData(0, UITableViewAlignment.RightOrTop, false, 0f);
            scrollRect.horizontal = false;
            _headerCanvasGroup.alpha = 1f;
            return;
        }
        _inTrainingPack = null;
        foreach (var (id, packs) in GroupOwned(training))
        {
            _packDict[id] = packs;
            _packIds.Add(id);
        }
        if (_packIds.Count > 0)
        {
            ReloadData(0, UITableViewAlignment.RightOrTop, true, 0f);
            scrollRect.horizontal = true;
        }
        else UnloadData();
        _headerCanvasGroup.alpha = 0f;
    }

    /// <summary>The owned packs of known kinds grouped by kind, shortest training first, ties by first slot.</summary>
    public static List<(int id, List<UserTrainingPackData> packs)> GroupOwned(UserTrainingData training)
    {
        // Slots A, B, A, with A lasting 60 seconds and B 30, give a group of two A and a group of
        // one B; the sort then puts B first.
        var groups = new List<(int id, List<UserTrainingPackData> packs)>();
        foreach (var pack in training.owningPacks)
        {
            if (UserTrainingData.IsEmptySlot(pack)) continue;
            int at = groups.FindIndex(g => g.id == pack.packId);
            if (at < 0) groups.Add((pack.packId, new List<UserTrainingPackData> { pack }));
            else groups[at].packs.Add(pack);
        }
        // OrderBy is stable, which is what keeps kinds of equal duration in slot order; List.Sort
        // would not promise that.
        return groups.OrderBy(g => g.packs[0].trainingPack.durationSeconds).ToList();
    }

    bool singleMode => _inTrainingPack != null;

    public int NumberOfCellsInTableView(UITableView tableView) => _packIds.Count;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => singleMode
        ? ReuseOrCreateCell(_inTrainingCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true)
        : ReuseOrCreateCell(_trainableCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public float LengthForCellInTableView(UITableView tableView, int index) => singleMode ? InTrainingCellLength : TrainableCellLength;

    /// <summary>
    /// In single mode each side gets half of the spare width: a list 1040 wide leaves (1040 - 980)
    /// * 0.5 = 30. Otherwise the two ends get 30 and inner edges 5, so three packs have upper
    /// margins 5, 5, 30 and lower margins 30, 5, 5.
    /// </summary>
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex)
        => singleMode ? (_rectTransform.rect.width - InTrainingCellLength) * 0.5f : rowIndex == _packIds.Count - 1 ? 30 : 5;

    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex)
        => singleMode ? (_rectTransform.rect.width - InTrainingCellLength) * 0.5f : rowIndex == 0 ? 30 : 5;

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        int id = _packIds[index];
        // The first pack stands for its whole kind: it fills the cell and is the one handed to the
        // popup, while the length of its group becomes the quantity.
        var pack = _packDict[id][0];
        var status = UserDataEnvironment.userData.enhancement.GetStatus(pack);
        if (singleMode)
        {
            GetLoadedCell<InTrainingPackCell>(index).UpdateData(pack, status, this);
            return;
        }
        var cell = GetLoadedCell<TrainablePackCell>(index);
        cell.UpdateData(index == 0, pack, _packDict[id].Count, p =>
        {
            // The flag on the pack keeps the mark hidden at later fills; the visible cell has to
            // be told separately because a tap does not refill it.
            p.hiddenNewMark = true;
            cell.hiddenNewMark = true;
            UserDataEnvironment.userData.Save();
            openDetail(new TrainingPackDetailView.Param(p, this));
        });
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }

    public void OnTrainingStart(UserTrainingPackData userPack) => _delegate?.OnTrainingStart(userPack);
    public void OnTrainingSawRewardedAds(UserTrainingPackData userPack) => _delegate?.OnTrainingSawRewardedAds(userPack);

    public bool TryOpenTrainingPack(UserTrainingPackData userPack)
    {
        if (!singleMode) return false;
        if (_delegate == null || !_delegate.TryOpenTrainingPack(userPack)) return false;
        // Cleared only once the screen has accepted the opening. From here on ReloadDataIfNeed no
        // longer returns early, so the reload in the screen's animation can rebuild the list.
        _inTrainingPack = null;
        return true;
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        foreach (var cell in GetAllLoadedCells()) cell.UpdateDeltaTime(deltaTime);
    }
}

/// <summary>The wide cell of the one pack that trains or waits to be opened.</summary>
public sealed class InTrainingPackCell : UITableViewCell
{
    [SerializeField] internal Image _itemBg;
    [SerializeField] internal Image _trainingIcon;
    [SerializeField] internal GameObject _timeEclipseClock;
    [SerializeField] internal Label _remainingTimeText;
    [SerializeField] internal CalorieCountDisplay _calorieCountDisplay;
    [SerializeField] internal GameObject _fingerObject;
    [SerializeField] internal Label _name;
    [SerializeField] internal Button _skipButton;
    [SerializeField] internal Label _skipButtonTitle;
    [SerializeField] internal RewardButtonBase _rewardedButton;
    [SerializeField] internal Label _rewardedButtonTitle;
    float _checkInterval;
    /// <summary>
    /// Status as of the last UpdateData. It is not read again during the countdown, so the end of
    /// training is found from remainingSeconds instead.
    /// </summary>
    UserTrainingPackStatus _status;
    UserTrainingPackData _userPack;
    ITrainingPackDelegate _delegate;
    /// <summary>
    /// Watched-ad count the button was last set up for; -1 matches no real count and so forces the
    /// next UpdateRewardButtonIfNeeded to run through.
    /// </summary>
    int _rewardedAdCount = -1;

    public UserTrainingPackData pack => _userPack;
    public string skipTitle => _skipButtonTitle.text;
    public bool skipInteractable => _skipButton.interactable;
    public string remainingText => _remainingTimeText.text;
    public bool fingerShown => _fingerObject.activeSelf;
    public Button rewardedButton => _rewardedButton.button;
    public string rewardedTitle => _rewardedButtonTitle.text;

    public void UpdateData(UserTrainingPackData userPack, UserTrainingPackStatus status, ITrainingPackDelegate del)
    {
        _userPack = userPack;
        _status = status;
        _delegate = del;
        // Without this, refilling the cell for a running pack would add the listener again and one
        // tap would ask to open twice.
        _skipButton.onClick.RemoveListener(TryOpenTrainingPack);
        // Listeners stay with the template a list clones from, so each filled cell binds its own.
        OutgameKit.Rebind(_rewardedButton.button, _rewardedButton.OnTapRewardButton);
        var kind = userPack.trainingPack;
        _itemBg.enabled = kind != null && !kind.uncountable;
        _trainingIcon.sprite = kind?.icon;
        _calorieCountDisplay.count = kind?.calorie ?? 0;
        _name.text = kind?.name ?? "";
        _rewardedAdCount = -1;
        _skipButtonTitle.text = "";
        _remainingTimeText.text = "";
        _skipButton.gameObject.SetActive(true);
        _rewardedButton.gameObject.SetActive(true);
        _skipButton.interactable = true;
        _rewardedButton.button.interactable = true;
        if (status != UserTrainingPackStatus.Trained)
        {
            _timeEclipseClock.SetActive(true);
            _skipButton.onClick.AddListener(TryOpenTrainingPack);
            _rewardedButton.Init("fast_training", () => _delegate?.OnTrainingSawRewardedAds(_userPack), null);
            _fingerObject.SetActive(userPack.canFreeSkip);
        }
        else
        {
            // A finished pack has nothing left to skip, so the price reads 0 and the button gets
            // no listener. Opening comes from UpdateDeltaTime, once remainingSeconds is 0 or less.
            _timeEclipseClock.SetActive(false);
            _remainingTimeText.text = "<sprite name=clock> " + NotationUtility.ToTimeNotation(userPack.trainingWillFinishAt - UserDataEnvironment.Now);
            _skipButtonTitle.text = "<sprite name=skip>\n<sprite name=gem> 0";
            _skipButton.interactable = false;
            _fingerObject.SetActive(false);
            UpdateRewardButtonIfNeeded();
        }
    }

    protected override void Update() => UpdateDeltaTime(Time.deltaTime);

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // Null before the first fill and after a successful opening, which is what ends the
        // polling.
        if (_userPack == null) return;
        _checkInterval -= deltaTime;
        // Limits the work to about ten checks a second. With steps of 0.03 the interval goes from
        // 0.1 to 0.07, 0.04, 0.01 and -0.02, so the fourth step checks and sets it back.
        if (_checkInterval >= 0) return;
        _checkInterval = 0.1f;
        switch (_status)
        {
            case UserTrainingPackStatus.InTraining:
                _remainingTimeText.text = NotationUtility.ToCountDownTimeNotation(_userPack.trainingWillFinishAtTimeSpan);
                int price = _userPack.canFreeSkip ? 0 : _userPack.skipDiamondAmount;
                long owned = UserDataEnvironment.userData.GetResourceAmount(ResourceType.Diamond);
                // Owning exactly the price is enough. With 30 gems and a price of 50 the number
                // turns red and the button locks; a free skip costs 0 and stays available with no
                // gems at all.
                bool short_ = owned < price;
                _skipButtonTitle.text = string.Format(short_ ? "<sprite name=skip>\n<sprite name=gem> <color=red>{0}</color>" : "<sprite name=skip>\n<sprite name=gem> {0}", price);
                _skipButton.interactable = !short_;
                UpdateRewardButtonIfNeeded();
                break;
            case UserTrainingPackStatus.Unknown:
            case UserTrainingPackStatus.Empty:
            case UserTrainingPackStatus.Trainable:
            case UserTrainingPackStatus.WaitingOtherInTraining:
            case UserTrainingPackStatus.WaitingOtherFinishTrained:
            case UserTrainingPackStatus.Trained:
                break;
            // Statuses without work are listed above, so a value newly added to the enum throws
            // here until a case is chosen for it.
            default:
                throw new ArgumentOutOfRangeException(nameof(_status), _status, null);
        }
        // Reached for each status listed above, so a countdown that has just ended and a pack
        // already finished at the fill both open without a tap. A refusal keeps _userPack, and the
        // next check tries again.
        if (_userPack.remainingSeconds <= 0) TryOpenTrainingPack();
    }

    public void TryOpenTrainingPack()
    {
        if (_userPack == null || _delegate == null || !_delegate.TryOpenTrainingPack(_userPack)) return;
        // Dropping the pack ends the checks, and the locked buttons take no more taps while the
        // screen plays the rewards and this cell is still on show.
        _userPack = null;
        _skipButton.interactable = false;
        _rewardedButton.button.interactable = false;
    }

    public void UpdateRewardButtonIfNeeded()
    {
        UserDataEnvironment.userData.enhancement.DateTimeUpdate();
        if (_userPack.sawRewardedAdCount == _rewardedAdCount) return;
        _rewardedAdCount = _userPack.sawRewardedAdCount;
        // The title callback captures this local and not the field, so it still reads the same
        // pack after an opening has set the field to null.
        var pack = _userPack;
        _rewardedButtonTitle.Localized(() => pack.skipTimeByRewardedAdButtonTitle);
        _rewardedButton.button.interactable = _userPack.canSkipTimeByRewardedAd;
    }
}

/// <summary>An owned pack kind in the list: its icon, the number owned, its training time and calories.</summary>
public sealed class TrainablePackCell : UITableViewCell
{
    [SerializeField] internal Sprite _normalBgSprite;
    [SerializeField] internal Sprite _withItemBgSprite;
    [SerializeField] internal Image _bg;
    [SerializeField] internal Image _trainingIcon;
    [SerializeField] internal Label _remainingTimeText;
    [SerializeField] internal CalorieCountDisplay _calorieCountDisplay;
    [SerializeField] internal GameObject _newMarkObject;
    [SerializeField] internal Label _quantityText;
    [SerializeField] internal GameObject _fingerObject;
    [SerializeField] internal Button _button;
    UserTrainingPackData _userPack;
    Action<UserTrainingPackData> _onCellClicked;
    bool _isFingerShown;

    public string quantity => _quantityText.text;
    public bool fingerShown => _fingerObject.activeSelf;
    public bool newMarkShown => _newMarkObject.activeSelf;
    public UserTrainingPackData pack => _userPack;

    public void UpdateData(bool isFirstCell, UserTrainingPackData userPack, int amount, Action<UserTrainingPackData> onCellClicked)
    {
        _userPack = userPack;
        _onCellClicked = onCellClicked;
        // Listeners stay with the template a list clones from, so each filled cell binds its own.
        OutgameKit.Rebind(_button, OnCellClicked);
        // The kind must exist here, unlike in InTrainingPackCell. An uncountable kind shows no
        // quantity and the plain background; three packs of a countable kind show x3.
        var kind = userPack.trainingPack;
        hiddenNewMark = userPack.hiddenNewMark;
        _quantityText.text = kind.uncountable ? "" : string.Format("x{0}", amount);
        _calorieCountDisplay.count = kind.calorie;
        _bg.sprite = kind.uncountable ? _normalBgSprite : _withItemBgSprite;
        _trainingIcon.sprite = kind.icon;
        _remainingTimeText.text = "<sprite name=clock> " + NotationUtility.ToTimeNotation(TimeSpan.FromSeconds(userPack.remainingSeconds));
        // The finger points at the first cell only, and only until openedAtLeastOnce is set.
        _isFingerShown = isFirstCell && !UserDataEnvironment.userData.enhancement.openedAtLeastOnce;
        _fingerObject.SetActive(_isFingerShown);
    }

    public bool hiddenNewMark { set => _newMarkObject.SetActive(!value); }

    public void OnCellClicked()
    {
        if (_onCellClicked != null) _onCellClicked(_userPack);
    }

    protected override void Update()
    {
        // The last sibling is drawn on top, so neighbouring cells cannot cover the finger.
        // Repeating this each frame keeps the place when other cells are added later.
        if (_isFingerShown) transform.SetAsLastSibling();
    }
}
