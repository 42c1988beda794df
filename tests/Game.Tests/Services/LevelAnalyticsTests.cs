/*
 * Drives SystemService on a headless host and reads back what reaches the scripted analytics and
 * attribution SDKs, the log and the saved record. The constructor installs the scripted SDK,
 * starts the service and waits until analytics is ready, so a test begins with events deliverable.
 * SystemService.FrameStep both advances the level clocks and delivers queued events, so tests call
 * it with 0 to flush before they look at the SDK. BattleDriver chooses between the first-time and
 * the replay calls. The AbTest state is static and is reset before and after each test.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The level events as the battle screen reports them, the generic events and the exception report.</summary>
public sealed class LevelAnalyticsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedAnalyticsSdk _sdk = new() { answerAtOnce = DependencyStatus.Available };
    readonly SystemService _system;

    public LevelAnalyticsTests()
    {
        AbTest.ResetForTests();
        // The factory has to be in place before the service starts. It hands out the one instance
        // held by the test, so events sent by the service can be read from _sdk.
        FirebaseWrapper.defaultSdk = () => _sdk;
        _system = new GameObject("system").AddComponent<SystemService>();
        _system.adService = new AdService(new ScriptedAdsSdk { IsInitialized = true });
        _system.ManualStart(AbTest.abTestEntries, null);
        // Readiness comes only after some frames, so the wait is bounded and asserted. A start-up
        // that hangs then fails here instead of as a missing event later.
        Assert.True(_host.StepUntil(() => _system.firebase?.Ready == true, 120));
        _host.Step();
    }

    public void Dispose()
    {
        AbTest.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The service picks its attribution SDK itself, and the cast fails if that is not the scripted
    /// one.
    /// </summary>
    ScriptedAttributionSdk Attribution => (ScriptedAttributionSdk)_system.adjust.sdk;

    /// <summary>What the battle screen does: start on open, end or fail when the battle ends.</summary>
    sealed class BattleDriver
    {
        readonly SystemService _s;
        readonly int _stageNumber, _clearedMax, _stageId;
        public BattleDriver(SystemService s, int stageNumber, int clearedMax, int stageId) { _s = s; _stageNumber = stageNumber; _clearedMax = clearedMax; _stageId = stageId; }
        /// <summary>
        /// A stage counts as new while it lies beyond the highest cleared one: 12 against 11 is
        /// new, 2 against 5 is a replay. The three calls below branch on this.
        /// </summary>
        bool New => _stageNumber > _clearedMax;
        public void Open(int loop) { if (New) _s.OnLevelStart(_stageId, loop, true); else _s.OnPastLevelStart(_stageId, loop, true); }
        public void Cleared(int loop) { if (New) _s.OnLevelEnd(_stageId, loop, false, true); else _s.OnPastLevelEnd(_stageId, loop, false); }
        public void Failed(int waveIndex) { if (New) _s.OnLevelFail(_stageId, waveIndex, true); else _s.OnPastLevelFail(_stageId, waveIndex, true); }
    }

    (string name, IReadOnlyList<AnalyticsSdkParameter> p) Last(string name) => _sdk.events.Last(e => e.name == name);

    [Fact]
    public void A_new_stage_reports_start_and_end_with_the_clocks_and_the_attribution_tokens()
    {
        var battle = new BattleDriver(_system, stageNumber: 12, clearedMax: 11, stageId: 12);
        battle.Open(loop: 3);
        _system.FrameStep(0f); // deliver
        Assert.Equal(new[] { "total_play_time" }, Last("level_start").p.Select(x => x.Name));
        Assert.Contains("\"totalPlayTime\"", Prefs.GetString(SystemService.SaveKey)); // the start saved the record

        // 7200 frames of 1/60 s make 120 s of level time and an average of 120/7200, about 0.0167
        // s. The event carries the seconds, while the log line shows the same average as 16.67 ms.
        for (int i = 0; i < 7200; i++) _system.FrameStep(1f / 60f);
        battle.Cleared(loop: 3);
        _system.FrameStep(0f);
        var end = Last("level_end").p.ToDictionary(x => x.Name);
        Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time", "world_wave", "level_looped" }, Last("level_end").p.Select(x => x.Name));
        Assert.Equal(120.0, end["level_time"].Double, 1);
        Assert.Equal(1.0 / 60.0, end["avg_frame_time"].Double, 4); // seconds, not milliseconds
        // The stage id is multiplied by 100 and the loop added: 12 * 100 + 3 = 1203.
        Assert.Equal(1203, end["world_wave"].Long);
        Assert.Equal(0, end["level_looped"].Long);
        Assert.Contains(_log.Of(LogType.Info), m => m.StartsWith("LevelEnd: t=120.0", StringComparison.Ordinal) && m.EndsWith("avgFrameTime=16.67", StringComparison.Ordinal));
        // Other tokens may be sent during start-up, so only these three are compared. The third is
        // in the filter to prove that it was not sent.
        Assert.Equal(new[] { "w8d2j6", "n4r9x3" }, Attribution.tokens.Where(t => t is "w8d2j6" or "n4r9x3" or "qhjmvb"));
    }

    [Fact]
    public void A_replay_reports_its_own_start_a_failure_with_four_parameters_and_an_end_only_in_the_log()
    {
        var replay = new BattleDriver(_system, stageNumber: 2, clearedMax: 5, stageId: 2);
        replay.Open(loop: 1);
        _system.FrameStep(0.5f);
        replay.Cleared(loop: 1);
        replay.Failed(waveIndex: 4);
        // Stage 6 with 5 cleared is new, so this failure goes out under the first-time name, next
        // to the replay's own failure event.
        new BattleDriver(_system, 6, 5, 6).Failed(waveIndex: 2);
        _system.FrameStep(0f);
        var names = _sdk.events.Select(e => e.name).Where(n => n.Contains("level")).ToArray();
        Assert.Equal(new[] { "qb_past_level_start", "qb_past_level_fail", "qb_level_fail" }, names);
        Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time", "world_wave" }, Last("qb_level_fail").p.Select(x => x.Name));
        // A failure puts the wave index where a clear puts the loop: 2 * 100 + 4 = 204.
        Assert.Equal(204, Last("qb_past_level_fail").p.Single(x => x.Name == "world_wave").Long);
        Assert.Contains(_log.Of(LogType.Info), m => m.StartsWith("LevelEnd: t=", StringComparison.Ordinal));
        Assert.Contains("w8d2j6", Attribution.tokens);      // every start sends the start token
        Assert.DoesNotContain("n4r9x3", Attribution.tokens); // replay ends and failures send none
    }

    [Fact]
    public void A_start_within_8_seconds_logs_nothing_but_still_resets_the_clocks()
    {
        _system.OnLevelStart(1, 1, true);
        for (int i = 0; i < 300; i++) _system.FrameStep(1f / 60f); // 5 s
        // Only 5 s have passed, so this start is too early to be logged, yet it sets the level
        // time and frame count to zero. That is why the next start, 600 frames later, logs 10.000
        // and not 15.
        _system.OnLevelStart(1, 1, false);
        Assert.DoesNotContain(_log.Of(LogType.Info), m => m.StartsWith("LevelStart:", StringComparison.Ordinal));
        Assert.Equal(0f, _system.levelTime);
        Assert.Equal(0, _system.levelFrames);
        for (int i = 0; i < 600; i++) _system.FrameStep(1f / 60f);
        _system.OnLevelStart(1, 1, false);
        Assert.Contains(_log.Of(LogType.Info), m => m.StartsWith("LevelStart: t=10.000", StringComparison.Ordinal));
    }

    [Fact]
    public void Generic_events_carry_their_argument_under_the_name_arg()
    {
        _system.SendEvent("x2_reward", "12");
        _system.SendEvent("speed", 1.5f);
        _system.SendEvent("ShowShopView");
        _system.FrameStep(0f);
        Assert.Equal(("x2_reward_arg", "12"), (Last("x2_reward").p[0].Name, Last("x2_reward").p[0].Text));
        // The argument's name is the event's name followed by _arg. A float arrives as a double,
        // and 1.5 has an exact binary form, so plain equality holds.
        Assert.Equal(1.5, Last("speed").p.Single(x => x.Name == "speed_arg").Double);
        Assert.Empty(Last("ShowShopView").p);
    }

    public static TheoryData<string, string[]> Traces => new()
    {
        { "", Array.Empty<string>() },
        { "a\n\n   at b\n", new[] { "a", "at b" } },
        { string.Join("\n", Enumerable.Range(1, 12).Select(i => "  line" + i)), new[] { "line1", "line2", "line3", "line4", "line5", "line6", "line7", "line8\nline9\nline10\nline11\nline12" } },
    };

    [Theory, MemberData(nameof(Traces))]
    public void An_exception_report_has_the_message_and_at_most_eight_trace_parts(string trace, string[] parts)
    {
        _system.OnException("boom", trace);
        _system.FrameStep(0f);
        var e = Last("qb_exception").p;
        // Trace parameters are numbered from 1 and follow the message, so an empty trace leaves
        // the message alone.
        Assert.Equal(new[] { "message" }.Concat(parts.Select((_, i) => "trace" + (i + 1))), e.Select(x => x.Name));
        Assert.Equal(parts.Select(p => p.Length > 99 ? p[..99] : p), e.Skip(1).Select(x => x.Text));
        // Crash reporting receives the trace whole, with its blank lines and indentation, unlike
        // the trimmed and split event parameters.
        Assert.Equal("boom\n" + trace, _sdk.errors.Last()); // crash reporting once the SDK is ready
        Assert.Equal(0, _log.Count(LogType.Exception)); // its own log line is an error, not another report
        Assert.Contains(_log.Of(LogType.Error), m => m.Contains("boom\n", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_on_a_worker_thread_is_reported_once_from_the_next_main_thread_frame()
    {
        // The count is compared with this baseline, which also proves that exactly one report was
        // added.
        int before = _sdk.events.Count(e => e.name == "qb_exception");
        var t = new Thread(() => Log.Exception(new InvalidOperationException("worker boom")));
        t.Start();
        // Joining first makes sure the worker has finished logging, so the unchanged count shows
        // that the report is queued and not sent from that thread. The next host step sends it.
        t.Join();
        Assert.Equal(before, _sdk.events.Count(e => e.name == "qb_exception"));
        _host.Step();
        Assert.Equal(before + 1, _sdk.events.Count(e => e.name == "qb_exception"));
        Assert.Contains("worker boom", Last("qb_exception").p[0].Text);
    }
}
