/*
 * Turns a tween's normalized time into eased progress, and declares the options that choose the
 * curve, the looping and the rotation path. Evaluate settles both ends first, then picks a
 * closed-form formula by Ease; the bounce cases all go through OutBounce, mirrored or halved as
 * needed. Nothing is stored between calls, so the result depends on the arguments alone.
 */
namespace Engine.Tweening;

/// <summary>Easing curves. <see cref="Unset"/> means "use <see cref="TweenRunner.defaultEase"/>".</summary>
public enum Ease
{
    Unset = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType { Restart, Yoyo }

/// <summary>Rotation tweens: <see cref="Fast"/> takes the shortest way; <see cref="FastBeyond360"/>
/// interpolates the Euler angles as given, so (0,0,1280) really turns 1280 degrees.</summary>
public enum RotateMode { Fast, FastBeyond360 }

public static class EaseCurve
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Maps t in [0,1] to the eased progress. 0 and 1 map exactly to 0 and 1.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Out-of-range t is clamped here, and the ends must return early because some formulas
        // miss them: InExpo at 0 would give 2^-10, about 0.001.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            // An Unset that gets this far is eased as OutQuad.
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * MathF.Pow(t, 5f) : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Dips below 0 before rising: with the default overshoot, t = 0.5 gives about -0.088.
            // Callers must accept progress outside [0,1].
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Both halves equal 0.5 at t = 0.5 whatever c is, so changing the factor cannot
                // open a jump in the middle.
                float c = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Reached only for 0 < t < 1; an undefined value at either end returns 0 or 1 without
            // throwing.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    static float OutBounce(float t)
    {
        // n is d squared, so the four parabolas all reach 1 where they meet, at 1/d, 2/d and
        // 2.5/d. Change one constant alone and the curve jumps there.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
