/*
 * Tests a runner that drives an iterator by hand, one MoveNext call at a time, and interprets what
 * the routine yields: null, seconds, nested routines, arrays of routines, animators or unknown
 * values. Most checks count the calls that return true before the runner finishes. Time moves by
 * the host's fixed frame of 0.125 s, and since the tests don't step the host between calls, each
 * call sees the same frame time.
 */
using System.Collections;
using Engine;
using Engine.Backends.Headless;
using Engine.Rendering;

namespace Game.Tests.Foundation;

public class ManualCoroutineTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.125);
    readonly LogCapture _log = new();

    public ManualCoroutineTests() => _host.Step(); // frame time 0.125 s from here on

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    static IEnumerator Yields(params object[] values)
    {
        foreach (var v in values) yield return v;
    }

    /// <summary>Number of calls that return true before the runner finishes.</summary>
    static int CallsUntilDone(ManualCoroutine runner, int limit = 1000)
    {
        // The limit ends the loop for a runner that never finishes, so a result equal to the limit
        // means "still waiting" and is not a duration.
        int n = 0;
        while (runner.MoveNext() && n < limit) n++;
        return n;
    }

    [Fact]
    public void Each_yielded_null_costs_one_call_and_a_finished_runner_stays_finished()
    {
        // With moveNext false the constructor runs nothing, so the count includes the first step.
        // Left at its default, construction already runs the routine up to its first wait.
        var runner = new ManualCoroutine(Yields(null, null, null), moveNext: false);
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(_ => runner.MoveNext()));
    }

    [Fact]
    public void Nested_routines_cost_no_calls_of_their_own()
    {
        var steps = new List<string>();
        IEnumerator Child() { steps.Add("child"); yield break; }
        IEnumerator Parent()
        {
            steps.Add("parent");
            yield return Child();
            steps.Add("after child");
            yield return null;
            steps.Add("end");
        }
        var runner = new ManualCoroutine(Parent());
        // Construction alone got this far: the runner enters the child, finishes it and goes on in
        // the parent until the null makes it wait.
        Assert.Equal(new[] { "parent", "child", "after child" }, steps);
        Assert.False(runner.MoveNext());
        Assert.Equal("end", steps[^1]);
    }

    [Theory]
    [InlineData(0.5f, 5)] // accumulated 0, 0.125, 0.25, 0.375, 0.5
    [InlineData(0f, 1)]
    [InlineData(-1f, 0)]
    public void Yielded_seconds_wait_by_frame_time(float seconds, int calls)
    {
        bool resumed = false;
        IEnumerator Routine() { yield return seconds; resumed = true; }
        var runner = new ManualCoroutine(Routine(), moveNext: false);
        Assert.Equal(calls, CallsUntilDone(runner));
        Assert.True(resumed);
    }

    [Fact]
    public void Yielded_integer_waits_whole_seconds()
        => Assert.Equal(9, CallsUntilDone(new ManualCoroutine(Yields(1), moveNext: false)));

    [Fact]
    public void Wait_in_unscaled_time_ignores_the_time_scale()
    {
        Time.timeScale = 0f;
        // A step under the new scale gives a frame whose scaled time is zero. The unscaled wait
        // still ends after 0, 0.125 and 0.25, while the scaled one gains nothing and runs into the
        // limit of 1000.
        _host.Step();
        Assert.Equal(3, CallsUntilDone(new ManualCoroutine(ManualCoroutine.CoWait(0.25f, unscaleTime: true), moveNext: false)));
        Assert.Equal(1000, CallsUntilDone(new ManualCoroutine(ManualCoroutine.CoWait(0.25f), moveNext: false)));
    }

    /// <summary>
    /// The empty list is here because only an array of routines is shown to work as a parallel
    /// wait; a list of them counts as unknown.
    /// </summary>
    public static TheoryData<object> UnknownValues => new() { 0.5d, "text", new List<IEnumerator>() };

    [Theory]
    [MemberData(nameof(UnknownValues))]
    public void Unknown_yield_value_waits_one_call_and_warns_once(object value)
    {
        int passes = 0;
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++) { passes++; yield return value; }
        }
        var runner = new ManualCoroutine(Routine());
        Assert.Equal(1, passes);
        Assert.True(runner.MoveNext());
        Assert.Equal(2, passes);
        // One more call reaches the third pass and the next ends the routine, so the helper
        // returns 1; the 1 added is the call made above. Three unknown yields still give a single
        // warning.
        Assert.Equal(2, CallsUntilDone(runner) + 1);
        Assert.Equal(1, _log.Count(LogType.Warning));
    }

    [Fact]
    public void Runner_on_a_routine_that_ends_at_once_is_finished_after_construction()
    {
        var runner = new ManualCoroutine(Yields());
        Assert.False(runner.MoveNext());
        Assert.False(new ManualCoroutine(null).MoveNext());
    }

    [Fact]
    public void Parallel_wait_runs_every_routine_until_the_longest_ends()
    {
        var log = new List<string>();
        IEnumerator Count(string name, int n) { for (int i = 0; i < n; i++) { log.Add(name + i); yield return null; } }
        IEnumerator Parent()
        {
            // The array is one yielded value. The parent resumes when b, the longer routine, has
            // run its four steps, though a ended after two.
            yield return new[] { Count("a", 2), Count("b", 4) };
            log.Add("done");
        }
        var runner = new ManualCoroutine(Parent());
        int calls = CallsUntilDone(runner);
        Assert.Equal("done", log[^1]);
        // Sorted before comparing, so the test does not fix the order in which the two routines
        // take turns.
        Assert.Equal(new[] { "a0", "a1", "b0", "b1", "b2", "b3" }, log.Where(s => s != "done").OrderBy(s => s));
        Assert.InRange(calls, 2, 3);
    }

    [Fact]
    public void Wait_until_holds_while_the_predicate_is_true()
    {
        int n = 0;
        // The predicate is asked once per call: n = 1, 2 and 3 keep waiting, and n = 4 ends it.
        Assert.Equal(3, CallsUntilDone(new ManualCoroutine(ManualCoroutine.CoWaitUntil(() => ++n <= 3), moveNext: false)));
    }

    [Fact]
    public void Error_inside_the_routine_reaches_the_owner()
    {
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("boom"); }
        // Construction stops at the null, so the throw happens in the MoveNext call below, where
        // the owner can catch it.
        var runner = new ManualCoroutine(Fails());
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => runner.MoveNext()).Message);
    }

    [Fact]
    public void Yielded_animator_waits_until_its_state_has_played_once()
    {
        var go = new GameObject("anim");
        var animator = go.AddComponent<Animator>();
        animator.AddState("attack", new SpriteAnimationClip("attack", Array.Empty<Sprite>(), 10f, loop: false, length: 0.5f));
        animator.Play("attack");
        IEnumerator Routine() { yield return animator; }
        var runner = new ManualCoroutine(Routine());
        int calls = 0;
        while (runner.MoveNext())
        {
            // The animator is moved by hand. Each step is a quarter of the 0.5 s clip, so four
            // steps bring the normalized time to 1 and the next MoveNext returns false.
            animator.Step(0.125f);
            calls++;
        }
        Assert.Equal(4, calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo().normalizedTime >= 1f);

        // The start is given as a fraction of the clip: 0.5 of 0.5 s is 0.25 s, which already
        // meets the wait in seconds below.
        animator.Play("attack", 0.5f); // already past a quarter of a second: no call
        Assert.False(new ManualCoroutine(ManualCoroutine.CoWait(animator, 0.25f, fixedTime: true), moveNext: false).MoveNext());
    }
}
