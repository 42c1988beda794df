/*
 * Holds the value-over-time types that effects are described with: keyed curves, colour gradients,
 * and wrappers that choose between constants, random picks and curves. Both keyed types sort their
 * keys when these are set, and their Evaluate methods rely on that order to find the two keys
 * around t with a forward scan. The wrappers draw no random numbers themselves; the caller passes
 * in random01, so the same inputs give the same result.
 */
namespace Engine;

public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    /// <summary>
    /// Zero tangents make the curve level out at this key, so plain keys ease in and out and do not
    /// join by straight lines.
    /// </summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve as data: keys with tangents, cubic Hermite between them, held flat before the first and after
/// the last key.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    /// <summary>
    /// Assigning through the property gives constructor keys the same null handling, copy and sort
    /// as later ones.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) => this.keys = keys ?? Array.Empty<Keyframe>();

    /// <summary>A copy of the keys, sorted by time.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            // Cloning before the sort keeps the caller's array in its own order. Null becomes an
            // empty curve, which evaluates to 0.
            _keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    /// <summary>
    /// The setter sorts again, so keys may be added in any time order; each call rebuilds the
    /// array.
    /// </summary>
    public void AddKey(float time, float value) => keys = _keys.Append(new Keyframe(time, value)).ToArray();

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        // The scan needs no bounds check because t is already below the last key's time. It stops
        // with k[i - 1].time < t <= k[i].time.
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite slope would turn the polynomial below into infinity or NaN, so the segment
        // holds its left value instead.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        // Tangents are slopes per unit of time while s runs 0..1, hence the factor dt. Keys (0, 0)
        // and (1, 10) with zero tangents give 1.5625 at t = 0.25.
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent
             + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Giving both facing tangents the segment's own slope reduces the cubic to a straight
        // line. Equal times would divide by zero, so they get slope 0.
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
}

public struct GradientColorKey
{
    public Color color; public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha, time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour over 0..1: colour and alpha keys interpolated linearly and separately.</summary>
public sealed class Gradient
{
    GradientColorKey[] _colors = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] _alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys => (GradientColorKey[])_colors.Clone();
    public GradientAlphaKey[] alphaKeys => (GradientAlphaKey[])_alphas.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // Null or empty input becomes one white key, so the arrays are never empty and Sample can
        // read k[0] unchecked. OrderBy is stable: keys with equal times keep the order given.
        _colors = colors is { Length: > 0 } ? colors.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0) };
        _alphas = alphas is { Length: > 0 } ? alphas.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1, 0) };
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(from, 0), new GradientColorKey(to, 1) }, new[] { new GradientAlphaKey(from.a, 0), new GradientAlphaKey(to.a, 1) });
        return g;
    }

    public Color Evaluate(float t)
    {
        Color c = Sample(_colors, t);
        // Opacity comes from the alpha keys alone; the alpha inside a colour key is dropped here.
        return new Color(c.r, c.g, c.b, SampleAlpha(_alphas, t));
    }

    static Color Sample(GradientColorKey[] k, float t)
    {
        if (t <= k[0].time) return k[0].color;
        // Two keys at one time make a hard jump: the scan stops at the first of them for t at that
        // time, and just after it blends from the second.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span > 0 ? (t - k[i - 1].time) / span : 1f);
            }
        return k[^1].color;
    }

    static float SampleAlpha(GradientAlphaKey[] k, float t)
    {
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float s = span > 0 ? (t - k[i - 1].time) / span : 1f;
                return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * s;
            }
        return k[^1].alpha;
    }
}

/// <summary>A number that is a constant, a random pick between two constants, or a curve times a multiplier.</summary>
public struct MinMaxCurve
{
    public float constantMin, constantMax;
    /// <summary>
    /// A non-null curve takes precedence over the two constants in Evaluate.
    /// </summary>
    public AnimationCurve curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float multiplier, AnimationCurve curve) { constantMin = constantMax = multiplier; this.curve = curve; curveMultiplier = multiplier; }

    public static implicit operator MinMaxCurve(float v) => new(v);

    /// <summary>The constant, or the larger of the pair.</summary>
    public float constant { get => constantMax; set => constantMin = constantMax = value; }

    /// <summary>t is the position on the curve (0..1); random01 picks between the constants.</summary>
    public float Evaluate(float t, float random01)
    {
        // random01 has no effect here. A multiplier of 2 on a line from 1 to 0 gives 1.5 at t =
        // 0.25.
        if (curve != null) return curve.Evaluate(t) * curveMultiplier;
        // A pair 2..6 with random01 = 0.25 gives 3; equal constants give the same value for any
        // pick.
        return constantMin + (constantMax - constantMin) * random01;
    }
}

/// <summary>A colour that is constant or a random pick between two colours.</summary>
public struct MinMaxGradient
{
    public Color colorMin, colorMax;
    public MinMaxGradient(Color c) { colorMin = colorMax = c; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }
    public static implicit operator MinMaxGradient(Color c) => new(c);
    public Color color { get => colorMax; set => colorMin = colorMax = value; }
    public Color Evaluate(float random01) => Color.Lerp(colorMin, colorMax, random01);
}
