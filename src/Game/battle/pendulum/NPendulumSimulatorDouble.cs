using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Game.Battle;

/// <summary>
/// One chain of point masses on rigid links, solved position-based in double precision.
/// Node 0 is the fixed anchor; node i ends section i. Every call allocates nothing.
/// </summary>
public sealed class NPendulumSimulatorDouble
{
    public const double NodeMass = 0.5;
    const float MaxRandomBendDegrees = 85f;
    // Below the smallest positive single: a length that did not really change.
    const double LengthChangeEpsilon = 1.401298464324817e-45;
    // Reflected nodes slower than 50 units/s (squared) get kicked back harder.
    const double SlowReflectSqrSpeed = 2500.0;

    public readonly List<NodeDouble> sections;
    List<double> _sectionLength;
    readonly Vector3Double _gravity;
    // Length of the last sub-step, so a bounce can shift previous positions by a displacement, not a velocity.
    double _lastDt;

    public NPendulumSimulatorDouble(Vector2 gravity, int numberOfSections, List<double> sectionLength,
        Vector3 startPos, float startAngleOffset, int index)
    {
        ArgumentNullException.ThrowIfNull(sectionLength);
        if (numberOfSections < 0) throw new ArgumentOutOfRangeException(nameof(numberOfSections));
        if (sectionLength.Count < numberOfSections + 1)
            throw new ArgumentException(
                $"A chain of {numberOfSections} sections needs {numberOfSections + 1} lengths, got {sectionLength.Count}.",
                nameof(sectionLength));

        _gravity = new Vector3Double(gravity.X * 100f, gravity.Y * 100f, 0.0);
        _sectionLength = sectionLength;
        sections = new List<NodeDouble>(numberOfSections + 1)
        {
            new(new Vector3Double(startPos), 0.0, 0.0, true),
        };

        int k = (int)MathF.Floor(index * 0.5f);
        float side = (index & 1) == 0 ? 1f : -1f;
        Vector3 d = Mathf.SafeNormalize(new Vector3(side, 0.6f - 0.1f * k, 0f));
        Vector3 p = startPos;
        for (int i = 1; i <= numberOfSections; i++)
        {
            double length = sectionLength[i];
            p += d * (float)length;
            sections.Add(new NodeDouble(new Vector3Double(p), NodeMass, length, false));
            float bend = SharedRandom.Range(0f, MaxRandomBendDegrees) + startAngleOffset;
            d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bend * Mathf.Deg2Rad));
        }
    }

    /// <summary>The rest lengths the constraint pass uses (element 0 belongs to the anchor).</summary>
    public IReadOnlyList<double> sectionLengths => _sectionLength;

    /// <summary>One sub-step: integrate, one outward constraint pass, velocities from positions.</summary>
    public void Simulate(double dt, bool uniformCircularMotion)
    {
        Span<NodeDouble> nodes = CollectionsMarshal.AsSpan(sections);
        ReadOnlySpan<double> rest = CollectionsMarshal.AsSpan(_sectionLength);
        int n = nodes.Length;
        int first = uniformCircularMotion ? 2 : 1;
        if (!(dt > 0.0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A sub-step must be positive.");
        _lastDt = dt;

        for (int i = first; i < n; i++)
            nodes[i].StartStep(dt, _gravity);

        for (int i = first; i < n; i++)
        {
            NodeDouble a = nodes[i - 1], b = nodes[i];
            Vector3Double delta = b.pos - a.pos;
            double dist = delta.Magnitude;
            double wa = a.isFixed ? 0.0 : 1.0 / a.mass;
            double wb = b.isFixed ? 0.0 : 1.0 / b.mass;
            double w = wa + wb;
            // Coincident nodes give no direction and two fixed ends cannot move: leave the link as it is.
            if (dist <= 0.0 || w <= 0.0) continue;
            double k = (rest[i] - dist) / dist / w;
            a.pos -= delta * (wa * k);
            b.pos += delta * (wb * k);
        }

        for (int i = 0; i < n; i++)
            nodes[i].EndStep(dt);
    }

    // Scratch state of the batched path: per node x, y and where the node started its last sub-step.
    double[] _state = Array.Empty<double>();
    double[] _w = Array.Empty<double>();
    // Per link: the shares of the correction each end takes (inverse mass over the pair's sum) and 1/rest².
    double[] _shareA = Array.Empty<double>(), _shareB = Array.Empty<double>(), _invRest2 = Array.Empty<double>();
    const int Stride = 4;
    // Below this |d²/rest² - 1| the correction rest/d - 1 comes from its series, far inside a double's
    // precision (the first left-out term is 63/256 u⁵); sqrt then divide would sit on every link's critical path.
    const double SeriesLimit = 1e-4;
    const double C1 = -0.5, C2 = 0.375, C3 = -0.3125, C4 = 0.2734375;

    /// <summary>
    /// Runs count sub-steps as <see cref="Simulate"/> would, with the first link driven round the anchor
    /// before each one when uniformCircularMotion is set (elapsedTime advances by dt per sub-step, as the
    /// caller of <see cref="UniformCircularMotionSimulate"/> does). A planar chain (every z zero) runs on
    /// one flat array loaded once and written back once, integrating (position form: x + (x - start) + g dt²),
    /// constraining and finishing each node in a single outward sweep (the same order of operations as the
    /// three passes); velocities come from the last sub-step's start. Anything else takes the per-node path.
    /// </summary>
    public void SimulateSubSteps(int count, double dt, bool uniformCircularMotion, ref double elapsedTime, double speed, double direction)
    {
        if (!(dt > 0.0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A sub-step must be positive.");
        if (count <= 0) return;
        int n = sections.Count;
        if (!IsPlanar() || (uniformCircularMotion && n < 2))
        {
            for (int i = 0; i < count; i++)
            {
                if (uniformCircularMotion)
                {
                    elapsedTime += dt;
                    UniformCircularMotionSimulate(dt, speed, elapsedTime, direction);
                }
                Simulate(dt, uniformCircularMotion);
            }
            return;
        }
        if (_w.Length < n)
        {
            _state = new double[n * Stride];
            _w = new double[n];
            _shareA = new double[n];
            _shareB = new double[n];
            _invRest2 = new double[n];
        }
        Span<NodeDouble> nodes = CollectionsMarshal.AsSpan(sections);
        if (uniformCircularMotion) nodes[1].isFixed = true;
        int first = uniformCircularMotion ? 2 : 1;
        ref double st = ref MemoryMarshal.GetArrayDataReference(_state);
        ref double w = ref MemoryMarshal.GetArrayDataReference(_w);
        ref double rest = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(_sectionLength));
        for (int i = 0; i < n; i++)
        {
            NodeDouble node = nodes[i];
            ref double q = ref Unsafe.Add(ref st, i * Stride);
            q = node.pos.x; Unsafe.Add(ref q, 1) = node.pos.y;
            // Free nodes carry their velocity as the start of a sub-step just behind them.
            if (i >= first) { Unsafe.Add(ref q, 2) = node.pos.x - node.vel.x * dt; Unsafe.Add(ref q, 3) = node.pos.y - node.vel.y * dt; }
            else { Unsafe.Add(ref q, 2) = node.prevPos.x; Unsafe.Add(ref q, 3) = node.prevPos.y; }
            Unsafe.Add(ref w, i) = node.isFixed ? 0.0 : 1.0 / node.mass;
        }
        ref double shareA = ref MemoryMarshal.GetArrayDataReference(_shareA);
        ref double shareB = ref MemoryMarshal.GetArrayDataReference(_shareB);
        ref double invRest2 = ref MemoryMarshal.GetArrayDataReference(_invRest2);
        for (int i = 1; i < n; i++)
        {
            double wa0 = Unsafe.Add(ref w, i - 1), wb0 = Unsafe.Add(ref w, i), sum = wa0 + wb0;
            // Two fixed ends cannot move: both shares stay zero.
            Unsafe.Add(ref shareA, i) = sum > 0.0 ? wa0 / sum : 0.0;
            Unsafe.Add(ref shareB, i) = sum > 0.0 ? wb0 / sum : 0.0;
            double r0 = Unsafe.Add(ref rest, i);
            // A zero rest length never takes the series (u = -1).
            Unsafe.Add(ref invRest2, i) = r0 != 0.0 ? 1.0 / (r0 * r0) : 0.0;
        }
        double g2x = _gravity.x * dt * dt, g2y = _gravity.y * dt * dt, invDt = 1.0 / dt;
        double r = uniformCircularMotion ? nodes[1].length : 0.0;
        if (!uniformCircularMotion && n == 2) SingleLinkSteps(count, g2x, g2y);
        else for (int step = 0; step < count; step++)
        {
            if (uniformCircularMotion)
            {
                elapsedTime += dt;
                double theta = speed * direction * elapsedTime;
                ref double d = ref Unsafe.Add(ref st, Stride);
                double tx = st + Math.Cos(theta) * r, ty = Unsafe.Add(ref st, 1) + Math.Sin(theta) * r;
                double cx = (tx - d) * invDt * dt, cy = (ty - Unsafe.Add(ref d, 1)) * invDt * dt;
                Unsafe.Add(ref d, 2) = d; Unsafe.Add(ref d, 3) = Unsafe.Add(ref d, 1);
                d = tx; Unsafe.Add(ref d, 1) = ty;
                // The rest of the chain is carried along, its own motion kept.
                for (int i = 2; i < n; i++)
                {
                    ref double q = ref Unsafe.Add(ref st, i * Stride);
                    q += cx; Unsafe.Add(ref q, 1) += cy;
                    Unsafe.Add(ref q, 2) += cx; Unsafe.Add(ref q, 3) += cy;
                }
            }
            ref double a = ref Unsafe.Add(ref st, (first - 1) * Stride);
            double ax = a, ay = Unsafe.Add(ref a, 1);
            if (first < n)
            {
                // The first free link: its inner end is known before the sub-step (the anchor, or the
                // driven node), so the offsets and their scaled forms come straight from node i's last state.
                ref double b = ref Unsafe.Add(ref st, first * Stride);
                double x = b, y = Unsafe.Add(ref b, 1);
                double cx = g2x - Unsafe.Add(ref b, 2), cy = g2y - Unsafe.Add(ref b, 3);
                double bx = Math.FusedMultiplyAdd(2.0, x, cx), by = Math.FusedMultiplyAdd(2.0, y, cy);
                Unsafe.Add(ref b, 2) = x; Unsafe.Add(ref b, 3) = y;
                double ir2 = Unsafe.Add(ref invRest2, first);
                double ox = cx - ax, oy = cy - ay;
                double dx = Math.FusedMultiplyAdd(2.0, x, ox), dy = Math.FusedMultiplyAdd(2.0, y, oy);
                double ex = Math.FusedMultiplyAdd(2.0 * ir2, x, ox * ir2), ey = Math.FusedMultiplyAdd(2.0 * ir2, y, oy * ir2);
                Constrain(dx, dy, ex, ey, Unsafe.Add(ref shareA, first), Unsafe.Add(ref shareB, first), Unsafe.Add(ref rest, first), ref ax, ref ay, ref bx, ref by);
                a = ax; Unsafe.Add(ref a, 1) = ay;
                a = ref b;
                ax = bx; ay = by;
            }
            for (int i = first + 1; i < n; i++)
            {
                ref double b = ref Unsafe.Add(ref st, i * Stride);
                // Integrate node i: x + (x - start) + g dt², and this sub-step starts at x.
                double x = b, y = Unsafe.Add(ref b, 1);
                double bx = Math.FusedMultiplyAdd(2.0, x, g2x - Unsafe.Add(ref b, 2));
                double by = Math.FusedMultiplyAdd(2.0, y, g2y - Unsafe.Add(ref b, 3));
                Unsafe.Add(ref b, 2) = x; Unsafe.Add(ref b, 3) = y;
                double dx = bx - ax, dy = by - ay;
                double ir2 = Unsafe.Add(ref invRest2, i);
                Constrain(dx, dy, dx * ir2, dy * ir2, Unsafe.Add(ref shareA, i), Unsafe.Add(ref shareB, i), Unsafe.Add(ref rest, i), ref ax, ref ay, ref bx, ref by);
                // Node i - 1 is final now.
                a = ax; Unsafe.Add(ref a, 1) = ay;
                a = ref b;
                ax = bx; ay = by;
            }
            a = ax; Unsafe.Add(ref a, 1) = ay;
        }
        for (int i = 0; i < n; i++)
        {
            NodeDouble node = nodes[i];
            ref double q = ref Unsafe.Add(ref st, i * Stride);
            double x = q, y = Unsafe.Add(ref q, 1), sx = Unsafe.Add(ref q, 2), sy = Unsafe.Add(ref q, 3);
            node.pos = new Vector3Double(x, y, 0.0);
            node.vel = new Vector3Double((x - sx) * invDt, (y - sy) * invDt, 0.0);
            node.prevPos = new Vector3Double(sx, sy, 0.0);
        }
        _lastDt = dt;
    }

    /// <summary>One link on the anchor: the same sub-steps with the node's state held in registers throughout.</summary>
    void SingleLinkSteps(int count, double g2x, double g2y)
    {
        ref double a = ref MemoryMarshal.GetArrayDataReference(_state);
        ref double b = ref Unsafe.Add(ref a, Stride);
        double ax = a, ay = Unsafe.Add(ref a, 1);
        double x = b, y = Unsafe.Add(ref b, 1), sx = Unsafe.Add(ref b, 2), sy = Unsafe.Add(ref b, 3);
        double shareA = _shareA[1], shareB = _shareB[1], ir2 = _invRest2[1], rest = _sectionLength[1];
        for (int step = 0; step < count; step++)
        {
            double cx = g2x - sx, cy = g2y - sy;
            double bx = Math.FusedMultiplyAdd(2.0, x, cx), by = Math.FusedMultiplyAdd(2.0, y, cy);
            double ox = cx - ax, oy = cy - ay;
            double dx = Math.FusedMultiplyAdd(2.0, x, ox), dy = Math.FusedMultiplyAdd(2.0, y, oy);
            double ex = Math.FusedMultiplyAdd(2.0 * ir2, x, ox * ir2), ey = Math.FusedMultiplyAdd(2.0 * ir2, y, oy * ir2);
            sx = x; sy = y;
            Constrain(dx, dy, ex, ey, shareA, shareB, rest, ref ax, ref ay, ref bx, ref by);
            x = bx; y = by;
        }
        a = ax; Unsafe.Add(ref a, 1) = ay;
        b = x; Unsafe.Add(ref b, 1) = y; Unsafe.Add(ref b, 2) = sx; Unsafe.Add(ref b, 3) = sy;
    }

    /// <summary>
    /// Moves both ends of one link (offset dx, dy from a to b; ex, ey the offset over rest²) back to its
    /// rest length by their shares. Coincident ends give no direction and are left as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Constrain(double dx, double dy, double ex, double ey, double shareA, double shareB, double rest,
        ref double ax, ref double ay, ref double bx, ref double by)
    {
        double u = Math.FusedMultiplyAdd(dx, ex, Math.FusedMultiplyAdd(dy, ey, -1.0));
        if (Math.Abs(u) < SeriesLimit)
        {
            // rest/d - 1 = u (c1 + c2 u + c3 u² + c4 u³), Estrin's order so the terms run side by side.
            double t = Math.FusedMultiplyAdd(u * u, Math.FusedMultiplyAdd(u, C4, C3), Math.FusedMultiplyAdd(u, C2, C1));
            ax = Math.FusedMultiplyAdd(dx * -shareA * u, t, ax); ay = Math.FusedMultiplyAdd(dy * -shareA * u, t, ay);
            bx = Math.FusedMultiplyAdd(dx * shareB * u, t, bx); by = Math.FusedMultiplyAdd(dy * shareB * u, t, by);
            return;
        }
        double dist = Math.Sqrt(dx * dx + dy * dy);
        if (!(dist > 0.0)) return;
        double k = (rest - dist) / dist;
        double ka = shareA * k, kb = shareB * k;
        ax -= dx * ka; ay -= dy * ka;
        bx += dx * kb; by += dy * kb;
    }

    bool IsPlanar()
    {
        if (_gravity.z != 0.0) return false;
        foreach (NodeDouble node in sections)
            if (node.pos.z != 0.0 || node.vel.z != 0.0 || node.prevPos.z != 0.0) return false;
        return true;
    }

    /// <summary>Drives node 1 around the anchor; the caller has already advanced elapsedTime by dt.</summary>
    public void UniformCircularMotionSimulate(double dt, double speed, double elapsedTime, double direction)
    {
        Span<NodeDouble> nodes = CollectionsMarshal.AsSpan(sections);
        if (nodes.Length < 2) return;
        double theta = speed * direction * elapsedTime;
        double s = Math.Sin(theta), c = Math.Cos(theta);
        NodeDouble anchor = nodes[0], driven = nodes[1];
        double r = driven.length;

        driven.prevPos = driven.pos;
        driven.isFixed = true;
        var target = new Vector3Double(anchor.pos.x + c * r, anchor.pos.y + s * r, 0.0);
        driven.vel = (target - driven.prevPos) / dt;
        driven.pos = target;

        Vector3Double carry = driven.vel * dt;
        for (int i = 2; i < nodes.Length; i++)
        {
            NodeDouble node = nodes[i];
            node.prevPos = node.pos;
            node.pos = node.prevPos + carry;
        }
    }

    /// <summary>Elapsed time that puts the driven motion (direction +1) at node 1's present angle.</summary>
    public double ResetUniformCircularMotion(double speed) => ElapsedFor(FirstLinkAngle(), speed);

    /// <summary>Elapsed time that puts the driven motion at node 1's present angle for the given direction.</summary>
    public double ReverseAndResetUniformCircularMotion(double speed, double direction)
    {
        double phi = FirstLinkAngle();
        return ElapsedFor(direction < 0.0 ? 2.0 * Math.PI - phi : phi, speed);
    }

    // A zero speed never reaches any angle: answer 0 rather than NaN or infinity.
    static double ElapsedFor(double angle, double speed) => speed != 0.0 ? angle / speed : 0.0;

    /// <summary>Angle of the first link in [0, 2π).</summary>
    double FirstLinkAngle()
    {
        if (sections.Count < 2) return 0.0;
        Vector3Double a = sections[0].pos, b = sections[1].pos;
        double phi = Math.Atan2(b.y - a.y, b.x - a.x);
        return phi < 0.0 ? phi + 2.0 * Math.PI : phi;
    }

    /// <summary>Bounces a node back; slow nodes are kicked harder the further out they sit.</summary>
    public void Reflect(int reflectIndex)
    {
        if (reflectIndex < 1) throw new ArgumentOutOfRangeException(nameof(reflectIndex), reflectIndex, "The anchor cannot bounce.");
        NodeDouble r = sections[reflectIndex];
        Vector3Double v = r.vel;
        Vector3Double shift = v * _lastDt;
        for (int i = reflectIndex + 1; i < sections.Count; i++)
            sections[i].prevPos += 2.0 * shift;

        r.vel = -v;
        if (r.vel.sqrMagnitude < SlowReflectSqrSpeed)
            r.vel *= (float)(reflectIndex + 1.5f);
        // Previous position one sub-step behind the new velocity: a length update that recomputes
        // velocities from positions in the same frame then keeps the bounce instead of multiplying it.
        r.prevPos = r.pos - r.vel * _lastDt;
        r.prevFramePos = r.prevPos;
    }

    /// <summary>
    /// Applies new rest lengths: the outer chain slides along each changed section as a rigid whole.
    /// The list is adopted, not copied.
    /// </summary>
    public void UpdateSectionLengths(List<Vector3Double> sectionDir, List<double> sectionLength, double dt)
    {
        ArgumentNullException.ThrowIfNull(sectionDir);
        ArgumentNullException.ThrowIfNull(sectionLength);
        if (!(dt > 0.0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A sub-step must be positive.");
        int n = sections.Count;
        if (sectionLength.Count < n)
            throw new ArgumentException($"{n} nodes need {n} lengths, got {sectionLength.Count}.", nameof(sectionLength));

        for (int i = 1; i < n; i++)
        {
            NodeDouble node = sections[i];
            double old = node.length, now = sectionLength[i];
            if (Math.Abs(old - now) < LengthChangeEpsilon) continue;
            node.length = now;
            Vector3Double move = sectionDir[i] * (now - old);
            for (int j = i; j < n; j++)
            {
                NodeDouble outer = sections[j];
                outer.pos += move;
                outer.prevPos += move;
                outer.prevFramePos = outer.prevPos;
            }
        }

        for (int i = 0; i < n; i++)
            sections[i].EndStep(dt);
        _sectionLength = sectionLength;
    }
}
