using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics2D;

/// <summary>
/// A 2D shape on a game object. Its pose is the object's world position, z rotation and lossy scale,
/// read once before each step of the world. Every property may change at any time, also from inside
/// a trigger callback; the world picks the change up at its next step.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] bool _isTrigger;
    [SerializeField] Vector2 _offset;

    // --- world bookkeeping (owned by PhysicsWorld2D) ---
    internal PhysicsWorld2D _world;
    internal int _serial;
    internal int _proxyId = -1;
    /// <summary>The layer whose tree holds the proxy.</summary>
    internal int _proxyLayer;
    internal bool _inMoveBuffer;
    /// <summary>Set while registered and not yet withdrawn; false from the moment it is disabled.</summary>
    internal bool _live;
    /// <summary>Switched off since its pairs were last ended: they must end (with exits) at the next chance.</summary>
    internal bool _lapsed;
    internal bool _ending;
    internal bool _geometryDirty = true;
    internal int _syncedVersion = int.MinValue;
    internal Vector2 _syncedScale;
    internal int _syncedLayer = -1;
    // Its object's layer (0..31), kept by the object.
    internal int _layer;
    internal bool _syncedTrigger;
    internal Rigidbody2D _body;
    internal int _bodyEpoch = -1;
    internal Transform _bodyParent;
    internal AXf _xf;

    internal Shape[] _pieces = new Shape[3];
    internal int _pieceCount;

    /// <summary>A trigger reports touches and never pushes; two non-trigger colliders never report each other.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's local frame (scaled with the object).</summary>
    public Vector2 offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; _geometryDirty = true; } }
    }

    /// <summary>The body this collider moves with: the nearest Rigidbody2D on its object or an ancestor.</summary>
    public Rigidbody2D attachedRigidbody => _body is not null && _body.isActiveAndEnabled ? _body : null;

    private protected void MarkGeometryDirty() => _geometryDirty = true;

    protected override void OnEnable() => PhysicsWorld2D.Default.Register(this);
    protected override void OnDisable() => PhysicsWorld2D.Default.Withdraw(this);

    /// <summary>Writes this collider's pieces in its own frame, scaled and in metres.</summary>
    internal abstract void BuildPieces(Vector2 scale, float metresPerUnit);

    internal void SetPieceCount(int n)
    {
        if (_pieces.Length < n) Array.Resize(ref _pieces, n);
        for (int i = n; i < _pieceCount; i++) _pieces[i] = null;
        _pieceCount = n;
    }

    internal static float MaxAbs(Vector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    internal static AVec ToMetres(Vector2 v, float metresPerUnit) => new(v.X * metresPerUnit, v.Y * metresPerUnit);

    internal static CircleShape Circle(ref Shape slot)
    {
        if (slot is not CircleShape c) slot = c = new CircleShape(1f, 0f);
        return c;
    }

    internal static BoxPiece Box(ref Shape slot)
    {
        if (slot is not BoxPiece b) slot = b = new BoxPiece();
        return b;
    }
}

/// <summary>A circle; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "A circle's radius must be zero or more.");
            if (_radius != value) { _radius = value; MarkGeometryDirty(); }
        }
    }

    internal override void BuildPieces(Vector2 scale, float mpu)
    {
        SetPieceCount(1);
        var c = Circle(ref _pieces[0]);
        c.Radius = _radius * MaxAbs(scale) * mpu;
        c.Position = ToMetres(offset * scale, mpu);
    }
}

/// <summary>A box centred on the offset; it turns with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (float.IsNaN(value.X) || float.IsNaN(value.Y) || value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size must be zero or more on both axes.");
            if (_size != value) { _size = value; MarkGeometryDirty(); }
        }
    }

    internal override void BuildPieces(Vector2 scale, float mpu)
    {
        SetPieceCount(1);
        var half = _size * 0.5f * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Box(ref _pieces[0]).Set(ToMetres(offset * scale, mpu), half.X * mpu, half.Y * mpu);
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule filling its size: two half-circles joined by a box along its direction. When the length
/// along the direction is not above the width it is the largest circle inside the size.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField] Vector2 _size = Vector2.One;
    [SerializeField] CapsuleDirection2D _direction;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (float.IsNaN(value.X) || float.IsNaN(value.Y) || value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's size must be zero or more on both axes.");
            if (_size != value) { _size = value; MarkGeometryDirty(); }
        }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; MarkGeometryDirty(); } }
    }

    internal override void BuildPieces(Vector2 scale, float mpu)
    {
        var s = _size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float width = vertical ? s.X : s.Y, length = vertical ? s.Y : s.X;
        var centre = offset * scale;
        float r = width * 0.5f;
        if (length <= width)
        {
            SetPieceCount(1);
            var c = Circle(ref _pieces[0]);
            c.Radius = length * 0.5f * mpu;
            c.Position = ToMetres(centre, mpu);
            return;
        }
        SetPieceCount(3);
        float halfSpan = (length - width) * 0.5f;
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var box = Box(ref _pieces[0]);
        if (vertical) box.Set(ToMetres(centre, mpu), r * mpu, halfSpan * mpu);
        else box.Set(ToMetres(centre, mpu), halfSpan * mpu, r * mpu);
        var c1 = Circle(ref _pieces[1]);
        c1.Radius = r * mpu;
        c1.Position = ToMetres(centre + axis * halfSpan, mpu);
        var c2 = Circle(ref _pieces[2]);
        c2.Radius = r * mpu;
        c2.Position = ToMetres(centre - axis * halfSpan, mpu);
    }
}

/// <summary>
/// A polygon from a closed path of points in the object's local frame. A concave path is split into
/// convex parts when the path or offset is set; a new scale moves the parts in place.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>A copy of the path.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(value));
            float area2 = 0f;
            for (int i = 0; i < value.Length; i++)
            {
                var a = value[i]; var b = value[(i + 1) % value.Length];
                if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) throw new ArgumentException("Polygon points must be finite.", nameof(value));
                area2 += a.X * b.Y - b.X * a.Y;
            }
            if (MathF.Abs(area2) < 1e-6f) throw new ArgumentException("The polygon has no area.", nameof(value));
            _points = (Vector2[])value.Clone();
            MarkGeometryDirty();
        }
    }

    // Convex parts at unit scale, made again only when the path or the offset changes.
    PolygonPiece[] _parts;
    Vector2[] _partsPoints;
    Vector2 _partsOffset;
    float _partsMpu;

    internal override void BuildPieces(Vector2 scale, float mpu)
    {
        if (_parts is null || !ReferenceEquals(_partsPoints, _points) || _partsOffset != offset || _partsMpu != mpu) BuildParts(mpu);
        SetPieceCount(_parts.Length);
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].Scale(scale);
            _pieces[i] = _parts[i];
        }
    }

    void BuildParts(float mpu)
    {
        var verts = new nkast.Aether.Physics2D.Common.Vertices(_points.Length);
        foreach (var p in _points) verts.Add(ToMetres(p + offset, mpu));
        if (!verts.IsCounterClockWise()) verts.Reverse();
        List<nkast.Aether.Physics2D.Common.Vertices> parts;
        if (verts.IsConvex() && verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices) parts = new() { verts };
        else parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
            verts, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        _parts = new PolygonPiece[parts.Count];
        for (int i = 0; i < parts.Count; i++) _parts[i] = new PolygonPiece(parts[i]);
        _partsPoints = _points;
        _partsOffset = offset;
        _partsMpu = mpu;
    }
}

/// <summary>
/// A convex part of a polygon collider that follows its object's scale in place: corners and normals
/// are rewritten, and a mirroring scale reverses the corner order so the outline stays counter-clockwise.
/// </summary>
internal sealed class PolygonPiece : PolygonShape
{
    readonly AVec[] _unit;

    public PolygonPiece(nkast.Aether.Physics2D.Common.Vertices counterClockwise) : base(counterClockwise, 0f)
    {
        Radius = 0f;
        _unit = Vertices.ToArray();
    }

    /// <summary>Flattened by a zero scale axis: it touches nothing.</summary>
    public bool isEmpty { get; private set; }

    public void Scale(Vector2 s)
    {
        isEmpty = !(MathF.Abs(s.X * s.Y) > 0f);
        bool mirror = s.X * s.Y < 0f;
        var v = Vertices;
        var n = Normals;
        int count = _unit.Length;
        for (int i = 0; i < count; i++)
        {
            var u = _unit[mirror ? count - 1 - i : i];
            v[i] = new AVec(u.X * s.X, u.Y * s.Y);
        }
        for (int i = 0; i < count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % count];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            float len = MathF.Sqrt(ex * ex + ey * ey);
            n[i] = len > 0f ? new AVec(ey / len, -ex / len) : default;
        }
    }
}

/// <summary>
/// An axis-aligned box in its collider's frame whose size changes in place: the corners move, the
/// normals stay, so a box that grows every frame costs no allocation.
/// </summary>
internal sealed class BoxPiece : PolygonShape
{
    readonly Vector2[] _signs = new Vector2[4];

    public BoxPiece() : base(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(1f, 1f), 0f)
    {
        Radius = 0f;
        for (int i = 0; i < 4; i++) _signs[i] = new Vector2(MathF.Sign(Vertices[i].X), MathF.Sign(Vertices[i].Y));
    }

    /// <summary>No area (zero width or height): it touches nothing.</summary>
    public bool isEmpty { get; private set; }

    public void Set(AVec centre, float halfX, float halfY)
    {
        isEmpty = !(halfX > 0f) || !(halfY > 0f);
        var v = Vertices;
        for (int i = 0; i < 4; i++) v[i] = new AVec(centre.X + _signs[i].X * halfX, centre.Y + _signs[i].Y * halfY);
    }
}
