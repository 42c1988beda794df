/*
 * Shows two popups for a kind of training pack: one for a pack the user owns, with its amount and
 * a start button, and one for the shop, which only describes the kind. Both take their data in
 * StartWith through a nested Param, fill their labels in UpdateData, which runs again on a change
 * of locale, and play a closing animation before they are removed. They share the window layout
 * from PackWindow and the static remove delegate. Starting a training is left to the delegate
 * passed in; the popup only reports the tap and closes.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>The popup of an owned pack kind with its start button.</summary>
public sealed class TrainingPackDetailView : UIView
{
    /// <summary>
    /// The delegate may be null, in which case the start button only closes the popup.
    /// </summary>
    public sealed class Param
    {
        public readonly UserTrainingPackData userPack;
        public readonly ITrainingPackDelegate @delegate;
        public Param(UserTrainingPackData userPack, ITrainingPackDelegate @delegate) { this.userPack = userPack; this.@delegate = @delegate; }
    }

    [SerializeField] internal RectTransform _windowRect;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _remainingTimeText;
    [SerializeField] internal Label _buttonTitle;
    [SerializeField] internal Label _detailText;
    [SerializeField] internal Label _rewardedButtonTitle;
    [SerializeField] internal Label _amount;
    [SerializeField] internal CalorieCountDisplay _calorieCountDisplay;
    [SerializeField] internal Image _itemFrame;
    [SerializeField] internal Image _itemIcon;
    [SerializeField] internal Button _button;
    [SerializeField] internal RewardButtonBase _rewardedButton;
    [SerializeField] internal GameObject _fingerObject;
    [SerializeField] internal GameObject _timeEclipseClock;
    UserTrainingPackData _userPack;
    ITrainingPackDelegate _delegate;
    /// <summary>
    /// Set while the closing animation runs and null otherwise, which is how OnCloseButtonClicked
    /// tells that a close is under way.
    /// </summary>
    Tweener<Vector3> _closingTweener;
    Game.Screens.Tutorial.TutorialFocusableRectTransform _focusableStartButton;

    /// <summary>The start button as a tutorial focus target, made once.</summary>
    public Game.Screens.Tutorial.ITutorialFocusable GetStartButtonFocusable() =>
        _focusableStartButton ??= new Game.Screens.Tutorial.TutorialFocusableRectTransform((RectTransform)_button.transform);

    /// <summary>Removes a popup of a type from the view stack.</summary>
    public static Action<Type> remove = t => { if (AppService.instanceExists) AppService.viewController.RemoveSubView(t); };

    public string amount => _amount.text;
    public bool fingerShown => _fingerObject.activeSelf;
    /// <summary>
    /// Counts finished closing animations. It goes up just before remove is invoked, so a close
    /// counts even when remove is null.
    /// </summary>
    public int removals { get; private set; }

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Param p) return;
        _userPack = p.userPack;
        _delegate = p.@delegate;
        // Filled before the window animates in, so that it opens with its labels already set.
        UpdateData();
        PopupService.PlayOpenAnimation(_windowRect);
    }

    public void UpdateData()
    {
        // A locale change can call this before StartWith has supplied a pack, and a pack may have
        // no kind; both cases leave the labels as they are.
        if (_userPack == null) return;
        var kind = _userPack.trainingPack;
        if (kind == null) return;
        _calorieCountDisplay.count = kind.calorie;
        _title.text = kind.name;
        // Turning off the frame's Image hides only that picture. The icon and the amount are its
        // children and stay visible, which is why the next line blanks the amount of an
        // uncountable kind separately.
        _itemFrame.enabled = !kind.uncountable;
        // Counts the owned slots with this kind's id: for slots A, A, empty, B and kind A the text
        // is x2. The empty-slot test comes first, so packId is compared for filled slots only.
        _amount.text = kind.uncountable ? "" : string.Format("x{0}", UserDataEnvironment.userData.enhancement.owningPacks.Count(s => !UserTrainingData.IsEmptySlot(s) && s.packId == kind.id));
        _itemIcon.sprite = kind.icon;
        _detailText.text = kind.guaranteeAbilityDescription;
        _timeEclipseClock.SetActive(false);
        // This is the kind's full training time, not a countdown, so the eclipse clock stays
        // hidden and the text needs no refresh as time passes.
        _remainingTimeText.text = "<sprite name=clock> " + NotationUtility.ToTimeNotation(TimeSpan.FromSeconds(kind.durationSeconds));
        _buttonTitle.text = LocalizationUtil.Localize("ENHANCEMENT_PACK_TRAIN");
        // UpdateData runs again on each locale change. Removing the listener before adding it
        // keeps a single one registered; otherwise one tap would report several starts.
        _button.onClick.RemoveListener(OnClickStart);
        _button.onClick.AddListener(OnClickStart);
        // The rewarded button is built with the window but not offered here, so it is hidden on
        // each update.
        _rewardedButton.gameObject.SetActive(false);
        var training = UserDataEnvironment.userData.enhancement;
        // The finger points at the start button until the user has trained once, and after that
        // only for a pack whose canFreeSkip is set.
        _fingerObject.SetActive(!training.trainedAtLeastOnce || _userPack.canFreeSkip);
    }

    public override void OnLocaleChanged() => UpdateData();

    public void OnClickStart()
    {
        // The delegate hears of the start while the popup is still open; the closing animation
        // begins after it returns.
        _delegate?.OnTrainingStart(_userPack);
        OnCloseButtonClicked();
    }

    public void OnCloseButtonClicked()
    {
        // A second close while the animation runs is ignored, so the popup isn't animated or
        // removed twice. The callback below clears the field before the removal, which lets a
        // later close run again.
        if (_closingTweener != null) return;
        _closingTweener = PopupService.PlayCloseAnimation(_windowRect);
        _closingTweener.OnComplete(() =>
        {
            _closingTweener = null;
            removals++;
            remove?.Invoke(typeof(TrainingPackDetailView));
        });
    }

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("TrainingPackDetailCanvas", 260);
        var view = canvas.gameObject.AddComponent<TrainingPackDetailView>();
        // The out arguments write straight into the view's fields. This has to come before the
        // lines below, because the amount hangs from the frame's bottom right corner and the
        // buttons hang from the window.
        var window = PackWindow(canvas.transform, view.OnCloseButtonClicked, out view._title, out view._remainingTimeText, out view._detailText,
            out view._calorieCountDisplay, out view._itemFrame, out view._itemIcon, out view._timeEclipseClock);
        view._windowRect = window;
        view._amount = Text("Amount", view._itemFrame.transform, "", 52, Ink, new Vector2(80, 40), new Vector2(140, 60), TextAlignment.MiddleLeft, new Vector2(1, 0));
        // Created without a caption: UpdateData writes the localized one through _buttonTitle and
        // also attaches the click listener.
        view._button = SpriteButton("Start", window, "ui_button_green", "", new Vector2(0, 130), new Vector2(460, 140), 50, new Vector2(0.5f, 0));
        view._buttonTitle = view._button.Caption();
        var rewarded = SpriteButton("Rewarded", window, "ui_button_blue", "", new Vector2(250, 130), new Vector2(300, 140), 34, new Vector2(0.5f, 0));
        view._rewardedButton = rewarded.gameObject.AddComponent<RewardButtonBase>();
        view._rewardedButton._button = rewarded;
        view._rewardedButtonTitle = rewarded.Caption();
        view._rewardedButton._disableRoot = BuildAdCover(rewarded, view._rewardedButtonTitle);
        view._fingerObject = Picture("Finger", view._button.transform, "ui_finger", new Vector2(170, -40), new Vector2(120, 120)).gameObject;
    }

    /// <summary>The window both pack popups share: title, pack picture, calories, time and the gain text.</summary>
    internal static RectTransform PackWindow(Transform parent, Action onClose, out Label title, out Label remaining, out Label detail,
        out CalorieCountDisplay calories, out Image frame, out Image icon, out GameObject clock)
    {
        var window = PopupWindow(parent, new Vector2(900, 1100), onClose);
        // The contents are anchored to the window's top edge, so the shop popup can shorten the
        // window afterwards without moving them relative to the title.
        var top = new Vector2(0.5f, 1f);
        title = Text("Title", window.transform, "", 56, Ink, new Vector2(0, -85), new Vector2(700, 90), TextAlignment.MiddleCenter, top);
        frame = Picture("ItemFrame", window.transform, Game.Art.GameSprites.ItemFrame, new Vector2(0, -330), new Vector2(340, 340), null, top);
        icon = Picture("Icon", frame.transform, null, Vector2.Zero, new Vector2(280, 280));
        icon.preserveAspect = true;
        calories = BuildCalorieDisplay(window.transform, new Vector2(0, -550), top);
        remaining = Text("Time", window.transform, "", 40, Ink, new Vector2(0, -640), new Vector2(600, 70), TextAlignment.MiddleCenter, top);
        clock = BuildClock(window.transform, new Vector2(-250, -640), top).gameObject;
        detail = Text("Detail", window.transform, "", 38, Ink, new Vector2(0, -770), new Vector2(760, 150), TextAlignment.MiddleCenter, top);
        return window.rectTransform;
    }

    /// <summary>
    /// The cover of a rewarded-ad button while no ad is ready: opaque, repeating the button's caption over
    /// what the ad's state is ("No ad available" while none can be had). A tap goes through to the button.
    /// </summary>
    internal static GameObject BuildAdCover(Button rewarded, Label caption)
    {
        // Darker than the plain grey button, so white reads on its highlight too.
        var cover = ScreenKit.Image("NotReady", rewarded.transform, new Color(0.7f, 0.7f, 0.75f, 1f), Resources.Load<Sprite>("ui_button_gray"));
        // Sliced keeps the sprite's border undistorted, whatever the size of the button it covers.
        cover.type = ImageType.Sliced;
        cover.raycastTarget = false;
        var text = ScreenKit.Label("Text", cover.transform, "AD_LOADING", caption.fontSize, Color.white);
        text.rectTransform.sizeDelta = new Vector2(-20, -12);
        text.richText = true;
        text.wrap = true;
        AdWaitMark.Attach(text, heading: caption);
        return cover.gameObject;
    }

    internal static CalorieCountDisplay BuildCalorieDisplay(Transform parent, Vector2 position, Vector2 anchor, int symbols = 5)
    {
        var row = Box("Calories", parent, position, new Vector2(symbols * 56, 56), anchor);
        var display = row.gameObject.AddComponent<CalorieCountDisplay>();
        for (int i = 0; i < symbols; i++)
        {
            // Centres the row around x = 0 in steps of 56: five symbols land at -112, -56, 0, 56
            // and 112, each 52 wide with a gap of 4. They enter _calories from left to right, so
            // the list order is the order on screen.
            var flame = Picture("Calorie", row, "fx_spark", new Vector2(-((symbols - 1) * 28) + i * 56, 0), new Vector2(52, 52), new Color(1f, 0.5f, 0.15f, 1f));
            display._calories.Add(flame);
        }
        return display;
    }

    internal static TimeEclipseClock BuildClock(Transform parent, Vector2 position, Vector2 anchor)
    {
        var bg = Picture("Clock", parent, "ui_badge", position, new Vector2(70, 70), new Color(0.3f, 0.35f, 0.5f, 1f), anchor);
        var clock = bg.gameObject.AddComponent<TimeEclipseClock>();
        var gauge = Picture("Gauge", bg.transform, "ui_badge", Vector2.Zero, new Vector2(58, 58), Gold);
        // A Filled image with a radial method can show a partial circle through fillAmount. The
        // gauge is 58 across on a badge of 70, which leaves a rim of 6 around it.
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        clock._gauge = gauge;
        return clock;
    }
}

/// <summary>The shop's description of a pack kind.</summary>
public sealed class TrainingPackShopInfoView : UIView
{
    /// <summary>
    /// Despite its name, userPack holds the pack kind itself, not a pack the user owns, so there is
    /// no owned amount or training state to show.
    /// </summary>
    public sealed class Param
    {
        public readonly TrainingPackData userPack;
        public Param(TrainingPackData userPack) => this.userPack = userPack;
    }

    [SerializeField] internal RectTransform _windowRect;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _remainingTimeText;
    [SerializeField] internal Label _detailText;
    [SerializeField] internal CalorieCountDisplay _calorieCountDisplay;
    [SerializeField] internal Image _itemFrame;
    [SerializeField] internal Image _itemIcon;
    [SerializeField] internal GameObject _timeEclipseClock;
    TrainingPackData _pack;
    Tweener<Vector3> _closingTweener;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Param p) return;
        _pack = p.userPack;
        UpdateData();
        PopupService.PlayOpenAnimation(_windowRect);
    }

    public void UpdateData()
    {
        // Covers a locale change that arrives before StartWith has set the kind. All values below
        // come from the kind alone; no user data is read.
        if (_pack == null) return;
        _calorieCountDisplay.count = _pack.calorie;
        _title.text = _pack.name;
        _itemFrame.enabled = !_pack.uncountable;
        _itemIcon.sprite = _pack.icon;
        _detailText.text = _pack.guaranteeAbilityDescription;
        _timeEclipseClock.SetActive(false);
        _remainingTimeText.text = "<sprite name=clock> " + NotationUtility.ToTimeNotation(TimeSpan.FromSeconds(_pack.durationSeconds));
    }

    public override void OnLocaleChanged() => UpdateData();

    public void OnCloseButtonClicked()
    {
        // Non-null means the closing animation is already running, so further taps on close do
        // nothing until it has finished.
        if (_closingTweener != null) return;
        _closingTweener = PopupService.PlayCloseAnimation(_windowRect);
        _closingTweener.OnComplete(() =>
        {
            _closingTweener = null;
            // Removal goes through the other popup's delegate with this view's own type. Replacing
            // TrainingPackDetailView.remove therefore changes how both popups are removed.
            TrainingPackDetailView.remove?.Invoke(typeof(TrainingPackShopInfoView));
        });
    }

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("TrainingPackShopInfoCanvas", 260);
        var view = canvas.gameObject.AddComponent<TrainingPackShopInfoView>();
        // The view must exist before this call, since its close handler is passed in and its
        // fields receive the created labels and pictures.
        view._windowRect = TrainingPackDetailView.PackWindow(canvas.transform, view.OnCloseButtonClicked, out view._title, out view._remainingTimeText, out view._detailText,
            out view._calorieCountDisplay, out view._itemFrame, out view._itemIcon, out view._timeEclipseClock);
        // No start button here: the window ends under the gain text.
        view._windowRect.sizeDelta = new Vector2(view._windowRect.sizeDelta.X, 900);
    }
}
