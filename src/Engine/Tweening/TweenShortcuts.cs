/*
 * Gives engine components one-call tweens by wrapping a property in a getter and a setter and
 * handing both to Tween.To or Tween.Punch, which register the tween with the runner. The getter
 * normally runs once, when the tween leaves its delay, and the setter runs on each render after
 * that. Settings such as delay and loops can be chained onto the result before it starts. Starting
 * a tween does not stop earlier ones on the same component: if two write the same value, the one
 * created later writes last in an update.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of common engine values. Each targets the component it animates, so
/// <see cref="TweenRunner.Kill(object, bool)"/> on that component stops it, and it dies with it.</summary>
public static class TweenShortcuts
{
    // ---- transforms ----
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);
    /// <summary>
    /// The setter reads the whole position again at each step and replaces X alone, so a Y tween or
    /// other code can move the remaining axes meanwhile. The copy in p is needed because Vector3 is
    /// a struct returned by a property, whose fields cannot be assigned in place.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration)
        => Tween.To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, to, duration).SetTarget(t);
    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration)
        => Tween.To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, to, duration).SetTarget(t);
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);
    /// <summary>
    /// Same read, change and write back as TweenMoveX, but on localPosition; a tween of the full
    /// vector running alongside would overwrite this axis too.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration)
        => Tween.To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, to, duration).SetTarget(t);
    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration)
        => Tween.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);
    /// <summary>
    /// Each axis runs from its own start to the shared end: from (1, 3, 1) to 2, the halfway value
    /// under linear easing is (1.5, 2.5, 1.5).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration)
        => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>World rotation to Euler angles; <see cref="RotateMode.FastBeyond360"/> turns through every degree given.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Slerp between quaternions takes the shorter way, so going from 0 to 270 degrees about
        // one axis turns 90 degrees backwards, and a full 360 shows no turn.
        if (mode == RotateMode.Fast)
            return Tween.To(() => t.rotation, v => t.rotation = v, EulerMath.FromEuler(euler), duration).SetTarget(t);
        // Interpolates the three angles as plain numbers, so 0 to 720 makes two turns and passes
        // 360 at half progress. The two branches tween different value types, which is why the
        // method returns the base Tween.
        return Tween.To(() => t.eulerAngles, v => t.eulerAngles = v, euler, duration).SetTarget(t);
    }

    /// <summary>
    /// Picks between quaternion and plain angle interpolation as TweenRotate does, but reads and
    /// writes the local rotation.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.Fast)
            return Tween.To(() => t.localRotation, v => t.localRotation = v, EulerMath.FromEuler(euler), duration).SetTarget(t);
        return Tween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, euler, duration).SetTarget(t);
    }

    /// <summary>Shakes the local scale by <paramref name="punch"/> and settles back.</summary>
    public static Tweener<Vector3> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local Euler angles by <paramref name="punch"/> degrees and settles back.</summary>
    public static Tweener<Vector3> TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Work on signed angles so a start of 350 degrees swings through 0 rather than the long way.
        var start = Signed(t.localEulerAngles);
        // The getter returns the angles captured at the call, so a rotation made during a delay is
        // not picked up, and the punch settles on the captured angles.
        return Tween.Punch(() => start, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);
    }

    /// <summary>
    /// The punch shape is 0 at both ends, so the last step writes the start position back. With the
    /// defaults, 5% of the way through shows 0.95 of the punch, and 15% shows -0.85 of it;
    /// elasticity 0 would flatten that second swing to 0.
    /// </summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tween.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    static Vector3 Signed(Vector3 e) => new(S(e.X), S(e.Y), S(e.Z));
    /// <summary>
    /// Maps angles above 180 to their negative equal: 350 becomes -10 and 190 becomes -170, while
    /// 180 stays. It takes off a single turn, so the input should not exceed 360.
    /// </summary>
    static float S(float a) => a > 180f ? a - 360f : a;

    // ---- rect transforms ----
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetTarget(t);
    /// <summary>
    /// Y is read afresh at each step, so X and Y can be tweened separately at the same time.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float to, float duration)
        => Tween.To(() => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), to, duration).SetTarget(t);
    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float to, float duration)
        => Tween.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), to, duration).SetTarget(t);
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration)
        => Tween.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration).SetTarget(t);

    // ---- graphics ----
    /// <summary>Fades an image or a label.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration)
        => Tween.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration).SetTarget(g);
    /// <summary>
    /// Interpolates all four channels, alpha included, so it competes with a TweenFade on the same
    /// graphic. Colour tweens have no add function, so SetRelative throws on them.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tween.To(() => g.color, v => g.color = v, to, duration).SetTarget(g);
    public static Tweener<float> TweenFillAmount(this Image i, float to, float duration)
        => Tween.To(() => i.fillAmount, v => i.fillAmount = v, to, duration).SetTarget(i);
    public static Tweener<float> TweenFade(this CanvasGroup g, float alpha, float duration)
        => Tween.To(() => g.alpha, v => g.alpha = v, alpha, duration).SetTarget(g);
    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color to, float duration)
        => Tween.To(() => r.color, v => r.color = v, to, duration).SetTarget(r);
    /// <summary>
    /// Takes the current colour at each step and replaces its alpha, which keeps colour changes
    /// made while the fade runs.
    /// </summary>
    public static Tweener<float> TweenFade(this SpriteRenderer r, float alpha, float duration)
        => Tween.To(() => r.color.a, v => r.color = r.color.WithAlpha(v), alpha, duration).SetTarget(r);

    // ---- camera, materials ----
    public static Tweener<float> TweenOrthoSize(this Camera c, float to, float duration)
        => Tween.To(() => c.orthographicSize, v => c.orthographicSize = v, to, duration).SetTarget(c);
    /// <summary>
    /// The target is the material, not the property, so killing by material stops the tweens of all
    /// its properties together.
    /// </summary>
    public static Tweener<float> TweenFloat(this Material m, string property, float to, float duration)
        => Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), to, duration).SetTarget(m);
    public static Tweener<Color> TweenColor(this Material m, string property, Color to, float duration)
        => Tween.To(() => m.GetColor(property), v => m.SetColor(property, v), to, duration).SetTarget(m);

    /// <summary>Kills the tweens on this object (completing them first when asked); returns how many.</summary>
    public static int KillTweens(this object target, bool complete = false) => TweenRunner.Kill(target, complete);
}
