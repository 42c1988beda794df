/*
 * Checks that a sequence places tweens, intervals and callbacks on one time line and drives them
 * itself. The tests advance TweenRunner by hand with Step instead of waiting for real time, and
 * linear easing makes each expected value a simple proportion. Tweens change the fields of a Box
 * through getters and setters. The runner is static, so it is cleared before and after each test.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine static state")]
public sealed class SequenceTests : IDisposable
{
    public SequenceTests() => TweenRunner.Clear();
    public void Dispose() => TweenRunner.Clear();

    /// <summary>
    /// Passes the same time as scaled and unscaled; the time scale test calls the runner directly
    /// to make them differ.
    /// </summary>
    static void Step(float dt) => TweenRunner.Update(dt, dt);

    sealed class Box { public float x, y, z; }

    static Tweener<float> X(Box b, float end, float d) => Tween.To(() => b.x, v => b.x = v, end, d).SetEase(Ease.Linear);
    static Tweener<float> Y(Box b, float end, float d) => Tween.To(() => b.y, v => b.y = v, end, d).SetEase(Ease.Linear);
    static Tweener<float> Z(Box b, float end, float d) => Tween.To(() => b.z, v => b.z = v, end, d).SetEase(Ease.Linear);

    /// <summary>
    /// At 1.75 the z tween, which starts at 1.5, has run 0.25 of its 1 second, so z is 2.5.
    /// </summary>
    [Theory]
    // time, x, y, z, callbacks so far
    [InlineData(0.25f, 2.5f, 5f, 0f, "")]
    [InlineData(0.5f, 5f, 10f, 0f, "")]
    [InlineData(1.25f, 10f, 10f, 0f, "mid")]
    [InlineData(1.75f, 10f, 10f, 2.5f, "mid")]
    [InlineData(2.5f, 10f, 10f, 10f, "mid,end")]
    public void Append_join_interval_callback_and_insert_place_items_on_one_time_line(
        float time, float x, float y, float z, string calls)
    {
        var b = new Box();
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(X(b, 10f, 1f))          // 0 .. 1
            .Join(Y(b, 10f, 0.5f))          // 0 .. 0.5
            .AppendInterval(0.5f)           // 1 .. 1.5
            .InsertCallback(1.2f, () => log.Add("mid"))
            .Append(Z(b, 10f, 1f))          // 1.5 .. 2.5
            .AppendCallback(() => log.Add("end"));
        Assert.Equal(2.5f, seq.duration, 5);
        float left = time;
        // Steps are at most 0.25, and the small threshold keeps a rounding remainder from causing
        // an extra step.
        while (left > 1e-6f) { float dt = MathF.Min(0.25f, left); Step(dt); left -= dt; }
        Assert.Equal(x, b.x, 4);
        Assert.Equal(y, b.y, 4);
        Assert.Equal(z, b.z, 4);
        Assert.Equal(calls, string.Join(",", log));
    }

    /// <summary>
    /// The second tween must read its start value when it begins, not when it is created: half-way
    /// from 10 to 20 is 15, while from 0 it would be 10.
    /// </summary>
    [Fact]
    public void Appended_tweens_on_one_value_chain_from_where_the_previous_ended()
    {
        var b = new Box();
        Tween.Sequence().Append(X(b, 10f, 1f)).Append(X(b, 20f, 1f));
        Step(1.5f);
        Assert.Equal(15f, b.x, 4);
        Step(1f);
        Assert.Equal(20f, b.x, 4);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start_and_restart_replays_callbacks()
    {
        var b = new Box();
        int calls = 0;
        // One pass lasts 2 seconds, so the time 2.5 mirrors to 1.5 and 3.5 mirrors to 0.5.
        Tween.Sequence().Append(X(b, 10f, 1f)).Append(Y(b, 10f, 1f)).SetLoops(2, LoopType.Yoyo);
        Step(1.5f);
        Assert.Equal((10f, 5f), (b.x, b.y));
        Step(1f); // 2.5: back half-way through y
        Assert.Equal(10f, b.x, 4);
        Assert.Equal(5f, b.y, 4);
        Step(1f); // 3.5: half-way back through x
        Assert.Equal(5f, b.x, 4);
        Assert.Equal(0f, b.y, 4);
        Step(1f);
        Assert.Equal((0f, 0f), (b.x, b.y));

        var c = new Box();
        Tween.Sequence().Append(X(c, 1f, 0.5f)).AppendCallback(() => calls++).SetLoops(3);
        // Eight steps make 2 seconds, past the 1.5 that three loops take, so a fourth callback
        // would be noticed.
        for (int i = 0; i < 8; i++) Step(0.25f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, c.x);
    }

    /// <summary>
    /// Kill(true) brings even the y tween, not yet begun at 0.5, to its end value. The child's kill
    /// callback comes before the sequence's.
    /// </summary>
    [Fact]
    public void Killing_a_sequence_kills_its_children_and_completing_it_finishes_them()
    {
        var b = new Box();
        var kills = new List<string>();
        var child = X(b, 10f, 1f).OnKill(() => kills.Add("child"));
        var seq = Tween.Sequence().Append(child).Append(Y(b, 4f, 1f)).OnKill(() => kills.Add("seq"));
        Step(0.5f);
        seq.Kill(true);
        Assert.Equal((10f, 4f), (b.x, b.y));
        Assert.Equal(new[] { "child", "seq" }, kills);
        Assert.False(child.isActive);
    }

    /// <summary>
    /// If the runner still drove the child, x would be 5 after the first step. The active count of
    /// 1 is the sequence alone. Without the pause, the second step would reach 1.5 and move x.
    /// </summary>
    [Fact]
    public void Children_are_driven_by_the_sequence_not_the_runner()
    {
        var b = new Box();
        var child = X(b, 10f, 1f);
        var seq = Tween.Sequence().AppendInterval(1f).Append(child);
        Step(0.5f);
        Assert.Equal(0f, b.x);
        Assert.Equal(1, TweenRunner.activeCount);
        seq.Pause();
        Step(1f);
        Assert.Equal(0f, b.x);
    }

    [Fact]
    public void Unscaled_sequence_runs_at_time_scale_zero()
    {
        var b = new Box();
        Tween.Sequence().Append(X(b, 10f, 1f)).SetUpdate(true);
        // Scaled time is 0 here, so only the unscaled 0.5 can move the tween.
        TweenRunner.Update(0f, 0.5f);
        Assert.Equal(5f, b.x, 4);
    }

    /// <summary>
    /// Refused are a child that loops forever, a child that already belongs to a sequence, and
    /// changes to the sequence or its child once it has been stepped.
    /// </summary>
    [Fact]
    public void Invalid_content_is_refused()
    {
        var b = new Box();
        var seq = Tween.Sequence();
        var endless = X(b, 1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => seq.Append(endless));
        var child = X(b, 1f, 1f);
        seq.Append(child);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(child));
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Y(b, 1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));
    }

    /// <summary>
    /// The child takes 0.25 + 2 * 0.5 = 1.25 seconds, which is where the callback and the y tween
    /// begin.
    /// </summary>
    [Fact]
    public void A_child_keeps_its_own_delay_and_loops_inside_the_sequence()
    {
        var b = new Box();
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(X(b, 10f, 0.5f).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo))   // 0.25 .. 1.25
            .AppendCallback(() => log.Add("after"))
            .Append(Y(b, 4f, 1f));                                              // 1.25 .. 2.25
        Assert.Equal(2.25f, seq.duration, 5);
        Step(0.25f);
        Assert.Equal(0f, b.x);
        Step(0.25f);
        Assert.Equal(5f, b.x, 4);
        Step(0.5f);    // 1.0: half-way back
        Assert.Equal(5f, b.x, 4);
        Assert.Empty(log);
        Step(0.5f);    // 1.5
        Assert.Equal(0f, b.x, 4);
        Assert.Equal(1f, b.y, 4);
        Assert.Equal(new[] { "after" }, log);
        // Completing from 1.5 finishes y but must not repeat the callback already passed.
        seq.Kill(true);
        Assert.Equal(4f, b.y);
        Assert.Single(log);
    }

    /// <summary>
    /// The second step reaches 0.5 exactly and the third would reveal a repeated call. The finished
    /// call must also leave the runner.
    /// </summary>
    [Fact]
    public void Delayed_call_fires_once_after_its_delay()
    {
        int calls = 0;
        Tween.DelayedCall(0.5f, () => calls++);
        Step(0.25f);
        Assert.Equal(0, calls);
        Step(0.25f);
        Step(0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(0, TweenRunner.activeCount);
    }
}
