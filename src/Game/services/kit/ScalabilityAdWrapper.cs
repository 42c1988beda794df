using System.Collections;
using Engine;

namespace Quibel;

/// <summary>
/// The kit's self-contained ad component for test builds: it starts the ads SDK and the attribution side
/// on its own, shows a banner when the product has one, can show interstitials, reports their revenue and
/// sends the fixed attribution events. The game never calls it; a scene holds it or its launcher.
/// </summary>
public sealed class ScalabilityAdWrapper : MonoBehaviour
{
    public const string TemplateName = "Quibel/Zendrel/Prefabs/ScalabilityAdWrapper";

    public HiddenCommand hiddenCommand;
    public float engagementEventInterval = 30f;
    public bool showInterstitial;
    public bool bannerInitComplete;
    public bool maxSdkInitComplete;
    public AdKeys adKeys;
    public float time;
    public bool playingInterstitial;
    public bool startCalled;

    /// <summary>The ads SDK (the local simulator unless a test gives its own).</summary>
    public Func<Zendrel.IAdsSdk> sdkFactory = () => Zendrel.AdService.defaultSdk();
    /// <summary>The attribution side: events by token and ad revenue (nothing leaves the machine).</summary>
    public Zendrel.AdjustWrapper attribution = new();
    /// <summary>The product's key set.</summary>
    public Func<AdKeys> keysFactory = AdKeys.Instantiate;
    Zendrel.IAdsSdk _sdk;

    public Zendrel.IAdsSdk sdk => _sdk;
    public readonly List<string> sentTokens = new();

    protected override void Start() => EnsureStarted();

    void EnsureStarted()
    {
        if (startCalled) return;
        startCalled = true;
        if (hiddenCommand != null) hiddenCommand.onMatch = () => { if (maxSdkInitComplete) _sdk?.ShowMediationDebugger(); };
        adKeys = keysFactory();
        _sdk = sdkFactory();
        if (string.IsNullOrEmpty(adKeys.MaxSdkKey))
        {
            maxSdkInitComplete = true;
            Log.Error("No MaxSDK Key. Iniialization Skipped.");
        }
        else
        {
            _sdk.InterstitialRevenuePaid += OnRevenuePaid;
            _sdk.RewardedRevenuePaid += OnRevenuePaid;
            _sdk.BannerRevenuePaid += OnRevenuePaid;
            _sdk.SetSdkKey(adKeys.MaxSdkKey);
            _sdk.Initialize();
        }
        if (showInterstitial && !string.IsNullOrEmpty(adKeys.MaxInterstitialAdUnitId))
        {
            _sdk.InterstitialHidden += OnInterstitialEnded;
            _sdk.InterstitialDisplayFailed += OnInterstitialEnded;
            _sdk.LoadInterstitial(adKeys.MaxInterstitialAdUnitId);
        }
        if (string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId)) bannerInitComplete = true;
        // Production environment, no cost data, no attribution callback: the desktop side only records.
        SendAdjustEvent(adKeys.AdjustSessionStartEventToken);
    }

    protected override void Update() => ManualUpdate(Time.deltaTime);

    internal void ManualUpdate(float scaledDt)
    {
        EnsureStarted();
        _sdk.Step(Time.unscaledDeltaTime);
        // The SDK reports its start by its state; an SDK without a key counted as started above.
        if (!maxSdkInitComplete && _sdk.IsInitialized) maxSdkInitComplete = true;
        if (!bannerInitComplete && _sdk.IsInitialized && !string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId))
        {
            bannerInitComplete = true;
            _sdk.CreateBanner(adKeys.MaxBannerAdUnitId);
            _sdk.SetBannerBackgroundColor(adKeys.MaxBannerAdUnitId, new Color(1f, 1f, 1f, 0.8f));
            _sdk.ShowBanner(adKeys.MaxBannerAdUnitId);
        }
        time += scaledDt;
        if (time >= engagementEventInterval)
        {
            SendAdjustEvent(adKeys.AdjustEngagementEventToken);
            time -= engagementEventInterval;
        }
    }

    void OnRevenuePaid(string adUnitId, Zendrel.AdInfo info)
        => attribution.TrackAdRevenue(info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement);

    void OnInterstitialEnded(string adUnitId, Zendrel.AdInfo info)
    {
        _sdk.LoadInterstitial(adKeys.MaxInterstitialAdUnitId);
        playingInterstitial = false;
    }

    public void OnLevelStart()
    {
        EnsureStarted();
        SendAdjustEvent(adKeys.AdjustLevelStartEventToken);
    }

    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        SendAdjustEvent(adKeys.AdjustLevelEndEventToken);
        if (justLooped) SendAdjustEvent(adKeys.AdjustLevelLoopEventToken);
    }

    public void SendAdjustEvent(string token)
    {
        EnsureStarted();
        if (string.IsNullOrEmpty(token)) return;
        sentTokens.Add(token);
        attribution.SendEvent(new Zendrel.Analytics.Event(token, null));
    }

    public IEnumerator CoShowInterstitial()
    {
        EnsureStarted();
        if (!showInterstitial) throw new InvalidOperationException("ScalabiliryAdWrapper.CoShowInterstitial: enable 'showInterstitial' flag.");
        if (maxSdkInitComplete && _sdk.IsInterstitialReady(adKeys.MaxInterstitialAdUnitId))
        {
            playingInterstitial = true;
            _sdk.ShowInterstitial(adKeys.MaxInterstitialAdUnitId, null);
        }
        while (playingInterstitial) yield return null;
    }

    internal static GameObject Build()
    {
        var go = new GameObject("ScalabilityAdWrapper");
        go.AddComponent<ScalabilityAdWrapper>();
        return go;
    }
}
