/*
 * Runs the home screen once HomeScene has filled in its fields. Awake wires the buttons, StartWith
 * prepares the battle tab, opens the current sub view and connects the settings, and from then on
 * tab presses go through ChangeSubView. That method applies the tutorial gates, starts the chosen
 * tab and fades between the town and content layers, holding _isChangeSubViewAnimating so that
 * switches can't overlap. Once the town is open, OnMyTownOpened may bring up a notice or the
 * mailbox. EnhancementButton is updated each frame by HomeView, while HeaderResource follows
 * resource change events by itself.
 */
using System.Collections;
using Engine;
using Quibel;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Tutorial;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Home;

/// <summary>
/// The screen between battles: a town layer and a content layer that cross-fade, the five tabs with their
/// badges and tutorial gates, the settings drawer and the inquiry id.
/// </summary>
public sealed class HomeView : UIView
{
    /// <summary>
    /// ChangeSubView checks its argument against Home and Enhancement as the lowest and highest
    /// values. A new tab must fit that range and also be added to ContentOf and to the list of tabs
    /// that ChangeSubView switches.
    /// </summary>
    public enum SubViewType { Home = 0, Equip = 1, Battle = 2, Shop = 3, Gym = 4, Enhancement = 5 }

    public const string PrefsKeySound = "PS_Sound";
    public const float FadeTime = 0.5f;

    [SerializeField] internal Button _closeContentButton;
    [SerializeField] internal Button _equipButton;
    [SerializeField] internal Button _battleButton;
    [SerializeField] internal Button _shopButton;
    [SerializeField] internal Button _gymButton;
    [SerializeField] internal EnhancementButton _enhancementButton;
    [SerializeField] internal Image _equipButtonBadge;
    [SerializeField] internal Image _battleButtonBadge;
    [SerializeField] internal Image _shopButtonBadge;
    [SerializeField] internal Image _gymButtonBadge;
    [SerializeField] internal RectTransform _canvasRect;
    [SerializeField] internal Sky _sky;
    [SerializeField] internal Mountain _mountain;
    [SerializeField] internal MonoBehaviour _equipView;
    [SerializeField] internal RectTransform _bgRoot;
    [SerializeField] internal BattleView _battleView;
    [SerializeField] internal MonoBehaviour _shopView;
    [SerializeField] internal MonoBehaviour _gymView;
    [SerializeField] internal MonoBehaviour _enhancementView;
    [SerializeField] internal GameObject _battleBg;
    [SerializeField] internal CanvasGroup _townCanvasGroup;
    [SerializeField] internal CanvasGroup _contentCanvasGroup;
    [SerializeField] internal SettingsDrawer _settingsDrawer;

    SubViewType _currentSubViewType = SubViewType.Home;
    /// <summary>
    /// Set from the start of a switch until the outgoing layer is gone; while it is set,
    /// ChangeSubView ignores requests.
    /// </summary>
    bool _isChangeSubViewAnimating;
    Tween _townFade, _contentFade;
    /// <summary>
    /// The controller that gatesChanged was subscribed on, kept so that OnDestroy unsubscribes from
    /// that same object even if the service is gone or holds another by then.
    /// </summary>
    TutorialView _gatesTutorial;

    public EnhancementButton enhancementButton => _enhancementButton;
    public TutorialButton tutorialGymButton => _gymButton != null ? _gymButton.GetComponent<TutorialButton>() : null;
    public TutorialButton tutorialShopButton => _shopButton != null ? _shopButton.GetComponent<TutorialButton>() : null;
    public TutorialButton tutorialEquipButton => _equipButton != null ? _equipButton.GetComponent<TutorialButton>() : null;
    public SubViewType currentSubViewType => _currentSubViewType;
    public bool isChangeSubViewAnimating => _isChangeSubViewAnimating;
    public BattleView battleView => _battleView;
    public bool started { get; private set; }

    /// <summary>
    /// Null when there is no service or no controller, and the four gates below then read as open.
    /// They are looked up on each use, so a cleared step counts at the next read.
    /// </summary>
    static TutorialView tutorial => AppService.instanceExists ? AppService.tutorialController : null;
    static bool canChangeStage => tutorial == null || tutorial.canChangeStage;
    static bool isShopUnlocked => tutorial == null || tutorial.isShopUnlocked;
    static bool isEquipUnlocked => tutorial == null || tutorial.isEquipUnlocked;
    static bool isGymUnlocked => tutorial == null || tutorial.isGymUnlocked;

    protected override void Awake()
    {
        Wire(_equipButton, OnClickedEquip);
        Wire(_battleButton, OnClickedBattle);
        Wire(_shopButton, OnClickedShop);
        Wire(_gymButton, OnClickedTraining);
        Wire(_enhancementButton, OnClickedEnhancement);
        Wire(_closeContentButton, OnClickedCloseContent);
        _currentSubViewType = SubViewType.Home;
        // Buttons begin visible and badges hidden; the first ChangeSubView then applies the gates
        // and works out the badges.
        foreach (var b in new Button[] { _equipButton, _battleButton, _shopButton, _gymButton, _enhancementButton })
            if (b != null) b.gameObject.SetActive(true);
        foreach (var badge in new[] { _equipButtonBadge, _battleButtonBadge, _shopButtonBadge, _gymButtonBadge })
            if (badge != null) badge.gameObject.SetActive(false);
        if (_closeContentButton != null) _closeContentButton.gameObject.SetActive(false);
    }

    static void Wire(Button button, Action action)
    {
        if (button == null) return;
        // Clears earlier listeners so that wiring a button again can't make one press run its
        // action twice.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // The backdrop root goes down by 300; HomeScene makes the sky 300 taller at the top to
        // cover the gap.
        if (_bgRoot != null) _bgRoot.anchoredPosition = new System.Numerics.Vector2(0, -300);
        // Initialize comes first, as it gives the battle tab the canvas and the backdrop parts.
        // The tab is started here even when the town opens, because ChangeSubView starts no tab
        // for Home.
        _battleView.Initialize(_canvasRect, _sky, _mountain);
        _battleView.StartWith();
        // Opens without a fade. The field is Home at first, but a later StartWith returns to the
        // sub view that was last open.
        ChangeSubView(_currentSubViewType, true);
        // The null check keeps a second StartWith from subscribing twice.
        if (_gatesTutorial == null && tutorial != null)
        {
            _gatesTutorial = tutorial;
            _gatesTutorial.gatesChanged += OnTutorialGatesChanged;
        }

        _settingsDrawer.gameObject.SetActive(true);
        SetSoundState(Prefs.GetInt(PrefsKeySound, 1) != 0);
        _settingsDrawer.SoundToggleClicked.RemoveAllListeners();
        _settingsDrawer.SoundToggleClicked.AddListener(ToggleSound);
        // Writes the vibrator's own state back to it, which leaves it unchanged but brings the
        // drawer's icon in line.
        SetVibrationState(AppService.systemService.Vibrator.VibrationEnabled);
        _settingsDrawer.VibrationToggleClicked.RemoveAllListeners();
        _settingsDrawer.VibrationToggleClicked.AddListener(ToggleVibration);
        _settingsDrawer.UserIdentifyClicked.RemoveAllListeners();
        _settingsDrawer.UserIdentifyClicked.AddListener(OnClickedUserIdentify);
        started = true;
    }

    /// <summary>
    /// Driven from here and not by the button, so the countdown and marks are kept up to date even
    /// while the button is hidden.
    /// </summary>
    protected override void Update() => _enhancementButton?.ManualUpdate(Time.deltaTime);

    MonoBehaviour ContentOf(SubViewType type) => type switch
    {
        SubViewType.Equip => _equipView,
        SubViewType.Battle => _battleView,
        SubViewType.Shop => _shopView,
        SubViewType.Gym => _gymView,
        SubViewType.Enhancement => _enhancementView,
        _ => null,
    };

    public void ChangeSubView(SubViewType viewType, bool immediate = false)
    {
        // A request during a fade is dropped, not queued, and this holds for immediate ones too.
        if (_isChangeSubViewAnimating) return;
        // Checked before the animating flag is set, so that a bad value can't leave the screen
        // locked.
        if (viewType is < SubViewType.Home or > SubViewType.Enhancement) throw new ArgumentOutOfRangeException(nameof(viewType), viewType, null);
        _isChangeSubViewAnimating = true;

        // While the tutorial holds the player, whatever was asked for becomes the battle tab, Home
        // included.
        if (!ApplyTabGates()) viewType = SubViewType.Battle;

        _currentSubViewType = viewType;
        if (_battleBg != null) _battleBg.SetActive(viewType == SubViewType.Battle);
        foreach (SubViewType t in new[] { SubViewType.Equip, SubViewType.Battle, SubViewType.Shop, SubViewType.Gym, SubViewType.Enhancement })
        {
            // Tabs change at once and only the layers fade. Whole-screen tabs stand outside the
            // content layer, so this is what shows and hides them. Home has no content of its own,
            // so it switches them all off.
            var content = ContentOf(t);
            if (content != null) content.gameObject.SetActive(t == viewType);
        }
        // The open tab's button can't be pressed, and SelectedTabMark reads that same state to
        // light its rim.
        _equipButton.interactable = viewType != SubViewType.Equip;
        _battleButton.interactable = viewType != SubViewType.Battle;
        _shopButton.interactable = viewType != SubViewType.Shop;
        _gymButton.interactable = viewType != SubViewType.Gym;
        _enhancementButton.interactable = viewType != SubViewType.Enhancement;
        // The way back is the town's own tab.
        _closeContentButton.interactable = viewType != SubViewType.Home;

        // The tab starts inside a live layer, so that what it starts (the cards' unlock animation) can run.
        if (viewType != SubViewType.Home)
        {
            _contentCanvasGroup.gameObject.SetActive(true);
            var content = ContentOf(viewType);
            // Called on each opening, so a tab's StartWith must cope with being run again. Content
            // that is neither an IHomeTabContent nor a UIView is only shown.
            if (content is IHomeTabContent tab) tab.StartWith();
            else (content as UIView)?.StartWith(null);
        }
        UpdateBadge();

        bool town = viewType == SubViewType.Home;
        // The lock ends with the outgoing layer's fade, so the incoming one could still be
        // running; it is stopped before a new fade works on the same alpha.
        _townFade?.Kill();
        _contentFade?.Kill();
        if (immediate)
        {
            // Both layers get full alpha and only the active flags differ. The next animated
            // switch therefore finds the incoming layer already opaque, and just the outgoing one
            // visibly fades.
            _townCanvasGroup.alpha = 1f;
            _townCanvasGroup.gameObject.SetActive(town);
            _contentCanvasGroup.alpha = 1f;
            _contentCanvasGroup.gameObject.SetActive(!town);
            _isChangeSubViewAnimating = false;
            if (town) OnMyTownOpened();
            return;
        }
        if (!town)
        {
            // The town stays active until its fade ends, then is switched off; only then are new
            // switches accepted.
            _townFade = _townCanvasGroup.TweenFade(0f, FadeTime).OnComplete(() =>
            {
                _townCanvasGroup.gameObject.SetActive(false);
                _isChangeSubViewAnimating = false;
            });
            _contentCanvasGroup.gameObject.SetActive(true);
            _contentFade = _contentCanvasGroup.TweenFade(1f, FadeTime);
        }
        else
        {
            _townCanvasGroup.gameObject.SetActive(true);
            _townFade = _townCanvasGroup.TweenFade(1f, FadeTime);
            _contentFade = _contentCanvasGroup.TweenFade(0f, FadeTime).OnComplete(() =>
            {
                // The lock is released before OnMyTownOpened, so whatever that opens meets a
                // screen that can switch again.
                _contentCanvasGroup.gameObject.SetActive(false);
                _isChangeSubViewAnimating = false;
                OnMyTownOpened();
            });
        }
    }

    /// <summary>Shows the tab buttons the tutorial gates leave open; false while the player is held on the battle tab.</summary>
    bool ApplyTabGates()
    {
        // With the stage gate closed everything but the battle button disappears. The shop, equip
        // and gym buttons also need their own gate and a built screen. The enhancement button
        // isn't tested for a screen, because it may lead to the training-pack view instead;
        // OnClickedEnhancement deals with a missing one.
        bool open = canChangeStage;
        _closeContentButton.gameObject.SetActive(open);
        _enhancementButton.gameObject.SetActive(open);
        _shopButton.gameObject.SetActive(open && isShopUnlocked && _shopView != null);
        _equipButton.gameObject.SetActive(open && isEquipUnlocked && _equipView != null);
        _gymButton.gameObject.SetActive(open && isGymUnlocked && _gymView != null);
        return open;
    }

    // A step cleared or skipped opens its gates at once, not at the next tab press. (Steps are only
    // registered at launch, before any home screen, so no gate closes under an open tab.)
    void OnTutorialGatesChanged()
    {
        ApplyTabGates();
        UpdateBadge();
    }

    protected override void OnDestroy()
    {
        this.KillTweens();
        if (_gatesTutorial != null) _gatesTutorial.gatesChanged -= OnTutorialGatesChanged;
        _gatesTutorial = null;
    }

    public void OnClickedEquip() => OnClickedTab("Equip button clicked", SubViewType.Equip);
    public void OnClickedBattle() => OnClickedTab("Battle button clicked", SubViewType.Battle);
    public void OnClickedShop() => OnClickedTab("Shop button clicked", SubViewType.Shop);
    public void OnClickedTraining() => OnClickedTab("Gym button clicked", SubViewType.Gym);

    void OnClickedTab(string log, SubViewType type)
    {
        Log.Info(log);
        // The click sounds even when ChangeSubView goes on to ignore the press.
        SoundManager.Instance?.PlaySe("click3");
        ChangeSubView(type);
    }

    public void OnClickedEnhancement()
    {
        Log.Info("Enhancement button clicked");
        SoundManager.Instance?.PlaySe("click3");
        if (AbTest.isTrainingV2)
        {
            // The training-pack screen replaces the whole home view, so ChangeSubView isn't
            // involved and the current sub view stays as it was.
            if (HomeTabs.trainingPackView != null) AppService.viewController.ChangeView(HomeTabs.trainingPackView, null);
            else Log.Warning("HomeView: this build has no training-pack screen yet.");
            return;
        }
        if (_enhancementView == null)
        {
            Log.Warning("HomeView: this build has no training screen yet.");
            return;
        }
        ChangeSubView(SubViewType.Enhancement);
    }

    public void OnClickedCloseContent()
    {
        SoundManager.Instance?.PlaySe("click3");
        ChangeSubView(SubViewType.Home);
    }

    public void UpdateBadge()
    {
        var user = AppService.userData;
        var settings = AppService.masterData.gameSettings;
        int equipped = user.equippedGemIds?.Count ?? 0;
        int unlockedGems = user.ownedGems?.Count(g => g.unlocked) ?? 0;
        // Shows when a slot is free and a gem is there to fill it. With a limit of 4, 2 equipped
        // and 3 unlocked turn it on, while 3 equipped of 3 unlocked turn it off. Missing lists
        // count as 0.
        _equipButtonBadge.gameObject.SetActive(isEquipUnlocked && _equipView != null
            && equipped < settings.gemEquippedLimit && equipped < unlockedGems);
        bool gym = isGymUnlocked && _gymView != null
            && (user.ownedWeapons?.Any(w => w.CanLevelUp() || user.AnyRewardPassCanReceive()) ?? false);
        _gymButtonBadge.gameObject.SetActive(gym);
        // These two have no condition and are put out on each update.
        _battleButtonBadge.gameObject.SetActive(false);
        _shopButtonBadge.gameObject.SetActive(false);
    }

    // ---- sound and vibration ----

    /// <summary>The sound switch as stored; absent means on.</summary>
    public static bool savedSoundOn => Prefs.GetInt(PrefsKeySound, 1) != 0;

    /// <summary>Puts the stored sound switch into the running sound manager (start-up and the home screen).</summary>
    public static void ApplySoundState(bool isOn)
    {
        // On is volume 0 and off is -80. ToggleSound takes any negative volume as off, so the
        // value for on must not go below 0.
        if (SoundManager.Instance != null) SoundManager.Instance.masterVolume = isOn ? 0f : -80f;
    }

    public void SetSoundState(bool isOn)
    {
        ApplySoundState(isOn);
        _settingsDrawer.SetSoundDisplay(isOn);
    }

    public void ToggleSound()
    {
        SoundManager.Instance?.PlaySe("click3");
        // The new state is the opposite of what is heard now: -80 turns on and 0 turns off. Only
        // without a sound manager does the stored switch decide.
        bool on = SoundManager.Instance != null ? SoundManager.Instance.masterVolume < 0f : !savedSoundOn;
        // Saved before it is applied, so the choice is still there for StartWith to read at the
        // next launch.
        Prefs.SetInt(PrefsKeySound, on ? 1 : 0);
        Prefs.Save();
        SetSoundState(on);
    }

    public void SetVibrationState(bool isOn)
    {
        AppService.systemService.Vibrator.SetEnableVibration(isOn);
        _settingsDrawer.SetVibrationDisplay(isOn);
    }

    public void ToggleVibration()
    {
        SoundManager.Instance?.PlaySe("click3");
        // The vibrator holds the current state, so the toggle flips what it reports and
        // SetVibrationState updates both it and the icon.
        SetVibrationState(!AppService.systemService.Vibrator.VibrationEnabled);
    }

    // ---- inquiry id ----

    public void OnClickedUserIdentify() => StartCoroutine(CoFetchUserIdentifyId());

    public IEnumerator CoFetchUserIdentifyId()
    {
        SoundManager.Instance?.PlaySe("click3");
        var service = AppService.userIdentifyService;
        // The task is polled once a frame, which keeps the game running meanwhile. A failed task
        // also counts as completed, so the popup opens either way, with whatever id the service
        // then holds or an empty text.
        var task = service.FetchAndApplyAsync();
        while (!task.IsCompleted) yield return null;
        string id = service.installationId ?? "";
        AppService.popupService.Open(new PopupView.Param
        {
            title = LocalizationUtil.Localize("INQUIRY_ID"),
            message = TwoLines(id),
            okButtonTitle = LocalizationUtil.Localize("COPY_THEN_CLOSE"),
            hideHeaderCloseButton = true,
            autoClose = true,
            onOkClicked = () =>
            {
                // Copies the unbroken id and not the two-line message; an empty id leaves the
                // clipboard as it was.
                if (!string.IsNullOrEmpty(id)) App.clipboardText = id;
            },
        });
    }

    /// <summary>A long id breaks at the hyphen nearest its middle, so no stray character is left on a line of
    /// its own; the copy takes the id as it is.</summary>
    internal static string TwoLines(string id)
    {
        // Ids under 24 characters stay on one line.
        if (id.Length < 24) return id;
        int best = -1;
        for (int i = id.IndexOf('-'); i >= 0; i = id.IndexOf('-', i + 1))
            if (best < 0 || Math.Abs(i - id.Length / 2) < Math.Abs(best - id.Length / 2)) best = i;
        // The hyphen stays at the end of the first line. A 36-character id with hyphens at 8, 13,
        // 18 and 23 has its middle at 18 and splits into 19 and 17 characters. On a tie the
        // earlier hyphen wins. With no hyphen the id is cut in half, 25 characters into 12 and 13.
        return best < 0 ? id[..(id.Length / 2)] + "\n" + id[(id.Length / 2)..] : id[..(best + 1)] + "\n" + id[(best + 1)..];
    }

    // ---- the town ----

    public void OnMyTownOpened()
    {
        // The checks run in order of precedence and at most one thing opens: nothing while the
        // tutorial is registering, then the data notice, and the mailbox only if that notice
        // didn't open.
        if (tutorial != null && tutorial.anyRegistering) return;
        if (AppService.remoteConfig.OpenDataUpdatedPopupIfNeeded()) return;
        // A gift the player was told cannot be received does not bring the mailbox back by itself.
        if (AppService.userData.mail == null || !AppService.userData.mail.HasWaitingMails()) return;
        if (HomeTabs.mailView == null)
        {
            Log.Warning("HomeView: unread mail waits, but this build has no mailbox yet.");
            return;
        }
        // Added as a sub view, so the home stays in place beneath the mailbox.
        AppService.viewController.AddSubView(HomeTabs.mailView, null);
    }
}

/// <summary>The home's training button: it counts down the pack in training and marks packs to start or open.</summary>
public sealed class EnhancementButton : Button, ITutorialFocusable
{
    [SerializeField] internal RectTransform _rectTransform;
    [SerializeField] internal Label _buttonText;
    [SerializeField] internal GameObject _availableToStartObject;
    [SerializeField] internal GameObject _availableToOpenObject;
    [SerializeField] internal GameObject _countDownObject;
    [SerializeField] internal Label _countDownText;

    /// <summary>
    /// Falls back to the button's own transform when the field isn't set, so the focus properties
    /// below have a rectangle to measure.
    /// </summary>
    RectTransform rect => _rectTransform != null ? _rectTransform : transform as RectTransform;

    public void ManualUpdate(float deltaTime)
    {
        // Missing user or training data reads as no pack, which hides the countdown and both marks
        // instead of failing.
        var training = AppService.userData?.enhancement;
        var pack = training?.FindInTrainingPack();
        if (_countDownObject != null)
        {
            _countDownObject.SetActive(pack != null);
            if (pack != null && _countDownText != null)
                _countDownText.text = NotationUtility.ToCountDownTimeNotation(pack.trainingWillFinishAtTimeSpan);
        }
        // Looked up again on each update, so the caption follows a change of language.
        if (_buttonText != null) _buttonText.text = LocalizationUtil.Localize("HOME_MY_ROOM") ?? "";
        _availableToStartObject?.SetActive(training?.AnyTrainablePack() == true);
        _availableToOpenObject?.SetActive(training?.AnyTrainedPack() == true);
    }

    public System.Numerics.Vector2 focusSize => rect.rect.size;
    public System.Numerics.Vector2 focusScreenPositionForSpotlight => new(rect.position.X, rect.position.Y);
    /// <summary>
    /// The finger points 30 to the right of the spotlight's centre.
    /// </summary>
    public System.Numerics.Vector2 focusScreenPositionForFinger => focusScreenPositionForSpotlight + new System.Numerics.Vector2(30, 0);
}

/// <summary>The resource counter in a screen header: the currency's icon and the held amount.</summary>
public sealed class HeaderResource : MonoBehaviour
{
    [SerializeField] internal ResourceType _resourceType = ResourceType.Coin;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _value;
    Action _handler;

    protected override void Start()
    {
        // The delegate is kept so that OnDestroy removes the one added here; it stays null if
        // Start never ran, and then there is nothing to remove.
        _handler = UpdateResource;
        if (AppService.userBehaviorReceiver != null) AppService.userBehaviorReceiver.ReceiveResourceChanged += _handler;
        UpdateResource();
    }

    protected override void OnDestroy()
    {
        // On shutdown the service may be gone before this object, so its existence is checked
        // before the receiver is touched.
        if (_handler != null && AppService.instanceExists && AppService.userBehaviorReceiver != null)
            AppService.userBehaviorReceiver.ReceiveResourceChanged -= _handler;
    }

    public void UpdateResource()
    {
        // Reads the amount afresh on each event instead of adding up changes, so a missed event
        // corrects itself at the next one. Master data and user data must be loaded by then. An
        // unknown currency clears the icon and an unheld resource shows 0.
        var currency = AppService.masterData.currency.Get(_resourceType);
        if (_icon != null) _icon.sprite = currency?.sprite;
        long amount = AppService.userData.GetResource(_resourceType)?.amount ?? 0;
        // The invariant culture keeps the digits the same on every device, with no group
        // separators: 1234567 shows as "1234567".
        if (_value != null) _value.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
