/*
 * Shows the two legacy popups of a training pack: the pack itself and the rewards it can give.
 * Each static Build creates a canvas and wires its widgets into the view's fields, and StartWith
 * later fills them from a Param. In the pack popup UpdateData lays the widgets out for one status,
 * while Refresh, driven by Update, writes the figures that change during training. Start and open
 * taps go to the delegate first and then begin the closing animation. When that animation ends,
 * the view is taken away through TrainingPackDetailView.remove.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>
/// The legacy pack popup: a start button for a ready pack, the countdown with the diamond skip and the
/// ad button for the pack in training, a waiting notice for the others. It follows the pack's status.
/// </summary>
public sealed class TrainingPackDetailView_LEGACY : UIView
{
    /// <summary>
    /// The argument StartWith expects; with any other object the popup stays unfilled and the
    /// opening animation isn't played.
    /// </summary>
    public sealed class Param
    {
        public readonly UserTrainingPackStatus status;
        public readonly UserTrainingPackData userPack;
        public readonly ITrainingPackDetailView @delegate;
        public Param(UserTrainingPackStatus status, UserTrainingPackData userPack, ITrainingPackDetailView @delegate)
        {
            this.status = status;
            this.userPack = userPack;
            this.@delegate = @delegate;
        }
    }

    [SerializeField] internal RectTransform _windowRect;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _remainingTimeText;
    [SerializeField] internal Label _infoText;
    [SerializeField] internal Label _buttonTitle;
    [SerializeField] internal Label _detailText;
    [SerializeField] internal Label _rewardedButtonTitle;
    [SerializeField] internal Image _trainingIcon;
    [SerializeField] internal Button _button;
    [SerializeField] internal RewardButtonBase _rewardedButton;
    [SerializeField] internal Image _background;
    [SerializeField] internal Sprite _countDownBgSprite;
    [SerializeField] internal Sprite _normalBgSprite;
    [SerializeField] internal GameObject _fingerObject;
    [SerializeField] internal GameObject _timeEclipseClock;
    /// <summary>
    /// Seconds left until Refresh does its next full check. It begins at zero, so the first frame
    /// with a positive delta checks at once.
    /// </summary>
    float _checkInterval;
    UserTrainingPackStatus _status;
    UserTrainingPackData _userPack;
    ITrainingPackDetailView _delegate;
    /// <summary>
    /// Set from the start of the closing animation to its end, so it doubles as the flag that stops
    /// refreshes, status changes and a second close.
    /// </summary>
    Tweener<Vector3> _closingTweener;
    /// <summary>
    /// The ad count the ad button was last drawn for. -1 matches no count of zero or more, so after
    /// a reset the next check redraws the button.
    /// </summary>
    int _rewardedAdCount = -1;
    Game.Screens.Tutorial.TutorialFocusableRectTransform _focusableStartButton;

    /// <summary>The start button as a tutorial focus target, made once.</summary>
    public Game.Screens.Tutorial.ITutorialFocusable GetStartButtonFocusable() =>
        _focusableStartButton ??= new Game.Screens.Tutorial.TutorialFocusableRectTransform((RectTransform)_button.transform);

    public string buttonTitle => _buttonTitle.text;
    public bool buttonShown => _button.gameObject.activeSelf;
    public bool buttonInteractable => _button.interactable;
    public string infoText => _infoText.text;
    public bool closing => _closingTweener != null;
    public UserTrainingPackData pack => _userPack;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Param p) return;
        _userPack = p.userPack;
        _delegate = p.@delegate;
        // The pack has to be stored by now, because UpdateData returns at once without one. This
        // first status is the caller's; later ones are read from the user data in
        // OnAnyStatusChanged.
        UpdateData(p.status);
        PopupService.PlayOpenAnimation(_windowRect);
    }

    /// <summary>
    /// Resets the shared widgets, then lets the switch set those that depend on the status. It runs
    /// again on status and locale changes, so each case sets the visibility of both buttons itself.
    /// Each run also sets hiddenNewMark and saves the user data.
    /// </summary>
    public void UpdateData(UserTrainingPackStatus status)
    {
        if (_userPack == null) return;
        // A value outside the enum is refused before any widget changes, since the switch below
        // has no default case.
        if (!Enum.IsDefined(status)) throw new ArgumentOutOfRangeException(nameof(status), status, null);
        var kind = _userPack.trainingPack;
        _fingerObject.SetActive(false);
        _status = status;
        _userPack.hiddenNewMark = true;
        UserDataEnvironment.userData.Save();
        _title.text = kind?.name ?? "";
        _trainingIcon.sprite = kind?.icon;
        _detailText.text = kind?.guaranteeAbilityDescription ?? "";
        _infoText.text = "";
        _background.sprite = _normalBgSprite;
        _rewardedAdCount = -1;
        _timeEclipseClock.SetActive(status == UserTrainingPackStatus.InTraining);
        string time = "<sprite name=clock> " + NotationUtility.ToTimeNotation(TimeSpan.FromSeconds(_userPack.remainingSeconds));
        var training = UserDataEnvironment.userData.enhancement;
        switch (status)
        {
            case UserTrainingPackStatus.Trainable:
                _remainingTimeText.text = time;
                _button.gameObject.SetActive(true);
                _button.interactable = true;
                _buttonTitle.text = LocalizationUtil.Localize("ENHANCEMENT_PACK_TRAIN");
                // One button serves both start and open, and this method runs repeatedly. Without
                // the removal, a tap would also fire the handlers added by earlier runs.
                _button.onClick.RemoveAllListeners();
                _button.onClick.AddListener(OnClickStart);
                _rewardedButton.gameObject.SetActive(false);
                // The finger shows until the player has trained for the first time, and after that
                // only for a pack with a free skip.
                _fingerObject.SetActive(!training.trainedAtLeastOnce || _userPack.canFreeSkip);
                break;
            case UserTrainingPackStatus.InTraining:
                // Time and price are left blank here because Refresh writes them, and decides
                // whether the button can be tapped, at its next check about a tenth of a second
                // later at most.
                _remainingTimeText.text = "";
                _button.gameObject.SetActive(true);
                _buttonTitle.text = "";
                _button.onClick.RemoveAllListeners();
                _button.onClick.AddListener(OnClickOpen);
                _rewardedButton.gameObject.SetActive(true);
                // The callback reads the delegate and the pack when it runs, not when it is handed
                // over.
                _rewardedButton.Init("fast_training", () => _delegate?.OnDetailViewSawRewardedAds(_userPack), null);
                _background.sprite = _countDownBgSprite;
                _fingerObject.SetActive(_userPack.canFreeSkip);
                break;
            case UserTrainingPackStatus.WaitingOtherInTraining:
            case UserTrainingPackStatus.WaitingOtherFinishTrained:
                // Waiting packs offer no action, so both buttons go and the notice takes their
                // place; the two statuses differ in its wording alone.
                _remainingTimeText.text = time;
                _button.gameObject.SetActive(false);
                _rewardedButton.gameObject.SetActive(false);
                _infoText.text = LocalizationUtil.Localize(status == UserTrainingPackStatus.WaitingOtherInTraining ? "ENHANCEMENT_PACK_NO_MORE_TRAINING" : "ENHANCEMENT_PACK_WAIT_OTHER_OPEN");
                break;
        }
    }

    public override void OnLocaleChanged() => OnAnyStatusChanged();

    public void OnAnyStatusChanged()
    {
        // While closing, the old layout is kept; after OnClickOpen there is no pack left to ask a
        // status for.
        if (_closingTweener != null || _userPack == null) return;
        UpdateData(UserDataEnvironment.userData.enhancement.GetStatus(_userPack));
    }

    protected override void Update() => Refresh(Time.deltaTime);

    /// <summary>
    /// Called each frame, but does its work only when the interval drops below zero. At 0.016 s a
    /// frame, six frames use up 0.096 of the 0.1 s, so the seventh does the check.
    /// </summary>
    public void Refresh(float deltaTime)
    {
        if (_userPack == null || _closingTweener != null) return;
        _checkInterval -= deltaTime;
        if (_checkInterval >= 0) return;
        _checkInterval = 0.1f;
        UserDataEnvironment.userData.enhancement.DateTimeUpdate();
        // Tested before the status, so a pack with no time left is opened without a tap whatever
        // the popup shows. OnClickOpen clears the pack, and the lines below read it, hence the
        // return.
        if (_userPack.remainingSeconds <= 0)
        {
            OnClickOpen();
            return;
        }
        if (_status != UserTrainingPackStatus.InTraining) return;
        _remainingTimeText.text = NotationUtility.ToCountDownTimeNotation(_userPack.trainingWillFinishAtTimeSpan);
        // A free skip counts as price 0. Owning exactly the price is enough: at a price of 30, 30
        // diamonds keep the button active, while 29 turn the figure red and disable it.
        int price = _userPack.canFreeSkip ? 0 : _userPack.skipDiamondAmount;
        long owned = UserDataEnvironment.userData.GetResourceAmount(ResourceType.Diamond);
        bool shortOf = owned < price;
        _buttonTitle.text = string.Format(shortOf ? "<sprite name=skip>\n<sprite name=gem> <color=red>{0}</color>" : "<sprite name=skip>\n<sprite name=gem> {0}", price);
        _button.interactable = !shortOf;
        UpdateRewardButtonIfNeeded();
    }

    /// <summary>
    /// Redraws the ad button only when the number of ads seen differs from the one last drawn, so
    /// the title isn't set anew at every check.
    /// </summary>
    public void UpdateRewardButtonIfNeeded()
    {
        if (_userPack.sawRewardedAdCount == _rewardedAdCount) return;
        _rewardedAdCount = _userPack.sawRewardedAdCount;
        // The title callback holds this local because OnClickOpen sets _userPack to null, and a
        // later call through the field would then fail.
        var pack = _userPack;
        _rewardedButtonTitle.Localized(() => pack.skipTimeByRewardedAdButtonTitle);
        _rewardedButton.button.interactable = _userPack.canSkipTimeByRewardedAd;
    }

    /// <summary>
    /// Reached by a tap during training, or from Refresh when the time is up. The delegate needs
    /// the pack, so the field is cleared last; from then on Refresh and UpdateData do nothing. The
    /// closing callback uses only the delegate.
    /// </summary>
    public void OnClickOpen()
    {
        _delegate?.OnDetailViewOpenButtonClicked(_userPack);
        OnCloseButtonClicked();
        _userPack = null;
    }

    /// <summary>
    /// Keeps the pack, unlike OnClickOpen. Closing starts after the delegate call, so a status
    /// change raised inside that call still updates the layout, and later ones are ignored.
    /// </summary>
    public void OnClickStart()
    {
        _delegate?.OnDetailViewStartButtonClicked(_userPack);
        OnCloseButtonClicked();
    }

    /// <summary>
    /// Plays the closing animation once and ignores further calls while it runs. The delegate hears
    /// of the close, and the view is removed, only at the end, so the animation isn't cut short.
    /// </summary>
    public void OnCloseButtonClicked()
    {
        if (_closingTweener != null) return;
        _closingTweener = PopupService.PlayCloseAnimation(_windowRect);
        _closingTweener.OnComplete(() =>
        {
            _closingTweener = null;
            _delegate?.OnDetailViewCloseButtonClicked();
            TrainingPackDetailView.remove?.Invoke(typeof(TrainingPackDetailView_LEGACY));
        });
    }

    public void OnClickRewardInfoButton()
    {
        OutgameUi.PlayClick();
        // With no pack, no pack kind or no app service, the tap plays its click and opens nothing.
        if (_userPack?.trainingPack != null && AppService.instanceExists)
            AppService.viewController.AddSubView<TrainingPackRewardDetailView_LEGACY>(new TrainingPackRewardDetailView_LEGACY.Param(_userPack.trainingPack));
    }

    /// <summary>
    /// UpdateData and Refresh use these widgets without null checks, so a new field must be filled
    /// here before StartWith runs.
    /// </summary>
    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("TrainingPackDetailLegacyCanvas", 260);
        var view = canvas.gameObject.AddComponent<TrainingPackDetailView_LEGACY>();
        var window = PopupWindow(canvas.transform, new Vector2(900, 1100), view.OnCloseButtonClicked);
        view._windowRect = window.rectTransform;
        view._background = window;
        view._normalBgSprite = Resources.Load<Sprite>("ui_popup");
        view._countDownBgSprite = Resources.Load<Sprite>("ui_panel");
        // Offsets with this anchor run down from the window's top edge, hence the negative y
        // values. The notice and the buttons use (0.5, 0) and count up from the bottom.
        var top = new Vector2(0.5f, 1f);
        view._title = Text("Title", window.transform, "", 56, Ink, new Vector2(0, -85), new Vector2(700, 90), TextAlignment.MiddleCenter, top);
        var frame = Picture("Frame", window.transform, "ui_frame", new Vector2(0, -320), new Vector2(320, 320), null, top);
        view._trainingIcon = Picture("Icon", frame.transform, null, Vector2.Zero, new Vector2(260, 260));
        view._trainingIcon.preserveAspect = true;
        SpriteButton("Info", window.transform, "ui_button_yellow", "?", new Vector2(220, -200), new Vector2(90, 90), 56, top).onClick.AddListener(view.OnClickRewardInfoButton);
        view._timeEclipseClock = TrainingPackDetailView.BuildClock(window.transform, new Vector2(-230, -560), top).gameObject;
        view._remainingTimeText = Text("Time", window.transform, "", 48, Ink, new Vector2(0, -560), new Vector2(440, 80), TextAlignment.MiddleCenter, top);
        view._detailText = Text("Detail", window.transform, "", 38, Ink, new Vector2(0, -690), new Vector2(760, 130), TextAlignment.MiddleCenter, top);
        // Lies at almost the same height as the two buttons. They don't collide because UpdateData
        // blanks the notice whenever the buttons are shown.
        view._infoText = Text("Info", window.transform, "", 38, new Color(0.7f, 0.25f, 0.2f, 1f), new Vector2(0, 160), new Vector2(760, 120), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
        view._button = SpriteButton("Button", window.transform, "ui_button_green", "", new Vector2(-120, 150), new Vector2(380, 160), 44, new Vector2(0.5f, 0));
        view._buttonTitle = view._button.Caption();
        var rewarded = SpriteButton("Rewarded", window.transform, "ui_button_blue", "", new Vector2(190, 150), new Vector2(260, 160), 36, new Vector2(0.5f, 0));
        var rb = rewarded.gameObject.AddComponent<RewardButtonBase>();
        rb._button = rewarded;
        // Wired once, here, whereas UpdateData swaps the listener of the main button.
        rewarded.onClick.AddListener(rb.OnTapRewardButton);
        view._rewardedButton = rb;
        view._rewardedButtonTitle = rewarded.Caption();
        rb._disableRoot = TrainingPackDetailView.BuildAdCover(rewarded, view._rewardedButtonTitle);
        // Being a child of the button, the finger disappears with it in the waiting statuses.
        view._fingerObject = Picture("Finger", view._button.transform, "ui_finger", new Vector2(140, -50), new Vector2(120, 120)).gameObject;
    }
}

/// <summary>What a legacy pack kind can give: its guaranteed rewards and its random picks.</summary>
public sealed class TrainingPackRewardDetailView_LEGACY : UIView
{
    public sealed class Param
    {
        public readonly TrainingPackData pack;
        public Param(TrainingPackData pack) => this.pack = pack;
    }

    [SerializeField] internal RectTransform _windowRect;
    [SerializeField] internal Label _randomRewardTitle;
    [SerializeField] internal RewardTableView _guaranteeRewardTable;
    [SerializeField] internal RewardTableView _randomRewardTable;

    public string randomTitle => _randomRewardTitle.text;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // Without a pack the tables aren't loaded and the opening animation isn't played.
        if (@object is not Param p || p.pack == null) return;
        int count = p.pack.randomGachaCount;
        // The label gets a callback, not finished text, so the words can be looked up again while
        // the count stays as captured. A count of 3 gives the localised words, then an x and a 3
        // in size 75.
        _randomRewardTitle.Localized(() => string.Format("{0} x<size=75>{1}</size>", LocalizationUtil.Localize("ENHANCEMENT_PACK_RANDOM_PICK"), count));
        _guaranteeRewardTable.ReloadData(p.pack.GetGuaranteeRewards());
        _randomRewardTable.ReloadData(p.pack.GetRandomRewards());
        PopupService.PlayOpenAnimation(_windowRect);
    }

    public void OnCloseButtonClicked()
        => PopupService.PlayCloseAnimation(_windowRect).OnComplete(() => TrainingPackDetailView.remove?.Invoke(typeof(TrainingPackRewardDetailView_LEGACY)));

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("TrainingPackRewardDetailCanvas", 280);
        var view = canvas.gameObject.AddComponent<TrainingPackRewardDetailView_LEGACY>();
        var window = PopupWindow(canvas.transform, new Vector2(940, 1100), view.OnCloseButtonClicked);
        view._windowRect = window.rectTransform;
        var top = new Vector2(0.5f, 1f);
        Text("Guaranteed", window.transform, "ENHANCEMENT_PACK_GUARANTEED", 48, Ink, new Vector2(0, -90), new Vector2(700, 80), TextAlignment.MiddleCenter, top);
        // Made before the tables because both take it, and moved to the last sibling at the end so
        // that it draws over them.
        var detail = RewardWidgets.BuildDetail(window.transform);
        view._guaranteeRewardTable = RewardWidgets.BuildTable(window.transform, new Vector2(0, 270), detail);
        view._randomRewardTitle = Text("RandomTitle", window.transform, "", 48, Ink, new Vector2(0, -470), new Vector2(700, 90), TextAlignment.MiddleCenter, top);
        view._randomRewardTable = RewardWidgets.BuildTable(window.transform, new Vector2(0, -180), detail);
        detail.transform.SetAsLastSibling();
    }
}
