/*
 * Runs the system service's ad flows from the caller's side: the callback result, the analytics
 * events sent, the review prompt and the interstitial timer. Each test starts a coroutine on the
 * service, ends the ad through the scripted SDK and steps the host so the flow can finish. The
 * service gets its ad service before ManualStart, since its start-up works with it. Ads must be
 * made ready first, except where a test is about one that is not.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The system service's interstitial and rewarded flows over the scripted SDK.</summary>
public sealed class AdFlowTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedAdsSdk _sdk = new() { IsInitialized = true };
    readonly SystemService _system;

    public AdFlowTests()
    {
        // The A/B state is static, so it is reset before the service reads its entries and again
        // on disposal, keeping tests independent of their order.
        AbTest.ResetForTests();
        _system = new GameObject("system").AddComponent<SystemService>();
        _system.adService = new AdService(_sdk);
        _system.ManualStart(AbTest.abTestEntries, null);
        // Gives the start-up coroutines two frames to finish before a test begins.
        _host.Step(2);
    }

    public void Dispose()
    {
        AbTest.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    // Delivered events end with the attribution side; the rest still wait in the queue.
    IEnumerable<Analytics.Event> All() => _system.adjust.recentEvents.Concat(_system.analytics.PeekQueue());
    /// <summary>
    /// Custom events are named by their own name, built-in ones by their type, so both can be
    /// searched as plain strings.
    /// </summary>
    string[] Events() => All().Select(e => e.CustomName ?? e.Type.ToString()).ToArray();

    /// <summary>
    /// A rewarded ad has to be requested, while the interstitial is queued by the set-up and needs
    /// only the SDK's flag. At 60 frames a second the 150 steps last 2.5 seconds, enough for the
    /// loads to go out and be polled.
    /// </summary>
    void MakeReady(bool rewarded = true, bool interstitial = true)
    {
        if (rewarded) { _system.LoadRewarded(); _sdk.rewardedLoaded = true; }
        if (interstitial) _sdk.interstitialLoaded = true;
        _host.Step(150);
    }

    [Fact]
    public void A_rewarded_flow_that_rewards_calls_back_true_reloads_and_sends_the_reason()
    {
        MakeReady();
        var results = new List<bool>();
        // StartCoroutine runs the flow up to its first wait, so the ad is already showing when the
        // call returns.
        _system.StartCoroutine(_system.CoShowRewardIfNeeded("x2_reward", "stage_3", results.Add));
        _host.Step(3);
        Assert.Empty(results); // waits for the close
        _sdk.Close(rewarded: true);
        _host.Step(2);
        Assert.Equal(new[] { true }, results);
        var e = All().Last(x => x.CustomName == "x2_reward");
        Assert.Equal("x2_reward_arg", e.Parameters[0].CustomName);
        Assert.Equal("stage_3", e.Parameters[0].StringValue);
        var t = _system.adService.RewardedLoadTimer; // the next one is asked for
        Assert.True(AdService.IsQueued(t) || AdService.IsLoading(t));

        // At once again: nothing is ready, the answer comes in the same frame.
        _system.StartCoroutine(_system.CoShowRewardIfNeeded("x2_reward", "stage_3", results.Add));
        Assert.Equal(new[] { true, false }, results);
    }

    [Theory]
    [InlineData(false)] // closed early
    [InlineData(true)]  // display failed
    public void A_rewarded_flow_without_the_reward_calls_back_false_and_sends_nothing(bool failDisplay)
    {
        MakeReady();
        var results = new List<bool>();
        _system.StartCoroutine(_system.CoShowRewardIfNeeded("revive_reward", "", results.Add));
        // Both endings give the same answer: the callback gets one false and the reason event is
        // not sent.
        if (failDisplay) _sdk.FailDisplay(); else _sdk.Close(rewarded: false);
        _host.Step(2);
        Assert.Equal(new[] { false }, results);
        Assert.DoesNotContain("revive_reward", Events());
    }

    [Fact]
    public void A_flow_without_a_callback_still_sends_its_event()
    {
        MakeReady();
        // The null callback must not stop the flow before its event goes out.
        _system.StartCoroutine(_system.CoShowRewardIfNeeded("battle_reload", "1", null));
        _sdk.Close(rewarded: true);
        _host.Step(2);
        Assert.Contains("battle_reload", Events());
    }

    [Fact]
    public void The_review_prompt_takes_one_run_at_the_threshold_then_interstitials_come_back()
    {
        MakeReady(rewarded: false);
        int reviews = StoreReview.requests;
        // One second short of the 1200 at which the prompt appears, so this run still shows an ad
        // and restarts the timer near 0.
        _system.saveData.totalPlayTime = 1199;
        _system.StartCoroutine(_system.CoTryShowInterstitial(0f, ""));
        Assert.True(_system.adService.Playing);
        _sdk.Close();
        _host.Step(2);
        Assert.True(_system.LastInterstitialShown);
        Assert.Equal(0f, _system.InterstitialTimer, 1);

        // The shown ad is used up; the SDK must report a new one and 90 frames pass for the
        // service to notice it.
        _sdk.interstitialLoaded = true;
        _host.Step(90);
        _system.saveData.totalPlayTime = 1200;
        _system.StartCoroutine(_system.CoTryShowInterstitial(0f, ""));
        _host.Step(2);
        Assert.False(_system.adService.Playing);
        Assert.False(_system.LastInterstitialShown);
        Assert.Equal(reviews + 1, StoreReview.requests);
        Assert.Contains("qb_store_review", Events());
        Assert.True(_system.saveData.reviewRequested);

        // The request is now saved, so the prompt does not come again, and the ad that the
        // previous run left unused plays.
        _system.StartCoroutine(_system.CoTryShowInterstitial(0f, ""));
        Assert.True(_system.adService.Playing);
        _sdk.Close();
        _host.Step(2);
        Assert.True(_system.LastInterstitialShown);
    }

    [Fact]
    public void An_interval_longer_than_the_time_since_the_last_ad_shows_nothing_and_keeps_the_clock()
    {
        MakeReady(rewarded: false);
        float before = _system.InterstitialTimer;
        // Asks for 60 seconds more than have passed. The ready ad is held back, and the timer runs
        // on without a reset.
        _system.StartCoroutine(_system.CoTryShowInterstitial(before + 60f, ""));
        _host.Step(2);
        Assert.False(_system.adService.Playing);
        Assert.False(_system.LastInterstitialShown);
        Assert.True(_system.InterstitialTimer >= before);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_reports_it_and_keeps_the_timer()
    {
        // No MakeReady here, so the SDK has nothing loaded. The attempt is reported, and the timer
        // stays above 0 because only a shown ad restarts it.
        _system.StartCoroutine(_system.CoTryShowInterstitial(0f, "home"));
        _host.Step(2);
        Assert.Contains("qb_interstitial_not_ready", Events());
        Assert.False(_system.LastInterstitialShown);
        Assert.True(_system.InterstitialTimer > 0f);
    }

    [Fact]
    public void The_toasts_send_their_events()
    {
        _system.PlayAdFailed();
        _system.PlayAdSkipped();
        Assert.Contains("qb_ad_failed", Events());
        Assert.Contains("qb_ad_skipped", Events());
        Assert.True(_system.adService.AnyVisible);
    }
}
