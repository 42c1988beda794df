using System.Numerics;

namespace Engine.Tweening;

/// <summary>Drives one value from its start to its end through a getter and a setter.
/// The start is read when the tween leaves its delay, so appended tweens chain on.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, T> _add;
    readonly float _duration;
    T _start, _end;
    bool _startSet, _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
        _duration = Math.Max(0f, duration);
        _lerp = lerp;
        _add = add;
    }

    public override float duration => _duration;
    public T startValue => _start;
    public T endValue => _end;

    /// <summary>Plays from the given value to the current one; the value is set at once.</summary>
    public Tweener<T> From(T fromValue)
    {
        ThrowIfLocked("direction");
        _end = _getter();
        _start = fromValue;
        _startSet = true;
        _setter(fromValue);
        return this;
    }

    /// <summary>Plays from the end value given at creation to the current one; set at once.</summary>
    public Tweener<T> From() => From(_relative && _add != null ? _add(_getter(), _end) : _end);

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        ThrowIfLocked("end value");
        if (relative && _add == null) throw new NotSupportedException("This tween cannot be relative.");
        _relative = relative;
        return this;
    }

    internal override void OnFirstStart()
    {
        if (_startSet) return;
        _start = _getter();
        if (_relative) _end = _add(_start, _end);
        _startSet = true;
    }

    internal override void ApplyProgress(float t)
    {
        _setter(_lerp(_start, _end, EaseCurve.Evaluate(ease, t, _overshoot)));
    }
}

public abstract partial class Tween
{
    static readonly Func<float, float, float, float> LerpFloat = (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector4, Vector4, float, Vector4> LerpV4 = (a, b, t) => a + (b - a) * t;
    static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpQ = Quaternion.Slerp;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Register(new Tweener<float>(getter, setter, end, duration, LerpFloat, (a, b) => a + b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Register(new Tweener<Vector2>(getter, setter, end, duration, LerpV2, (a, b) => a + b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Register(new Tweener<Vector3>(getter, setter, end, duration, LerpV3, (a, b) => a + b));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
        => Register(new Tweener<Vector4>(getter, setter, end, duration, LerpV4, (a, b) => a + b));

    /// <summary>Shortest-way rotation.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Register(new Tweener<Quaternion>(getter, setter, end, duration, SlerpQ, (a, b) => b * a));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Register(new Tweener<Color>(getter, setter, end, duration,
            (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
            null));

    /// <summary>Any value type with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        => Register(new Tweener<T>(getter, setter, end, duration, lerp ?? throw new ArgumentNullException(nameof(lerp)), null));

    /// <summary>Shakes a value about its start: <paramref name="vibrato"/> swings that fade out over the
    /// duration; <paramref name="elasticity"/> (0..1) scales the swings back past the start.</summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        int swings = Math.Max(vibrato, 1);
        float back = Math.Clamp(elasticity, 0f, 1f);
        var t = new Tweener<Vector3>(getter, setter, punch, duration,
            (start, p, u) => start + p * PunchShape(u, swings, back), null);
        t._ease = Ease.Linear;
        return Register(t);
    }

    /// <summary>The share of the punch that <see cref="Punch"/> shows at <paramref name="u"/> (0..1) of its
    /// time, 0 at both ends: for an owner that steps a punch it replays often rather than making a tween each time.</summary>
    public static float PunchAt(float u, int vibrato = 10, float elasticity = 1f)
        => PunchShape(u, Math.Max(vibrato, 1), Math.Clamp(elasticity, 0f, 1f));

    internal static float PunchShape(float u, int swings, float back)
    {
        if (u <= 0f || u >= 1f) return 0f;
        float s = MathF.Sin(MathF.PI * swings * u);
        if (s < 0f) s *= back;
        return s * (1f - u);
    }

    /// <summary>An empty sequence, playing once filled (it starts on the next update).</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    static T Register<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }
}
