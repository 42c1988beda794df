/*
 * Brings the game up from one persistent object and gives other code static access to its services
 * and data. Awake claims the single instance, starts the system service and settles the A/B
 * fields. Start then runs CoInitialize, which loads texts, tables and the save in that order and
 * finally sets _initialized, which lets Update work. Most accessors read through _instance and
 * throw when there is none, so callers that may run early check instanceExists or initialized
 * first.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Screens.Tutorial;
using Localization;
using Quibel;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.AppRoot;

/// <summary>
/// The persistent root of the running game: starts it in a fixed order, owns the tables, the save document
/// and the app-wide services, and hands them out through static accessors.
/// </summary>
public sealed class AppService : MonoBehaviour
{
    /// <summary>
    /// Set by the first Awake and cleared when that same object is destroyed. A second root never
    /// replaces it.
    /// </summary>
    static AppService _instance;

    // Set by the root's template.
    public UIViewController _viewController;
    public TutorialView _tutorialView;
    public SystemService _systemService;
    public PurchasingService _purchasingService;
    public HiddenCommand _hiddenCommand;
    public InputBlocker _inputBlocker;
    DeveloperAuthorizer _developerAuthorizer;

    /// <summary>
    /// Both this and _masterData stay null until CoInitialize has loaded them, so their accessors
    /// can return null after Awake.
    /// </summary>
    UserData _userData;
    MasterData _masterData;
    readonly RemoteConfigService _remoteConfigService;
    readonly UserIdentifyService _userIdentifyService;
    readonly StageService _stageService = new();
    PopupService _popupService;
    UserBehaviorReceiver _userBehaviorReceiver;
    /// <summary>
    /// The first flag stops a second run of CoInitialize; the second says that the run has
    /// finished.
    /// </summary>
    bool _initializeStarted, _initialized;

    /// <summary>Where the tables are read from (the assets folder by default; tests point elsewhere).</summary>
    public static Func<string, string> masterDataSource;

    /// <summary>Makes the remote configuration (the desktop has none to fetch; tests give one).</summary>
    public static Func<Func<bool>, RemoteConfigService> remoteConfigFactory = DefaultRemoteConfig;

    // The local file-backed configuration; it follows the analytics wrapper so one that is never ready does not hold start-up.
    static RemoteConfigService DefaultRemoteConfig(Func<bool> sdkReady)
        => new(LocalRemoteConfig.FromDataFolder(), () => _instance?._systemService?.firebase);

    public AppService()
    {
        // Readiness is passed as a function because _systemService is still null while the
        // constructor runs. Comparing with true makes a missing service or wrapper count as not
        // ready. The factory is called here, so a test must replace it before the component is
        // created.
        _remoteConfigService = remoteConfigFactory(() => _systemService?.firebase?.Ready == true);
        _userIdentifyService = new UserIdentifyService(() => _systemService?.firebase?.Ready == true);
    }

    public static bool instanceExists => _instance != null;
    public static AppService instance => _instance;
    public static UIViewController viewController => _instance._viewController;
    public static TutorialView tutorialController => _instance._tutorialView;
    public static SystemService systemService => _instance._systemService;
    public static PurchasingService purchasingService => _instance._purchasingService;
    public static InputBlocker inputBlocker => _instance._inputBlocker;
    public static MasterData masterData => _instance._masterData;
    public static UserData userData => _instance._userData;
    public static UserBehaviorReceiver userBehaviorReceiver => _instance._userBehaviorReceiver;
    public static RemoteConfigService remoteConfig => _instance._remoteConfigService;
    public static UserIdentifyService userIdentifyService => _instance._userIdentifyService;
    public static StageService stageService => _instance._stageService;
    public static PopupService popupService => _instance._popupService;
    public static bool initialized => _instance != null && _instance._initialized;
    /// <summary>
    /// Gives null until the save is loaded. After that, a missing log is created on first access
    /// and stored in the save document, so later reads get the same one.
    /// </summary>
    public static AutoPlayLog autoPlayLog => _instance._userData == null ? null : _instance._userData.autoPlayLog ??= new AutoPlayLog();

    /// <summary>Deletes the save file and every preference.</summary>
    public static void DeleteAllSaveData()
    {
        // The loaded _userData object is not replaced here, so a running game still holds it after
        // the deletion.
        UserData.ClearAll();
        Prefs.DeleteAll();
        Prefs.Save();
    }

    protected override void Awake()
    {
        // A second root removes its whole tree and returns before it subscribes to or starts
        // anything. Its OnDestroy then sees a different _instance and leaves the first root's
        // state alone.
        if (_instance != null)
        {
            DestroyImmediate(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
        // Needs the screen stack and the blocker of the root's own tree.
        _popupService = new PopupService(_viewController, _inputBlocker);
        App.targetFrameRate = 60;
        Input.multiTouchEnabled = false;
        // The service must know the tests before GroupAssigned can ask for their groups. The
        // results are needed soon after: CoStart reads isNetworkRequired and LoadMasterData reads
        // the table names.
        _systemService.ManualStart(AbTest.abTestEntries, null);
        AbTest.GroupAssigned(_systemService);
        // The player's sound switch holds from the first frame on, not only once the home screen opens.
        Game.Screens.Home.HomeView.ApplySoundState(Game.Screens.Home.HomeView.savedSoundOn);
        // With the default of -1 this is skipped.
        if (AbTest.checkConnection) _systemService.InitNoConnectionWindow(AbTest.checkConnectionSec);
        // The event is static and would keep this object reachable, so OnDestroy takes the handler
        // off again.
        LocalSaveDataUtility.saveFailed += OnSaveFailed;
    }

    /// <summary>
    /// Negative infinity makes the first failure pass the time check however early it comes.
    /// </summary>
    float _saveFailureShownAt = float.NegativeInfinity;

    /// <summary>Shows the player a save that wrote nothing (the last good save stays); saves failing in a row while it shows add no more.</summary>
    void OnSaveFailed(SaveFailure failure)
    {
        // A dropped failure does not move the time stamp. If ShowSeconds were 3, a failure at 10 s
        // would show, one at 12 s would be dropped and one at 13 s would show again.
        if (Time.realtimeSinceStartup - _saveFailureShownAt < Quibel.Zendrel.NotificationToast.ShowSeconds) return;
        _saveFailureShownAt = Time.realtimeSinceStartup;
        // An error while showing the notice is logged here and does not travel back into the code
        // that raised the save failure.
        try
        {
            Quibel.Zendrel.NotificationToast.Show(new Quibel.Zendrel.LocalNotification
            {
                title = LocalizationUtil.Localize("SAVE_FAILED_TITLE"),
                text = LocalizationUtil.Localize(failure.diskFull ? "SAVE_FAILED_NO_SPACE_MSG" : "SAVE_FAILED_MSG"),
            });
        }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        LocalSaveDataUtility.saveFailed -= OnSaveFailed;
        // The tables are null when the root goes away before CoInitialize has built them; then
        // there is no handler to remove.
        if (_masterData != null) LocalizationUtil.localeChanged -= _masterData.ChangeLocale;
        _instance = null;
    }

    /// <summary>Reads the system's locale; tests replace it.</summary>
    internal static Func<string, string> environment = Environment.GetEnvironmentVariable;

    internal static void LoadStringTable()
    {
        var locale = LocalizationUtil.LocaleFromEnvironment(environment);
        // The modules' registration loaded it already in this language: nothing to read again.
        if (LocalizationUtil.availableLocales.Count > 0 && LocalizationUtil.selectedLocale == locale)
        {
            Log.Info($"StringTable loaded. Locale:{LocalizationUtil.selectedLocale}");
            return;
        }
        var problems = new List<string>();
        var table = StringTable.FromResources(problems);
        // Problems in the string table are only logged; start-up goes on with what could be read.
        foreach (var p in problems) Log.Warning(p);
        LocalizationUtil.Initialize(table, locale);
        Log.Info($"StringTable loaded. Locale:{LocalizationUtil.selectedLocale}");
    }

    protected override void Start() => StartCoroutine(CoStart());

    IEnumerator CoStart()
    {
        // When the network is not required, immediate is true and start-up does not wait for the
        // clock or the remote configuration.
        yield return StartupErrorView.Guarded(CoInitialize(!AbTest.isNetworkRequired));
    }

    /// <summary>
    /// With immediate set, the body reaches _initialized without a yield of its own. Otherwise it
    /// gives up one frame first and later polls until the network services are ready.
    /// </summary>
    IEnumerator CoInitialize(bool immediate)
    {
        if (_initializeStarted) yield break;
        _initializeStarted = true;
        if (!immediate) yield return null;

        _developerAuthorizer = DeveloperAuthorizer.Load();
        if (_hiddenCommand != null) _hiddenCommand.onMatch = () => _developerAuthorizer.Authorize(_systemService.ShowDebugMenu);
        // Handed over as a function, so the service sees the authorizer's current state each time
        // it asks, including an authorization given later.
        _systemService.developerAuthorized = () => _developerAuthorizer.Authorized;
        _systemService.LoadRewarded();

        // The tables localise their texts while they are built, so the string table comes first.
        LoadStringTable();
        _masterData = LoadMasterData();
        // Subscribed once the tables exist, so a later language change reaches them. OnDestroy and
        // ResetForTests remove the same handler.
        LocalizationUtil.localeChanged += _masterData.ChangeLocale;
        UserDataEnvironment.masterData = _masterData;
        // The tables and callbacks are in place before UserData.Load, so anything the save asks of
        // its environment while loading finds them set.
        WireUserDataEnvironment();
        _userData = UserData.Load();
        // The receiver needs both the save and the tables, so it is made after them. The save then
        // gets a reference back to it.
        _userBehaviorReceiver = new UserBehaviorReceiver(_userData, _masterData);
        _userData.behaviorReceiver = _userBehaviorReceiver;
        _purchasingService?.StartStore(LocalStore.WithConfirmDialog());

        // These three run side by side and nothing here waits for them to end. The loop below
        // polls the clock and the remote configuration; user identification does not hold up the
        // start.
        StartCoroutine(NetworkTime.Initialize());
        StartCoroutine(_remoteConfigService.Initialize());
        StartCoroutine(_userIdentifyService.Initialize());

        if (immediate)
        {
            // The clock's coroutine has only just been started, so the game begins on device time.
            NetworkTime.UseDeviceTimeBeforeInitialized();
            _initialized = true;
            yield break;
        }

        // The first connection check comes five seconds into the wait, which gives a slow answer
        // time to arrive before the player sees a popup.
        float nextCheck = Time.time + 5f;
        while (true)
        {
            // Both must be ready. This is tested each frame ahead of the popup check, so an answer
            // that arrives in time wins over the popup.
            if (NetworkTime.Ready && _remoteConfigService.initialized)
            {
                _initialized = true;
                yield break;
            }
            if (Time.time >= nextCheck)
            {
                // If the network is reachable and the clock has not been marked unanswered, no
                // popup opens and the wait goes on for another five seconds.
                if (App.internetReachability == NetworkReachability.NotReachable || NetworkTime.unanswered)
                {
                    // Either button sets this flag through the callback. Readiness is not looked
                    // at while the popup is open, so the start goes on only after the player
                    // closes it.
                    bool closed = false;
                    OpenOfflinePopup(() => closed = true);
                    while (!closed) yield return null;
                }
                // Counted from the moment the popup is closed: opened at 15 s and closed at 22 s,
                // the next check comes at 27 s.
                nextCheck = Time.time + 5f;
            }
            yield return null;
        }
    }

    /// <summary>Test hook: replaces the offline popup; <c>onClosed</c> runs when either button is pressed.</summary>
    internal Action<Action> openOfflinePopup;

    void OpenOfflinePopup(Action onClosed)
    {
        Log.Warning("AppService: the clock server cannot be reached; showing the check-connection popup.");
        // A replacement must call onClosed at some point, because CoInitialize waits for it
        // without a time limit.
        if (openOfflinePopup != null) { openOfflinePopup(onClosed); return; }
        _popupService.Open(new PopupView.Param
        {
            showWifiIcon = true,
            message = LocalizationUtil.Localize("CHECK_CONNECTION_MSG"),
            onOkClicked = onClosed,
            onCancelClicked = onClosed,
        });
    }

    /// <summary>The blocking update notice: it stays up, and OK opens the store page (https only).</summary>
    internal void OpenVersionUpPopup(string storeUrl)
    {
        // Kept in a property as well as shown, so the notice's texts and its OK action can be
        // reached from elsewhere in the assembly.
        versionUpParam = new PopupView.Param
        {
            title = LocalizationUtil.Localize("VERSION_UP_REQUIRED_TITLE"),
            message = LocalizationUtil.Localize("VERSION_UP_REQUIRED_MSG"),
            okButtonTitle = LocalizationUtil.Localize("VERSION_UP_BUTTON_UPDATE"),
            hideHeaderCloseButton = true,
            autoClose = false,
            // App.OpenURL refuses anything but https and logs it; without a browser the player gets the address.
            onOkClicked = () => App.OpenURL(storeUrl, () => _popupService.Open(LinkNotOpened.Popup(storeUrl))),
        };
        _popupService.Open(versionUpParam);
    }

    /// <summary>
    /// Null until the update notice has been opened; after that it holds the latest one.
    /// </summary>
    internal PopupView.Param versionUpParam { get; private set; }

    MasterData LoadMasterData()
    {
        // Weapon and wave fall back to the default tables when no name is set. Names are read once
        // here, so a change to the A/B fields after this call does not reach the loaded tables.
        var names = new MasterDataFileNames
        {
            weapon = string.IsNullOrEmpty(AbTest.weaponMasterFileName) ? AbTest.DefaultWeaponMasterFileName : AbTest.weaponMasterFileName,
            wave = string.IsNullOrEmpty(AbTest.waveMasterFileName) ? AbTest.DefaultWaveMasterFileName : AbTest.waveMasterFileName,
            levelDrop = AbTest.levelDropMasterFileName,
            stageClearReward = AbTest.stageClearRewardMasterFileName,
            isTrainingV2 = AbTest.isTrainingV2,
        };
        // A source set by a test takes the place of the assets folder entirely.
        var source = masterDataSource ?? MasterData.FolderSource(MasterDataCheck.MasterDataPath(App.assetsPath));
        return new MasterData(source, names);
    }

    /// <summary>
    /// Connects the save's static hooks to this object's services. The lambdas read the fields when
    /// called, so mails and purchaseEnabled follow the remote configuration even though it
    /// initializes after the wiring.
    /// </summary>
    void WireUserDataEnvironment()
    {
        // Without a tutorial view nothing holds the training pack back, so the answer is true.
        UserDataEnvironment.canGetTrainingPack = () => _tutorialView == null || _tutorialView.canGetTrainingPack;
        UserDataEnvironment.sendEvent = (name, arg) => _systemService.SendEvent(name, arg);
        UserDataEnvironment.sendEventParams = (name, ps) => _systemService.SendEvent(name, ps.Select(p => new Analytics.Param(p.name, p.value)).ToArray());
        UserDataEnvironment.onPurchase = (id, price, currency, label) => _systemService.OnPurchase(id, price, currency, label);
        UserDataEnvironment.mails = () => _remoteConfigService.mails;
        UserDataEnvironment.purchaseEnabled = () => _remoteConfigService.purchaseEnabled;
        // Without a blocker the hook keeps whatever value it already had.
        if (_inputBlocker != null) UserDataEnvironment.blockInput = withLoading => _inputBlocker.Block(withLoading);
        UserDataEnvironment.sendLevelClear = AdjustEventSender.SendLevelClear;
        UserDataEnvironment.scheduleNotification = MobileNotification.AddSchedule;
        UserDataEnvironment.cancelNotification = MobileNotification.Cancel;
    }

    protected override void Update()
    {
        // The receiver is created during CoInitialize, so frames before its end must stop here.
        if (!_initialized) return;
        float dt = Time.deltaTime;
        _userBehaviorReceiver.UpdateDeltaTime(dt);
        _tutorialView?.UpdateDeltaTime(dt);
    }

    internal static void ResetForTests()
    {
        // Must come before _instance is cleared: afterwards the tables can no longer be reached
        // from here, and the old root's OnDestroy returns early without removing this handler.
        if (_instance?._masterData != null) LocalizationUtil.localeChanged -= _instance._masterData.ChangeLocale;
        _instance = null;
        remoteConfigFactory = DefaultRemoteConfig;
        masterDataSource = null;
        environment = Environment.GetEnvironmentVariable;
    }
}
