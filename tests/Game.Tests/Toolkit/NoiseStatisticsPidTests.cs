/*
 * Checks the toolkit's numeric code against results that can be worked out by hand or known from
 * mathematics: periodic noise, probability distributions with their integration and sampling, and
 * PID controllers for scalars, vectors and rotations. Random cases start from fixed seeds, so a
 * failure repeats on the next run. The statistics tests share a log capture, made anew for each
 * test and closed by Dispose, because the self tests and the curve fit report only through log
 * lines. The PID tests need no scene: they call Update with explicit time steps, and each result
 * depends on the calls before it.
 */
using System.Numerics;
using Engine;
using Quibel;
using Quibel.Statistics;

namespace Game.Tests.Toolkit;

public class NoiseTests
{
    [Fact]
    public void Noise_tiles_is_zero_on_the_lattice_and_averages_its_octaves()
    {
        // Seeded before the first table is built, so what the constructors draw from the shared
        // generator repeats between runs.
        SharedRandom.InitState(11);
        var n = new PerlinNoise(0.5f, 3, 8, 16f);
        foreach (var (x, z) in new[] { (0.3f, 1.7f), (5.5f, 9.25f), (-3.1f, 2.2f) })
        {
            // The noise repeats every 16 units: one period forward in x here, two periods back in
            // z below. Four decimals leave room for the rounding that adding 16 brings to a float
            // such as 0.3.
            Assert.Equal(n.GetValue(x, z), n.GetValue(x + 16f, z), 4);
            Assert.Equal(n.GetValue(x, z), n.GetValue(x, z - 32f), 4);
        }
        // Eight cells over a period of 16 are 2 wide, so x = 0, 2, 4 ... 14 with z = 4 are all
        // lattice points, where the height must vanish.
        for (int i = 0; i < 8; i++) Assert.Equal(0f, PerlinNoise.GetHeight(i * 2f, 4f, n.vectorTable, 8, 16f), 6);

        // With a single octave there is nothing to average, so GetValue must equal the raw height
        // exactly.
        var one = new PerlinNoise(0.5f, 1, 8, 16f);
        Assert.Equal(PerlinNoise.GetHeight(3.3f, 1.1f, one.vectorTable, 8, 16f), one.GetValue(3.3f, 1.1f));
        // A persistence of 0 gives the later octaves no weight, so four octaves must equal one.
        // The table is shared because a table of its own would give other heights.
        var flat = new PerlinNoise(0f, 4, 8, 16f) { vectorTable = one.vectorTable };
        Assert.Equal(one.GetValue(3.3f, 1.1f), flat.GetValue(3.3f, 1.1f));
        // -0.25 of the period falls in the cell of 0.75.
        Assert.Equal(PerlinNoise.GetHeight(12f, 0.5f, one.vectorTable, 8, 16f), PerlinNoise.GetHeight(-4f, 0.5f, one.vectorTable, 8, 16f), 5);
        // A value a hair below the period wraps instead of leaving the table.
        var edge = PerlinNoise.GetHeight(16f - 1e-7f, 0.5f, one.vectorTable, 8, 16f);
        Assert.True(float.IsFinite(edge));
        // Zero octaves leave no weights to divide by; the result must be 0 and not NaN.
        Assert.Equal(0f, new PerlinNoise(0.5f, 0, 8, 16f).GetValue(1, 1));
    }

    [Fact]
    public void Interpolate_is_the_cubic_smoothstep()
    {
        Assert.Equal(2f, PerlinNoise.Interpolate(2, 6, 0));
        Assert.Equal(6f, PerlinNoise.Interpolate(2, 6, 1));
        Assert.Equal(4f, PerlinNoise.Interpolate(2, 6, 0.5f));
        // At a quarter of the way the weight is 0.1875 - 0.03125 = 0.15625, so the result is 2 + 4
        // * 0.15625 = 2.625.
        Assert.Equal(2 + 4 * (3 * 0.25f * 0.25f - 2 * 0.25f * 0.25f * 0.25f), PerlinNoise.Interpolate(2, 6, 0.25f), 6);
    }
}

public class StatisticsTests : IDisposable
{
    readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Generator_is_reproducible_and_follows_the_worked_example()
    {
        var r = new Rand64(1);
        // The three expected numbers hold only in this order, since each draw moves the state on.
        Assert.Equal(7UL, r.Range(0, 10));
        Assert.Equal(9UL, r.Range(0, 10));
        Assert.Equal(3UL, r.Range(0, 10));
        var s = new Rand64(1);
        s.NextDouble();
        // One draw from seed 1 leaves just bits 35, 31 and 0 set. This pins the state update
        // itself, which a check of the returned number would not.
        Assert.Equal((1UL << 35) + (1UL << 31) + 1, s.x);
        var a = new Rand64(42); var b = new Rand64(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextDouble(), b.NextDouble());
        Assert.NotEqual(0UL, new Rand64(0).x);
    }

    [Theory]
    [InlineData("normal", 3.0, 4.0)]
    [InlineData("lognormal", 2.0, 1.5)]
    [InlineData("exponential", 2.0, 4.0)]
    [InlineData("gamma", 3.0, 2.0)]
    public void Sampled_mean_and_variance_match_the_distribution(string kind, double mean, double variance)
    {
        // The exponential takes only its mean, so its row must state the square of the mean as
        // variance: 2 gives 4. The gamma needs a range and a point count as well, here 0 to 60
        // with 20001 points.
        IDistribution d = kind switch
        {
            "normal" => new NormalDistribution(mean, variance),
            "lognormal" => new LogNormalDistribution(mean, variance),
            "exponential" => new ExponentialDistribution(mean),
            _ => new GammaDistribution(mean, variance, 0, 60, 20001),
        };
        // The fixed seed makes these bounds repeatable. The variance gets 7 percent against 2 for
        // the mean, because a sampled variance scatters more.
        Statistics.SampleProbabilityDensityAmounts(out double avg, out double v, d, new Rand64(12345), 200000);
        Assert.InRange(avg, mean * 0.98, mean * 1.02);
        Assert.InRange(v, variance * 0.93, variance * 1.07);
    }

    [Fact]
    public void Integration_gives_area_mean_and_variance()
    {
        // The peak of the standard normal density, 1 / sqrt(2 pi).
        Assert.Equal(0.3989422804014327, NormalDistribution.Evaluate(0, 0, 1), 15);
        Assert.Equal(1.0, Statistics.Integrate(new Const(), 0, 1, 2));
        // The range can stop at 100 because the tail beyond it holds only e^-50 of an exponential
        // with mean 2.
        Statistics.CalcProbabilityDensityAmounts(out double area, out double avg, out double v, new ExponentialDistribution(2), 0, 100, 131072);
        Assert.Equal(1.0, area, 3);
        Assert.Equal(2.0, avg, 3);
        Assert.Equal(4.0, v, 2);
        var g = new GammaDistribution(3, 2, 0, 60, 20001);
        Assert.Equal(1.0, Statistics.Integrate(g, 0, 60, 20001), 6);
        // Only the middle values 1, 2 and 3 may count; the nines show a range that is off by one.
        // The variance divides by the count: (1 + 0 + 1) / 3 = 2/3.
        Statistics.SampleProbabilityDensityAmounts(out float fa, out float fv, new[] { 9f, 1f, 2f, 3f, 9f }, 1, 3);
        Assert.Equal(2f, fa);
        Assert.Equal(2f / 3f, fv, 5);
        // An average over no samples comes back as NaN and does not throw.
        Statistics.SampleProbabilityDensityAmounts(out double na, out _, new ExponentialDistribution(1), new Rand64(3), 0);
        Assert.True(double.IsNaN(na));
    }

    [Fact]
    public void Stretched_exponential_refuses_non_positive_parameters_and_its_fit_logs_each_pass()
    {
        var e = Assert.Throws<ArgumentException>(() => new ModifiedExponentialFunction(1, 0, 1));
        Assert.Equal("a, b, c must > 0", e.Message);
        // The third argument is the number of passes. With none there is no fit to return, so the
        // result is null, which callers must check for.
        Assert.Null(ModifiedExponentialFunction.Approximate(2, 1, 0, 0.5, 20, 2001));
        // A half-normal shape (b near 2) has a spread of about 0.755 of its mean.
        var f = ModifiedExponentialFunction.Approximate(2, 2.25, 30, 0.5, 20, 2001);
        Assert.NotNull(f);
        Assert.True(f.a > 0 && f.b > 0);
        // One line for each of the 30 passes; a fit that stopped early would log fewer.
        Assert.Equal(30, _log.Of(LogType.Info).Count(m => m.Contains("\tsd1=") && m.Contains(" E=")));
        // The moments are integrated again from the fitted curve, so the check doesn't rest on
        // what the fit logged. The target variance 2.25 is a spread of 1.5, or 0.75 of the mean,
        // which is why b must land near 2.
        Statistics.CalcProbabilityDensityAmounts(out _, out double avg, out double v, f, 0, 20, 2001);
        Assert.Equal(2.0, avg, 1);
        Assert.Equal(1.5, Math.Sqrt(v), 1);
        Assert.InRange(f.b, 1.8, 2.2);
    }

    [Fact]
    public void Self_tests_log_their_reports()
    {
        ExponentialDistribution.Test();
        NormalDistribution.Test();
        LogNormalDistribution.Test();
        GammaDistribution.Test(3, 2, 0, 60, 20001);
        Rand64.Test();
        // Read once, after all five self tests have run. The checks below search for a matching
        // entry anywhere in the list, so the order of the entries doesn't matter.
        var info = _log.Of(LogType.Info).ToList();
        Assert.Contains(info, m => m.StartsWith("[ExponentialDistribution Test]\n0\t0\t0.5\n") && m.Contains("[Integration]\narea: ") && m.Contains("[Sampling]\nxAverage: "));
        Assert.Contains(info, m => m.StartsWith("[NormalDistribution Test]\nmu=0 sigma=1\n[NormalDistribution Test]\n"));
        Assert.Contains(info, m => m.StartsWith("[LogNormalDistribution Test]\nmu=") && m.Contains("\n1, 0.1, "));
        Assert.Contains(info, m => m.StartsWith("[GammaDistribution Test]\n1, 0.1, "));
        Assert.Contains(info, m => m.StartsWith("Average: 0.") && m.Contains(" filled="));
    }

    [Fact]
    public void Dump_writes_the_two_curves_as_csv()
    {
        // A fresh name for each run keeps parallel runs from writing to the same file; the finally
        // block removes it even when the comparison fails.
        string path = Path.Combine(Path.GetTempPath(), $"curves-{Guid.NewGuid():N}.csv");
        try
        {
            Statistics.DumpFunctions(new Const(), new ExponentialDistribution(1), 0, 2, 3, path);
            // Three points over 0 to 2 give x = 0, 1, 2, with the constant in the second column
            // and e^-x in the third. The invariant culture keeps the decimal point on machines
            // that write a comma.
            Assert.Equal("0, 1, 1\n1, 1, " + Math.Exp(-1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n2, 1, "
                + Math.Exp(-2).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }

    sealed class Const : IFunction { public double Evaluate(double x) => 1; }
}

public class PidTests
{
    [Fact]
    public void Scalar_step_response_of_each_term()
    {
        // The gains come in the order kp, ki, kd, and the error is goal minus current: 5 - 2 = 3.
        var p = new PidController1(new PidSettings(1, 0, 0));
        Assert.Equal(3f, p.Update(2, 5, 0.1f));

        var i = new PidController1(new PidSettings(0, 1, 0));
        float e = 2, h = 0.5f;
        Assert.Equal(0f, i.Update(0, e, h));
        // With e * h = 1, calls 2 to 6 return 0.5, 1.5, 2.5, 3.5 and 4.5: the first step counts
        // for half, and each later call grows by a full e * h.
        for (int k = 2; k <= 6; k++) Assert.Equal(e * h * (k - 1) - e * h / 2, i.Update(0, e, h), 5);

        var settings = new PidSettings(0, 0, 1);
        var d = new PidController1(settings);
        Assert.Equal(0f, d.Update(0, 4, 0.1f)); // no derivative on the first step
        Assert.Equal(0f, d.Update(0, 4, 0.1f)); // same error, nothing through kd
        // The error rises from 4 to 5 in 0.1 s, a rate of 10.
        Assert.Equal(10f, d.Update(0, 5, 0.1f), 4);
        // Without the reset the next call would see a jump from 5 to 9 and return 40.
        d.Reset();
        Assert.Equal(0f, d.Update(0, 9, 0.1f));
        Assert.Equal(0f, d.Update(0, 12, 0f)); // no time step, no derivative
        settings.kp = 2; // shared by reference
        // The new kp gives 2 * 12 = 24. The zero time step keeps the derivative out of the sum.
        Assert.Equal(24f, d.Update(0, 12, 0f));
    }

    [Fact]
    public void State_restores_and_resets()
    {
        var c = new PidController3(new PidSettings(0, 1, 0));
        c.Update(Vector3.Zero, Vector3.One, 1);
        // The saved state must stay as it was when the controller moves on; the next update and
        // the check after it prove that.
        var saved = c.State;
        c.Update(Vector3.Zero, Vector3.One, 1);
        Assert.NotEqual(saved.eSum, c.ErrorSum);
        c.Restore(saved);
        Assert.Equal(saved.eSum, c.ErrorSum);
        Assert.Equal(Vector3.One, c.PrevError);
        c.Reset();
        Assert.Equal(Vector3.Zero, c.ErrorSum);
        Assert.Equal(Vector3.Zero, c.PrevError);
    }

    [Fact]
    public void Rotation_log_takes_the_shorter_way()
    {
        Assert.Equal(Vector3.Zero, PidControllerRotation.Log(Quaternion.Identity));
        // Three quarters of a turn about +y is the same rotation as a quarter turn back, hence
        // -pi/2. The result is the axis scaled by the angle in radians.
        var v = PidControllerRotation.Log(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3 * MathF.PI / 2));
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(-MathF.PI / 2, v.Y, 3);
        Assert.Equal(0f, v.Z, 4);
        var w = PidControllerRotation.Log(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        Assert.Equal(0.5f, w.X, 4);

        var rot = new PidControllerRotation(new PidSettings(1, 0, 0));
        // The last argument scales the output: 0.3 rad * 0.5 = 0.15.
        var torque = rot.Update(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), 0.02f, 0.5f);
        Assert.Equal(0.15f, torque.Z, 4);
    }

    [Fact]
    public void Single_axis_controllers_turn_toward_the_goal_and_fade_on_the_axis()
    {
        var s = new PidSettings(1, 0, 0);
        Assert.Equal(Vector3.Zero, new PidControllerPitch(s).Update(Quaternion.Identity, Vector3.UnitZ, 0.02f));
        // A goal along the pitch axis has no part in the plane that pitch turns in, so its angle
        // is undefined. The torque must be zero there and not NaN.
        Assert.Equal(Vector3.Zero, new PidControllerPitch(s).Update(Quaternion.Identity, Vector3.UnitX, 0.02f)); // m = 0

        // Goal forward tilted down by 0.4 rad about x: pitch about +x.
        var goal = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));
        var t = new PidControllerPitch(s).Update(Quaternion.Identity, goal, 0.02f);
        Assert.Equal(0.4f, t.X, 4);
        var yawGoal = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        Assert.Equal(0.7f, new PidControllerYaw(s).Update(Quaternion.Identity, yawGoal, 0.02f).Y, 4);
        var rollGoal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f));
        // Roll takes its goal either as a rotation or as an up vector; both forms of the same tilt
        // must give the same torque.
        Assert.Equal(-0.2f, new PidControllerRoll(s).Update(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f), 0.02f).Z, 4);
        Assert.Equal(-0.2f, new PidControllerRoll(s).Update(Quaternion.Identity, rollGoal, 0.02f).Z, 4);
        // A body already turned by the goal's yaw has nothing left to do.
        Assert.Equal(0f, new PidControllerYaw(s).Update(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), yawGoal, 0.02f).Length(), 4);
    }

    /// <summary>
    /// One turn at most is added or taken off: 10 becomes 3.717, still above pi. Callers get a
    /// result within pi of zero only for inputs within 3 pi of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(-4f, -4f + 6.2831855f)]
    [InlineData(10f, 10f - 6.2831855f)]
    public void Normalize_radian_corrects_once(float x, float expected)
        => Assert.Equal(expected, PidControllerRotationBase.NormalizeRadian(x), 5);
}
