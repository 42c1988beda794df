/*
 * Drives the shared static TweenRunner by hand to check easing, delays, loops, callbacks, pausing
 * and killing. A test builds a tween over a captured local through a getter and a setter, advances
 * time with Step, then reads the local back. No time passes between calls, so the frame sizes
 * given to Step fix the result. Callback order is checked through counters or a list of names
 * filled by the callbacks.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// The runner's tween list is static. xUnit runs the tests of one collection one after another, so
/// tests that share this name cannot advance or clear each other's tweens.
/// </summary>
[Collection("Engine static state")]
public sealed class TweenCoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the constructor and
    /// Dispose together empty the runner on both sides of every case.
    /// </summary>
    public TweenCoreTests() => TweenRunner.Clear();
    public void Dispose() => TweenRunner.Clear();

    /// <summary>
    /// Update takes the scaled delta first and the unscaled one second. Passing the same value to
    /// both moves a tween whichever clock it follows.
    /// </summary>
    static void Step(float dt) => TweenRunner.Update(dt, dt);

    /// <summary>
    /// Each row gives the ease, the fraction of the duration that has passed, and the eased
    /// fraction. For example, InOutQuad at 0.75 is 1 - (2 - 1.5)² / 2 = 0.875. The Back rows leave
    /// the range 0 to 1 on purpose, because those curves overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Tween_value_at_a_fixed_time_follows_its_ease(Ease ease, float t, float expected)
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 2f).SetEase(ease);
        // The duration is 2 s, so 2 * t seconds lands on fraction t. A duration other than 1 would
        // expose an ease that is fed seconds instead of a fraction.
        Step(2f * t);
        Assert.Equal(10f * expected, v, 3);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one_and_default_is_out_quad()
    {
        // Walking the enum brings a newly added ease under this check without a new row. The
        // comparison has no tolerance, so a curve must return exactly 0 and 1 at its ends.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurve.Evaluate(e, 0f));
            Assert.Equal(1f, EaseCurve.Evaluate(e, 1f));
        }
        float v = 0f;
        var tw = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tw.ease);
        Step(0.5f);
        // OutQuad at half time gives 1 - 0.5² = 0.75, where a linear default would give 0.5.
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends_and_values_hold_during_it()
    {
        float v = 5f;
        var tw = Tween.To(() => v, x => v = x, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Step(0.25f);
        Assert.Equal(5f, v);
        // A tween still waiting out its delay already counts as playing.
        Assert.True(tw.IsPlaying());
        v = 0f; // moved by someone else before the tween begins
        Step(0.25f);
        Step(0.5f);
        // The start is read as 0 when the delay runs out, so half of the way to 10 is 5. A start
        // captured at creation would have been 5 and would give 7.5 here.
        Assert.Equal(5f, v, 4);
        Step(0.5f);
        Assert.Equal(10f, v);
        Assert.False(tw.isActive);
    }

    [Fact]
    public void From_sets_the_start_at_once_and_plays_to_the_current_value()
    {
        var v = new Vector3(1, 1, 1);
        // From swaps the roles: the value passed in becomes the start and the value held now, (1,
        // 1, 1), becomes the end. The setter runs inside the call, so the start is visible before
        // any Step.
        Tween.To(() => v, x => v = x, Vector3.Zero, 0.3f).From().SetEase(Ease.Linear);
        Assert.Equal(Vector3.Zero, v);
        Step(0.15f);
        Assert.Equal(0.5f, v.X, 4);
        Step(0.15f);
        Assert.Equal(Vector3.One, v);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        float v = 3f;
        Tween.To(() => v, x => v = x, 2f, 1f).SetRelative().SetEase(Ease.Linear);
        Step(1f);
        // The end is 3 + 2. An absolute end would have brought the value down to 2.
        Assert.Equal(5f, v);
    }

    /// <summary>
    /// In a Yoyo the odd loops, counted from zero, run backwards. At 5.25 s loop 5 is a quarter
    /// done, so the value is 10 - 2.5 = 7.5. Past the last loop the value holds where that loop
    /// ended: 0 after two Yoyo loops, 10 after three Restart loops.
    /// </summary>
    [Theory]
    // loops, type, time, expected value (0 -> 10 over 1 s, linear)
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f)]
    [InlineData(3, LoopType.Restart, 2.25f, 2.5f)]
    [InlineData(3, LoopType.Restart, 9f, 10f)]
    [InlineData(-1, LoopType.Yoyo, 5.25f, 7.5f)]
    [InlineData(-1, LoopType.Restart, 100.5f, 5f)]
    public void Loops_restart_or_mirror(int loops, LoopType type, float time, float expected)
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        // Advance in uneven frames so loop boundaries fall inside a frame.
        float left = time;
        // The last frame is cut to what remains, so the total equals the requested time. With
        // frames of 0.3 s the boundary at 1 s falls between 0.9 and 1.2, and the 0.2 s left over
        // has to carry into the next loop.
        while (left > 0f) { float dt = MathF.Min(0.3f, left); Step(dt); left -= dt; }
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void Endless_loops_never_complete_and_step_callbacks_count_loops()
    {
        float v = 0f;
        int steps = 0, completes = 0;
        var tw = Tween.To(() => v, x => v = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // 48 frames of 0.125 s make 6 s, or twelve loops of 0.5 s. Both numbers are exact in
        // binary, so no rounding shifts a loop boundary to another frame.
        for (int i = 0; i < 48; i++) Step(0.125f);
        Assert.Equal(12, steps);
        Assert.Equal(0, completes);
        Assert.True(tw.IsPlaying());
    }

    [Fact]
    public void Natural_end_raises_complete_then_kill_once()
    {
        var log = new List<string>();
        float v = 0f;
        var tw = Tween.To(() => v, x => v = x, 1f, 0.5f)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Step(0.3f);
        Step(0.3f);
        // The second step has already passed the 0.5 s end. This one shows that a finished tween
        // raises nothing more.
        Step(0.3f);
        Assert.Equal(new[] { "start", "complete", "kill" }, log);
        Assert.Equal(1f, v);
        Assert.False(tw.IsPlaying());
        // Killing a finished tween, even with completion asked for, must not raise complete or
        // kill a second time.
        tw.Kill(true);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, TweenRunner.activeCount);
    }

    [Theory]
    [InlineData(false, 2.5f, "kill")]
    [InlineData(true, 10f, "complete,kill")]
    public void Kill_with_or_without_completing(bool complete, float expected, string callbacks)
    {
        var log = new List<string>();
        float v = 0f;
        var tw = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Step(0.25f);
        tw.Kill(complete);
        // Time moves on after the kill to show that the value stays where the kill left it: 2.5 at
        // a quarter of the way, or 10 when completed.
        Step(0.5f);
        Assert.Equal(expected, v, 4);
        Assert.Equal(callbacks, string.Join(",", log));
        Assert.False(tw.isActive);
        Assert.False(tw.IsPlaying());
    }

    [Fact]
    public void Kill_complete_on_an_unstarted_or_endless_tween_lands_on_the_end_value()
    {
        float a = 0f, b = 0f;
        var unstarted = Tween.To(() => a, x => a = x, 4f, 1f).SetDelay(3f);
        var endless = Tween.To(() => b, x => b = x, 6f, 1f).SetLoops(-1, LoopType.Yoyo);
        Step(1.5f); // endless is on its way back
        unstarted.Kill(true);
        // Completing an endless Yoyo goes to the tween's end value, 6, and not to the start it was
        // heading back to. The other tween is still inside its 3 s delay, yet it also lands on its
        // end.
        endless.Kill(true);
        Assert.Equal(4f, a);
        Assert.Equal(6f, b);
    }

    [Fact]
    public void Kill_by_target_reaches_sequences_holding_it_and_leaves_others()
    {
        var ta = new object();
        var tb = new object();
        float a = 0f, b = 0f, c = 0f;
        Tween.To(() => a, x => a = x, 1f, 1f).SetTarget(ta);
        var seq = Tween.Sequence().Append(Tween.To(() => b, x => b = x, 1f, 1f).SetTarget(ta));
        var other = Tween.To(() => c, x => c = x, 1f, 1f).SetTarget(tb);
        Assert.True(TweenRunner.IsTweening(ta));
        // Two tweens carry ta, one loose and one inside a sequence. The whole sequence goes
        // inactive with its member, and the count stays at 2.
        Assert.Equal(2, TweenRunner.Kill(ta));
        Assert.False(TweenRunner.IsTweening(ta));
        Assert.False(seq.isActive);
        Step(0.5f);
        Assert.Equal(0f, a);
        Assert.Equal(0f, b);
        Assert.True(c > 0f);
        Assert.True(other.IsPlaying());
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Bypasses Step to pass a scaled delta of zero beside half a second of real time, as when
        // the game is stopped.
        TweenRunner.Update(0f, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void Paused_tween_holds_and_resumes()
    {
        float v = 0f;
        var tw = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Step(0.25f);
        tw.Pause();
        Assert.False(tw.IsPlaying());
        Step(0.5f);
        Assert.Equal(0.25f, v, 5);
        tw.Play();
        Step(0.25f);
        // The 0.5 s spent paused is not made up: 0.25 + 0.25 gives 0.5, not a finished tween.
        Assert.Equal(0.5f, v, 5);
    }

    [Fact]
    public void A_failing_setter_kills_only_its_own_tween()
    {
        float v = 0f;
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = Tween.To(() => v, x => v = x, 1f, 1f);
        var errors = new List<string>();
        // The comparison relies on the order of the LogType values and keeps those from Error
        // upwards.
        void OnLog(string m, string s, LogType t) { if (t >= LogType.Error) errors.Add(m); }
        Log.messageReceivedThreaded += OnLog;
        // The setter's exception has to be caught by the runner and logged, or it would escape
        // here and fail the test. The finally block detaches the handler so that it does not
        // listen to later tests.
        try { Step(0.5f); }
        finally { Log.messageReceivedThreaded -= OnLog; }
        Assert.False(bad.isActive);
        Assert.True(good.IsPlaying());
        Assert.True(v > 0f);
        Assert.Contains(errors, m => m.Contains("boom"));
    }

    [Fact]
    public void Tween_created_by_a_callback_starts_on_the_next_update()
    {
        float a = 0f, b = 0f;
        Tween.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() =>
            Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear));
        // The step overshoots the 0.1 s tween by 0.1 s. That remainder must not reach the tween
        // made in the callback, so b is still 0 afterwards.
        Step(0.2f);
        Assert.Equal(0f, b);
        Step(0.5f);
        Assert.Equal(0.5f, b, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_swings_about_the_start_and_comes_back(float elasticity)
    {
        var v = new Vector3(1, 1, 1);
        Tween.Punch(() => v, x => v = x, new Vector3(0.5f, 0.5f, 0f), 1f, 10, elasticity);
        float min = float.MaxValue, max = float.MinValue;
        // The extremes are sampled on each frame because the value ends where it began. With
        // elasticity 1 the swing also passes below the start, while with 0 it stays at or above
        // it.
        for (int i = 0; i < 100; i++)
        {
            Step(0.01f);
            min = MathF.Min(min, v.X);
            max = MathF.Max(max, v.X);
        }
        Assert.Equal(new Vector3(1, 1, 1), v);
        Assert.True(max > 1.3f, $"max {max}");
        if (elasticity == 0f) Assert.True(min >= 1f, $"min {min}");
        else Assert.True(min < 0.8f, $"min {min}");
    }
}
