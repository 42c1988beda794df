/*
 * Drives one Analytics instance through both of its sinks, with a scripted analytics SDK behind
 * FirebaseWrapper and a scripted attribution SDK behind AdjustWrapper. The constructor starts the
 * attribution side at once, yet events stay queued until a test hands a FirebaseWrapper to
 * SetFirebase and that wrapper has left its Initializing state. Tests steer that moment with
 * _sdk.Answer, drain the queue with TrySend and then compare what the two sinks recorded. xUnit
 * builds a new instance for each test case, so queue, SDKs and log capture start fresh.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The analytics pipeline, its two sinks and the analytics SDK wrapper's states.</summary>
public sealed class AnalyticsPipelineTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedAnalyticsSdk _sdk = new();
    readonly ScriptedAttributionSdk _attribution = new();
    readonly AdjustWrapper _adjust;
    readonly Analytics _analytics;

    public AnalyticsPipelineTests()
    {
        _adjust = new AdjustWrapper(_attribution);
        _adjust.ManualStart();
        _analytics = new Analytics(_adjust);
    }

    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    /// <summary>
    /// Lets a call pass any number of parameters as one array; P() gives an empty array, not null.
    /// </summary>
    static Analytics.Param[] P(params Analytics.Param[] p) => p;
    string[] SdkNames() => _sdk.events.Select(e => e.name).ToArray();
    /// <summary>
    /// Custom events are read back by their own name and standard ones by the enum member's name,
    /// so a level start is "LevelStart" here but "level_start" in SdkNames.
    /// </summary>
    string[] AttributionNames() => _adjust.recentEvents.Select(e => e.CustomName ?? e.Type.ToString()).ToArray();

    /// <summary>
    /// The rows sit on the limit: 99 characters pass whole, 100 lose the last one, and an empty
    /// text stays empty instead of turning into null. Both constructors, by free name and by
    /// ParamType, must cut alike.
    /// </summary>
    [Theory]
    [InlineData(99, 99)]
    [InlineData(100, 99)]
    [InlineData(0, 0)]
    public void Text_parameters_keep_at_most_99_characters(int length, int kept)
    {
        var text = new string('a', length);
        Assert.Equal(kept, new Analytics.Param("x", text).StringValue.Length);
        Assert.Equal(kept, new Analytics.Param(Analytics.ParamType.LevelName, text).StringValue.Length);
    }

    [Fact]
    public void Events_wait_in_order_until_the_sdk_has_checked_then_reach_both_sinks_in_one_burst()
    {
        _analytics.AddEvent("a", P());
        _analytics.AddEvent(Analytics.EventType.LevelStart, P(new Analytics.Param("total_play_time", 3.5)));
        _analytics.TrySend();
        Assert.Equal(2, _analytics.queuedCount); // no sink yet

        var wrapper = new FirebaseWrapper(false, _sdk);
        Assert.True(wrapper.Initializing);
        Assert.False(wrapper.Ready);
        _analytics.SetFirebase(wrapper);
        // Setting a wrapper that is still checking must not release anything, so this third event
        // joins the two already waiting.
        _analytics.AddEvent("b", P());
        Assert.Equal(3, _analytics.queuedCount); // still checking

        _sdk.Answer(DependencyStatus.Available);
        Assert.False(wrapper.Initializing);
        Assert.True(wrapper.Ready);
        // One drain has to empty all three in the order they were added, although two were queued
        // before a wrapper existed and one after.
        _analytics.TrySend();
        Assert.Equal(new[] { "a", "level_start", "b" }, SdkNames());
        Assert.Equal(new[] { "a", "LevelStart", "b" }, AttributionNames());
        Assert.Equal(0, _analytics.queuedCount);
    }

    /// <summary>
    /// The status travels as an int and is cast back in the body; the dummy row's 0 is a filler,
    /// because Answer is called only when dummy is false.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]                                  // dummy: never checks
    [InlineData(false, (int)DependencyStatus.UnavailableMissing)]
    public void A_wrapper_that_ends_without_being_ready_lets_the_queue_drain_to_attribution_alone(bool dummy, int status)
    {
        var wrapper = new FirebaseWrapper(dummy, _sdk);
        if (!dummy) _sdk.Answer((DependencyStatus)status);
        Assert.False(wrapper.Initializing);
        Assert.False(wrapper.Ready);
        // A dummy wrapper must not ask the SDK at all, while a real one asks exactly once.
        Assert.Equal(dummy ? 0 : 1, _sdk.checks);
        _analytics.SetFirebase(wrapper);
        // There is no TrySend in this test: with initialization over, adding the event must itself
        // pass it on to attribution and leave the queue empty.
        _analytics.AddEvent("x", P());
        _analytics.SetUserProperty(new Analytics.UserProperty(new[] { KeyValuePair.Create("k", "v") }));
        Assert.Empty(_sdk.events);
        Assert.Empty(_sdk.userProperties);
        Assert.Equal(new[] { "x" }, AttributionNames());
        Assert.Equal(0, _analytics.queuedCount);
    }

    [Fact]
    public void Only_the_first_user_property_set_that_reaches_the_sinks_is_delivered()
    {
        var wrapper = new FirebaseWrapper(false, _sdk);
        _analytics.SetFirebase(wrapper);
        _analytics.SetUserProperty(new Analytics.UserProperty(new[] { KeyValuePair.Create("start_version", "1.0") }));
        // Set while the SDK is still checking, this replaces the waiting start_version set instead
        // of merging with it, so only the two test groups arrive. The empty value of test_group_1
        // is still delivered.
        _analytics.SetUserProperty(new Analytics.UserProperty(new[] { KeyValuePair.Create("test_group_0", "A"), KeyValuePair.Create("test_group_1", "") }));
        _sdk.Answer(DependencyStatus.Available);
        _analytics.TrySend();
        // A set has been delivered by now, so this one must be ignored even though TrySend runs
        // again.
        _analytics.SetUserProperty(new Analytics.UserProperty(new[] { KeyValuePair.Create("late", "x") }));
        _analytics.TrySend();
        Assert.Equal(new[] { "test_group_0", "test_group_1" }, _sdk.userProperties.Select(p => p.Key));
    }

    [Fact]
    public void The_sdk_gets_standard_names_and_typed_parameters()
    {
        var wrapper = new FirebaseWrapper(false, _sdk) ;
        _sdk.Answer(DependencyStatus.Available);
        _analytics.SetFirebase(wrapper);
        // One revenue call fans out into two SDK events, qb_revenue and then ad_impression, plus a
        // single ad revenue record on the attribution side.
        _analytics.AddRevenueEvent("rewarded", 0.01, "net", "unit", "x2_reward", "REWARDED");
        _analytics.AddEvent("empty", P());
        _analytics.TrySend();
        var impression = _sdk.events.Single(e => e.name == "ad_impression");
        // The names are compared in order, so moving a parameter fails here as well as renaming
        // one.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "ad_placement" }, impression.parameters.Select(p => p.Name));
        Assert.Equal(Analytics.ValueType.Float, impression.parameters.Single(p => p.Name == "value").Type);
        Assert.Empty(_sdk.events.Single(e => e.name == "empty").parameters);
        Assert.Equal(new[] { "qb_revenue", "ad_impression", "empty" }, SdkNames());
        Assert.Single(_attribution.adRevenue);
    }

    [Fact]
    public void A_sink_that_always_fails_neither_reenters_the_drain_nor_keeps_it_running()
    {
        _sdk.throwOnSend = true;
        var wrapper = new FirebaseWrapper(false, _sdk);
        _analytics.SetFirebase(wrapper); // still checking: the two events below wait
        // Each failed send is logged as an exception, whose report comes back into the queue (as the
        // system service's hook does), while the drain is still running.
        Log.messageReceivedThreaded += Report;
        try
        {
            _analytics.AddEvent("one", P());
            _analytics.AddEvent("two", P());
            _sdk.Answer(DependencyStatus.Available);
            _analytics.TrySend();
            // The throwing SDK does not hold attribution back: both events arrive there, and each
            // failure has put one report into the queue.
            Assert.Equal(new[] { "one", "two" }, AttributionNames());
            Assert.Equal(2, _analytics.queuedCount); // the two reports wait for the next attempt
            // The second drain takes the two waiting reports, fails on both and so gains two new
            // ones, which is why the count is 2 again. A drain that looped until the queue was
            // empty would never return here.
            _analytics.TrySend();
            Assert.Equal(new[] { "one", "two", "qb_exception", "qb_exception" }, AttributionNames());
            Assert.Equal(2, _analytics.queuedCount);
        }
        finally { Log.messageReceivedThreaded -= Report; }

        // Only exceptions become events; turning other log lines into events too would change the
        // counts of 2 above.
        void Report(string message, string stack, LogType type)
        {
            if (type == LogType.Exception) _analytics.AddEvent("qb_exception", P(new Analytics.Param("message", message)));
        }
    }

    [Fact]
    public void The_queue_is_capped_by_dropping_the_oldest_and_says_so_in_the_log()
    {
        for (int i = 0; i < Analytics.MaxQueuedEvents + 5; i++) _analytics.AddEvent("e" + i, P());
        Assert.Equal(Analytics.MaxQueuedEvents, _analytics.queuedCount);
        Assert.Equal(5, _analytics.droppedCount);
        // Events e0 to e4 are the five dropped, so the head of the queue is e5.
        Assert.Equal("e5", _analytics.PeekQueue()[0].CustomName);
        Assert.Contains(_log.Of(LogType.Warning), m => m.Contains("dropped the oldest", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_added_on_a_worker_thread_wait_for_the_main_thread()
    {
        var wrapper = new FirebaseWrapper(false, _sdk);
        _sdk.Answer(DependencyStatus.Available);
        _analytics.SetFirebase(wrapper);
        var t = new Thread(() => { for (int i = 0; i < 50; i++) _analytics.AddEvent("w" + i, P()); });
        t.Start();
        t.Join();
        // Join guarantees that the 50 adds are over, so an empty list shows that adding off the
        // main thread does not send, even with the wrapper ready.
        Assert.Empty(_sdk.events);
        _analytics.TrySend();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "w" + i), SdkNames());
    }
}
