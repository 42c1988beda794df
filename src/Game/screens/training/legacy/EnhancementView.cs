using System.Collections;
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

/// <summary>What the legacy slot grid asks of the avatar.</summary>
public interface ICharacterAnimation
{
    void OnPlayCharacterAnimation(Sprite[] sprites);
    void OnPlayCharacterEnhancedAbility(float startDelay);
    void OnPlayCharacterTrainedAbilities(float startDelay, string message, List<RewardData> rewards, Vector2 startPosition);
}

/// <summary>What the legacy detail popup asks of the slot grid.</summary>
public interface ITrainingPackDetailView
{
    void OnDetailViewOpenButtonClicked(UserTrainingPackData userPack);
    void OnDetailViewSkipButtonClicked(UserTrainingPackData userPack);
    void OnDetailViewStartButtonClicked(UserTrainingPackData userPack);
    void OnDetailViewSawRewardedAds(UserTrainingPackData userPack);
    void OnDetailViewCloseButtonClicked();
}

/// <summary>The first training generation's tab: the avatar, the ability totals and four training slots.</summary>
public sealed class EnhancementView : UIView, ICharacterAnimation
{
    [SerializeField] internal ImageAnimation _characterAnimation;
    [SerializeField] internal Image _characterImage;
    [SerializeField] internal TrainingPackTableView_LEGACY _enhancementSlotView;
    Coroutine _enhanceCoroutine;

    public TrainingPackTableView_LEGACY slots => _enhancementSlotView;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        RepairData();
        _enhancementSlotView.gameObject.SetActive(true);
        _enhancementSlotView.characterDelegate = this;
        _enhancementSlotView.Reload();
        OutgameUi.SendEvent("ShowEnhancementView");
    }

    protected override void Update() => _enhancementSlotView.UpdateDeltaTime(Time.deltaTime);

    /// <summary>The slots write their texts when their state changes: they show them again.</summary>
    public override void OnLocaleChanged()
    {
        foreach (var cell in _enhancementSlotView.GetAllLoadedCells<TrainingPackCell_LEGACY>()) cell.ShowStateAgain();
    }

    protected override void OnDisable()
    {
        if (_enhanceCoroutine != null) StopCoroutine(_enhanceCoroutine);
        _enhanceCoroutine = null;
    }

    /// <summary>
    /// Cuts the slot list to this generation's limit (saved at once), then keeps one started pack of the
    /// cut-off ones, or gives the cut-off packs that never started back while there is room (saved again).
    /// </summary>
    public static void RepairData()
    {
        if (AbTest.isTrainingV2) return;
        var user = UserDataEnvironment.userData;
        var training = user.enhancement;
        int limit = AbTest.trainingPackMaxAmount;
        if (training.owningPacks.Count <= limit) return;
        var removed = training.owningPacks.GetRange(limit, training.owningPacks.Count - limit);
        training.owningPacks.RemoveRange(limit, removed.Count);
        user.Save();
        PlaceRemoved(training, removed);
        user.Save();
    }

    /// <summary>
    /// The first trained pack cut off, else the first one in training, takes the first free slot (an
    /// empty one or one of a kind the table lacks) or is dropped when none is free; only when neither
    /// was cut off do the cut-off packs go back, from the last to the first, through the usual add.
    /// </summary>
    static void PlaceRemoved(UserTrainingData training, List<UserTrainingPackData> removed)
    {
        var known = removed.Where(p => !UserTrainingData.IsEmptySlot(p)).ToList();
        var started = known.FirstOrDefault(p => p.trained) ?? known.FirstOrDefault(p => p.inTraining);
        if (started != null)
        {
            int free = training.owningPacks.FindIndex(UserTrainingData.IsEmptySlot);
            if (free >= 0) training.owningPacks[free] = started;
            else Log.Warning($"EnhancementView: no free slot for the started pack {started.packId}; it is dropped.");
            return;
        }
        for (int i = known.Count - 1; i >= 0; i--) training.AddTrainingPack(known[i].packId, 1);
    }

    public void OnPlayCharacterAnimation(Sprite[] sprites) => _characterAnimation.SetSprites(sprites);

    public void OnPlayCharacterEnhancedAbility(float startDelay)
    {
        if (_enhanceCoroutine != null) StopCoroutine(_enhanceCoroutine);
        _enhanceCoroutine = StartCoroutine(CoPlayEnhanceAnima(startDelay));
    }

    public void OnPlayCharacterTrainedAbilities(float startDelay, string message, List<RewardData> rewards, Vector2 startPosition)
        => throw new NotImplementedException();

    IEnumerator CoPlayEnhanceAnima(float startDelay)
    {
        _characterImage.gameObject.SetActive(true);
        yield return new WaitForSeconds(startDelay + 0.8f);
        float elapsed = 0;
        while (elapsed < 0.5f)
        {
            elapsed += Time.deltaTime;
            float t = elapsed / 0.5f;
            _characterImage.color = new Color(t, t, t, 1);
            yield return null;
        }
        _characterImage.color = new Color(0, 0, 0, 1);
        OutgameUi.PlaySe("Win sound 10");
    }
}

/// <summary>The four training slots of the legacy tab.</summary>
public sealed class TrainingPackTableView_LEGACY : UITableView, IUIGridViewDataSource, IUITableViewDelegate, IUITableViewMargin, ITrainingPackDetailView, IUpdatable
{
    public const int SlotCount = 4;
    /// <summary>Room above the slots for a claimable slot's call-out, which stands out over its top edge.</summary>
    public const float CallOutRoom = 40f;

    [SerializeField] internal TrainingPackCell_LEGACY _cell;
    [SerializeField] internal TrainedAnimation _trainedAnimation;
    [SerializeField] internal Label _abilityHp;
    [SerializeField] internal Label _abilityPower;
    readonly TrainingService _service = new();
    int _wasOwnedPackCount;
    TrainingPackDetailView_LEGACY _openedDetailViewLegacy;
    [NonSerializedField] public ICharacterAnimation characterDelegate;

    /// <summary>Opens the legacy detail popup; the callback gets the loaded popup.</summary>
    public static Action<TrainingPackDetailView_LEGACY.Param, Action<UIView>> openDetail = (p, loaded) =>
    {
        if (AppService.instanceExists) AppService.viewController.AddSubView<TrainingPackDetailView_LEGACY>(p, false, loaded);
    };

    public string abilityHpText => _abilityHp.text;
    public string lastMessage { get; private set; }
    public TrainedAnimation trainedAnimation => _trainedAnimation;

    public void Reload()
    {
        dataSource = this;
        @delegate = this;
        marginDataSource = this;
        ReloadData(0, UITableViewAlignment.RightOrTop, false, 0f);
        _abilityHp.text = string.Format("<sprite name=hp> +{0}", TrainedAnimation.AbilityValue(AbilityType.Hp));
        _abilityPower.text = string.Format("<sprite name=power> +{0}", TrainedAnimation.AbilityValue(AbilityType.Power));
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        foreach (var cell in GetAllLoadedCells()) cell.UpdateDeltaTime(deltaTime);
        int owned = UserDataEnvironment.userData.enhancement.owingPackCount;
        if (owned != _wasOwnedPackCount)
        {
            _wasOwnedPackCount = owned;
            Reload();
        }
        _trainedAnimation.UpdateDeltaTime(deltaTime);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => SlotCount;
    public float LengthForCellInTableView(UITableView tableView, int index) => 340f;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => SlotCount;
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => rowIndex == 0 ? CallOutRoom : 0f;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => 0f;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
    {
        var cell = ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);
        var packs = UserDataEnvironment.userData.enhancement.owningPacks;
        cell.index = index;
        cell.UpdateData(index == 0, index < packs.Count ? packs[index] : null, OnClickedCell, OnStatusFromChangedTo);
        return cell;
    }

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) { }
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }

    public void OnStatusFromChangedTo(UserTrainingPackStatus from, UserTrainingPackStatus to, UserTrainingPackData pack)
    {
        if (_openedDetailViewLegacy != null) _openedDetailViewLegacy.OnAnyStatusChanged();
        if (characterDelegate == null) return;
        if (to == UserTrainingPackStatus.InTraining) characterDelegate.OnPlayCharacterAnimation(pack.trainingPack.animationSprites);
        else if (from == UserTrainingPackStatus.InTraining) characterDelegate.OnPlayCharacterAnimation(TrainingPackView.IdleSprites());
    }

    public void OnClickedCell(UserTrainingPackStatus status, UserTrainingPackData pack, int cellIndex)
    {
        switch (status)
        {
            case UserTrainingPackStatus.Trainable:
            case UserTrainingPackStatus.InTraining:
            case UserTrainingPackStatus.WaitingOtherInTraining:
            case UserTrainingPackStatus.WaitingOtherFinishTrained:
                openDetail(new TrainingPackDetailView_LEGACY.Param(status, pack, this), v => _openedDetailViewLegacy = v as TrainingPackDetailView_LEGACY);
                break;
            case UserTrainingPackStatus.Trained:
                long hp = TrainedAnimation.AbilityValue(AbilityType.Hp), power = TrainedAnimation.AbilityValue(AbilityType.Power);
                if (!_service.TryOpenTrainingPack(pack, out var packRewards, out _)) return;
                long hp2 = TrainedAnimation.AbilityValue(AbilityType.Hp), power2 = TrainedAnimation.AbilityValue(AbilityType.Power);
                lastMessage = TrainedAnimation.AbilityMessage(hp2 - hp, hp2, power2 - power, power2);
                var cell = TryGetLoadedCell<TrainingPackCell_LEGACY>(cellIndex, out var c) ? c : null;
                var at = cell != null ? cell.transform.position : transform.position;
                characterDelegate?.OnPlayCharacterEnhancedAbility(0.2f);
                _trainedAnimation.Play(lastMessage, packRewards, new Vector2(at.X, at.Y), _openedDetailViewLegacy != null ? 0.2f : 0f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }
    }

    public void OnDetailViewOpenButtonClicked(UserTrainingPackData userPack)
        => OnClickedCell(UserTrainingPackStatus.Trained, userPack, UserDataEnvironment.userData.enhancement.owningPacks.IndexOf(userPack));

    public void OnDetailViewSkipButtonClicked(UserTrainingPackData userPack) => throw new NotImplementedException();
    public void OnDetailViewStartButtonClicked(UserTrainingPackData userPack) => _service.StartTrainingPack(userPack);
    public void OnDetailViewSawRewardedAds(UserTrainingPackData userPack) => _service.OnReceivedRewardedAdReward(userPack);

    public void OnDetailViewCloseButtonClicked()
    {
        Reload();
        _openedDetailViewLegacy = null;
    }
}

/// <summary>One legacy slot: empty, ready, counting down, waiting, or trained and ready to claim.</summary>
public sealed class TrainingPackCell_LEGACY : UITableViewCell, Game.Screens.Tutorial.ITutorialFocusable
{
    public Vector2 focusSize => rectTransform.rect.size;
    public Vector2 focusScreenPositionForSpotlight => new(rectTransform.position.X, rectTransform.position.Y);
    public Vector2 focusScreenPositionForFinger => focusScreenPositionForSpotlight;

    [SerializeField] internal Image _trainingIcon;
    [SerializeField] internal Image _abilityIcon;
    [SerializeField] internal Image _abilityIconBg;
    [SerializeField] internal Label _timeText;
    [SerializeField] internal Label _emptyText;
    [SerializeField] internal GameObject _mentionObject;
    [SerializeField] internal GameObject _newMarkObject;
    [SerializeField] internal GameObject _fingerObject;
    [SerializeField] internal GameObject _timeEclipseClock;
    [SerializeField] internal Image _background;
    [SerializeField] internal Sprite _freeStartAvailableBgSprite;
    [SerializeField] internal Sprite _countDownBgSprite;
    [SerializeField] internal Sprite _openableBgSprite;
    [SerializeField] internal Sprite _emptyBgSprite;
    [SerializeField] internal Button _button;
    UserTrainingPackData _userPack;
    UserTrainingPackStatus _wasUserTrainingPackStatus;
    Action<UserTrainingPackStatus, UserTrainingPackData, int> _onClickedCell;
    Action<UserTrainingPackStatus, UserTrainingPackStatus, UserTrainingPackData> _onStatusFromChangedTo;
    bool _isFirstCell;
    bool _isFingerShown;

    public UserTrainingPackStatus shownStatus => _wasUserTrainingPackStatus;
    public UserTrainingPackData pack => _userPack;
    public bool mentionShown => _mentionObject.activeSelf;
    public bool fingerShown => _fingerObject.activeSelf;
    public string timeText => _timeText.text;

    protected override void Awake()
    {
        base.Awake();
        if (_fingerObject != null) _fingerObject.SetActive(false);
    }

    public void UpdateData(bool isFirstCell, UserTrainingPackData pack, Action<UserTrainingPackStatus, UserTrainingPackData, int> onClickedCell,
        Action<UserTrainingPackStatus, UserTrainingPackStatus, UserTrainingPackData> onStatusFromChangedTo)
    {
        _isFirstCell = isFirstCell;
        _userPack = pack;
        _onClickedCell = onClickedCell;
        _onStatusFromChangedTo = onStatusFromChangedTo;
        // Listeners stay with the template a list clones from, so each filled cell binds its own.
        OutgameKit.Rebind(_button, OnClick);
        _wasUserTrainingPackStatus = UserTrainingPackStatus.Unknown;
        var kind = pack?.trainingPack;
        _abilityIcon.sprite = kind?.guaranteeAbilityIcon;
        _abilityIcon.enabled = _abilityIconBg.enabled = _abilityIcon.sprite != null;
        _trainingIcon.sprite = kind?.icon;
        _trainingIcon.enabled = _trainingIcon.sprite != null;
        UpdateDeltaTime(Time.deltaTime);
    }

    /// <summary>Writes the slot's state again (in the selected language), without reporting a change of state.</summary>
    public void ShowStateAgain()
    {
        var report = _onStatusFromChangedTo;
        _onStatusFromChangedTo = null;
        _wasUserTrainingPackStatus = UserTrainingPackStatus.Unknown;
        try { UpdateDeltaTime(0f); }
        finally { _onStatusFromChangedTo = report; }
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        var training = UserDataEnvironment.userData.enhancement;
        var s = training.GetStatus(_userPack);
        if (s == UserTrainingPackStatus.InTraining) _timeText.text = NotationUtility.ToCountDownTimeNotation(_userPack.trainingWillFinishAtTimeSpan);
        if (_isFingerShown) transform.SetAsLastSibling();
        if (s == _wasUserTrainingPackStatus) return;
        _onStatusFromChangedTo?.Invoke(_wasUserTrainingPackStatus, s, _userPack);
        _mentionObject.SetActive(s == UserTrainingPackStatus.Trained);
        _wasUserTrainingPackStatus = s;
        bool newMark = !UserTrainingData.IsEmptySlot(_userPack) && !_userPack.hiddenNewMark;
        _isFingerShown = false;
        _timeEclipseClock.SetActive(s == UserTrainingPackStatus.InTraining);
        string clockTime = _userPack == null ? "" : "<sprite name=clock> " + NotationUtility.ToTimeNotation(TimeSpan.FromSeconds(_userPack.remainingSeconds));
        switch (s)
        {
            case UserTrainingPackStatus.Unknown:
                break;
            case UserTrainingPackStatus.Empty:
                _background.sprite = _emptyBgSprite;
                _emptyText.enabled = true;
                // A cell that showed a pack before cleared its text.
                _emptyText.text = LocalizationUtil.Localize("ENHANCEMENT_SLOT_EMPTY");
                _newMarkObject.SetActive(false);
                _timeText.text = "";
                break;
            case UserTrainingPackStatus.Trainable:
            case UserTrainingPackStatus.WaitingOtherInTraining:
            case UserTrainingPackStatus.WaitingOtherFinishTrained:
                _background.sprite = _freeStartAvailableBgSprite;
                _emptyText.text = "";
                _emptyText.enabled = false;
                _newMarkObject.SetActive(newMark);
                _timeText.text = clockTime;
                _isFingerShown = s == UserTrainingPackStatus.Trainable && _isFirstCell && !training.openedAtLeastOnce;
                break;
            case UserTrainingPackStatus.InTraining:
                _background.sprite = _countDownBgSprite;
                _emptyText.text = "";
                _emptyText.enabled = false;
                _newMarkObject.SetActive(false);
                _timeText.text = NotationUtility.ToCountDownTimeNotation(_userPack.trainingWillFinishAtTimeSpan);
                _isFingerShown = _userPack.canFreeSkip;
                break;
            case UserTrainingPackStatus.Trained:
                _background.sprite = _openableBgSprite;
                _emptyText.enabled = false;
                _newMarkObject.SetActive(false);
                _timeText.text = "<color=green>" + LocalizationUtil.Localize("ENHANCEMENT_PACK_CLAIM") + "</color>";
                _isFingerShown = _isFirstCell && !training.openedAtLeastOnce;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(s), s, null);
        }
        _fingerObject.SetActive(_isFingerShown);
    }

    public void OnClick()
    {
        var status = UserDataEnvironment.userData.enhancement.GetStatus(_userPack);
        if (status is UserTrainingPackStatus.Unknown or UserTrainingPackStatus.Empty) return;
        _onClickedCell?.Invoke(status, _userPack, index ?? 0);
    }
}
