/*
 * Drives a LoadingGauge and a RewardButtonBase frame by frame in a headless host. The gauge tests
 * step the host and update the gauge themselves through Tick. Most button tests put a ScriptedAds
 * behind the static RewardedAds, whose flags decide when an ad is ready and whether it pays out;
 * Dispose resets that static state so it does not reach the next test.
 */
using System.Collections;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Quibel.Vantrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Ui;

public sealed class GaugeAndRewardButtonTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        RewardedAds.Reset();
        _host.Dispose();
    }

    LoadingGauge Gauge()
    {
        var go = new GameObject("gauge", typeof(RectTransform), typeof(Slider));
        var gauge = go.AddComponent<LoadingGauge>();
        // No scene fills the field here, so the slider is assigned by hand before the gauge is
        // used.
        gauge._slider = go.GetComponent<Slider>();
        return gauge;
    }

    /// <summary>
    /// The host steps first so that the frame clock has moved when the gauge updates. The delta
    /// passed is zero, yet the gauge is expected to advance, so its pace must not depend on that
    /// argument.
    /// </summary>
    void Tick(LoadingGauge g, int frames)
    {
        for (int i = 0; i < frames; i++) { _host.Step(); g.UpdateDeltaTime(0f); }
    }

    [Fact]
    public void AnUntouchedGaugeDoesNothingAndAStartedOneCreepsTowardsNinetyFivePercent()
    {
        var g = Gauge();
        Tick(g, 5);
        // A gauge that was never started reads as full; StartProgress is what drops it to 0.
        Assert.Equal(1f, g.progress);
        g.StartProgress();
        Assert.Equal(0f, g._slider.value);
        Tick(g, 600);
        Assert.InRange(g.progress, 0.9f, 0.95f);
        Assert.Equal(g.progress, g._slider.value);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(0)]
    [InlineData(-1)]
    public void TheGaugeStepsForAnyTargetFrameRate(int fps)
    {
        App.targetFrameRate = fps;
        var g = Gauge();
        g.StartProgress();
        float last = 0f;
        for (int i = 0; i < 120; i++)
        {
            Tick(g, 1);
            // A target rate of 0 or -1 gives no usable frame length, so a step divided by it would
            // show up here as infinite or not a number, or below as a gauge that stands still.
            Assert.True(float.IsFinite(g.progress));
            Assert.True(g.progress > last && g.progress < 0.95f);
            last = g.progress;
        }
    }

    [Fact]
    public void OfflineTheGaugeWaitsPastHalfWayUntilTheConnectionReturnsOrItFinishes()
    {
        var g = Gauge();
        App.targetFrameRate = 60;
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        g.StartProgress();
        Tick(g, 300);
        float stuck = g.progress;
        Assert.InRange(stuck, 0.5f, 0.52f);
        Tick(g, 60);
        // The values must be exactly equal: offline, the gauge may not even creep.
        Assert.Equal(stuck, g.progress);
        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Tick(g, 10);
        Assert.True(g.progress > stuck);
    }

    [Fact]
    public void FinishingFillsTheGaugeWithinATenthOfASecond()
    {
        var g = Gauge();
        App.targetFrameRate = 60;
        g.StartProgress();
        while (g.progress < 0.3f) Tick(g, 1);
        g.Finish();
        Tick(g, 3);
        // Half way through the fill the gauge must be past where it stood but not yet full, so a
        // jump straight to 1 fails.
        Assert.InRange(g.progress, 0.31f, 0.999f);
        Tick(g, 4); // 0.1 s at 60 frames per second is six frames
        Assert.Equal(1f, g.progress);
        Assert.Equal(1f, g._slider.value);
    }

    /// <summary>
    /// Records the calls in order and plays an ad lasting three frames. Each showing uses up ready,
    /// so a test has to set it again before a second ad.
    /// </summary>
    sealed class ScriptedAds : IRewardedAdEntryPoints
    {
        public bool ready, rewards = true;
        public readonly List<string> log = new();
        public bool RewardedReady => ready;
        public bool LastRewardedReceived { get; private set; }
        public IEnumerator CoShowRewarded(string placement)
        {
            log.Add("show " + placement);
            // Cleared at the start so that the reward of an earlier ad is not read as this one's;
            // the real outcome is set only after the last frame.
            LastRewardedReceived = false;
            for (int i = 0; i < 3; i++) yield return null;
            LastRewardedReceived = rewards;
            ready = false;
        }
        public void LoadRewarded() => log.Add("load");
        public void PlayAdFailed() => log.Add("failed");
    }

    /// <summary>
    /// The cover becomes the button's _disableRoot, so its activeSelf tells the tests whether the
    /// button is blocked.
    /// </summary>
    RewardButtonBase Button(out GameObject cover)
    {
        var go = new GameObject("reward", typeof(RectTransform), typeof(Image), typeof(Button));
        cover = new GameObject("cover", typeof(RectTransform));
        cover.transform.SetParent(go.transform, false);
        var b = go.AddComponent<RewardButtonBase>();
        b._disableRoot = cover;
        return b;
    }

    [Fact]
    public void TheButtonIsCoveredUntilAnAdIsReadyThenShowsItRewardsAndWaitsForTheNext()
    {
        NetworkTime.UseDeviceTimeBeforeInitialized();
        var ads = new ScriptedAds();
        RewardedAds.current = ads;
        var b = Button(out var cover);
        var rewards = new List<DateTime>();
        b.Init("training_reward", t => rewards.Add(t));
        _host.Step(3);
        Assert.True(cover.activeSelf);
        ads.ready = true;
        _host.Step();
        Assert.False(cover.activeSelf);

        b.OnTapRewardButton();
        // Five frames leave room for the three the ad lasts and for the reward and reload after
        // it.
        _host.Step(5);
        Assert.Equal(new[] { "show training_reward", "load" }, ads.log);
        Assert.Single(rewards);
        Assert.True(cover.activeSelf); // waits for the next ad
        Assert.False(b.isRewardReady);

        // An ad closed early grants nothing.
        ads.ready = true;
        ads.rewards = false;
        _host.Step();
        b.OnTapRewardButton();
        _host.Step(5);
        // The ad ran to its end with rewards off, so the count stays at the one from the first ad.
        Assert.Single(rewards);
    }

    [Fact]
    public void ANoAdsPlayerIsRewardedAtOnceAndTheButtonStaysReady()
    {
        NetworkTime.UseDeviceTimeBeforeInitialized();
        var fake = new ScriptedAds { ready = true };
        RewardedAds.current = fake;
        RewardedAds.ownsNoAds = () => true;
        var b = Button(out var cover);
        int rewarded = 0;
        b.Init("p", () => rewarded++, "Watch");
        _host.Step();
        b.OnTapRewardButton();
        // No frame is stepped after the tap, so the reward must come within the call itself. The
        // empty log shows that the ready ad was passed over.
        Assert.Equal(1, rewarded);
        Assert.Empty(fake.log);
        Assert.True(b.isRewardReady);
        Assert.False(cover.activeSelf);
    }

    [Fact]
    public void WithoutThePlatformServicesTheButtonStaysCoveredAndATapGrantsNothing()
    {
        NetworkTime.UseDeviceTimeBeforeInitialized();
        // Nothing is assigned to RewardedAds.current in this test, so the button has no ad to wait
        // for.
        var b = Button(out var cover);
        int rewarded = 0;
        b.Init("p", () => rewarded++);
        _host.Step(3);
        Assert.True(cover.activeSelf);
        // The tap is called directly and does not pass through the cover, so the button itself has
        // to refuse it.
        b.OnTapRewardButton();
        _host.Step(3);
        Assert.Equal(0, rewarded);
    }
}
