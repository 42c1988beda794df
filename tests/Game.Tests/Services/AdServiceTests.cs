/*
 * Checks the ad service itself against a scripted SDK: when it loads, how it waits after failures,
 * and what a show leaves behind. One float timer per ad kind encodes its state as ready, loading,
 * queued with the seconds left, or idle, and most tests read that timer. Start must run first.
 * After it, Tick drives loading through ManualUpdate alone, while host steps drive the show, toast
 * and button coroutines. The two clocks are independent, so a test advances the one that its
 * subject depends on.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The ad service's load bands, back-off, shows and reports against the scripted SDK.</summary>
public sealed class AdServiceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedAdsSdk _sdk = new() { IsInitialized = true };
    readonly AdService _ads;
    readonly Analytics _analytics = new(new AdjustWrapper());
    readonly SystemService _owner;

    public AdServiceTests()
    {
        _ads = new AdService(_sdk);
        _owner = new GameObject("system").AddComponent<SystemService>();
    }

    public void Dispose()
    {
        // The probe is static and the offline test replaces it, so a reachable network is put back
        // for the tests that follow.
        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Null keys mean the product's own set. The check at the end holds without an SDK key too, so
    /// starting completes in either case.
    /// </summary>
    void Start(AdKeys keys = null)
    {
        _owner.StartCoroutine(_ads.CoStart(_owner, _analytics, keys ?? AdKeys.Instantiate()));
        _host.Step(2);
        Assert.True(_ads.started);
    }

    void Tick(float seconds, float dt = 0.1f)
    {
        // The small tolerance absorbs rounding in the summed steps. Without it a sum just under
        // the target would add one update too many; Tick(0.2f) is meant to give exactly two of
        // 0.1.
        for (float t = 0; t < seconds - 1e-4f; t += dt) _ads.ManualUpdate(dt);
    }

    string[] Events() => _analytics.PeekQueue().Select(e => e.CustomName ?? e.Type.ToString()).ToArray();

    [Theory]
    [InlineData(1e10f, false, false, false, false)]
    [InlineData(1.0001e10f, true, false, false, false)]
    [InlineData(0f, false, true, false, false)]
    [InlineData(0.001f, false, false, true, false)]
    [InlineData(-1e10f, false, false, false, true)]
    [InlineData(-0.99e10f, false, true, false, false)]
    public void Timer_bands_are_exact(float timer, bool ready, bool loading, bool queued, bool idle)
    {
        Assert.Equal(ready, AdService.IsReady(timer));
        Assert.Equal(loading, AdService.IsLoading(timer));
        Assert.Equal(queued, AdService.IsQueued(timer));
        Assert.Equal(idle, AdService.IsIdle(timer));
    }

    [Fact]
    public void Without_an_sdk_key_it_logs_once_completes_and_never_loads()
    {
        // An empty key set stops the service before the SDK's init, yet start-up ends normally.
        // Later requests for a rewarded ad then reach no load call.
        Start(new AdKeys());
        Assert.Equal(1, _log.Count(LogType.Error));
        Assert.True(_log.Has(LogType.Error, "No MaxSDK Key."));
        _ads.LoadRewarded();
        Tick(5f);
        Assert.Empty(_sdk.calls.Where(c => c.StartsWith("load")));
        Assert.DoesNotContain(_sdk.calls, c => c == "init");
    }

    [Fact]
    public void The_product_key_set_comes_from_its_settings_and_each_caller_gets_its_own()
    {
        var a = AdKeys.Instantiate();
        var b = AdKeys.Instantiate();
        Assert.IsType<AdKeysOmbrel>(a);
        // Callers get separate objects, so a field changed on one set does not show up in the
        // other.
        Assert.NotSame(a, b);
        Assert.Equal("7c2e9a4f1b6d3850", a.MaxInterstitialAdUnitId);
        Assert.Equal("d41f8b3a6e2c9075", a.MaxRewardedAdUnitId);
        Assert.Equal(86, a.MaxSdkKey.Length);
        Assert.Equal("", a.MaxBannerAdUnitId);
        Assert.Equal("qhjmvb", a.AdjustLevelLoopEventToken);
        Assert.Null(a.AdjustGenericEventToken);
        Assert.Null(a.FbAppId);
    }

    [Fact]
    public void Failed_loads_back_off_to_64_seconds_and_a_good_poll_starts_over()
    {
        Start();
        Assert.True(AdService.IsQueued(_ads.InterstitialLoadTimer)); // first load queued by the set-up
        var waits = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            // The first pass needs one update to send the load already queued; each later pass
            // waits out the previous back-off plus one update. The wait doubles from 2 and stays
            // at 64 from the sixth failure on.
            Tick(i == 0 ? 0.1f : waits[^1] + 0.1f);
            Assert.True(AdService.IsLoading(_ads.InterstitialLoadTimer));
            _sdk.FailLoad(AdKind.Interstitial, "7c2e9a4f1b6d3850");
            waits.Add(_ads.InterstitialLoadTimer);
        }
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64 }, waits);
        Tick(64.1f);
        _sdk.interstitialLoaded = true;
        // The SDK is polled for readiness at intervals, so a little over one second is allowed
        // before the state turns ready and the failure count returns to 0.
        Tick(1.1f);
        Assert.True(_ads.InterstitialReady);
        Assert.Equal(0, _ads.InterstitialLoadFailCount);
    }

    [Fact]
    public void Load_rewarded_cuts_a_back_off_short_but_leaves_a_load_out_or_ready_alone()
    {
        Start();
        Assert.True(AdService.IsIdle(_ads.RewardedLoadTimer));
        _ads.LoadRewarded();
        Tick(0.1f);
        // Five failures wait 2, 4, 8, 16 and 32 seconds, each followed by its retry. The sixth
        // failure, below, has no Tick after it, so the timer still reads the full 64.
        for (int i = 0; i < 5; i++) { _sdk.FailLoad(AdKind.Rewarded, "x"); Tick(_ads.RewardedLoadTimer + 0.05f, 0.05f); }
        _sdk.FailLoad(AdKind.Rewarded, "x");
        Assert.Equal(64f, _ads.RewardedLoadTimer);
        _ads.LoadRewarded();
        Assert.Equal(AdService.QueueAtOnce, _ads.RewardedLoadTimer);
        Tick(0.1f);
        Assert.True(_ads.RewardedLoading);
        // With a load already out the request changes nothing; queueing again would send a second
        // load for the same ad.
        _ads.LoadRewarded();
        Assert.True(_ads.RewardedLoading);
        _sdk.rewardedLoaded = true;
        Tick(1.1f);
        Assert.True(_ads.RewardedReady);
        _ads.LoadRewarded();
        Assert.True(_ads.RewardedReady);
    }

    [Fact]
    public void The_interstitial_waits_while_the_rewarded_kind_is_queued_or_out_and_a_load_has_no_time_out()
    {
        Start();
        _ads.LoadRewarded();
        Tick(0.2f); // the rewarded load goes out first and holds the interstitial back
        Assert.True(_ads.RewardedLoading);
        // The interstitial's remaining wait is kept to compare later: it must not move while the
        // rewarded kind is loading or backing off.
        float queued = _ads.InterstitialLoadTimer;
        Tick(120f); // no answer for two minutes: still out, no failure of its own
        Assert.True(_ads.RewardedLoading);
        Assert.Equal(0, _ads.RewardedLoadFailCount);
        Assert.Equal(0, _ads.InterstitialLoadFailCount);
        Assert.Equal(queued, _ads.InterstitialLoadTimer);
        Assert.DoesNotContain(_sdk.calls, c => c.StartsWith("load interstitial"));
        Assert.False(_log.Has(LogType.Info, "Interstitial Load Failed"));

        // A failed rewarded load queues its back-off: the interstitial still does not count down meanwhile.
        _sdk.FailLoad(AdKind.Rewarded, "x");
        Assert.Equal(2f, _ads.RewardedLoadTimer);
        Tick(1.5f);
        Assert.Equal(queued, _ads.InterstitialLoadTimer);
        _sdk.rewardedLoaded = true;
        // Half a second of the two-second back-off is left, then the retry goes out and a poll
        // finds the ad. Only now may the interstitial count down and load.
        Tick(2f); // the retry goes out, the poll finds it ready
        Assert.True(_ads.RewardedReady);
        Tick(0.2f);
        Assert.Contains(_sdk.calls, c => c.StartsWith("load interstitial"));
    }

    void ReadyBoth()
    {
        _ads.LoadRewarded();
        _sdk.rewardedLoaded = _sdk.interstitialLoaded = true;
        // The two kinds load in turn, rewarded first, so the wait covers two loads and their
        // polls.
        Tick(2.5f);
        Assert.True(_ads.RewardedReady && _ads.InterstitialReady);
    }

    [Fact]
    public void A_rewarded_ad_that_rewarded_leaves_the_kind_idle_until_asked_again()
    {
        Start();
        ReadyBoth();
        _owner.StartCoroutine(_ads.CoShowRewarded("x2_reward"));
        Assert.True(_ads.Playing);
        Assert.Equal("show rewarded d41f8b3a6e2c9075 x2_reward", _sdk.calls[^1]);
        _sdk.Close(rewarded: true);
        _host.Step(2);
        Assert.True(_ads.LastAdShown && _ads.LastRewardedReceived);
        // The service does not reload this kind on its own: the timer goes to idle, not queued,
        // and stays there until LoadRewarded is called.
        Assert.True(AdService.IsIdle(_ads.RewardedLoadTimer));
        Tick(5f);
        Assert.False(_ads.RewardedReady);

        // A show while one plays changes nothing.
        _owner.StartCoroutine(_ads.CoShowInterstitial("home"));
        // This attempt comes while the interstitial plays. It has to be turned away before it
        // clears the earlier rewarded outcome, which the next line checks.
        _owner.StartCoroutine(_ads.CoShowRewarded("again"));
        Assert.True(_ads.LastRewardedReceived);
        _sdk.Close();
        _host.Step(2);
        Assert.True(_ads.LastAdShown);
        Assert.True(_ads.LastRewardedReceived); // an interstitial leaves the rewarded outcome alone
    }

    [Fact]
    public void Revenue_and_clicks_are_reported_once_per_ad()
    {
        Start();
        ReadyBoth();
        _owner.StartCoroutine(_ads.CoShowInterstitial("home"));
        _sdk.Click();
        _sdk.Click();
        _sdk.PayRevenue(AdKind.Interstitial, 0);
        _sdk.Close();
        _host.Step(2);
        Assert.Equal(1, Events().Count(e => e == "qb_ad_click"));
        Assert.Equal(1, Events().Count(e => e == "qb_revenue")); // the close paid 0.01; the zero paid nothing
        Assert.Equal(1, Events().Count(e => e == "AdImpression"));

        // A second ad proves that the once-only mark belongs to the ad and not to the service: its
        // click brings the total to 2.
        _sdk.interstitialLoaded = true;
        Tick(2.5f);
        _owner.StartCoroutine(_ads.CoShowInterstitial("home"));
        _sdk.Click();
        _sdk.Close();
        _host.Step(2);
        Assert.Equal(2, Events().Count(e => e == "qb_ad_click"));
        var click = _analytics.PeekQueue().First(e => e.CustomName == "qb_ad_click");
        Assert.Equal("interstitial", click.Parameters[0].StringValue);
    }

    [Fact]
    public void An_ad_that_never_closes_offers_the_emergency_button_after_five_seconds()
    {
        Start();
        ReadyBoth();
        _owner.StartCoroutine(_ads.CoShowInterstitial("home"));
        // 240 frames are four seconds, before the button is due; the 70 after them bring the wait
        // to about 5.2 seconds, just past the five.
        _host.Step(60 * 4);
        Assert.False(_ads.emergencyNextButton.gameObject.activeSelf);
        _host.Step(70);
        Assert.True(_ads.emergencyNextButton.gameObject.activeSelf);
        Assert.True(_ads.AnyVisible);
        int resets = Engine.Audio.AudioSystem.outputResets;
        // Pressing the button ends the wait as a close would: the ad counts as shown and playing
        // stops, although the SDK reported nothing.
        _ads.emergencyNextButton.onClick.Invoke();
        _host.Step(2);
        Assert.Equal(resets + 1, Engine.Audio.AudioSystem.outputResets); // the wait's end restores the audio
        Assert.False(_ads.Playing);
        Assert.True(_ads.LastAdShown);
        Assert.False(_ads.emergencyNextButton.gameObject.activeSelf);
    }

    [Fact]
    public void Offline_loads_fail_at_once_and_retry_every_two_seconds()
    {
        Start();
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        var timers = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Each pass lasts slightly longer than the two-second wait, so it includes one failed
            // attempt. The timer is read just after being set again, hence the range of 1.9 to 2,
            // and it does not double as it does after SDK failures.
            Tick(i == 0 ? 0.1f : 2.05f, 0.05f);
            timers.Add(_ads.InterstitialLoadTimer);
        }
        Assert.All(timers, t => Assert.InRange(t, 1.9f, 2f));
        Assert.DoesNotContain(_sdk.calls, c => c.StartsWith("load"));
    }

    [Fact]
    public void A_toast_fades_in_holds_and_fades_out()
    {
        Start();
        _ads.PlayAdFailed();
        Assert.True(_ads.adFailedCanvasGroup.gameObject.activeSelf);
        _host.Step(30); // 0.5 s: in the hold
        Assert.Equal(1f, _ads.adFailedCanvasGroup.alpha, 3);
        _ads.PlayAdFailed(); // again during the hold: a full hold follows
        // A second and a half after the replay the toast is still fully visible, since the second
        // call restarted the hold. One more second covers the rest of the hold and the fade.
        _host.Step(90);
        Assert.Equal(1f, _ads.adFailedCanvasGroup.alpha, 3);
        _host.Step(60);
        Assert.False(_ads.adFailedCanvasGroup.gameObject.activeSelf);
    }
}
