/*
 * Checks how coroutines, the frame clocks and the hand-over of work from other threads behave when
 * frames are stepped by hand. xUnit builds a new instance of the class for each test, so each test
 * starts with its own headless host and disposes it afterwards. A test starts routines on a bare
 * component, calls Step for a known number of frames of known length, and compares logs, counters
 * or frame numbers with values worked out from those lengths. Nothing advances between Step calls
 * except real threads and timers, which the last two tests use.
 */
using System.Collections;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

public class RoutineAndTimeTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s here, so expected frame numbers follow by division; tests that need
    /// another length set frameTime before stepping.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.1);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds nothing of its own; it only gives the routines an owner to run on.
    /// </summary>
    class Runner : MonoBehaviour { }

    /// <summary>
    /// The end entry carries the frame number, so a test can tell in which frame the wait ran out
    /// and not just that it did.
    /// </summary>
    static IEnumerator Record(List<string> log, object wait, string tag)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add(tag + ":end@" + Time.frameCount);
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZeroRealTimeWaitsDoNot()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        // Set before the routines start, so the scaled wait gains nothing from any of the ten
        // frames that follow.
        Time.timeScale = 0f;
        r.StartCoroutine(Record(log, new WaitForSeconds(0.25f), "scaled"));
        r.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.25f), "real"));
        _host.Step(10);
        // Frames add 0.1 s each: 0.2 s after frame 2 is short of 0.25 s, 0.3 s after frame 3 is
        // enough.
        Assert.Contains("real:end@3", log);
        Assert.DoesNotContain(log, l => l.StartsWith("scaled:end"));
        Time.timeScale = 1f;
        // Three frames at full scale give 0.3 s, just enough for the 0.25 s wait that had stood
        // still until now.
        _host.Step(3);
        Assert.Contains(log, l => l.StartsWith("scaled:end"));
    }

    /// <summary>
    /// The first part runs inside StartCoroutine and each yield null costs a frame, so the throw
    /// comes on the third resumption, well within the five steps of the test.
    /// </summary>
    static IEnumerator FailsOnThirdFrame(List<string> log)
    {
        log.Add("one");
        yield return null;
        log.Add("two");
        yield return null;
        throw new InvalidOperationException("broken step");
    }

    [Fact]
    public void AGuardedRoutineRunsUntilItThrowsThenHandsOverTheFaultAndEnds()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        Exception fault = null;
        var c = r.StartCoroutine(Routine.Guarded(FailsOnThirdFrame(log), e => fault = e));
        bool after = false;
        // This second routine waits on the guarded one, which shows that a fault still counts as
        // an end; otherwise the waiter would hang and the flag stay false.
        r.StartCoroutine(WaitThen(c, () => after = true));
        _host.Step(5);
        Assert.Equal(new[] { "one", "two" }, log);
        Assert.Equal("broken step", Assert.IsType<InvalidOperationException>(fault).Message);
        Assert.True(after); // a routine waiting on it goes on
    }

    static IEnumerator WaitThen(Coroutine c, Action then)
    {
        yield return c;
        then();
    }

    [Fact]
    public void ARealTimeWaitCanBeYieldedAgainAndAgain()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // One wait object serves all three yields, so it has to start afresh each time it is
        // yielded. At 0.1 s a frame each 0.2 s wait takes two frames, giving 2, 4, 6; a deadline
        // kept from the first yield would let the later waits end too early.
        var wait = new WaitForSecondsRealtime(0.2f);
        var frames = new List<int>();
        IEnumerator Loop()
        {
            for (int i = 0; i < 3; i++) { yield return wait; frames.Add(Time.frameCount); }
        }
        r.StartCoroutine(Loop());
        _host.Step(10);
        Assert.Equal(new[] { 2, 4, 6 }, frames);
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndBeforeTheCallerGoesOn()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        // Covers both ways to nest: yielding the bare enumerator and yielding a coroutine already
        // started on the same owner. Both must hold Outer back until Inner has logged its second
        // entry.
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); yield return r.StartCoroutine(Inner()); log.Add("outer3"); }
        r.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log); // runs at once to its first yield
        _host.Step(3);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "inner1", "inner2", "outer3" }, log);
    }

    [Fact]
    public void RoutinesStopWithTheirOwnerDeactivatedOrDestroyed()
    {
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        int ticksA = 0, ticksB = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        a.StartCoroutine(Count(() => ticksA++));
        b.StartCoroutine(Count(() => ticksB++));
        // Deactivation takes effect at once, so the routine of a keeps only the tick it made
        // inside StartCoroutine.
        a.gameObject.SetActive(false);
        // Destroy is deferred: the routine of b still gets its turn in the next frame, which makes
        // its second tick, and none after that.
        EngineObject.Destroy(b.gameObject);
        _host.Step(5);
        Assert.Equal(1, ticksA);
        Assert.Equal(2, ticksB); // started, then the frame it was destroyed in
    }

    [Fact]
    public void AnUnknownYieldValueWaitsOneFrame()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        int steps = 0;
        IEnumerator Odd() { while (true) { steps++; yield return 1.5d; } }
        r.StartCoroutine(Odd());
        _host.Step(3);
        // One pass runs inside StartCoroutine and one in each of the three frames, 1 + 3 = 4.
        Assert.Equal(4, steps);
    }

    /// <summary>
    /// The remainder of a frame carries over to the next. At 1/60 s the first frame holds 0.0167 s,
    /// less than one 0.02 s step, so 0 steps; the second brings the sum to 0.0333 s, so 1 step with
    /// 0.0133 s left. In the last row a frame counts as 1/3 s: 16 steps leave 0.0133 s, which lifts
    /// the next frame to 17.
    /// </summary>
    public static TheoryData<double, float, float, int[]> FixedCases => new()
    {
        // frame time, time scale, fixed step, steps per frame for 4 frames
        { 0.1, 1f, 0.02f, new[] { 5, 5, 5, 5 } },
        { 1d / 60d, 1f, 0.02f, new[] { 0, 1, 1, 1 } },
        { 0.1, 0.5f, 0.02f, new[] { 2, 3, 2, 3 } },
        { 0.1, 0f, 0.02f, new[] { 0, 0, 0, 0 } },
        { 1.0, 1f, 0.02f, new[] { 16, 17, 17, 16 } }, // clamped to the maximum frame time
    };

    [Theory, MemberData(nameof(FixedCases))]
    public void FixedStepsFollowScaledTime(double frame, float scale, float step, int[] expected)
    {
        _host.frameTime = frame;
        Time.timeScale = scale;
        Time.fixedDeltaTime = step;
        var got = new List<int>();
        // The step count is that of the last frame only, so it must be read after each single
        // Step.
        for (int i = 0; i < expected.Length; i++) { _host.Step(); got.Add(_host.loop.fixedStepsLastFrame); }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void MaximumFrameTimeClampsBothClocks()
    {
        _host.frameTime = 2.0;
        _host.Step();
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        // Only the per-frame deltas are cut to 1/3 s; the real-time clock keeps the full 2 s.
        Assert.Equal(2.0, Time.realtimeSinceStartupAsDouble, 5);
    }

    [Fact]
    public void PostedWorkRunsOnTheLoopThread()
    {
        int loopThread = Environment.CurrentManagedThreadId, ranOn = -1;
        var t = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining first makes sure the work is already posted, so the -1 below proves that posting
        // alone does not run it.
        t.Join();
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(loopThread, ranOn);
    }

    class Awaiter : MonoBehaviour
    {
        /// <summary>
        /// -1 means not resumed yet; the test polls resumedInFrame for a value of 0 or more.
        /// </summary>
        public int resumedOnThread = -1, resumedInFrame = -1;
        bool _started;
        protected override void Update()
        {
            // Update comes every frame, so without this flag each frame would start another Run.
            if (_started) return;
            _started = true;
            _ = Run();
        }
        async Task Run()
        {
            // The await captures the synchronization context current during Update, which is what
            // brings the lines after it back to the stepping thread.
            await Task.Delay(1);
            resumedOnThread = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.frameCount;
        }
    }

    [Fact]
    public void AwaitsInsideAFrameComeBackInALaterFrameAndTheContextDoesNotLeakOut()
    {
        var before = SynchronizationContext.Current;
        var a = new GameObject("a").AddComponent<Awaiter>();
        _host.Step();
        Assert.Same(before, SynchronizationContext.Current);
        // Task.Delay follows the real clock, not the stepped one, hence the short sleeps; 200
        // rounds bound the wait if the continuation does not arrive.
        for (int i = 0; i < 200 && a.resumedInFrame < 0; i++) { Thread.Sleep(2); _host.Step(); }
        Assert.Equal(Environment.CurrentManagedThreadId, a.resumedOnThread);
        // Run started in frame 1, so a resumption in the same frame would give 1 and fail.
        Assert.True(a.resumedInFrame > 1);
    }
}
