/*
 * Loads and shows interstitial, rewarded and banner ads through an IAdsSdk. CoStart must run
 * first: it connects the SDK's events and sets ready, and until then ManualUpdate does no loading.
 * After that ManualUpdate counts the load timers down, sends requests and polls for loaded ads,
 * while failures and closes arrive as SDK events that write the same timers. The CoShow routines
 * set Playing, wait until an event or the emergency button resets it, and leave the outcome in
 * LastAdShown and LastRewardedReceived. Both full-screen kinds share Playing, so a second show
 * request ends at once while an ad is up.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>
/// The one component that talks to the ads SDK: starts it with the product's key, loads interstitials and
/// rewarded ads in the background with a back-off, polls their readiness and shows them as routines that
/// wait for the close. Each kind's whole load state is one timer read by value bands.
/// </summary>
public sealed class AdService
{
    public const float ReadyValue = float.MaxValue;
    public const float IdleValue = float.MinValue;
    /// <summary>
    /// Just above zero, so the timer falls in the queued band and the next frame longer than a
    /// millisecond sends the request.
    /// </summary>
    public const float QueueAtOnce = 0.001f;
    /// <summary>
    /// Keeps the two markers at the ends of the float range apart from real times: a wait is at
    /// most 64 seconds, far inside plus or minus 1e10.
    /// </summary>
    const float Band = 1e10f;

    public float emergencyNextButtonWaitTime = 5f;
    public float checkLoadStateInterval = 1f;
    public Button emergencyNextButton;
    public CanvasGroup adFailedCanvasGroup;
    public CanvasGroup adSkippedCanvasGroup;

    public bool Playing { get; private set; }
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived { get; private set; }
    public bool IsInChina { get; private set; }

    SystemService systemService;
    Analytics analytics;
    AdKeys adKeys;
    /// <summary>
    /// Set at the end of CoStart even if the SDK did not start; _sdkStarted tells whether load
    /// requests go out.
    /// </summary>
    bool ready;
    int interstitialLoadFailCount;
    int rewardedLoadFailCount;
    internal float interstitialLoadTimer;
    internal float rewardedLoadTimer;
    float loadStateCheckTimer;
    // Without a started SDK (no key, or its start threw) no request goes out.
    bool _sdkStarted;
    public bool bannerDisableRequested;
    bool currentBannerClicked;
    bool currentFullScreenAdClicked;
    Sequence adFailedSequence;
    Sequence adSkippedSequence;

    readonly IAdsSdk _sdk;
    Action<string, AdInfo> _onBannerLoaded;

    /// <summary>The SDK a new service talks to; the desktop's is the local simulator. Tests swap it.</summary>
    public static Func<IAdsSdk> defaultSdk = LocalAdSimulator.FromDataFolder;

    public AdService() : this(null) { }

    public AdService(IAdsSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>
    /// Resolved at the first use and then kept: the one from the constructor, or else defaultSdk. A
    /// swap of defaultSdk works only before that first use.
    /// </summary>
    IAdsSdk sdk => _sdkResolved ??= _sdk ?? defaultSdk();
    IAdsSdk _sdkResolved;

    public IAdsSdk Sdk => sdk;
    public bool started => ready;
    public int InterstitialLoadFailCount => interstitialLoadFailCount;
    public int RewardedLoadFailCount => rewardedLoadFailCount;
    public float InterstitialLoadTimer => interstitialLoadTimer;
    public float RewardedLoadTimer => rewardedLoadTimer;

    /// <summary>
    /// From top to bottom: above 1e10 is ready, above 0 is queued with the seconds left, 0 down to
    /// -1e10 is loading, and below that is idle. So 8 is a wait of eight seconds, 0 a request that
    /// is out, and float.MinValue a kind with no load wanted.
    /// </summary>
    public static bool IsReady(float timer) => timer > Band;
    public static bool IsQueued(float timer) => timer > 0f && timer < Band;
    public static bool IsLoading(float timer) => timer > -Band && timer <= 0f;
    public static bool IsIdle(float timer) => timer <= -Band;
    static bool IsQueuedOrLoading(float timer) => timer > -Band && timer < Band;

    public bool RewardedReady => IsReady(rewardedLoadTimer);
    public bool InterstitialReady => IsReady(interstitialLoadTimer);
    public bool RewardedLoading => IsLoading(rewardedLoadTimer);
    /// <summary>A rewarded load is queued or out and none has failed since the last good one: an ad may come.</summary>
    public bool RewardedComing => _sdkStarted && IsQueuedOrLoading(rewardedLoadTimer) && rewardedLoadFailCount == 0;
    public bool AnyVisible =>
        (emergencyNextButton != null && emergencyNextButton.gameObject.activeSelf)
        || (adFailedCanvasGroup != null && adFailedCanvasGroup.gameObject.activeSelf)
        || (adSkippedCanvasGroup != null && adSkippedCanvasGroup.gameObject.activeSelf);

    public IEnumerator CoStart(SystemService systemService, Analytics analytics, AdKeys adKeys)
    {
        this.systemService = systemService;
        this.analytics = analytics;
        this.adKeys = adKeys;
        // The field's default of 0 would read as loading, and ManualUpdate would then hold back
        // the interstitial. Idle means no rewarded request until LoadRewarded is called.
        rewardedLoadTimer = IdleValue;
        loadStateCheckTimer = checkLoadStateInterval;
        if (emergencyNextButton == null && systemService != null) BuildOverlay(systemService.transform);
        if (emergencyNextButton != null)
        {
            // Emptied first, so a second CoStart does not leave the handler attached twice.
            emergencyNextButton.onClick.RemoveAllListeners();
            emergencyNextButton.onClick.AddListener(OnClickEmergencyNextButton);
            emergencyNextButton.gameObject.SetActive(false);
        }
        yield return CoInitializeMaxSdk();
        ready = true;
    }

    IEnumerator CoInitializeMaxSdk()
    {
        if (string.IsNullOrEmpty(adKeys?.MaxSdkKey))
        {
            Log.Error("No MaxSDK Key. Inialization Skipped.");
            yield break;
        }
        try
        {
            sdk.SetSdkKey(adKeys.MaxSdkKey);
            sdk.Initialize();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        while (!SafeIsInitialized()) yield return null;
        try
        {
            SetupMaxSdkCallbacks();
            _sdkStarted = true;
            ProcessMaxSdkConfiguration();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// A helper because C# allows no yield return inside a try that has a catch. A throwing check
    /// counts as not yet initialised, so CoInitializeMaxSdk asks again next frame.
    /// </summary>
    bool SafeIsInitialized()
    {
        try { return sdk.IsInitialized; }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    void SetupMaxSdkCallbacks()
    {
        if (!string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
        {
            sdk.BannerRevenuePaid += (_, info) => { currentBannerClicked = false; OnRevenuePaid("banner", info); };
            sdk.BannerClicked += (_, _) => OnClicked("banner");
            // Shows the banner at its first load and then removes itself, so a later load does not
            // bring back a hidden banner. The field gives the lambda a name to unsubscribe, and it
            // is added before CreateBanner so that the first load is not missed.
            _onBannerLoaded = (unit, _) =>
            {
                sdk.ShowBanner(unit);
                sdk.BannerLoaded -= _onBannerLoaded;
            };
            sdk.BannerLoaded += _onBannerLoaded;
            sdk.CreateBanner(adKeys.MaxBannerAdUnitId);
            sdk.SetBannerBackgroundColor(adKeys.MaxBannerAdUnitId, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }
        if (!string.IsNullOrEmpty(adKeys.MaxInterstitialAdUnitId))
        {
            sdk.InterstitialDisplayFailed += (_, _) => OnInterstitialDisplayFailed();
            sdk.InterstitialHidden += (_, _) => OnInterstitialHidden();
            sdk.InterstitialRevenuePaid += (_, info) => OnRevenuePaid("interstitial", info);
            sdk.InterstitialLoadFailed += _ => OnInterstitialLoadFailed();
            sdk.InterstitialClicked += (_, _) => OnClicked("interstitial");
            interstitialLoadTimer = QueueAtOnce;
        }
        if (!string.IsNullOrEmpty(adKeys.MaxRewardedAdUnitId))
        {
            sdk.RewardedDisplayFailed += (_, _) => OnRewardedDisplayFailed();
            sdk.RewardedHidden += (_, _) => OnRewardedHidden();
            sdk.RewardedRevenuePaid += (_, info) => OnRevenuePaid("rewarded", info);
            sdk.RewardedReceivedReward += (_, _) => LastRewardedReceived = true;
            sdk.RewardedLoadFailed += _ => OnRewardedLoadFailed();
            sdk.RewardedClicked += (_, _) => OnClicked("rewarded");
        }
    }

    void ProcessMaxSdkConfiguration()
    {
        string code = (sdk.CountryCode ?? "").ToUpperInvariant();
        // The three tests do not cover each other: "CHN" does not contain "CN", and "CHINA"
        // contains neither. With no country code the result is false.
        IsInChina = code.Contains("CN") || code.Contains("CHN") || code.Contains("CHINA");
        Log.Info("CountryCode: " + code + " isInChina=" + (IsInChina ? "True" : "False"));
    }

    /// <summary>The frame step, on unscaled time.</summary>
    public void ManualUpdate() => ManualUpdate(Time.unscaledDeltaTime);

    internal void ManualUpdate(float dt)
    {
        // The SDK's own clock runs from creation, also while it initialises.
        _sdkResolved?.Step(dt);
        if (!ready) return;
        // The rewarded kind goes first: while it is queued or out, the interstitial waits.
        if (IsQueuedOrLoading(rewardedLoadTimer))
        {
            if (IsQueued(rewardedLoadTimer))
            {
                // With 0.001 queued and a frame of 0.016 seconds the timer drops to -0.015 and the
                // load goes out; the load method then writes 0 or, when offline, a new wait.
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0f) LoadRewardedInternal();
            }
        }
        else if (IsQueued(interstitialLoadTimer))
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f) LoadInterstitialInternal();
        }
        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0f)
        {
            // Success is found by this poll, not by an event, so a loaded ad may be noticed up to
            // about checkLoadStateInterval late. Queued, ready and idle kinds are not asked about.
            if (IsLoading(rewardedLoadTimer)) RewardedReadyInternal();
            if (IsLoading(interstitialLoadTimer)) InterstitialReadyInternal();
            loadStateCheckTimer = checkLoadStateInterval;
        }
        if (bannerDisableRequested && adKeys != null && !string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
        {
            sdk.HideBanner(adKeys.MaxBannerAdUnitId);
            bannerDisableRequested = false;
        }
    }

    public void LoadRewarded()
    {
        // A queued load is not turned away: a call during the back-off cuts the wait, say 32
        // seconds, to the next frame. The fail count stays, so another failure goes on from there.
        if (RewardedReady || RewardedLoading) return;
        rewardedLoadTimer = QueueAtOnce;
    }

    void LoadInterstitialInternal()
    {
        if (App.internetReachability == NetworkReachability.NotReachable)
        {
            // The count goes to 0 and the handler raises it to 1, so an offline device tries again
            // every 2 seconds instead of climbing towards 64, and the SDK is not called.
            interstitialLoadFailCount = 0;
            OnInterstitialLoadFailed();
            return;
        }
        if (_sdkStarted) sdk.LoadInterstitial(adKeys.MaxInterstitialAdUnitId);
        interstitialLoadTimer = 0f;
    }

    void LoadRewardedInternal()
    {
        if (App.internetReachability == NetworkReachability.NotReachable)
        {
            rewardedLoadFailCount = 0;
            OnRewardedLoadFailed();
            return;
        }
        Log.Info("LoadRewarded");
        if (_sdkStarted) sdk.LoadRewarded(adKeys.MaxRewardedAdUnitId);
        rewardedLoadTimer = 0f;
    }

    bool InterstitialReadyInternal()
    {
        var unit = adKeys?.MaxInterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit) || !sdk.IsInterstitialReady(unit)) return false;
        // Ready holds until the ad is closed or fails to display. Resetting the count makes the
        // next failure wait 2 seconds again.
        interstitialLoadTimer = ReadyValue;
        interstitialLoadFailCount = 0;
        return true;
    }

    bool RewardedReadyInternal()
    {
        var unit = adKeys?.MaxRewardedAdUnitId;
        if (string.IsNullOrEmpty(unit) || !sdk.IsRewardedReady(unit)) return false;
        rewardedLoadTimer = ReadyValue;
        rewardedLoadFailCount = 0;
        return true;
    }

    /// <summary>
    /// Seconds to wait, doubling with each failure up to the sixth: 1 gives 2, 3 gives 8, 6 and
    /// above give 64. The cap also keeps the shift within an int.
    /// </summary>
    static float BackOff(int n) => 1 << Math.Min(n, 6);

    void OnInterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        interstitialLoadTimer = BackOff(interstitialLoadFailCount);
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer);
    }

    void OnRewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = BackOff(rewardedLoadFailCount);
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer);
    }

    public IEnumerator CoShowInterstitial(string placement)
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        if (adKeys != null && !string.IsNullOrEmpty(adKeys.MaxInterstitialAdUnitId))
        {
            if (InterstitialReady)
            {
                currentFullScreenAdClicked = false;
                // Set before the call, so that an event raised inside ShowInterstitial can reset
                // it and CoWaitAd ends at its first check. Set afterwards, it would overwrite that
                // reset and the wait would go on.
                Playing = true;
                sdk.ShowInterstitial(adKeys.MaxInterstitialAdUnitId, placement);
                yield return CoWaitAd();
            }
            else
            {
                analytics?.AddEvent("qb_interstitial_not_ready", Array.Empty<Analytics.Param>());
            }
        }
        HideEmergencyButton();
    }

    public IEnumerator CoShowRewarded(string placement)
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        LastRewardedReceived = false;
        // With no ad ready the routine ends without waiting, and both results read false.
        if (adKeys != null && !string.IsNullOrEmpty(adKeys.MaxRewardedAdUnitId) && RewardedReady)
        {
            currentFullScreenAdClicked = false;
            Playing = true;
            sdk.ShowRewarded(adKeys.MaxRewardedAdUnitId, placement);
            yield return CoWaitAd();
        }
        HideEmergencyButton();
    }

    IEnumerator CoWaitAd()
    {
        // Counted in unscaled time, so the wait runs on while the time scale is 0. The emergency
        // button appears after 5 seconds by default, but the loop goes on until Playing is false.
        float elapsed = 0f;
        while (true)
        {
            if (!Playing)
            {
                // An ad may have taken the sound card: open the output again as it was.
                Engine.Audio.AudioSystem.ResetOutput(Engine.Audio.AudioSystem.GetConfiguration());
                yield break;
            }
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= emergencyNextButtonWaitTime && emergencyNextButton != null) emergencyNextButton.gameObject.SetActive(true);
            yield return null;
        }
    }

    void HideEmergencyButton()
    {
        if (emergencyNextButton != null) emergencyNextButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Ends the wait by the player's tap; the ad counts as shown, but LastRewardedReceived keeps
    /// whatever the reward event had set.
    /// </summary>
    public void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        HideEmergencyButton();
    }

    void OnInterstitialHidden()
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = QueueAtOnce;
    }

    void OnInterstitialDisplayFailed()
    {
        Playing = false;
        // A new ad is queued as after a close, but LastAdShown stays at the false written by the
        // show routine.
        interstitialLoadTimer = QueueAtOnce;
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
    }

    void OnRewardedHidden()
    {
        Playing = false;
        LastAdShown = true;
        // After a received reward nothing is loaded until LoadRewarded is called; a close without
        // one queues a replacement at once. The choice rests on the reward event coming before the
        // close.
        rewardedLoadTimer = LastRewardedReceived ? IdleValue : QueueAtOnce;
    }

    void OnRewardedDisplayFailed()
    {
        Playing = false;
        rewardedLoadTimer = LastRewardedReceived ? IdleValue : QueueAtOnce;
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
    }

    void OnRevenuePaid(string placement, AdInfo info)
    {
        if (info.Revenue <= 0d) return;
        analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement, info.AdFormat);
    }

    /// <summary>
    /// Reports a single click however often an ad is tapped. The banner's flag is rearmed by its
    /// next revenue event, the full-screen one by the next show.
    /// </summary>
    void OnClicked(string placement)
    {
        if (placement == "banner")
        {
            if (currentBannerClicked) return;
            currentBannerClicked = true;
        }
        else
        {
            if (currentFullScreenAdClicked) return;
            currentFullScreenAdClicked = true;
        }
        analytics?.AddEvent("qb_ad_click", new[] { new Analytics.Param("placement", placement) });
    }

    /// <summary>
    /// Only sets a flag; ManualUpdate hides the banner once the service is ready and a banner unit
    /// id exists, so the call may come before CoStart has finished.
    /// </summary>
    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => sdk.ShowMediationDebugger();

    public void PlayAdFailed() => PlayToast(adFailedCanvasGroup, ref adFailedSequence);

    public void PlayAdSkipped() => PlayToast(adSkippedCanvasGroup, ref adSkippedSequence);

    /// <summary>
    /// The sequence comes by ref because the new one is stored in the caller's field, where the
    /// next call finds it and stops it. Without the kill, an older run's end callback would switch
    /// off a toast that was just started again.
    /// </summary>
    static void PlayToast(CanvasGroup group, ref Sequence sequence)
    {
        if (group == null) return;
        sequence?.Kill(false);
        group.gameObject.SetActive(true);
        var g = group;
        sequence = Tween.Sequence()
            .Append(g.TweenFade(1f, 0.25f).SetEase(Ease.InCubic))
            .AppendInterval(1.5f)
            .Append(g.TweenFade(0f, 0.25f).SetEase(Ease.OutCubic))
            .AppendCallback(() => g.gameObject.SetActive(false));
        sequence.SetUpdate(true);
    }

    /// <summary>The emergency next button and the two toasts, on a canvas above the ads.</summary>
    void BuildOverlay(Transform parent)
    {
        // Ten above the simulator's overlay, so the button and toasts lie over its ads.
        var canvas = ScreenKit.Canvas("AdServiceCanvas", LocalAdSimulator.OverlaySortingOrder + 10, parent);
        // No click handler is given here: CoStart adds it after this method returns and hides the
        // button.
        var button = ScreenKit.Button("EmergencyNextButton", canvas.transform, "AD_EMERGENCY_NEXT", new Vector2(0f, -820f), new Vector2(420f, 120f), new Color(0.15f, 0.15f, 0.18f, 0.9f), null);
        emergencyNextButton = button;
        adFailedCanvasGroup = Toast(canvas.transform, "AdFailed", "AD_FAILED_TOAST");
        adSkippedCanvasGroup = Toast(canvas.transform, "AdSkipped", "AD_SKIPPED_TOAST");
    }

    static CanvasGroup Toast(Transform parent, string name, string text)
    {
        var rt = ScreenKit.Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 300f), new Vector2(820f, 200f));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Game.Art.GameSprites.Get("ui_frame");
        bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        ScreenKit.Label("Text", rt, text, 44f, Color.white);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        // Inactive and at alpha 0 to begin with, so AnyVisible does not count it and the first
        // PlayToast fades in from nothing.
        rt.gameObject.SetActive(false);
        return group;
    }
}
