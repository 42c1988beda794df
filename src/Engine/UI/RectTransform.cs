using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle), the pivot's offset from the anchors
/// (<see cref="anchoredPosition"/>) and the size beyond the anchors (<see cref="sizeDelta"/>).
/// A parent that resizes keeps each child's anchored position and size delta.
/// </summary>
public class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100f, 100f);
    Vector2 _written = new(float.NaN, float.NaN);

    /// <summary>Raised after this rectangle's size or placement in its parent changed.</summary>
    public event Action<RectTransform> rectChanged;

    public Vector2 anchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => ChangePivot(value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set
        {
            Sync();
            _anchoredPosition = value;
            WriteLocal(false);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = localPosition; localPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            SetRectValues(_anchorMin, _anchorMax, _anchoredPosition + d * (Vector2.One - _pivot), _sizeDelta - d);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            SetRectValues(_anchorMin, _anchorMax, _anchoredPosition + d * _pivot, _sizeDelta + d);
        }
    }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.position + pr.size * anchor;
    }

    /// <summary>Sets every layout value at once (one re-layout of the children).</summary>
    public void SetRectValues(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SyncTree(this);
        _anchorMin = anchorMin; _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        WriteTree(this);
    }

    /// <summary>Sets the size along an axis as it stands now, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float span = (i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool far = edge is Edge.Right or Edge.Top;
        Sync();
        var aMin = _anchorMin; var aMax = _anchorMax; var ap = _anchoredPosition; var sd = _sizeDelta;
        float a = far ? 1f : 0f;
        if (horizontal)
        {
            aMin.X = aMax.X = a; sd.X = size;
            ap.X = far ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = a; sd.Y = size;
            ap.Y = far ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        SetRectValues(aMin, aMax, ap, sd);
    }

    /// <summary>World-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0); corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0); corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Axis-aligned world rectangle around the four world corners.</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        SyncTree(this);
        field = value;
        WriteTree(this);
    }

    void ChangePivot(Vector2 value)
    {
        if (_pivot == value) return;
        // The rectangle stays where it is: the pivot moves inside it.
        SyncTree(this);
        var size = rect.size;
        _anchoredPosition += (value - _pivot) * size;
        _pivot = value;
        WriteTree(this);
    }

    // Reads the anchored position back when someone moved the transform directly.
    void Sync()
    {
        var lp = localPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _written = new Vector2(lp.X, lp.Y);
    }

    // resized: the rectangle's size may have changed, so layout that depends on it must run again.
    void WriteLocal(bool resized)
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = localPosition;
        _written = target;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            localPosition = new Vector3(target, lp.Z);
        }
        rectChanged?.Invoke(this);
        if (resized && gameObject != null) UiRegistry.NotifyRectChanged(this);
    }

    static void SyncTree(RectTransform t)
    {
        t.Sync();
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c) SyncTree(c);
    }

    static void WriteTree(RectTransform t)
    {
        t.WriteLocal(true);
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c) WriteTree(c);
    }

    protected override void OnParentChanged()
    {
        // The transform kept its world or local place; read the anchored position from it.
        _written = new Vector2(float.NaN, float.NaN);
        Sync();
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c) WriteTree(c);
        UiRegistry.NotifyHierarchyChanged(this);
    }

    protected internal override void OnChildOrderChanged() => UiRegistry.NotifyHierarchyChanged(this);

    /// <summary>Screen point to a point in this rectangle's local space; false when the ray misses its plane.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera camera, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(this, screenPoint, camera, out local);
}

/// <summary>Conversions between screen points, world points and rectangle-local points.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point to world point on the rectangle's plane. Without a camera, screen
    /// pixels are world units (overlay canvases).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector3 world)
    {
        if (camera == null)
        {
            // The plane of the rectangle, hit straight on along z.
            var plane = PlaneOf(rect);
            var origin = new Vector3(screenPoint, -10000f);
            return RayPlane(origin, Vector3.UnitZ, plane.point, plane.normal, out world);
        }
        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var dir = far - near;
        if (dir.LengthSquared() < 1e-12f) dir = camera.transform.forward;
        var pl = PlaneOf(rect);
        return RayPlane(near, Vector3.Normalize(dir), pl.point, pl.normal, out world);
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var l) && rect.rect.Contains(l);

    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static (Vector3 point, Vector3 normal) PlaneOf(RectTransform rect)
    {
        var n = rect.TransformDirection(Vector3.UnitZ);
        return (rect.position, n);
    }

    static bool RayPlane(Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-8f) { hit = default; return false; }
        float t = Vector3.Dot(point - origin, normal) / denom;
        hit = origin + dir * t;
        return true;
    }
}
