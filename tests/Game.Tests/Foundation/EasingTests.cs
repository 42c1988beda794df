/*
 * Checks easing routines frame by frame and the frame-rate-independent interpolation helpers. The
 * host fixes the frame time, and Run drives a routine by hand in place of the scheduler, counting
 * its waits. Run never steps the host, so each resume sees the same frame time and the curve
 * values can be worked out in advance.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Backends.Headless;

namespace Game.Tests.Foundation;

public class EasingTests : IDisposable
{
    /// <summary>
    /// At 0.125 s a frame, a 0.5 s routine takes four frames, with progress at exactly 0.25, 0.5,
    /// 0.75 and 1.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.125);

    /// <summary>
    /// One frame runs first, so the chosen frame time is in force before a routine reads it.
    /// </summary>
    public EasingTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>Runs a routine to its end as the scheduler would; returns the frames it waited.</summary>
    static int Run(IEnumerator routine)
    {
        int yields = 0;
        while (routine.MoveNext())
        {
            // A yielded routine is run to its end and its own waits are counted, but the yield
            // that handed it over is not. Only one level of nesting is followed.
            if (routine.Current is IEnumerator nested)
            {
                while (nested.MoveNext()) yields++;
                continue;
            }
            yields++;
        }
        return yields;
    }

    /// <summary>
    /// Values at progress 0.25, 0.5, 0.75 and 1. OutCubic starts with 1 - 0.75^3 = 0.578125, and
    /// the InOutQuint row starts with 8 * 0.25^4 = 0.03125. TwoValueLerp runs from 10 to 20, so its
    /// first value is 12.5.
    /// </summary>
    public static TheoryData<string, float[]> Curves => new()
    {
        { "OutCubic", new[] { 0.578125f, 0.875f, 0.984375f, 1f } },
        { "InCubic", new[] { 0.015625f, 0.125f, 0.421875f, 1f } },
        { "Lerp", new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { "InOutQuint", new[] { 0.03125f, 0.5f, 0.96875f, 1f } },
        { "OutQuart", new[] { 1f - 0.31640625f, 0.9375f, 1f - 0.00390625f, 1f } },
        { "InQuint", new[] { 0.0009765625f, 0.03125f, 0.2373046875f, 1f } },
        { "TwoValueLerp", new[] { 12.5f, 15f, 17.5f, 20f } },
    };

    /// <summary>
    /// Turns the row's name into a 0.5 s routine; an unknown name raises, so a mistyped row cannot
    /// pass unnoticed.
    /// </summary>
    static IEnumerator Make(string name, Action<float> f) => name switch
    {
        "OutCubic" => Easing.CoOutCubic(0.5f, f),
        "InCubic" => Easing.CoInCubic(0.5f, f),
        "Lerp" => Easing.CoLerp(0.5f, f),
        "InOutQuint" => Easing.CoInOutQuint(0.5f, f),
        "OutQuart" => Easing.CoOutQuart(0.5f, f),
        "InQuint" => Easing.CoInQuint(0.5f, f),
        "TwoValueLerp" => Easing.CoLerp(0.5f, 10f, 20f, f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_passes_one_value_per_frame_ending_at_one(string name, float[] expected)
    {
        var values = new List<float>();
        int yields = Run(Make(name, values.Add));
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 5);
        Assert.Equal(4, yields);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Non_positive_duration_passes_one_at_once_without_a_frame(float duration)
    {
        var values = new List<float>();
        var routine = Easing.CoOutBack(duration, values.Add);
        // The first resume both passes the final 1 and ends the routine, so callers get the end
        // value even when there is no time to animate.
        Assert.False(routine.MoveNext());
        Assert.Equal(new[] { 1f }, values);
    }

    [Fact]
    public void Routine_without_a_callback_only_takes_time()
        => Assert.Equal(4, Run(Easing.CoOutQuint(0.5f, null)));

    [Fact]
    public void Out_back_overshoots_then_settles()
    {
        var values = new List<float>();
        // Frames of 0.01 s give about a hundred samples, fine enough to catch the peak; the step
        // makes the new frame time take effect.
        _host.frameTime = 0.01;
        _host.Step();
        Run(Easing.CoOutBack(1f, values.Add));
        Assert.InRange(values.Max(), 1.09f, 1.11f);
        Assert.Equal(1f, values[^1], 5);
        // Samples 30 and 40 fall at about 0.31 and 0.41 of the duration, so the curve first passes
        // 1 between them.
        Assert.True(values[30] < 1f && values[40] > 1f);
    }

    [Fact]
    public void Real_time_curve_ignores_the_time_scale()
    {
        // At scale 0 scaled time stands still, so only a routine running on real time can reach
        // its end in four frames.
        Time.timeScale = 0f;
        _host.Step();
        var values = new List<float>();
        Run(Easing.CoLerp(0.5f, values.Add, realTime: true));
        Assert.Equal(4, values.Count);
    }

    /// <summary>
    /// The ratio is the share covered in 1/60 s. Over 1/30 s a ratio of 0.1 leaves 0.9 * 0.9 = 0.81
    /// of the way, so 1.9 of 10 is covered. A ratio of 1 arrives even in a tiny step, and a zero
    /// step moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f / 60, 1f)]
    [InlineData(0.1f, 1f / 30, 1.9f)]
    [InlineData(1f, 0.001f, 10f)]
    [InlineData(0.1f, 0f, 0f)]
    public void Fixed_lerp_is_the_same_at_any_frame_rate(float ratio, float dt, float expected)
    {
        Assert.Equal(expected, Easing.FixedLerp(0f, 10f, ratio, dt), 4);
        var v = Easing.FixedLerp(Vector3.Zero, new Vector3(10, 0, -10), ratio, dt);
        Assert.Equal(expected, v.X, 4);
        Assert.Equal(-expected, v.Z, 4);
    }

    [Fact]
    public void Fixed_lerp_without_a_time_uses_the_frame_time()
        => Assert.Equal(Easing.FixedLerp(0f, 10f, 0.1f, 0.125f), Easing.FixedLerp(0f, 10f, 0.1f));

    [Fact]
    public void Rotations_move_by_the_same_share()
    {
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var half = Easing.FixedSlerp(Quaternion.Identity, to, 0.5f, 1f / 60);
        // W is the cosine of half the angle, so twice its arccosine gives the angle: half of 90
        // degrees is 45, or pi / 4.
        Assert.Equal(MathF.PI / 4, 2 * MathF.Acos(half.W), 4);
        var lerped = Easing.FixedLerp(Quaternion.Identity, to, 1f, 1f / 60);
        // The blended rotation must keep unit length to remain a valid rotation.
        Assert.Equal(1f, lerped.Length(), 5);
        Assert.Equal(to.Z, lerped.Z, 5);
    }
}
