using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics2D;

/// <summary>
/// The 2D world every enabled collider and body joins. It never steps on its own: the game calls
/// <see cref="Step"/>, and every trigger callback fires inside that call. Changes made from inside a
/// callback (enabling, disabling, destroying, moving, resizing) take effect at the end of the step or
/// at the next one; a collider switched off sends its exits in the next step (or at the end of the
/// current one when switched off inside it).
///
/// Trigger pairs are tracked here over Aether's dynamic trees (one per layer, so layers that ignore
/// each other, such as a crowd of enemies, never even make candidate pairs) and its allocation-free
/// manifold tests,
/// so a pair touches whatever its bodies are (kinematic, static or none): Aether's own contacts
/// need a dynamic body in every pair, and its sensor path allocates on every test.
/// Game units map to Aether metres by <see cref="unitsPerMetre"/>.
/// </summary>
public sealed class PhysicsWorld2D
{
    public const float DefaultUnitsPerMetre = 100f;
    /// <summary>Mask that lets every layer through.</summary>
    public const int AllLayers = ~0;

    /// <summary>Largest step-to-step move (metres) taken as motion rather than a teleport.</summary>
    const float MaxPredictedMove = 0.5f;

    static PhysicsWorld2D s_default;

    /// <summary>The world of the running game; a host reset replaces it with an empty one.</summary>
    public static PhysicsWorld2D Default => s_default ??= new PhysicsWorld2D();

    internal static void ResetDefault() => s_default = null;

#pragma warning disable CA2255 // engine layers register their reset from a module initializer
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => EngineSystems.Register("Physics2D", FramePhase.Late, null, ResetDefault);

    struct Pair
    {
        public Collider2D a, b;
        public long key;
        public bool touching, dead;
    }

    enum Phase { Enter, Stay, Exit }

    readonly float _metresPerUnit;
    readonly DynamicTree<int>[] _trees = new DynamicTree<int>[32];
    readonly Collider2D[][] _byProxy = new Collider2D[32][];
    readonly int[] _treeCounts = new int[32];
    // Colliders added or moved out of their fat boxes since pairs were last looked for, each once.
    readonly List<Collider2D> _moved = new();
    readonly List<Collider2D> _colliders = new();
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<Collider2D> _ending = new();
    readonly uint[] _layerMasks = new uint[32];
    Pair[] _pairs = new Pair[256];
    int _pairCount;
    readonly Dictionary<long, int> _pairIndex = new(256);
    bool _anyLapsed;
    bool _refindAll;
    int _nextSerial;
    internal int _bodyEpoch;

    readonly BroadPhaseQueryCallback _onPair;
    Collider2D _pairSelf;
    int _queryLayer;
    readonly BroadPhaseQueryCallback _onQuery;
    readonly BroadPhaseRayCastCallback _onRay;
    readonly Comparison<Collider2D> _bySerial = (x, y) => x._serial.CompareTo(y._serial);

    // Dispatch and query scratch (dispatch is never re-entered: Step refuses nesting).
    readonly List<ITriggerEnter2D> _enterReceivers = new();
    readonly List<ITriggerStay2D> _stayReceivers = new();
    readonly List<ITriggerExit2D> _exitReceivers = new();
    readonly CircleShape _queryCircle = new(1f, 0f);
    readonly BoxPiece _queryBox = new();
    Shape _queryShape;
    AXf _queryXf;
    AVec _queryPoint;
    bool _queryIsPoint;
    uint _queryMask;
    List<Collider2D> _queryResults;
    readonly List<Collider2D> _pointScratch = new();
    Collider2D _rayBest;
    float _rayBestFraction;
    AVec _rayBestNormal;

    PhysicsWorld2D() : this(DefaultUnitsPerMetre) { }

    internal PhysicsWorld2D(float unitsPerMetre)
    {
        if (!(unitsPerMetre > 0f)) throw new ArgumentOutOfRangeException(nameof(unitsPerMetre));
        this.unitsPerMetre = unitsPerMetre;
        _metresPerUnit = 1f / unitsPerMetre;
        gravity = new Vector2(0f, -9.81f * unitsPerMetre);
        Array.Fill(_layerMasks, uint.MaxValue);
        _onPair = OnPairProxy;
        _onQuery = OnQueryProxy;
        _onRay = OnRayProxy;
    }

    /// <summary>Game units per Aether metre (the mountain of 1000 units is 10 m).</summary>
    public float unitsPerMetre { get; }

    /// <summary>Gravity on dynamic bodies, in game units per second squared.</summary>
    public Vector2 gravity { get; set; }

    /// <summary>True while <see cref="Step"/> runs (callbacks see it set).</summary>
    public bool isStepping { get; private set; }

    // ---------------- layers ----------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> may touch.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        uint before = _layerMasks[a];
        if (ignore) { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        else { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        // Pairs that may now meet are looked for again at the next step.
        if (_layerMasks[a] != before) _refindAll = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) == 0;
    }

    /// <summary>Sets whether layer <paramref name="layer"/> meets each layer in <paramref name="mask"/> (and no other).</summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)_layerMasks[layer];
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    // Kept on the collider by its object (see GameObject.layer): the step need not read every object.
    static int LayerOf(Collider2D c) => c._layer;

    // ---------------- membership ----------------

    internal void Register(Collider2D c)
    {
        c._layer = c.gameObject.layer & 31;
        if (c._world == this)
        {
            // Switched back on before its exits went out: they still go out, then it is met anew.
            if (!c._live) { c._live = true; AddProxy(c); }
            return;
        }
        c._world = this;
        c._serial = ++_nextSerial;
        c._live = true;
        c._lapsed = false;
        c._geometryDirty = true;
        c._syncedVersion = int.MinValue;
        _colliders.Add(c);
        AddProxy(c);
    }

    internal void Withdraw(Collider2D c)
    {
        if (c._world != this || !c._live) return;
        c._live = false;
        c._lapsed = true;
        _anyLapsed = true;
        RemoveProxy(c);
    }

    void RemoveProxy(Collider2D c)
    {
        if (c._proxyId < 0) return;
        int layer = c._proxyLayer;
        _trees[layer].RemoveProxy(c._proxyId);
        _byProxy[layer][c._proxyId] = null;
        _treeCounts[layer]--;
        c._proxyId = -1;
    }

    void BufferMove(Collider2D c)
    {
        if (c._inMoveBuffer) return;
        c._inMoveBuffer = true;
        _moved.Add(c);
    }

    internal int movedCount => _moved.Count;

    internal void Register(Rigidbody2D b)
    {
        if (b._world == this) return;
        b._world = this;
        b._bodyIndex = _bodies.Count;
        _bodies.Add(b);
        _bodyEpoch++;
    }

    internal void Withdraw(Rigidbody2D b)
    {
        if (b._world != this) return;
        b._world = null;
        // Bodies step independently, so the last one may fill the gap.
        int i = b._bodyIndex, last = _bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_bodies[i], b))
        {
            if (i != last) { _bodies[i] = _bodies[last]; _bodies[i]._bodyIndex = i; }
            _bodies.RemoveAt(last);
        }
        b._bodyIndex = -1;
        _bodyEpoch++;
    }

    void AddProxy(Collider2D c)
    {
        Sync(c, force: true);
    }

    /// <summary>
    /// Looks for new candidate pairs of every moved collider in the trees of the layers it meets. Each
    /// collider sits in the buffer once, however often it moved, so a paused step never lets it grow.
    /// </summary>
    void UpdatePairs()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c._inMoveBuffer = false;
            if (c._proxyId < 0 || !c._live) continue;
            _trees[c._proxyLayer].GetFatAABB(c._proxyId, out var fat);
            uint mask = _layerMasks[c._proxyLayer];
            _pairSelf = c;
            for (int layer = 0; layer < 32; layer++)
            {
                if ((mask & (1u << layer)) == 0 || _treeCounts[layer] == 0) continue;
                _queryLayer = layer;
                _trees[layer].Query(_onPair, ref fat);
            }
        }
        _pairSelf = null;
        _moved.Clear();
    }

    bool OnPairProxy(int proxyId)
    {
        var other = _byProxy[_queryLayer][proxyId];
        if (other is not null && !ReferenceEquals(other, _pairSelf)) OnBroadPhasePair(_pairSelf, other);
        return true;
    }

    // ---------------- stepping ----------------

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: ends the touches of colliders switched off
    /// since the last step, moves the bodies, reads every collider's pose, and sends enter, stay and
    /// exit for each touching pair, all before it returns.
    /// </summary>
    public void Step(float dt)
    {
        if (isStepping) throw new InvalidOperationException("PhysicsWorld2D.Step was called from inside one of its own callbacks.");
        if (!(dt >= 0f) || float.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "The step must be a finite time of zero or more.");
        isStepping = true;
        try
        {
            EndLapsed();
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].Step(dt, gravity);
            SyncAll();
            UpdatePairs();
            EvaluatePairs();
            EndLapsed();
            CompactPairs();
        }
        finally
        {
            isStepping = false;
        }
    }

    void SyncAll()
    {
        bool refind = _refindAll;
        _refindAll = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c._live) continue;
            Sync(c, force: false);
            // A new layer or trigger flag can make pairs with colliders that did not move.
            int layer = LayerOf(c);
            if (refind || layer != c._syncedLayer || c.isTrigger != c._syncedTrigger)
            {
                c._syncedLayer = layer;
                c._syncedTrigger = c.isTrigger;
                // A new layer moves the proxy to that layer's tree.
                if (c._proxyId >= 0 && c._proxyLayer != layer) { RemoveProxy(c); Sync(c, force: true); }
                BufferMove(c);
            }
        }
    }

    void Sync(Collider2D c, bool force)
    {
        var t = c.transform;
        if (c._bodyEpoch != _bodyEpoch || !ReferenceEquals(c._bodyParent, t._parent))
        {
            c._body = c.gameObject.GetComponentInParent<Rigidbody2D>();
            c._bodyEpoch = _bodyEpoch;
            c._bodyParent = t._parent;
        }
        int version = t.version;
        if (!force && version == c._syncedVersion && !c._geometryDirty) return;

        var ls = t.lossyScale;
        var scale = new Vector2(ls.X, ls.Y);
        if (c._geometryDirty || scale != c._syncedScale)
        {
            c.BuildPieces(scale, _metresPerUnit);
            c._geometryDirty = false;
            c._syncedScale = scale;
        }
        var p = t.position;
        var before = c._xf.p;
        c._xf = new AXf(new AVec(p.X * _metresPerUnit, p.Y * _metresPerUnit), Rigidbody2D.ZDegrees(t.rotation) * (MathF.PI / 180f));
        c._syncedVersion = version;

        AABB box;
        if (c._pieceCount == 0) box = new AABB(c._xf.p, c._xf.p);
        else
        {
            c._pieces[0].ComputeAABB(out box, ref c._xf, 0);
            for (int i = 1; i < c._pieceCount; i++)
            {
                c._pieces[i].ComputeAABB(out var more, ref c._xf, 0);
                box.Combine(ref more);
            }
        }
        if (c._proxyId < 0)
        {
            int layer = LayerOf(c);
            var tree = _trees[layer] ??= new DynamicTree<int>();
            ref var byProxy = ref _byProxy[layer];
            byProxy ??= new Collider2D[64];
            c._proxyId = tree.AddProxy(ref box);
            c._proxyLayer = layer;
            _treeCounts[layer]++;
            if (c._proxyId >= byProxy.Length) Array.Resize(ref byProxy, Math.Max(byProxy.Length * 2, c._proxyId + 1));
            byProxy[c._proxyId] = c;
            BufferMove(c);
        }
        else
        {
            // The displacement lets the broad phase stretch the proxy ahead of a moving collider;
            // a teleport (a pooled object sent elsewhere) must not stretch it across the field.
            var d = new AVec(c._xf.p.X - before.X, c._xf.p.Y - before.Y);
            if (d.X * d.X + d.Y * d.Y > MaxPredictedMove * MaxPredictedMove) d = AVec.Zero;
            if (_trees[c._proxyLayer].MoveProxy(c._proxyId, ref box, d)) BufferMove(c);
        }
    }

    void OnBroadPhasePair(Collider2D a, Collider2D b)
    {
        if (!MayTouch(a, b)) return;
        if (a._serial > b._serial) (a, b) = (b, a);
        long key = ((long)a._serial << 32) | (uint)b._serial;
        if (_pairIndex.ContainsKey(key)) return;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount] = new Pair { a = a, b = b, key = key };
        _pairIndex.Add(key, _pairCount);
        _pairCount++;
    }

    bool MayTouch(Collider2D a, Collider2D b)
    {
        if (!a._live || !b._live || a._lapsed || b._lapsed) return false;
        if (!a.isTrigger && !b.isTrigger) return false;
        if (ReferenceEquals(a.gameObject, b.gameObject)) return false;
        var ba = a._body; var bb = b._body;
        if (ba is not null && ReferenceEquals(ba, bb)) return false;
        return (_layerMasks[LayerOf(a)] & (1u << LayerOf(b))) != 0;
    }

    void EvaluatePairs()
    {
        int count = _pairCount;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _pairs[i];
            if (p.dead) continue;
            var a = p.a; var b = p.b;
            // Switched off during this step: its exits go out at the end of the step.
            if (a._lapsed || b._lapsed) continue;
            if (!MayTouch(a, b) || !FatBoxesOverlap(a, b))
            {
                bool was = p.touching;
                KillPair(ref p);
                if (was) Fire(Phase.Exit, a, b);
                continue;
            }
            bool now = Touches(a, b);
            if (now && !p.touching) { p.touching = true; Fire(Phase.Enter, a, b); }
            else if (now) Fire(Phase.Stay, a, b);
            else if (p.touching) { p.touching = false; Fire(Phase.Exit, a, b); }
        }
    }

    bool FatBoxesOverlap(Collider2D a, Collider2D b)
    {
        if (a._proxyId < 0 || b._proxyId < 0) return false;
        _trees[a._proxyLayer].GetFatAABB(a._proxyId, out var fa);
        _trees[b._proxyLayer].GetFatAABB(b._proxyId, out var fb);
        return AABB.TestOverlap(ref fa, ref fb);
    }

    void KillPair(ref Pair p)
    {
        p.dead = true;
        p.touching = false;
        _pairIndex.Remove(p.key);
    }

    /// <summary>Ends every pair of a collider switched off; repeats while exit handlers switch off more.</summary>
    void EndLapsed()
    {
        while (_anyLapsed)
        {
            _anyLapsed = false;
            _ending.Clear();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c._lapsed) { c._lapsed = false; _ending.Add(c); }
            }
            for (int i = 0; i < _ending.Count; i++) _ending[i]._ending = true;
            for (int i = 0; i < _pairCount; i++)
            {
                ref var p = ref _pairs[i];
                if (p.dead || !(p.a._ending || p.b._ending)) continue;
                bool was = p.touching;
                var a = p.a; var b = p.b;
                KillPair(ref p);
                if (was) Fire(Phase.Exit, a, b);
            }
            for (int i = 0; i < _ending.Count; i++)
            {
                var c = _ending[i];
                c._ending = false;
                if (!c._live && !c._lapsed) RemoveCollider(c);
                // Still on (switched back on meanwhile): the broad phase meets it again.
                else if (c._live && c._proxyId >= 0) BufferMove(c);
            }
        }
    }

    void RemoveCollider(Collider2D c)
    {
        int i = _colliders.IndexOf(c);
        if (i >= 0)
        {
            int last = _colliders.Count - 1;
            _colliders[i] = _colliders[last];
            _colliders.RemoveAt(last);
        }
        c._world = null;
        c._syncedVersion = int.MinValue;
    }

    void CompactPairs()
    {
        int w = 0;
        for (int r = 0; r < _pairCount; r++)
        {
            if (_pairs[r].dead) continue;
            if (w != r)
            {
                _pairs[w] = _pairs[r];
                _pairIndex[_pairs[w].key] = w;
            }
            w++;
        }
        for (int i = w; i < _pairCount; i++) _pairs[i] = default;
        _pairCount = w;
    }

    // ---------------- narrow phase ----------------

    static bool Touches(Collider2D a, Collider2D b)
    {
        for (int i = 0; i < a._pieceCount; i++)
            for (int j = 0; j < b._pieceCount; j++)
                if (Overlap(a._pieces[i], ref a._xf, b._pieces[j], ref b._xf)) return true;
        return false;
    }

    static bool IsEmpty(Shape s) => s switch
    {
        CircleShape c => !(c.Radius > 0f),
        BoxPiece b => b.isEmpty,
        PolygonPiece p => p.isEmpty,
        _ => false,
    };

    static bool Overlap(Shape sa, ref AXf xa, Shape sb, ref AXf xb)
    {
        if (IsEmpty(sa) || IsEmpty(sb)) return false;
        var m = new Manifold();
        if (sa is CircleShape ca)
        {
            if (sb is CircleShape cb) Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb);
            else Collision.CollidePolygonAndCircle(ref m, (PolygonShape)sb, ref xb, ca, ref xa);
        }
        else if (sb is CircleShape cb2) Collision.CollidePolygonAndCircle(ref m, (PolygonShape)sa, ref xa, cb2, ref xb);
        else Collision.CollidePolygons(ref m, (PolygonShape)sa, ref xa, (PolygonShape)sb, ref xb);
        return m.PointCount > 0;
    }

    // ---------------- callbacks ----------------

    void Fire(Phase phase, Collider2D a, Collider2D b)
    {
        Deliver(phase, a, b);
        Deliver(phase, b, a);
    }

    void Deliver(Phase phase, Collider2D self, Collider2D other)
    {
        var go = self.gameObject;
        if (go is null) return;
        DeliverTo(phase, go, other);
        var body = self._body;
        if (body is not null && !body._destroyed && !ReferenceEquals(body.gameObject, go)) DeliverTo(phase, body.gameObject, other);
    }

    void DeliverTo(Phase phase, GameObject go, Collider2D other)
    {
        if (go._destroyed || !go.activeInHierarchy) return;
        switch (phase)
        {
            case Phase.Enter:
                go.GetComponents(_enterReceivers);
                for (int i = 0; i < _enterReceivers.Count; i++)
                    try { _enterReceivers[i].OnTriggerEnter2D(other); } catch (Exception e) { Log.Exception(e); }
                _enterReceivers.Clear();
                break;
            case Phase.Stay:
                go.GetComponents(_stayReceivers);
                for (int i = 0; i < _stayReceivers.Count; i++)
                    try { _stayReceivers[i].OnTriggerStay2D(other); } catch (Exception e) { Log.Exception(e); }
                _stayReceivers.Clear();
                break;
            default:
                go.GetComponents(_exitReceivers);
                for (int i = 0; i < _exitReceivers.Count; i++)
                    try { _exitReceivers[i].OnTriggerExit2D(other); } catch (Exception e) { Log.Exception(e); }
                _exitReceivers.Clear();
                break;
        }
    }

    // ---------------- queries ----------------

    /// <summary>
    /// Fills <paramref name="results"/> with every collider (triggers included) overlapping the circle,
    /// one entry per collider, in the order they joined the world; returns the count.
    /// </summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be finite and zero or more.");
        _queryCircle.Radius = radius * _metresPerUnit;
        _queryCircle.Position = AVec.Zero;
        return RunShapeQuery(_queryCircle, new AXf(ToMetres(centre), 0f), results, layerMask);
    }

    /// <summary>Every collider overlapping the circle, as a new array.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapCircle(centre, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Every collider overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public int OverlapBox(Vector2 centre, Vector2 size, float angle, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(size.X >= 0f) || !(size.Y >= 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "A box's size must be zero or more.");
        _queryBox.Set(AVec.Zero, size.X * 0.5f * _metresPerUnit, size.Y * 0.5f * _metresPerUnit);
        return RunShapeQuery(_queryBox, new AXf(ToMetres(centre), angle * (MathF.PI / 180f)), results, layerMask);
    }

    public Collider2D[] OverlapBoxAll(Vector2 centre, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapBox(centre, size, angle, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Every collider containing the point.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        PrepareQuery();
        _queryIsPoint = true;
        _queryPoint = ToMetres(point);
        _queryMask = (uint)layerMask;
        _queryResults = results;
        var box = new AABB(_queryPoint, _queryPoint);
        QueryTrees(ref box);
        return FinishQuery(results);
    }

    /// <summary>The first collider (in joining order) containing the point, or null.</summary>
    public Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var found = OverlapPoint(point, _pointScratch, layerMask) > 0 ? _pointScratch[0] : null;
        _pointScratch.Clear();
        return found;
    }

    /// <summary>The closest collider (triggers included) along the ray, within <paramref name="distance"/> units.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!(distance >= 0f)) throw new ArgumentOutOfRangeException(nameof(distance), distance, "The distance must be zero or more.");
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len)) throw new ArgumentException("The direction must be a finite, non-zero vector.", nameof(direction));
        var dir = direction / len;
        // An endless ray is clipped to a long finite one so the broad phase can bound it.
        float reach = float.IsInfinity(distance) ? 1e7f : distance;
        PrepareQuery();
        _queryMask = (uint)layerMask;
        _rayBest = null;
        _rayBestFraction = 1f;
        var input = new RayCastInput { Point1 = ToMetres(origin), Point2 = ToMetres(origin + dir * reach), MaxFraction = 1f };
        if (reach > 0f)
            for (int layer = 0; layer < 32; layer++)
            {
                // Every tree: a collider given a new layer inside a step is still in its old one.
                if (_treeCounts[layer] == 0) continue;
                _queryLayer = layer;
                var each = input;
                _trees[layer].RayCast(_onRay, ref each);
            }
        if (_rayBest is null) return default;
        float d = reach * _rayBestFraction;
        return new RaycastHit2D(_rayBest, origin + dir * d, new Vector2(_rayBestNormal.X, _rayBestNormal.Y), d, _rayBestFraction);
    }

    int RunShapeQuery(Shape shape, AXf xf, List<Collider2D> results, int layerMask)
    {
        results.Clear();
        PrepareQuery();
        _queryIsPoint = false;
        _queryShape = shape;
        _queryXf = xf;
        _queryMask = (uint)layerMask;
        _queryResults = results;
        shape.ComputeAABB(out var box, ref _queryXf, 0);
        QueryTrees(ref box);
        return FinishQuery(results);
    }

    void QueryTrees(ref AABB box)
    {
        // Every tree, filtered by the collider's layer now: one given a new layer inside a step is
        // still in its old tree until the next step.
        for (int layer = 0; layer < 32; layer++)
        {
            if (_treeCounts[layer] == 0) continue;
            _queryLayer = layer;
            _trees[layer].Query(_onQuery, ref box);
        }
    }

    void PrepareQuery()
    {
        // Outside a step, queries see the transforms as they are now; inside, the step's poses.
        if (!isStepping) SyncAll();
    }

    int FinishQuery(List<Collider2D> results)
    {
        _queryResults = null;
        _queryShape = null;
        if (results.Count > 1) results.Sort(_bySerial);
        return results.Count;
    }

    bool OnQueryProxy(int proxyId)
    {
        var c = _byProxy[_queryLayer][proxyId];
        if (c is null || !c._live || (_queryMask & (1u << LayerOf(c))) == 0) return true;
        bool hit = false;
        for (int i = 0; i < c._pieceCount && !hit; i++)
        {
            if (_queryIsPoint) hit = !IsEmpty(c._pieces[i]) && c._pieces[i].TestPoint(ref c._xf, ref _queryPoint);
            else hit = Overlap(_queryShape, ref _queryXf, c._pieces[i], ref c._xf);
        }
        if (hit) _queryResults.Add(c);
        return true;
    }

    float OnRayProxy(ref RayCastInput input, int proxyId)
    {
        var c = _byProxy[_queryLayer][proxyId];
        if (c is null || !c._live || (_queryMask & (1u << LayerOf(c))) == 0) return input.MaxFraction;
        float best = input.MaxFraction;
        bool hit = false;
        AVec normal = default;
        for (int i = 0; i < c._pieceCount; i++)
        {
            if (IsEmpty(c._pieces[i])) continue;
            var local = input;
            local.MaxFraction = best;
            if (c._pieces[i].RayCast(out var output, ref local, ref c._xf, 0) && output.Fraction <= best)
            {
                best = output.Fraction;
                normal = output.Normal;
                hit = true;
            }
        }
        if (!hit) return input.MaxFraction;
        if (_rayBest is null || best < _rayBestFraction || (best == _rayBestFraction && c._serial < _rayBest._serial))
        {
            _rayBest = c;
            _rayBestFraction = best;
            _rayBestNormal = normal;
        }
        return best;
    }

    AVec ToMetres(Vector2 v) => new(v.X * _metresPerUnit, v.Y * _metresPerUnit);
}
