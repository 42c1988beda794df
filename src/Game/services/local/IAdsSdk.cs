/*
 * Defines the contract between the game's ad code and an ads SDK: the calls, the data an event
 * carries, and a base class that holds the events. A caller sets the key, initialises, requests a
 * load, polls for readiness and then shows the ad; the outcome of the show arrives through events.
 * An implementation can inherit AdsSdkEvents, whose public events satisfy those of IAdsSdk, and
 * report through its protected raisers. AdKind picks which of the parallel interstitial, rewarded
 * or banner events is raised.
 */
namespace Quibel.Zendrel;

/// <summary>What a callback of the ads SDK says about the ad it concerns.</summary>
public readonly struct AdInfo
{
    /// <summary>
    /// Amount earned by this one impression; the local simulator fills it in US dollars from its
    /// settings.
    /// </summary>
    public readonly double Revenue;
    public readonly string NetworkName;
    public readonly string AdUnitIdentifier;
    public readonly string Placement;
    /// <summary>
    /// The local simulator writes "INTER" or "REWARDED" here.
    /// </summary>
    public readonly string AdFormat;

    public AdInfo(double revenue, string networkName, string adUnitIdentifier, string placement, string adFormat)
    {
        Revenue = revenue;
        NetworkName = networkName;
        AdUnitIdentifier = adUnitIdentifier;
        Placement = placement;
        AdFormat = adFormat;
    }
}

public enum AdKind { Interstitial, Rewarded, Banner }

/// <summary>
/// The ads mediation SDK as the ad service calls it. Success of a load is seen only by polling; every
/// other outcome comes back through the events, on the main thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>
    /// Comes before Initialize: the local simulator throws there when the key is null or empty.
    /// </summary>
    void SetSdkKey(string key);
    void Initialize();
    bool IsInitialized { get; }
    string CountryCode { get; }

    void LoadInterstitial(string adUnitId);
    void LoadRewarded(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);
    void ShowRewarded(string adUnitId, string placement);
    void CreateBanner(string adUnitId);
    void SetBannerBackgroundColor(string adUnitId, Engine.Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void ShowMediationDebugger();

    /// <summary>Advances the SDK's own clock (the local simulator; a real SDK runs by itself).</summary>
    void Step(float unscaledDt);

    /// <summary>
    /// The string argument is the ad unit id. A show ends in either Hidden or DisplayFailed, so
    /// code waiting for the end of an ad has to listen to both, as ScalabilityAdWrapper does with
    /// one handler.
    /// </summary>
    event Action<string, AdInfo> InterstitialHidden;
    event Action<string, AdInfo> InterstitialDisplayFailed;
    event Action<string, AdInfo> InterstitialRevenuePaid;
    event Action<string> InterstitialLoadFailed;
    event Action<string, AdInfo> InterstitialClicked;
    event Action<string, AdInfo> RewardedHidden;
    event Action<string, AdInfo> RewardedDisplayFailed;
    event Action<string, AdInfo> RewardedRevenuePaid;
    event Action<string, AdInfo> RewardedReceivedReward;
    event Action<string> RewardedLoadFailed;
    event Action<string, AdInfo> RewardedClicked;
    event Action<string, AdInfo> BannerRevenuePaid;
    event Action<string, AdInfo> BannerClicked;
    event Action<string, AdInfo> BannerLoaded;
}

/// <summary>The events of <see cref="IAdsSdk"/> with their raisers, shared by the simulator and the scripted SDK.</summary>
public abstract class AdsSdkEvents
{
    /// <summary>
    /// C# lets only the declaring class invoke an event, so derived SDKs go through the raisers
    /// below. Names and types have to match those in IAdsSdk, because the inherited events are what
    /// implements them.
    /// </summary>
    public event Action<string, AdInfo> InterstitialHidden;
    public event Action<string, AdInfo> InterstitialDisplayFailed;
    public event Action<string, AdInfo> InterstitialRevenuePaid;
    public event Action<string> InterstitialLoadFailed;
    public event Action<string, AdInfo> InterstitialClicked;
    public event Action<string, AdInfo> RewardedHidden;
    public event Action<string, AdInfo> RewardedDisplayFailed;
    public event Action<string, AdInfo> RewardedRevenuePaid;
    public event Action<string, AdInfo> RewardedReceivedReward;
    public event Action<string> RewardedLoadFailed;
    public event Action<string, AdInfo> RewardedClicked;
    public event Action<string, AdInfo> BannerRevenuePaid;
    public event Action<string, AdInfo> BannerClicked;
    public event Action<string, AdInfo> BannerLoaded;

    /// <summary>
    /// A two-way choice: whatever is not Interstitial goes to the rewarded event, so pass only
    /// Interstitial or Rewarded. The same holds for RaiseDisplayFailed and RaiseLoadFailed. With no
    /// subscriber the call does nothing.
    /// </summary>
    protected void RaiseHidden(AdKind kind, string unit, AdInfo info)
        => (kind == AdKind.Interstitial ? InterstitialHidden : RewardedHidden)?.Invoke(unit, info);
    protected void RaiseDisplayFailed(AdKind kind, string unit, AdInfo info)
        => (kind == AdKind.Interstitial ? InterstitialDisplayFailed : RewardedDisplayFailed)?.Invoke(unit, info);
    /// <summary>
    /// Banners can earn and be clicked too, so this raiser and RaiseClicked choose among three
    /// events, with the banner's as the default case.
    /// </summary>
    protected void RaiseRevenuePaid(AdKind kind, string unit, AdInfo info)
        => (kind switch { AdKind.Interstitial => InterstitialRevenuePaid, AdKind.Rewarded => RewardedRevenuePaid, _ => BannerRevenuePaid })?.Invoke(unit, info);
    protected void RaiseLoadFailed(AdKind kind, string unit)
        => (kind == AdKind.Interstitial ? InterstitialLoadFailed : RewardedLoadFailed)?.Invoke(unit);
    protected void RaiseClicked(AdKind kind, string unit, AdInfo info)
        => (kind switch { AdKind.Interstitial => InterstitialClicked, AdKind.Rewarded => RewardedClicked, _ => BannerClicked })?.Invoke(unit, info);
    protected void RaiseReward(string unit, AdInfo info) => RewardedReceivedReward?.Invoke(unit, info);
    protected void RaiseBannerLoaded(string unit, AdInfo info) => BannerLoaded?.Invoke(unit, info);
}
