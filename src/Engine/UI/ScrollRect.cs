using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, with inertia and elastic or clamped edges.
/// The normalized position is 0 at the left/bottom and 1 at the right/top of the scrollable range;
/// setting it moves the content and raises <see cref="onValueChanged"/> at once.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside the bounds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>View units one wheel notch moves the content: about three lines of text, as a desktop list
    /// moves (a list of rows sets its own, a few rows).</summary>
    public float scrollSensitivity = DefaultScrollSensitivity;
    public const float DefaultScrollSensitivity = 120f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStartLocal, _contentStart;
    Vector2 _lastPosition = new(float.NaN);
    Vector2 _springVelocity;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    RectTransform viewRect => viewport != null ? viewport : transform as RectTransform;

    /// <summary>Content and view bounds in the view's local space.</summary>
    void Bounds(out Rect view, out Rect contentBounds)
    {
        UiRegistry.FlushLayout();
        var vr = viewRect;
        view = vr.rect;
        contentBounds = default;
        if (content == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        bool inside = IntoView(content, out var toView);
        if (inside) content.GetLocalCorners(c);
        else content.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var l = inside ? Vector3.Transform(c[i], toView) : vr.InverseTransformPoint(c[i]);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // From a transform inside the view to the view's own space, through the transforms between them only, so
    // a view that its popup scales from nothing (0 on the way in) still measures and moves its content.
    bool IntoView(Transform t, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        var view = viewRect;
        for (; t != null && t != view; t = t.parent)
            m *= Transform.LocalMatrix(t.localPosition, t.localRotation, t.localScale);
        return t != null;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0, false); SetNormalized(value.Y, 1, false); Notify(true); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set { SetNormalized(value, 0, false); Notify(true); }
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set { SetNormalized(value, 1, false); Notify(true); }
    }

    float GetNormalized(int axis)
    {
        Bounds(out var view, out var cb);
        float vMin = axis == 0 ? view.xMin : view.yMin, cMin = axis == 0 ? cb.xMin : cb.yMin;
        float hidden = (axis == 0 ? cb.width - view.width : cb.height - view.height);
        if (MathF.Abs(hidden) < 1e-4f) return vMin > cMin + 1e-4f ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(float value, int axis, bool notify)
    {
        if (content == null || float.IsNaN(value)) return;
        Bounds(out var view, out var cb);
        float hidden = axis == 0 ? cb.width - view.width : cb.height - view.height;
        float vMin = axis == 0 ? view.xMin : view.yMin, cMin = axis == 0 ? cb.xMin : cb.yMin;
        float targetMin = vMin - value * hidden;
        float delta = targetMin - cMin;
        if (MathF.Abs(delta) < 1e-5f) return;
        // The shift is in view units; the content's parent may scale it.
        var parentDelta = ToContentParent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        if (!float.IsFinite(parentDelta.X) || !float.IsFinite(parentDelta.Y)) return;
        var ap = content.anchoredPosition;
        content.anchoredPosition = ap + parentDelta;
        if (notify) Notify(false);
    }

    // Raises the change event when the content moved since the last notice (or always when forced).
    void Notify(bool force)
    {
        if (content == null) return;
        var ap = content.anchoredPosition;
        if (!force && ap == _lastPosition) return;
        _lastPosition = ap;
        onValueChanged.Invoke(normalizedPosition);
    }

    public void StopMovement() { _velocity = Vector2.Zero; _springVelocity = Vector2.Zero; }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, e.pressEventCamera, out _pointerStartLocal)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, e.pressEventCamera, out var local)) return;
        var before = content.anchoredPosition;
        var pos = _contentStart + ToContentParent(local - _pointerStartLocal);
        if (!horizontal) pos.X = before.X;
        if (!vertical) pos.Y = before.Y;
        content.anchoredPosition = pos;
        if (movementType != MovementType.Unrestricted)
        {
            var over = Overshoot();
            if (movementType == MovementType.Clamped) content.anchoredPosition -= ToContentParent(over);
            else if (over != Vector2.Zero)
            {
                // Rubber band: the further out, the harder it pulls.
                var view = viewRect.rect.size;
                var damped = new Vector2(Rubber(over.X, view.X), Rubber(over.Y, view.Y));
                content.anchoredPosition -= ToContentParent(over - damped);
            }
        }
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, (content.anchoredPosition - before) / dt, MathF.Min(dt * 10f, 1f));
        Notify(false);
    }

    static float Rubber(float over, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        // A wheel turned up shows what lies above: the content moves down.
        var d = new Vector2(e.scrollDelta.X, -e.scrollDelta.Y) * scrollSensitivity;
        if (!vertical) d = new Vector2(-d.Y, 0f);
        if (!horizontal) d.X = 0f;
        content.anchoredPosition += ToContentParent(d);
        // The wheel stops at the ends (a notch that would carry past one does not bounce back from it).
        if (movementType != MovementType.Unrestricted) content.anchoredPosition -= ToContentParent(Overshoot());
        Notify(false);
    }

    Vector2 ToContentParent(Vector2 viewDelta)
    {
        if (content.parent != null && IntoView(content.parent, out var toView) && Matrix4x4.Invert(toView, out var fromView))
        {
            var d = Vector3.TransformNormal(new Vector3(viewDelta, 0), fromView);
            return new Vector2(d.X, d.Y);
        }
        var world = viewRect.TransformVector(new Vector3(viewDelta, 0));
        var local = content.parent != null ? content.parent.InverseTransformVector(world) : world;
        return new Vector2(local.X, local.Y);
    }

    /// <summary>How far (view units) the content has left its allowed range: positive when it must move back down/left.</summary>
    Vector2 Overshoot()
    {
        Bounds(out var view, out var cb);
        var off = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.xMin : view.yMin, vMax = axis == 0 ? view.xMax : view.yMax;
            float cMin = axis == 0 ? cb.xMin : cb.yMin, cMax = axis == 0 ? cb.xMax : cb.yMax;
            float o = 0f;
            if (cMax - cMin < vMax - vMin)
            {
                // Smaller than the view: it rests against the top (vertical) or left (horizontal) edge.
                o = axis == 1 ? cMax - vMax : cMin - vMin;
            }
            else if (cMin > vMin) o = cMin - vMin;
            else if (cMax < vMax) o = cMax - vMax;
            if (axis == 0) off.X = horizontal ? o : 0f; else off.Y = vertical ? o : 0f;
        }
        return off;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!_dragging && dt > 0f)
        {
            var over = movementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot();
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? over.X : over.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                if (movementType == MovementType.Elastic && MathF.Abs(o) > 0.01f)
                {
                    // Spring back within about `elasticity` seconds.
                    float sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                    float target = -o;
                    float moved = SmoothDamp(0f, target, ref sv, MathF.Max(elasticity, 0.001f), dt);
                    var step = ToContentParent(axis == 0 ? new Vector2(moved, 0) : new Vector2(0, moved));
                    pos += step;
                    v = 0f;
                    if (axis == 0) _springVelocity.X = sv; else _springVelocity.Y = sv;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    if (axis == 0) pos.X += v * dt; else pos.Y += v * dt;
                    if (axis == 0) _springVelocity.X = 0f; else _springVelocity.Y = 0f;
                }
                else v = 0f;
                if (axis == 0) _velocity.X = v; else _velocity.Y = v;
            }
            if (!horizontal) { pos.X = content.anchoredPosition.X; _velocity.X = 0f; }
            if (!vertical) { pos.Y = content.anchoredPosition.Y; _velocity.Y = 0f; }
            if (pos != content.anchoredPosition) content.anchoredPosition = pos;
            if (movementType == MovementType.Clamped)
            {
                var o2 = Overshoot();
                if (o2 != Vector2.Zero)
                {
                    content.anchoredPosition -= ToContentParent(o2);
                    if (o2.X != 0f) _velocity.X = 0f;
                    if (o2.Y != 0f) _velocity.Y = 0f;
                }
            }
        }
        Notify(false);
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
