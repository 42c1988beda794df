using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent-child tree. World values are cached and refreshed lazily;
/// Euler angles follow the Z-X-Y order (z first, then x, then y) and read back in 0..360.
/// </summary>
public class Transform : Component
{
    internal Transform _parent;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _worldDirty = true;
    // The inverse of _localToWorld, made on first use after each recompute: every world position set on a
    // child goes through it, and a parent that stays put would be inverted again for each child each frame.
    // Kept aside, made only for transforms whose inverse is asked for, so the rest stay small in memory.
    sealed class Inverse { public Matrix4x4 m; public bool valid; }
    Inverse _inverse;
    /// <summary>Bumped on every change of this transform or an ancestor; renderers and colliders compare it.</summary>
    public int version
    {
        get
        {
            // Readers compare versions, so a later change must bump this one (and the walk reach it).
            for (var t = this; t != null && !t._subtreeSeen; t = t._parent)
            {
                t._subtreeSeen = true;
                t._parent?.QueueMark(t);
            }
            return _version;
        }
    }
    int _version;
    // Set when this transform's or a descendant's version was read since the last walk reached it; an
    // ancestor of a seen transform is always seen too.
    bool _subtreeSeen;
    // The children a walk must mark: those recomputed, seen or added since the last walk. Every other child
    // is still dirty and unseen from that walk, so the walk passes it by without touching it (a child
    // nobody reads, as an enemy's unused anchor points, stays out of the cache). Made on the first child.
    internal List<Queued> _toMark;
    // A transform in a struct: storing it in the list's array then needs no check of the array's type.
    internal readonly struct Queued
    {
        public readonly Transform t;
        public Queued(Transform t) => this.t = t;
    }
    // This transform's place in its parent's list of children to mark (-1: not in it).
    int _markIndex = -1;

    internal void QueueMark(Transform child)
    {
        if (child._markIndex >= 0) return;
        var list = _toMark ??= new List<Queued>(4);
        child._markIndex = list.Count;
        list.Add(new Queued(child));
    }

    /// <summary>A child was just put under this transform: a walk marks it (it may be clean).</summary>
    internal void ChildAdded(Transform child) => QueueMark(child);

    /// <summary>A child is leaving: out of the list too, so a parent that never moves keeps no departed children.</summary>
    internal void ChildRemoved(Transform child)
    {
        int i = child._markIndex;
        if (i < 0) return;
        var list = _toMark;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.t._markIndex = i;
        }
        list.RemoveAt(last);
        child._markIndex = -1;
    }

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IEnumerable<Transform> children => _children;

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("A transform cannot be its own parent.");
        if (newParent is not null && newParent._destroyed) newParent = null;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {name} under its own descendant {newParent.name}.");
        if (_parent == newParent && _parent is not null) return;

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        Runtime.Reparent(this, newParent);

        if (worldPositionStays)
        {
            var pr = _parent != null ? _parent.rotation : Quaternion.Identity;
            var ps = _parent != null ? _parent.lossyScale : Vector3.One;
            _localPosition = _parent != null ? _parent.InverseTransformPoint(wp) : wp;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        hierarchyVersion++;
        if (reparented.Count < ReparentedCap) reparented.Add(this);
        else reparentedOverflow = true;
        StampLineage(this);
        OnParentChanged();
    }

    // Transforms that got a new parent since the render order last looked; past the cap it looks at all.
    internal static readonly List<Transform> reparented = new();
    internal static bool reparentedOverflow;
    const int ReparentedCap = 1024;

    /// <summary>Counts every change of a parent anywhere, so lookups through parents can be cached.</summary>
    public static int hierarchyVersion { get; private set; }

    // Changes when this transform or one of its ancestors gets a new parent: a lookup through the parents
    // made at one stamp holds until the stamp changes.
    internal int _lineage;
    static int _lineageCounter;

    static void StampLineage(Transform t)
    {
        t._lineage = ++_lineageCounter;
        foreach (var c in t._children) StampLineage(c);
    }

    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Hook for subclasses (the UI rect transform) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Hook for subclasses when this transform or an ancestor moved (once until its version is read).</summary>
    protected virtual void OnTransformChanged() { }

    internal void InsertChild(Transform child, int index)
    {
        ChildAdded(child);
        if (index < 0 || index > _children.Count) _children.Add(child);
        else _children.Insert(index, child);
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.OnChildOrderChanged();
        }
        else if (gameObject.scene != null)
        {
            var list = gameObject.scene.roots;
            list.Remove(gameObject);
            list.Insert(Math.Clamp(index, 0, list.Count), gameObject);
        }
    }

    /// <summary>Hook for subclasses when the order of the children changed.</summary>
    protected internal virtual void OnChildOrderChanged() { }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform p)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == p) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names, e.g. "Panel/Button".</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // ---- local values ----
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    // ---- world values ----
    public Matrix4x4 localToWorldMatrix
    {
        get { if (_worldDirty) Recompute(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            var inv = _inverse ??= new Inverse();
            if (!inv.valid)
            {
                Matrix4x4.Invert(_localToWorld, out inv.m);
                inv.valid = true;
            }
            return inv.m;
        }
    }

    public Vector3 position
    {
        get { if (_worldDirty) Recompute(); return _localToWorld.Translation; }
        set
        {
            _localPosition = _parent != null ? _parent.InverseTransformPoint(value) : value;
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { if (_worldDirty) Recompute(); return _worldRotation; }
        set
        {
            var pr = _parent != null ? _parent.rotation : Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale approximated as the product of local scales (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = EulerMath.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = EulerMath.FromToRotation(Vector3.UnitY, value); }
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = EulerMath.LookRotation(value, Vector3.UnitY); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    /// <summary>Moves along the axes of <paramref name="relativeTo"/> (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform relativeTo)
    {
        position += relativeTo != null ? relativeTo.TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = EulerMath.FromEuler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    internal void MarkDirty()
    {
        // Still dirty from the last change and no version at or below it read since: every version in the
        // subtree is already one no reader has seen, and every world value will be recomputed.
        if (_worldDirty && !_subtreeSeen) return;
        _worldDirty = true;
        _subtreeSeen = false;
        _version++;
        OnTransformChanged();
        var list = _toMark;
        if (list == null || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].t;
            c._markIndex = -1;
            c.MarkDirty();
        }
        list.Clear();
    }

    void Recompute()
    {
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_inverse != null) _inverse.valid = false;
        if (_parent != null)
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _worldDirty = false;
        _parent?.QueueMark(this);
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the same bits as multiplying the three matrices
    /// (every term those products add is a product with 0 or 1, exact with or without fused multiply-adds;
    /// the added zeros only turn a -0 into +0, done here by adding 0) for two matrix products less.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            scale.X * r.M11 + 0f, scale.X * r.M12 + 0f, scale.X * r.M13 + 0f, 0f,
            scale.Y * r.M21 + 0f, scale.Y * r.M22 + 0f, scale.Y * r.M23 + 0f, 0f,
            scale.Z * r.M31 + 0f, scale.Z * r.M32 + 0f, scale.Z * r.M33 + 0f, 0f,
            position.X + 0f, position.Y + 0f, position.Z + 0f, 1f);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}

/// <summary>Euler and look-rotation maths in the engine's left-handed, Z-X-Y conventions.</summary>
public static class EulerMath
{
    /// <summary>Rotation that turns z, then x, then y (degrees).</summary>
    public static Quaternion FromEuler(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Mathf.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles (Z-X-Y) of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m02 = 2 * (x * z + w * y), m22 = 1 - 2 * (x * x + y * y);
        float m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        float m12 = 2 * (y * z - w * x);
        float m00 = 1 - 2 * (y * y + z * z), m20 = 2 * (x * z - w * y);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float ax = MathF.Asin(sx), ay, az;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vector3(Norm(ax * Mathf.Rad2Deg), Norm(ay * Mathf.Rad2Deg), Norm(az * Mathf.Rad2Deg));
    }

    static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f - 1e-4f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose z axis points along <paramref name="forward"/> and y axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) return FromToRotation(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the rotated axes; System.Numerics matrices are row-vector, so rows here.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
}
