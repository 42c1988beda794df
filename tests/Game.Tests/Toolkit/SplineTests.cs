/*
 * Checks the natural cubic spline, the helpers that search and measure it, and the tridiagonal
 * solver, mostly against answers reached another way: a hand-solved system, a numeric derivative
 * and a dense elimination. A spline is built from points and optional times, and the tests read
 * its pieces directly through intervals. Straight, evenly spaced points appear often because the
 * spline then reduces to x = t and expected values can be read off. The log capture serves the
 * dump tests, whose only output is a log entry.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

public class SplineTests : IDisposable
{
    readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    static Vector3 V(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector, not of each
    /// component.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(e, a) <= tol, $"expected {e}, got {a}");

    [Fact]
    public void Spline_passes_through_every_point_with_no_curvature_at_either_end()
    {
        // Without a time array the points get the times 0, 1, 2 and so on, so five points make
        // four pieces ending at time 4.
        var pts = new[] { V(0, 0, 0), V(1, 2, 0), V(3, 1, 1), V(4, 4, -2), V(6, 0, 0) };
        var s = new NaturalCubicSpline(pts);
        Assert.Equal(4, s.IntervalCount);
        Assert.Equal(0f, s.BeginTime);
        Assert.Equal(4f, s.EndTime);
        for (int i = 0; i < pts.Length; i++) Near(pts[i], s.Evaluate(i));
        Near(Vector3.Zero, s.intervals[0].EvaluateSecondDerivative(0));
        // Pieces are asked with the spline's time, not time since their own start: the last one
        // covers 3 to 4 and is asked at 4. Rounding gathers up to the far end, hence the wider
        // tolerance.
        Near(Vector3.Zero, s.intervals[^1].EvaluateSecondDerivative(4), 1e-3f);
        // Inner knots join with the same slope and curvature.
        for (int i = 1; i < s.intervals.Count; i++)
        {
            // Both neighbours are evaluated at the knot they share, i being its time as well as
            // its index.
            Near(s.intervals[i - 1].EvaluateDerivative(i), s.intervals[i].EvaluateDerivative(i), 1e-3f);
            Near(s.intervals[i - 1].EvaluateSecondDerivative(i), s.intervals[i].EvaluateSecondDerivative(i), 1e-3f);
        }
    }

    [Fact]
    public void Spline_matches_an_independent_natural_spline_solution()
    {
        // y = values at x = 0, 1, 2, 3; second derivatives M solved by hand from the 2x2 inner system:
        // 4 M1 + M2 = 6 (y0 - 2 y1 + y2), M1 + 4 M2 = 6 (y1 - 2 y2 + y3).
        float[] y = { 0, 1, 0, 1 };
        float r1 = 6 * (y[0] - 2 * y[1] + y[2]), r2 = 6 * (y[1] - 2 * y[2] + y[3]);
        // Here r1 = -12 and r2 = 12, so m1 = -4 and m2 = 4. Put back: 4 * -4 + 4 = -12 and -4 + 4
        // * 4 = 12.
        float m1 = (4 * r1 - r2) / 15, m2 = (4 * r2 - r1) / 15;
        // The zeros at both ends are what makes the spline natural.
        float[] m = { 0, m1, m2, 0 };
        var s = new NaturalCubicSpline(y.Select(v => V(0, v)).ToList());
        foreach (float t in new[] { 0.25f, 0.5f, 1.5f, 2.75f })
        {
            int i = (int)t;
            float a = i + 1 - t, b = t - i;
            // At t = 0.5, a = b = 0.5 and the cubic factor is -0.375, so the result is 0.5 * 1 +
            // (-0.375 * -4) / 6 = 0.75.
            float expected = a * y[i] + b * y[i + 1] + ((a * a * a - a) * m[i] + (b * b * b - b) * m[i + 1]) / 6;
            Assert.Equal(expected, s.Evaluate(t).Y, 1e-4);
        }
    }

    [Fact]
    public void Few_points_give_a_line_a_constant_or_nothing()
    {
        // Two points give a straight piece. The slope is per unit of time: (2, 4) over 2 units is
        // (1, 2).
        var line = new NaturalCubicSpline(new[] { V(1, 1), V(3, 5) }, new[] { 2f, 4f });
        var piece = Assert.Single(line.intervals);
        Near(Vector3.Zero, piece.a2);
        Near(Vector3.Zero, piece.a3);
        Near(V(1, 2), piece.a1);

        // A single point loses its time 5: the one piece runs from 0 to 0 and holds the point at
        // every time asked.
        var one = new NaturalCubicSpline(new[] { V(7, 8, 9) }, new[] { 5f });
        var c = Assert.Single(one.intervals);
        Assert.Equal(0f, c.t0);
        Assert.Equal(0f, c.t1);
        Near(V(7, 8, 9), one.Evaluate(-100));
        Near(V(7, 8, 9), one.Evaluate(100));
        Near(V(7, 8, 9), one.FindNearest(out float t, V(0, 0, 0), 4));
        Assert.Equal(0f, t);

        var none = new NaturalCubicSpline(Array.Empty<Vector3>());
        Assert.Equal(0, none.IntervalCount);
        Assert.Equal(0f, none.BeginTime);
        Assert.Equal(0f, none.EndTime);
        Near(Vector3.Zero, none.Evaluate(1f));
        // With no pieces there is no index to give, so callers must be ready for -1.
        Assert.Equal(-1, SplineUtility.FindInterval<Vector3, CubicSplineInterval3d>(none.intervals, 0));
        Assert.Empty(SplineUtility.GenerateTimeArrayByDistance(Array.Empty<Vector3>(), 1f));
    }

    /// <summary>
    /// A time is compared with the input before it, kept or not. In the first row 1 is dropped
    /// after 5, yet 2 stays because it passes 1, so the kept times need not rise.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 5f, 1f, 2f }, new[] { 0f, 5f, 2f })]
    [InlineData(new[] { 0f, 1f, 1f, 1f, 3f }, new[] { 0f, 1f, 3f })]
    public void Points_whose_time_does_not_pass_the_previous_input_time_are_dropped(float[] times, float[] kept)
    {
        var pts = times.Select((t, i) => V(i, i * i)).ToList();
        var s = new NaturalCubicSpline(pts, times);
        // The start of each piece plus the end of the last one gives back the kept times.
        var knots = s.intervals.Select(p => p.t0).Append(s.intervals[^1].t1).ToArray();
        Assert.Equal(kept, knots);
    }

    [Fact]
    public void Sampling_starts_at_time_zero_and_refuses_a_step_that_is_not_positive()
    {
        var s = new NaturalCubicSpline(new[] { V(0), V(1), V(4) });
        // The stale point shows that Evaluate empties the list before filling it.
        var outPts = new List<Vector3> { V(99) };
        s.Evaluate(outPts, 0.5f);
        // Times 0, 0.5, 1, 1.5 and 2: the end is included, and index 3 is time 1.5.
        Assert.Equal(5, outPts.Count);
        Near(s.Evaluate(1.5f), outPts[3]);

        var late = new NaturalCubicSpline(new[] { V(0), V(2) }, new[] { 2f, 3f });
        late.Evaluate(outPts, 1f);
        Assert.Equal(4, outPts.Count);
        // The piece moves 2 per unit of time and is at 0 at time 2, so at time 0 it is at -4.
        Near(V(-4), outPts[0]); // the first piece extrapolated back to time 0

        var negative = new NaturalCubicSpline(new[] { V(0), V(2) }, new[] { -3f, -1f });
        negative.Evaluate(outPts, 1f);
        // The spline ends at -1, before sampling begins at 0, so the list is emptied and nothing
        // is added.
        Assert.Empty(outPts);

        outPts.Add(V(5));
        // The step is checked before the list is touched, so the point added above survives the
        // exception.
        var e = Assert.Throws<ArgumentException>(() => s.Evaluate(outPts, 0f));
        Assert.StartsWith("stepT must > 0.", e.Message);
        Assert.Single(outPts);
    }

    /// <summary>
    /// Times outside the spline use the first or last piece. A time right on a knot belongs to the
    /// piece that starts there, so 1 gives index 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 2)]
    [InlineData(9f, 2)]
    public void Find_interval_picks_the_piece_that_begins_at_or_before_the_time(float t, int index)
    {
        var s = new NaturalCubicSpline(new[] { V(0), V(1), V(0), V(2) });
        Assert.Equal(index, SplineUtility.FindInterval<Vector3, CubicSplineInterval3d>(s.intervals, t));
    }

    [Fact]
    public void Nearest_point_searches_and_segments()
    {
        float f = SplineUtility.FindNearestToLineSegment(out float sq, V(0), V(2), V(5, 1));
        // The unclamped fraction would be 5 / 2 = 2.5. It is held at 1, so the distance is
        // measured from the end (2, 0).
        Assert.Equal(1f, f);
        Assert.Equal(9f + 1f, sq, 4);
        f = SplineUtility.FindNearestToLineSegment(out sq, V(0), V(2), V(1, 3));
        Assert.Equal(0.5f, f);
        Assert.Equal(9f, sq, 4);
        f = SplineUtility.FindNearestToLineSegment(out sq, V(1), Vector3.Zero, V(1, 2));
        Assert.Equal(0f, f);
        Assert.Equal(4f, sq, 4);

        // These points give a straight spline with x = t, so the nearest point to (1.25, 1) lies
        // at time 1.25.
        var s = new NaturalCubicSpline(new[] { V(0), V(1), V(2), V(3) });
        var p = s.FindNearest(out float t, V(1.25f, 1f), 16);
        Near(V(1.25f), p, 1e-3f);
        Assert.Equal(1.25f, t, 2);
    }

    [Fact]
    public void Field_integrals_follow_the_path_direction_near_it()
    {
        var s = new NaturalCubicSpline(new[] { V(0), V(1), V(2), V(3) });
        var near = s.CalcDerivativeField(V(1.5f, 0.1f), 0.5f, 8);
        var far = s.CalcDerivativeField(V(1.5f, 10f), 0.5f, 8);
        Assert.True(near.X > 0.5f);
        Assert.True(far.Length() < 1e-6f);
        // The path runs at speed 1, so its derivative is already a unit vector and both fields
        // must agree.
        Near(near, s.CalcForwardField(V(1.5f, 0.1f), 0.5f, 0f, 8), 1e-5f);
        // A negative sample count yields a zero field and no exception.
        Near(Vector3.Zero, s.intervals[0].CalcDerivativeField(V(0), 1f, -1));
    }

    [Fact]
    public void Max_error_skips_both_end_indices_and_chord_times_add_scaled_lengths()
    {
        // Coefficients run from the cube down to the constant, so this piece is x = t over times 0
        // to 3.
        var piece = new CubicSplineInterval3d(V(0), V(0), V(1), V(0), 0, 3);
        var pts = new[] { V(9), V(1, 1), V(2), V(9) };
        // Index 1 is off by 1 and index 2 fits. The end points would be off by 9 and 6, but they
        // are skipped.
        Assert.Equal(1f, SplineUtility.EvaluateMaxError(piece, pts, 0, 3), 5);
        // No index lies strictly between 1 and 2, so the error is 0.
        Assert.Equal(0f, SplineUtility.EvaluateMaxError(piece, pts, 1, 2));
        var p1 = new CubicSplineInterval1d(0, 0, 2, 1, 0, 3);
        // This piece is 2t + 1: it gives 3 against 2.5 at index 1 and 5 against 5 at index 2.
        Assert.Equal(0.5f, SplineUtility.EvaluateMaxError(p1, new[] { 0f, 2.5f, 5f, 0f }, 0, 3), 5);

        // The chords are 5, 0 and 1 long, each times 2, then summed. A repeated point repeats its
        // time, and the spline drops such a point.
        var times = SplineUtility.GenerateTimeArrayByDistance(new[] { V(0), V(3, 4), V(3, 4), V(3, 5) }, 2f);
        Assert.Equal(new[] { 0f, 10f, 10f, 12f }, times);
    }

    [Fact]
    public void The_float_piece_derivative_is_the_derivative_of_its_own_evaluation()
    {
        var p = new CubicSplineInterval1d(0.5f, -1f, 2f, 3f, 1f, 4f);
        foreach (float t in new[] { 1f, 2f, 3.5f })
        {
            float h = 1e-2f;
            // A central difference, whose own error for this cubic is only 0.5 * h * h, far below
            // the two decimals compared.
            float numeric = (p.Evaluate(t + h) - p.Evaluate(t - h)) / (2 * h);
            Assert.Equal(numeric, p.EvaluateDerivative(t), 2);
        }
        // The polynomial runs on the time since the piece began, so at its start time 1 only the
        // constant 3 is left.
        Assert.Equal(3f, p.Evaluate(1f));
    }

    [Fact]
    public void Tridiagonal_solve_matches_a_dense_solve_and_leaves_its_inputs_alone()
    {
        var rng = new Random(5);
        int n = 7;
        // Each row takes three slots: below the diagonal, the diagonal, above it. The first and
        // the last slot of the array lie outside the matrix.
        var a = new float[3 * n];
        var b = new float[n];
        var dense = new double[n, n + 1];
        for (int i = 0; i < n; i++)
        {
            float sub = i > 0 ? (float)rng.NextDouble() : 0, sup = i < n - 1 ? (float)rng.NextDouble() : 0;
            // A diagonal of at least 3 outweighs two neighbours below 1 each, so the system is
            // sure to have one solution.
            float diag = 3 + (float)rng.NextDouble();
            a[3 * i] = sub; a[3 * i + 1] = diag; a[3 * i + 2] = sup;
            b[i] = (float)rng.NextDouble() * 10 - 5;
            if (i > 0) dense[i, i - 1] = sub;
            dense[i, i] = diag;
            if (i < n - 1) dense[i, i + 1] = sup;
            dense[i, n] = b[i];
        }
        // Gaussian elimination with partial pivoting, in doubles.
        for (int c = 0; c < n; c++)
        {
            int piv = c;
            for (int r = c + 1; r < n; r++) if (Math.Abs(dense[r, c]) > Math.Abs(dense[piv, c])) piv = r;
            for (int k = 0; k <= n; k++) (dense[c, k], dense[piv, k]) = (dense[piv, k], dense[c, k]);
            // Clears the column above the pivot as well as below, so each unknown ends as its
            // right side over its diagonal.
            for (int r = 0; r < n; r++)
            {
                if (r == c) continue;
                double f = dense[r, c] / dense[c, c];
                for (int k = 0; k <= n; k++) dense[r, k] -= f * dense[c, k];
            }
        }
        // Copies taken before the solve, to show that it changes neither the matrix nor the right
        // side.
        var aCopy = (float[])a.Clone();
        var bCopy = (float[])b.Clone();
        var x = new float[n];
        LinearEquation.SolveTridiagonal(a, b, x);
        for (int i = 0; i < n; i++) Assert.Equal(dense[i, n] / dense[i, i], x[i], 4);
        Assert.Equal(aCopy, a);
        Assert.Equal(bCopy, b);

        var xv = new Vector3[n];
        // The system is linear, so a right side scaled by 1, 2 and -1 must give the scalar answer
        // scaled alike.
        LinearEquation.SolveTridiagonal(a, b.Select(v => V(v, 2 * v, -v)).ToArray(), xv);
        for (int i = 0; i < n; i++) Near(V(x[i], 2 * x[i], -x[i]), xv[i], 1e-4f);
    }

    [Fact]
    public void A_singular_tridiagonal_system_is_refused_instead_of_filling_the_answer_with_nan()
    {
        var x = new float[2] { 7, 7 };
        // Both rows are (1, 1). Elimination leaves 1 - 1 * 1 = 0 as the second pivot, which can't
        // be divided by.
        Assert.Throws<InvalidOperationException>(() => LinearEquation.SolveTridiagonal(new float[] { 0, 0, 1, 1, 1, 0 }, new float[] { 1, 1 }, x));
        // The old values survive, so a caller that catches the exception is not left with half an
        // answer.
        Assert.Equal(new[] { 7f, 7f }, x);
    }

    [Fact]
    public void Dumps_write_one_log_entry_in_their_formats()
    {
        var s = new NaturalCubicSpline(new[] { V(0), V(1) });
        s.Dump();
        Assert.Contains(_log.Of(LogType.Info), m => m == "0\t 0.0-1.0 (0.0000, 0.0000, 0.0000)t^3 + (0.0000, 0.0000, 0.0000)t^2 + (1.0000, 0.0000, 0.0000)t + (0.0000, 0.0000, 0.0000)");
        Assert.Equal("0.0-2.0 0.500t^3 + 0.000t^2 + 1.000t + 2.000", new CubicSplineInterval1d(0.5f, 0, 1, 2, 0, 2).ToString());

        // The two zeros in the outer slots are not part of the matrix and must not show up in the
        // dump.
        LinearEquation.DumpTridiagonal(new float[] { 0, 2, 1, 1, 2, 1, 1, 2, 0 }, new float[] { 5, 6, 7 });
        Assert.Contains(_log.Of(LogType.Info), m => m == "2\t1\t\t\t5\n1\t2\t1\t\t6\n\t1\t2\t\t7\n");
    }
}
