/*
 * Builds smooth curves through timed points and answers queries about them. NaturalCubicSpline
 * filters its input, sets up one equation per point, lets LinearEquation solve them for the
 * curvatures and turns each neighbouring pair of points into a cubic piece. SplineUtility finds
 * the piece for a time and samples, measures or prints lists of pieces, while field and
 * nearest-point queries visit every piece. Piece lists are expected in rising time order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

/// <summary>One polynomial piece of a spline over a value type.</summary>
public interface ISplineInterval<T>
{
    float BeginT { get; }
    float EndT { get; }
    T Evaluate(float t);
    T EvaluateDerivative(float t);
}

/// <summary>A whole 3D spline.</summary>
public interface ISpline3d
{
    float BeginTime { get; }
    float EndTime { get; }
    int IntervalCount { get; }
    void Evaluate(List<Vector3> outputPoints, float stepT);
    Vector3 Evaluate(float t);
    Vector3 EvaluateDerivative(float t);
    void Dump();
}

/// <summary>P(t) = a0 + a1 s + a2 s^2 + a3 s^3 with s = t - t0 (elapsed time, not a fraction).</summary>
public struct CubicSplineInterval3d : ISplineInterval<Vector3>
{
    public Vector3 a3;
    public Vector3 a2;
    public Vector3 a1;
    public Vector3 a0;
    public float t0;
    public float t1;

    /// <summary>
    /// Coefficients come highest power first, the reverse of the order in which the formula is
    /// usually read.
    /// </summary>
    public CubicSplineInterval3d(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, float t0, float t1)
    {
        this.a3 = a3; this.a2 = a2; this.a1 = a1; this.a0 = a0; this.t0 = t0; this.t1 = t1;
    }

    /// <summary>A constant piece at p, beginning and ending at t.</summary>
    public CubicSplineInterval3d(Vector3 p, float t)
    {
        a3 = a2 = a1 = Vector3.Zero; a0 = p; t0 = t1 = t;
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    /// <summary>
    /// Nested form of the cubic: with a0 to a3 = 1, 2, 3, 4 and s = 2 it is 1 + 2 * (2 + 2 * (3 + 2
    /// * 4)) = 49. t is not clamped, so times outside t0 to t1 extrapolate.
    /// </summary>
    public readonly Vector3 Evaluate(float t)
    {
        float s = t - t0;
        return a0 + s * (a1 + s * (a2 + s * a3));
    }

    public readonly Vector3 EvaluateDerivative(float t)
    {
        float s = t - t0;
        return a1 + s * (2f * a2 + s * (3f * a3));
    }

    public readonly Vector3 EvaluateSecondDerivative(float t)
    {
        float s = t - t0;
        return 2f * a2 + s * (6f * a3);
    }

    /// <summary>The path's direction plus a share of its curvature, weighted by a Gaussian of the distance.</summary>
    public readonly Vector3 CalcForwardField(Vector3 point, float sigma, float curvatureBlend, int iteration)
        => Field(point, sigma, iteration, curvatureBlend, true);

    public readonly Vector3 CalcDerivativeField(Vector3 point, float sigma, int iteration)
        => Field(point, sigma, iteration, 0f, false);

    /// <summary>
    /// Integrates the derivative over the piece by the midpoint rule, weighting each sample by its
    /// closeness to point, so the result fades toward zero far from the path. sigma must not be 0,
    /// as it is divided by.
    /// </summary>
    readonly Vector3 Field(Vector3 point, float sigma, int iteration, float curvatureBlend, bool withCurvature)
    {
        // iteration counts the samples beyond the first: 3 on a piece from 0 to 1 gives four, at
        // 0.125, 0.375, 0.625 and 0.875. Below 0 there are none and the field is zero.
        int n = iteration + 1;
        var sum = Vector3.Zero;
        if (n <= 0) return sum;
        float dt = (t1 - t0) / n;
        for (int i = 0; i < n; i++)
        {
            float t = t0 + dt * 0.5f + dt * i;
            float w = MathF.Exp(-Vector3.DistanceSquared(Evaluate(t), point) / (2f * sigma * sigma));
            var d = EvaluateDerivative(t);
            if (withCurvature) d += curvatureBlend * EvaluateSecondDerivative(t);
            sum += d * (dt * w);
        }
        return sum;
    }

    /// <summary>Nearest point by chords; tOut is the time of that point.</summary>
    public readonly Vector3 FindNearest(out float tOut, Vector3 point, int iteration)
    {
        tOut = 0f;
        var result = Vector3.Zero;
        // Without chords there is nothing to measure, and the zero vector at time 0 is returned.
        if (iteration <= 0) return result;
        float dt = (t1 - t0) / iteration;
        var prev = Evaluate(t0);
        float best = float.MaxValue;
        // A constant piece has only zero-length chords: its nearest point is the piece itself.
        if (dt == 0f)
        {
            tOut = t0;
            return prev;
        }
        // Replaces the curve by equal-time chords and keeps the closest. The result lies on a
        // chord, so a higher iteration brings it nearer to the true curve.
        for (int i = 1; i <= iteration; i++)
        {
            float t = t0 + dt * i;
            var cur = Evaluate(t);
            float s = SplineUtility.FindNearestToLineSegment(out float sq, prev, cur - prev, point);
            // Strictly closer, so the earliest chord wins a tie.
            if (best > sq)
            {
                // Goes back to the chord's start and adds the fraction s. On a piece from 0 to 1
                // with 4 chords, s = 0.5 on the third gives 0.75 - 0.25 + 0.125 = 0.625.
                tOut = t - dt + dt * s;
                result = prev + (cur - prev) * s;
                best = sq;
            }
            prev = cur;
        }
        return result;
    }

    /// <summary>
    /// The printed t is the time elapsed since t0. The vectors arrive as text, so their precision
    /// is set in SplineUtility.Format, not by the pattern here.
    /// </summary>
    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0:F1}-{1:F1} {2:F4}t^3 + {3:F4}t^2 + {4:F4}t + {5:F4}",
            t0, t1, SplineUtility.Format(a3), SplineUtility.Format(a2), SplineUtility.Format(a1), SplineUtility.Format(a0));
}

/// <summary>The float piece: same formulas, same s = t - t0.</summary>
public struct CubicSplineInterval1d : ISplineInterval<float>
{
    public float a3;
    public float a2;
    public float a1;
    public float a0;
    public float t0;
    public float t1;

    public CubicSplineInterval1d(float a3, float a2, float a1, float a0, float t0, float t1)
    {
        this.a3 = a3; this.a2 = a2; this.a1 = a1; this.a0 = a0; this.t0 = t0; this.t1 = t1;
    }

    public CubicSplineInterval1d(float p, float t)
    {
        // With all higher coefficients zero, this piece gives p at every time, even outside its
        // zero length.
        a3 = a2 = a1 = 0f; a0 = p; t0 = t1 = t;
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    public readonly float Evaluate(float t)
    {
        float s = t - t0;
        return a0 + s * (a1 + s * (a2 + s * a3));
    }

    public readonly float EvaluateDerivative(float t)
    {
        float s = t - t0;
        return a1 + s * (2f * a2 + s * (3f * a3));
    }

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0:F1}-{1:F1} {2:F3}t^3 + {3:F3}t^2 + {4:F3}t + {5:F3}",
            t0, t1, a3, a2, a1, a0);
}

/// <summary>The natural cubic spline (no curvature at either end) through a list of points.</summary>
public class NaturalCubicSpline : ISpline3d
{
    /// <summary>
    /// Filled by Initialize. Each piece begins at the time and point where the one before it ends.
    /// </summary>
    public readonly List<CubicSplineInterval3d> intervals = new();

    /// <summary>Points at the times 0, 1, 2, ...</summary>
    public NaturalCubicSpline(IReadOnlyList<Vector3> points)
    {
        var times = new float[points.Count];
        for (int i = 0; i < times.Length; i++) times[i] = i;
        Initialize(points, times);
    }

    /// <summary>
    /// Points beyond the last time are ignored; fewer points than times throws.
    /// </summary>
    public NaturalCubicSpline(IReadOnlyList<Vector3> points, IReadOnlyList<float> times) => Initialize(points, times);

    public float BeginTime => intervals.Count == 0 ? 0f : intervals[0].t0;
    public float EndTime => intervals.Count == 0 ? 0f : intervals[^1].t1;
    public int IntervalCount => intervals.Count;

    public Vector3 Evaluate(float t) => SplineUtility.Evaluate<Vector3, CubicSplineInterval3d>(intervals, t);
    public Vector3 EvaluateDerivative(float t) => SplineUtility.EvaluateDerivative<Vector3, CubicSplineInterval3d>(intervals, t);
    public void Evaluate(List<Vector3> outputPoints, float stepT)
        => SplineUtility.Evaluate<Vector3, CubicSplineInterval3d>(intervals, outputPoints, stepT);

    /// <summary>
    /// iteration applies to each piece separately. Samples carry their share of time, so pieces of
    /// unequal duration still add up to one integral.
    /// </summary>
    public Vector3 CalcForwardField(Vector3 point, float sigma, float curvatureBlend, int iteration)
    {
        var sum = Vector3.Zero;
        foreach (var piece in intervals) sum += piece.CalcForwardField(point, sigma, curvatureBlend, iteration);
        return sum;
    }

    public Vector3 CalcDerivativeField(Vector3 point, float sigma, int iteration)
    {
        var sum = Vector3.Zero;
        foreach (var piece in intervals) sum += piece.CalcDerivativeField(point, sigma, iteration);
        return sum;
    }

    /// <summary>
    /// Takes each piece's own nearest point and keeps the closest; a tie goes to the earlier piece.
    /// An empty spline gives the zero vector at time 0.
    /// </summary>
    public Vector3 FindNearest(out float tOut, Vector3 point, int iteration)
    {
        tOut = 0f;
        var result = Vector3.Zero;
        float best = float.MaxValue;
        foreach (var piece in intervals)
        {
            var p = piece.FindNearest(out float tPiece, point, iteration);
            float d = Vector3.DistanceSquared(p, point);
            if (best > d) { tOut = tPiece; result = p; best = d; }
        }
        return result;
    }

    public void Dump() => SplineUtility.Dump<Vector3, CubicSplineInterval3d>(intervals);

    void Initialize(IReadOnlyList<Vector3> srcPoints, IReadOnlyList<float> srcTimes)
    {
        if (srcPoints.Count < srcTimes.Count)
            throw new ArgumentException("There must be at least as many points as times.", nameof(srcPoints));
        // A point is kept only when its time is after the time of the input point just before it.
        var points = new List<Vector3>(srcTimes.Count);
        var times = new List<float>(srcTimes.Count);
        // The lowest float lets the first point through. Dropping a time that repeats its
        // predecessor avoids a zero-length piece, whose h would be divided by: times 0, 1, 1, 2
        // keep the first, second and fourth points.
        float prev = float.MinValue;
        for (int i = 0; i < srcTimes.Count; i++)
        {
            if (srcTimes[i] > prev) { points.Add(srcPoints[i]); times.Add(srcTimes[i]); }
            prev = srcTimes[i];
        }
        int n = points.Count;
        // No point at all leaves an empty spline: every read of it answers zero.
        if (n == 0) return;
        if (n == 1)
        {
            // Placed at time 0 whatever the point's own time, so sampling from 0 yields exactly
            // this point.
            intervals.Add(new CubicSplineInterval3d(points[0], 0f));
            return;
        }
        // Row i ties together the curvature terms c of points i - 1, i and i + 1. Each c is half
        // the second derivative and becomes a piece's a2.
        var a = new float[3 * n];
        var b = new Vector3[n];
        // The first and last rows read c = 0, because their right-hand sides stay zero: this is
        // the natural end condition. With two points no other row exists, and the curve is a
        // straight line.
        a[1] = 1f;
        a[3 * (n - 1) + 1] = 1f;
        for (int i = 1; i < n - 1; i++)
        {
            float h0 = times[i] - times[i - 1];
            float h1 = times[i + 1] - times[i];
            a[3 * i] = h0;
            a[3 * i + 1] = 2f * (h0 + h1);
            a[3 * i + 2] = h1;
            // Makes the slope continuous across point i. Heights 0, 1, 0 at times 0, 1, 2 give the
            // row 1, 4, 1 with right-hand side 3 * (-1 - 1) = -6, so the middle c is -1.5.
            b[i] = 3f * ((points[i + 1] - points[i]) / h1 - (points[i] - points[i - 1]) / h0);
        }
        var c = new Vector3[n];
        LinearEquation.SolveTridiagonal(a, b, c);
        for (int i = 1; i < n; i++)
            intervals.Add(CreateInterval(points[i - 1], points[i], c[i - 1], c[i], times[i - 1], times[i]));
    }

    /// <summary>
    /// accel0 and accel1 are half the second derivatives at the two ends. accel0 serves directly as
    /// a2, a3 carries it over to accel1 at t1, and a1 is then chosen so that the piece arrives at
    /// point1.
    /// </summary>
    static CubicSplineInterval3d CreateInterval(Vector3 point0, Vector3 point1, Vector3 accel0, Vector3 accel1, float t0, float t1)
    {
        float h = t1 - t0;
        var a3 = (accel1 - accel0) / (3f * h);
        // For heights 0 to 1, h = 1 and accel 0 to -1.5, a3 is -0.5 and a1 is 1 + 0.5 = 1.5; at s
        // = 1 the piece gives 1.5 - 0.5 = 1.
        var a1 = (point1 - point0) / h - (2f * accel0 + accel1) * h / 3f;
        return new CubicSplineInterval3d(a3, accel0, a1, point0, t0, t1);
    }
}

/// <summary>Operations on any list of spline pieces.</summary>
public static class SplineUtility
{
    /// <summary>The piece that serves time t; -1 for an empty list.</summary>
    public static int FindInterval<T, M>(IReadOnlyList<M> intervals, float t) where M : ISplineInterval<T>
    {
        if (intervals.Count == 0) return -1;
        // The piece before the first one that begins after t. With begins 0, 1, 2, time 1 gives
        // piece 1, since a joint belongs to the later piece; -5 gives piece 0 and 9 gives piece 2.
        for (int i = 0; i < intervals.Count; i++)
            if (intervals[i].BeginT > t) return Math.Max(i - 1, 0);
        return intervals.Count - 1;
    }

    /// <summary>
    /// Times outside the spline extend the first or last polynomial rather than stopping at its end
    /// point. An empty list gives the type's default.
    /// </summary>
    public static T Evaluate<T, M>(IReadOnlyList<M> intervals, float t) where M : ISplineInterval<T>
    {
        int i = FindInterval<T, M>(intervals, t);
        return i < 0 ? default : intervals[i].Evaluate(t);
    }

    public static T EvaluateDerivative<T, M>(IReadOnlyList<M> intervals, float t) where M : ISplineInterval<T>
    {
        int i = FindInterval<T, M>(intervals, t);
        return i < 0 ? default : intervals[i].EvaluateDerivative(t);
    }

    /// <summary>Samples from time 0 (not the first piece's begin) to the end, stepT apart.</summary>
    public static void Evaluate<T, M>(IReadOnlyList<M> intervals, List<T> outputPoints, float stepT) where M : ISplineInterval<T>
    {
        // The negated test also refuses NaN; a step of 0 would never reach the end.
        if (!(stepT > 0f)) throw new ArgumentException("stepT must > 0.", nameof(stepT));
        outputPoints.Clear();
        if (intervals.Count == 0) return;
        float end = intervals[^1].EndT;
        if (end < 0f) return;
        // Times only grow, so k moves forward and never searches again from the start. The end
        // itself is sampled only if a step lands on it: end 2 with step 0.75 gives 0, 0.75 and
        // 1.5.
        int k = 0;
        for (float t = 0f; t <= end; t += stepT)
        {
            while (k < intervals.Count - 1 && intervals[k].EndT < t) k++;
            outputPoints.Add(intervals[k].Evaluate(t));
        }
    }

    /// <summary>Largest distance between the piece at integer times and the points strictly between the ends.</summary>
    public static float EvaluateMaxError(CubicSplineInterval3d interval, IReadOnlyList<Vector3> points, int beginIndex, int endIndex)
    {
        float error = 0f;
        // The index doubles as the time, so the piece must be fitted to points at times 0, 1, 2
        // and so on. Begin 0 and end 3 check points 1 and 2; neighbouring ends check none and give
        // 0.
        for (int i = beginIndex + 1; i < endIndex; i++)
            error = MathF.Max(error, (interval.Evaluate(i) - points[i]).Length());
        return error;
    }

    public static float EvaluateMaxError(CubicSplineInterval1d interval, IReadOnlyList<float> points, int beginIndex, int endIndex)
    {
        float error = 0f;
        for (int i = beginIndex + 1; i < endIndex; i++)
            error = MathF.Max(error, MathF.Abs(interval.Evaluate(i) - points[i]));
        return error;
    }

    public static void Dump<T, M>(IReadOnlyList<M> intervals) where M : ISplineInterval<T>
    {
        var sb = new StringBuilder();
        for (int i = 0; i < intervals.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append("\t ").Append(intervals[i]);
        }
        Log.Info(sb.ToString());
    }

    /// <summary>Chord-length times: each time adds the distance from the point before, scaled.</summary>
    public static IReadOnlyList<float> GenerateTimeArrayByDistance(IReadOnlyList<Vector3> points, float scale)
    {
        // The first time is 0. Points at 0, 3, 3, 7 on a line with scale 0.5 get 0, 1.5, 1.5, 3.5;
        // NaturalCubicSpline then drops the repeated one.
        var times = new float[points.Count];
        for (int i = 1; i < times.Length; i++)
            times[i] = times[i - 1] + (points[i] - points[i - 1]).Length() * scale;
        return times;
    }

    /// <summary>Fraction along the segment of the point nearest to point; sqDistance is its squared distance.</summary>
    public static float FindNearestToLineSegment(out float sqDistance, Vector3 lineBegin, Vector3 lineVector, Vector3 point)
    {
        // Minimizes the squared length of d + s * lineVector, which is least at s = -a / vv; the
        // clamp keeps the answer on the segment.
        var d = lineBegin - point;
        float a = Vector3.Dot(d, lineVector);
        float vv = Vector3.Dot(lineVector, lineVector);
        // A zero-length segment is its begin point.
        float s = vv > 0f ? Math.Clamp(-a / vv, 0f, 1f) : 0f;
        // That squared length multiplied out. From the origin along (4, 0, 0) to point (1, 2, 0):
        // a = -4, vv = 16, s = 0.25, and 5 + 0.25 * (-8 + 4) = 4.
        sqDistance = d.LengthSquared() + s * (2f * a + vv * s);
        return s;
    }

    internal static string Format(Vector3 v)
        => string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4})", v.X, v.Y, v.Z);
}

/// <summary>Tridiagonal systems in band form: 3 entries per row (sub, diagonal, super).</summary>
public static class LinearEquation
{
    // Floats go through the vector solve in x alone: the same operations on one component.
    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<float> bSrc, IList<float> x)
    {
        // The length of x sets the number of equations, so the caller must size it beforehand.
        int n = x.Count;
        var b = new Vector3[n];
        for (int i = 0; i < n; i++) b[i] = new Vector3(bSrc[i], 0f, 0f);
        var v = new Vector3[n];
        SolveTridiagonal(aSrc, b, v);
        for (int i = 0; i < n; i++) x[i] = v[i].X;
    }

    /// <summary>Vector right-hand sides, solved componentwise with the same matrix.</summary>
    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<Vector3> bSrc, IList<Vector3> x)
    {
        int n = x.Count;
        // Works on copies, leaving the caller's matrix and right-hand side unchanged by the
        // elimination.
        var a = Copy(aSrc, n);
        var b = new Vector3[n];
        for (int i = 0; i < n; i++) b[i] = bSrc[i];
        // Forward pass: subtracts a multiple of the row above to clear each sub-diagonal entry.
        // The first row's sub entry and the last row's super entry lie outside the matrix and are
        // not used.
        for (int i = 1; i < n; i++)
        {
            float m = a[3 * i] / Pivot(a, i - 1);
            a[3 * i] = 0f;
            a[3 * i + 1] -= m * a[3 * (i - 1) + 2];
            b[i] -= m * b[i - 1];
        }
        // Backward pass: scales each row to a diagonal of 1, then removes its unknown from the row
        // above. For rows (1, 0), (1, 4, 1), (0, 1) with right-hand sides 0, -6, 0 it yields 0,
        // -1.5, 0.
        for (int i = n - 1; i >= 1; i--)
        {
            b[i] /= Pivot(a, i);
            a[3 * i + 1] = 1f;
            b[i - 1] -= a[3 * (i - 1) + 2] * b[i];
            a[3 * (i - 1) + 2] = 0f;
        }
        if (n > 0) b[0] /= Pivot(a, 0);
        // x is written only after every pivot has passed, so a singular system throws with x
        // untouched.
        for (int i = 0; i < n; i++) x[i] = b[i];
    }

    static float[] Copy(IReadOnlyList<float> src, int n)
    {
        // Longer sources are accepted; entries past row n are ignored.
        if (src.Count < 3 * n) throw new ArgumentException("The band matrix needs 3 entries per row.", "aSrc");
        var a = new float[3 * n];
        for (int i = 0; i < a.Length; i++) a[i] = src[i];
        return a;
    }

    // Without pivoting a zero on the diagonal has no answer; say so rather than fill the result with NaN.
    static float Pivot(float[] a, int row)
    {
        float d = a[3 * row + 1];
        // The finite check also stops NaN or infinity from the input before it spreads through the
        // rows.
        if (d == 0f || !float.IsFinite(d))
            throw new InvalidOperationException($"The tridiagonal system is singular at row {row}.");
        return d;
    }

    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<float> b)
        => Log.Info(DumpText(a, b.Count, i => b[i].ToString(CultureInfo.InvariantCulture)));

    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<Vector3> b)
        => Log.Info(DumpText(a, b.Count, i => string.Format(CultureInfo.InvariantCulture, "<{0:F3}, {1:F3}, {2:F3}>", b[i].X, b[i].Y, b[i].Z)));

    /// <summary>
    /// Lays the bands out as a matrix, with leading tabs putting each row's entries under their
    /// columns. The callback b formats one right-hand side, which lets the float and vector
    /// overloads share this layout.
    /// </summary>
    internal static string DumpText(IReadOnlyList<float> a, int bCount, Func<int, string> b)
    {
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        int m = a.Count / 3;
        var sb = new StringBuilder();
        if (m == 0) return "";
        sb.Append(F(a[1])).Append('\t').Append(F(a[2]));
        if (m >= 3) sb.Append('\t', m - 2);
        sb.Append("\t\t").Append(b(0)).Append('\n');
        for (int i = 1; i <= m - 2; i++)
        {
            sb.Append('\t', i - 1);
            sb.Append(F(a[3 * i])).Append('\t').Append(F(a[3 * i + 1])).Append('\t').Append(F(a[3 * i + 2]));
            sb.Append('\t', i).Append('\t').Append(b(i)).Append('\n');
        }
        if (m >= 2)
        {
            if (m >= 3) sb.Append('\t', m - 2);
            // The last row takes the last right-hand side, so bCount should equal the number of
            // matrix rows.
            sb.Append(F(a[3 * m - 3])).Append('\t').Append(F(a[3 * m - 2])).Append("\t\t").Append(b(bCount - 1)).Append('\n');
        }
        return sb.ToString();
    }
}
