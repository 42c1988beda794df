/*
 * Records ad calls as text and keeps the state of one shown ad, so a test can play the network's
 * part. A Show call stores the kind, unit and placement; the test then ends the ad with Close or
 * FailDisplay, which raise the inherited events from that stored state. Loading only leaves a
 * record: readiness comes from two flags the test sets.
 */
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// An ads SDK that does nothing by itself: tests say when it has initialised, which loads succeed or fail
/// and how a shown ad ends. Every call it receives is written to <see cref="calls"/>.
/// </summary>
public sealed class ScriptedAdsSdk : AdsSdkEvents, IAdsSdk
{
    public readonly List<string> calls = new();
    public bool IsInitialized { get; set; }
    public string CountryCode { get; set; } = "US";
    /// <summary>
    /// Set by the test, one flag per ad kind; the ready queries return them whatever unit id is
    /// asked for.
    /// </summary>
    public bool interstitialLoaded, rewardedLoaded;
    public string showingUnit { get; private set; }
    public AdKind? showing { get; private set; }
    public string showingPlacement { get; private set; }
    public double revenue = 0.01;

    public void SetSdkKey(string key) => calls.Add("key " + key);
    public void Initialize() => calls.Add("init");
    public void LoadInterstitial(string adUnitId) => calls.Add("load interstitial " + adUnitId);
    public void LoadRewarded(string adUnitId) => calls.Add("load rewarded " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => interstitialLoaded;
    public bool IsRewardedReady(string adUnitId) => rewardedLoaded;
    public void CreateBanner(string adUnitId) => calls.Add("create banner " + adUnitId);
    public void SetBannerBackgroundColor(string adUnitId, Color color) => calls.Add("banner colour " + adUnitId);
    public void ShowBanner(string adUnitId) => calls.Add("show banner " + adUnitId);
    public void HideBanner(string adUnitId) => calls.Add("hide banner " + adUnitId);
    public void ShowMediationDebugger() => calls.Add("debugger");
    public void Step(float unscaledDt) { }

    public void ShowInterstitial(string adUnitId, string placement) => Show(AdKind.Interstitial, adUnitId, placement);
    public void ShowRewarded(string adUnitId, string placement) => Show(AdKind.Rewarded, adUnitId, placement);

    /// <summary>
    /// Does not look at the loaded flags, so a test may show an ad that was never marked ready.
    /// </summary>
    void Show(AdKind kind, string unit, string placement)
    {
        calls.Add($"show {kind.ToString().ToLowerInvariant()} {unit} {placement}");
        showing = kind;
        showingUnit = unit;
        showingPlacement = placement;
    }

    /// <summary>
    /// Unit and placement outlive the end of an ad, which lets FailDisplay build its info after
    /// showing is cleared.
    /// </summary>
    AdInfo Info(AdKind kind) => new(revenue, "Scripted", showingUnit ?? "", showingPlacement ?? "", kind.ToString().ToUpperInvariant());

    /// <summary>The shown ad closes; a rewarded ad grants its reward first when rewarded is true.</summary>
    public void Close(bool rewarded = false)
    {
        if (showing is not { } kind) throw new InvalidOperationException("No ad is showing.");
        var info = Info(kind);
        // A shown ad is used up, so the next one has to be marked loaded again.
        if (kind == AdKind.Interstitial) interstitialLoaded = false; else rewardedLoaded = false;
        RaiseRevenuePaid(kind, showingUnit, info);
        if (rewarded && kind == AdKind.Rewarded) RaiseReward(showingUnit, info);
        // Cleared before the hidden event, so a handler that shows the next ad at once does not
        // have its state wiped.
        showing = null;
        RaiseHidden(kind, showingUnit, info);
    }

    /// <summary>
    /// Unlike Close, this leaves the loaded flag as it was and raises no revenue.
    /// </summary>
    public void FailDisplay()
    {
        if (showing is not { } kind) throw new InvalidOperationException("No ad is showing.");
        showing = null;
        RaiseDisplayFailed(kind, showingUnit, Info(kind));
    }

    public void Click() { if (showing is { } kind) RaiseClicked(kind, showingUnit, Info(kind)); }
    /// <summary>
    /// Works with no ad showing: before the first show, unit and placement are empty strings.
    /// </summary>
    public void PayRevenue(AdKind kind, double amount) => RaiseRevenuePaid(kind, showingUnit ?? "", new AdInfo(amount, "Scripted", showingUnit ?? "", showingPlacement ?? "", kind.ToString()));
    public void FailLoad(AdKind kind, string unit) => RaiseLoadFailed(kind, unit);
}
