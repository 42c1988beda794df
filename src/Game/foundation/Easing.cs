/*
 * Offers two ways to ease. The routines pass a curve to one shared loop, which advances only while
 * something steps the enumerator, normally the engine's coroutines. The FixedLerp family keeps no
 * time: the caller feeds the current value back in each frame, and a shared helper turns the ratio
 * into a share for the elapsed time.
 */
using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Routines that drive a value from 0 to 1 over a duration, calling back once per frame with the eased
/// value, and smoothing functions that give the same result at any frame rate.
/// </summary>
public static class Easing
{
    public static IEnumerator CoLerp(float duration, Action<float> onUpdate, bool realTime = false)
        => Run(duration, onUpdate, realTime, static r => r);

    public static IEnumerator CoLerp(float duration, float from, float to, Action<float> onUpdate, bool realTime = false)
    {
        // Yields a nested routine, so the runner must step into nested enumerators. From 10 to 20,
        // r = 0.25 gives 12.5.
        yield return CoLerp(duration, r => onUpdate?.Invoke(from + Math.Clamp(r, 0f, 1f) * (to - from)), realTime);
    }

    /// <summary>
    /// Starts slowly: halfway through the time the value is 0.125.
    /// </summary>
    public static IEnumerator CoInCubic(float duration, Action<float> onUpdate, bool realTime = false)
        => Run(duration, onUpdate, realTime, static r => r * r * r);

    /// <summary>
    /// The in-curve mirrored, quick at first: 0.875 at half time.
    /// </summary>
    public static IEnumerator CoOutCubic(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => 1f - Pow(1f - r, 3));

    public static IEnumerator CoInQuart(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => Pow(r, 4));

    public static IEnumerator CoOutQuart(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => 1f - Pow(1f - r, 4));

    public static IEnumerator CoInQuint(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => Pow(r, 5));

    public static IEnumerator CoOutQuint(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => 1f - Pow(1f - r, 5));

    /// <summary>Fourth powers on both halves: the curve meets itself at (0.5, 0.5).</summary>
    public static IEnumerator CoInOutQuint(float duration, Action<float> onUpdate)
        => Run(duration, onUpdate, false, static r => r < 0.5f ? 8f * Pow(r, 4) : 1f - Pow(2f - 2f * r, 4) / 2f);

    /// <summary>
    /// Overshoots before settling, about 1.088 at r = 0.5, so callbacks must accept values above 1.
    /// The factors differ by exactly 1, which makes the curve start at 0.
    /// </summary>
    public static IEnumerator CoOutBack(float duration, Action<float> onUpdate, bool realTime = false)
        => Run(duration, onUpdate, realTime, static r => 1f + 2.70158f * Pow(r - 1f, 3) + 1.70158f * Pow(r - 1f, 2));

    static float Pow(float x, int n)
    {
        float p = 1f;
        for (int i = 0; i < n; i++) p *= x;
        return p;
    }

    static IEnumerator Run(float duration, Action<float> onUpdate, bool realTime, Func<float, float> ease)
    {
        if (duration <= 0f)
        {
            // No time to ease over: report the end value once, without a frame's wait.
            onUpdate?.Invoke(1f);
            yield break;
        }
        float t = 0f;
        while (t < duration)
        {
            t += realTime ? Time.unscaledDeltaTime : Time.deltaTime;
            // Capping makes the last callback land on exactly 1: with duration 1 and steps of 0.4,
            // r is 0.4, 0.8, 1.
            float r = Math.Min(t / duration, 1f);
            onUpdate?.Invoke(ease(r));
            yield return null;
        }
    }

    static float Share(float ratio, float deltaTime)
    {
        // A negative time, the default, means the current frame's.
        if (deltaTime < 0f) deltaTime = Time.deltaTime;
        // What remains shrinks by a power of time: ratio 0.1 over 1/30 s gives 1 - 0.9² = 0.19,
        // the same as two steps of 1/60 s. Keep ratio within 0 to 1.
        return Math.Clamp(1f - MathF.Pow(1f - ratio, deltaTime * 60f), 0f, 1f);
    }

    /// <summary><paramref name="ratio"/> is the share of the remaining distance covered in 1/60 s.</summary>
    public static float FixedLerp(float from, float to, float ratio, float deltaTime = -1f)
        => from + (to - from) * Share(ratio, deltaTime);

    public static Vector3 FixedLerp(Vector3 from, Vector3 to, float ratio, float deltaTime = -1f)
        => from + (to - from) * Share(ratio, deltaTime);

    public static Quaternion FixedLerp(Quaternion from, Quaternion to, float ratio, float deltaTime = -1f)
        => Quaternion.Lerp(from, to, Share(ratio, deltaTime));

    public static Quaternion FixedSlerp(Quaternion from, Quaternion to, float ratio, float deltaTime = -1f)
        => Quaternion.Slerp(from, to, Share(ratio, deltaTime));
}
