/*
 * Simulates and draws 2D particles. Update scales the frame time and calls Simulate, which first
 * ages the living particles and then emits new ones through EmitBetween and Spawn; Draw turns the
 * survivors into quads. Live particles fill the first _count slots of one array, in no lasting
 * order. Two flags drive the life cycle: _emitting says that new particles may come, while
 * _playing stays set after a soft stop until the last one has died. Play, Stop and Clear can pass
 * the call on to the systems below this one.
 */
using System.Numerics;

namespace Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Point, Circle, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How many times it fires (0: every interval while playing).</summary>
    public int cycles;
    public float interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }
}

/// <summary>
/// Emits and draws soft quads. Timings come from the main module (duration, lifetimes), emission (rate,
/// bursts), the shape (where and which way particles start) and the over-life modules. It has its own
/// seeded random stream, so effects never disturb the game's shared generator.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct MainModule
    {
        /// <summary>
        /// The field initialisers run only through this constructor; default(MainModule) would
        /// leave all fields zero.
        /// </summary>
        public MainModule() { }
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>World units per second squared, downwards, times this.</summary>
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public int maxParticles = 1000;
        public bool playOnAwake = true;
        public bool useUnscaledTime;
        public float simulationSpeed = 1f;
    }

    public struct EmissionModule
    {
        public EmissionModule() { }
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;
        // Replaced, never changed in place, so copies of a system never share a change.
        ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
        public readonly int burstCount => _bursts.Length;
        public readonly ParticleBurst GetBurst(int i) => _bursts[i];
        public void SetBursts(params ParticleBurst[] bursts) => _bursts = (ParticleBurst[])(bursts ?? Array.Empty<ParticleBurst>()).Clone();
        /// <summary>
        /// Hands out the array itself without a copy, so callers must only read it.
        /// </summary>
        internal readonly ParticleBurst[] bursts => _bursts;
    }

    public struct ShapeModule
    {
        public ShapeModule() { }
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>Cone half-angle in degrees (spread around up).</summary>
        public float angle = 25f;
        /// <summary>Circle arc in degrees.</summary>
        public float arc = 360f;
        /// <summary>Scale of the shape (box size, or stretch of the circle).</summary>
        public Vector3 scale = Vector3.One;
        /// <summary>Start on the rim only (circle).</summary>
        public bool emitFromEdge;
    }

    public struct SizeOverLifetimeModule
    {
        public SizeOverLifetimeModule() { }
        public bool enabled;
        /// <summary>
        /// Shrinks each particle from full size to nothing over its life, once enabled.
        /// </summary>
        public MinMaxCurve size = new(1f, AnimationCurve.Linear(0, 1, 1, 0));
    }

    public struct ColorOverLifetimeModule
    {
        public ColorOverLifetimeModule() { }
        public bool enabled;
        /// <summary>
        /// White leaves the particle's own colour alone, so only its alpha fades out.
        /// </summary>
        public Gradient color = Gradient.Between(Color.white, new Color(1, 1, 1, 0));
    }

    struct Particle
    {
        /// <summary>
        /// Held in the object's frame or in world space, according to the simulation space when the
        /// particle was spawned.
        /// </summary>
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation;
        public Color color;
    }

    // Value-type modules: a copied system gets its own settings.
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public Texture2D texture;

    Particle[] _particles = new Particle[16];
    int _count;
    /// <summary>
    /// _emitCarry keeps the fraction of a particle that the rate has earned but not yet spawned.
    /// </summary>
    float _time, _delayLeft, _emitCarry;
    bool _playing, _emitting;
    /// <summary>
    /// How often each burst has fired in the current cycle, by the burst's index.
    /// </summary>
    int[] _burstFired = Array.Empty<int>();
    Random _random;
    [SerializeField] uint _seed;
    /// <summary>
    /// Lets a seed of 0 be told apart from no seed at all.
    /// </summary>
    [SerializeField] bool _seedSet;
    readonly StripMesh _mesh = new();

    public uint randomSeed
    {
        get => _seed;
        // Setting the seed also restarts the random stream, even when the value is the same.
        set { _seed = value; _seedSet = true; _random = new Random(unchecked((int)value)); }
    }

    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    /// <summary>Stopped and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    public bool isAlive => _emitting || _count > 0;

    protected override void Start()
    {
        // Systems below this one are left out, since their own playOnAwake decides for them.
        if (main.playOnAwake && !_playing) Play(false);
    }

    protected override void Update()
    {
        // A system that is not playing still has to run while particles are left, so that they can
        // age and die.
        if (!_playing && _count == 0) return;
        float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed;
        Simulate(dt);
    }

    public void Play(bool withChildren = true)
    {
        // Calling Play on a system that is already emitting does not restart its cycle. One that
        // is only draining starts afresh and keeps its living particles.
        if (!_playing || !_emitting)
        {
            _time = 0f;
            _emitCarry = 0f;
            _delayLeft = main.startDelay.Evaluate(0, Rand());
            // Pooled effects play again and again: reuse the burst counters.
            if (_burstFired.Length != emission.bursts.Length) _burstFired = new int[emission.bursts.Length];
            else Array.Clear(_burstFired);
        }
        _playing = true;
        _emitting = true;
        if (withChildren) EachChild(ChildCall.Play, default);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        // With particles left, a soft stop keeps _playing set; Simulate clears it once the count
        // reaches 0.
        _playing = _count > 0 && behavior == ParticleSystemStopBehavior.StopEmitting;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) EachChild(ChildCall.Stop, behavior);
    }

    public void Clear(bool withChildren = true)
    {
        // Only the count is reset. Emission goes on if it was running, and old slots are
        // overwritten later.
        _count = 0;
        if (withChildren) EachChild(ChildCall.Clear, default);
    }

    /// <summary>Emits count particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) _playing = true;
    }

    enum ChildCall { Play, Stop, Clear }

    // The systems under this one, gathered into a list kept between calls: a pooled effect plays again and
    // again, and must not make a list each time. Taken while in use, so a call inside a call gets its own.
    static List<ParticleSystem> _childList;

    void EachChild(ChildCall call, ParticleSystemStopBehavior behavior)
    {
        // The shared list is taken out of the static field while in use, so a nested call finds
        // null and makes its own.
        var list = _childList ?? new List<ParticleSystem>();
        _childList = null;
        try
        {
            gameObject.GetComponentsInChildren(true, list);
            foreach (var c in list)
            {
                // The search can return this system too, and the caller has already handled it.
                if (ReferenceEquals(c, this)) continue;
                if (call == ChildCall.Play) c.Play(false);
                else if (call == ChildCall.Stop) c.Stop(false, behavior);
                else c.Clear(false);
            }
        }
        finally
        {
            // Emptied even after an exception, so the static list does not keep systems alive.
            list.Clear();
            _childList = list;
        }
    }

    /// <summary>Advances by dt seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Ageing comes before emission, so particles born in this step start at age 0 and are not
        // moved until the next one.
        Age(dt);
        if (!_emitting) { if (_count == 0) _playing = false; return; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // Time left over after the delay goes to emission: a delay of 0.1 with a step of 0.25
            // leaves 0.15.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float from = _time, to = _time + dt;
        // Cut at the end of the cycle; a looping system emits for the remainder below.
        EmitBetween(from, Math.Min(to, main.duration));
        _time = to;
        if (_time >= main.duration)
        {
            if (main.loop)
            {
                // With a duration of 5, a step of 0.3 from 4.9 emits for 4.9..5 and then for
                // 0..0.2. Time and burst counters are reset before the second part, because Spawn
                // and the bursts read them.
                float over = _time - main.duration;
                _time = 0f;
                Array.Clear(_burstFired);
                if (over > 0f) { EmitBetween(0f, Math.Min(over, main.duration)); _time = over; }
            }
            else
            {
                // A one-shot system stops emitting here, but its living particles play out.
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
    }

    void EmitBetween(float from, float to)
    {
        if (!emission.enabled) return;
        float rate = emission.rateOverTime.Evaluate(main.duration > 0 ? from / main.duration : 0f, Rand());
        if (rate > 0f)
        {
            // At rate 10 a step of 0.25 earns 2.5: two spawn and 0.5 is carried, so the next such
            // step spawns three. Without the carry, short steps would never emit.
            _emitCarry += rate * (to - from);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        var bursts = emission.bursts;
        // The bursts may have been replaced by a different number while playing; all counters then
        // start again from 0.
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            // Each burst fires once as the cycle time passes it; repeats follow at its interval.
            while (burst.cycles == 0 || _burstFired[b] < burst.cycles)
            {
                // The minimum interval keeps this time moving forward, so a burst with endless
                // cycles and interval 0 still ends the loop. A burst at 0.5 with interval 0.1
                // fires at 0.5, 0.6, 0.7 and so on.
                float at = burst.time + _burstFired[b] * MathF.Max(burst.interval, 1e-3f);
                // The end is exclusive and no later than the duration, so a burst timed at or
                // after the duration does not fire.
                if (at >= to) break;
                for (int i = 0; i < burst.count; i++) Spawn();
                _burstFired[b]++;
            }
        }
    }

    // Unseeded systems differ per instance, so pooled copies of one effect do not move in lockstep.
    float Rand() => (float)(_random ??= new Random(_seedSet ? unchecked((int)_seed) : unchecked((int)GetInstanceID()))).NextDouble();

    void Spawn()
    {
        // At the limit new particles are dropped; living ones are not replaced.
        if (_count >= main.maxParticles) return;
        // Doubles up to the limit: with 1000 allowed, 512 slots grow to 1000.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(main.maxParticles, _particles.Length * 2));
        // The start curves are read at the system's place in its cycle, not at a particle's age.
        float lifeT = main.duration > 0 ? Math.Clamp(_time / main.duration, 0, 1) : 0f;
        var (pos, dir) = ShapePoint();
        float speed = main.startSpeed.Evaluate(lifeT, Rand());
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // World particles are transformed once, here, so they stay behind when the object
            // moves. Local ones follow it, because Draw transforms them each time.
            var m = transform.localToWorldMatrix;
            var wp = Vector3.Transform(new Vector3(pos, 0), m);
            var wd = Vector3.TransformNormal(new Vector3(dir, 0), m);
            pos = new Vector2(wp.X, wp.Y);
            // Normalising removes the object's scale from the direction, so speed depends on
            // startSpeed alone.
            dir = wd.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(wd.X, wd.Y)) : dir;
        }
        // Age starts at 0, and the lifetime floor keeps age / lifetime defined. Each Rand call
        // advances the one stream, so reordering these lines changes how a seeded effect looks.
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = dir * speed,
            lifetime = MathF.Max(main.startLifetime.Evaluate(lifeT, Rand()), 1e-4f),
            size = main.startSize.Evaluate(lifeT, Rand()),
            rotation = main.startRotation.Evaluate(lifeT, Rand()),
            color = main.startColor.Evaluate(Rand()),
        };
    }

    (Vector2 pos, Vector2 dir) ShapePoint()
    {
        if (!shape.enabled) return (Vector2.Zero, Vector2.UnitY);
        var sc = new Vector2(shape.scale.X, shape.scale.Y);
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                float a = Rand() * shape.arc * (MathF.PI / 180f);
                // The square root spreads particles evenly over the area, as a plain random radius
                // would crowd the centre: a draw of 0.25 gives half the radius.
                float r = shape.emitFromEdge ? shape.radius : shape.radius * MathF.Sqrt(Rand());
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Scale stretches the start position only; the direction stays a unit vector.
                return (d * r * sc, d);
            }
            case ParticleSystemShapeType.Cone:
            {
                // Maps the draw to -angle..+angle around straight up; a draw of 0.5 gives exactly
                // up.
                float a = (Rand() * 2f - 1f) * shape.angle * (MathF.PI / 180f);
                var d = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                // The start point on the base line is drawn independently of the direction.
                float x = (Rand() * 2f - 1f) * shape.radius;
                return (new Vector2(x, 0) * sc, d);
            }
            case ParticleSystemShapeType.Box:
                // Centred on the origin, reaching half the scale to each side, with each particle
                // heading up.
                return (new Vector2(Rand() - 0.5f, Rand() - 0.5f) * sc, Vector2.UnitY);
            default:
                return (Vector2.Zero, Vector2.UnitY);
        }
    }

    void Age(float dt)
    {
        var g = new Vector2(0, -9.81f * main.gravityModifier * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap, which avoids shifting the rest. The index
                // stays put so that the moved particle is aged in this pass too.
                _particles[i] = _particles[--_count];
                continue;
            }
            // Velocity changes before position, so gravity already affects this step's movement.
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>Per-particle state (tests and tools).</summary>
    public float GetParticleAge(int i) => _particles[i].age;
    public float GetParticleLifetime(int i) => _particles[i].lifetime;
    public float GetParticleSize(int i) => CurrentSize(_particles[i]);
    public Color GetParticleColor(int i) => CurrentColor(_particles[i]);

    float CurrentSize(in Particle p)
    {
        float s = p.size;
        // The fixed 0 keeps the size steady from frame to frame; a pair of constants therefore
        // yields its first one.
        if (sizeOverLifetime.enabled) s *= sizeOverLifetime.size.Evaluate(p.age / p.lifetime, 0f);
        return s;
    }

    Color CurrentColor(in Particle p)
    {
        var c = p.color;
        if (colorOverLifetime.enabled) c *= colorOverLifetime.color.Evaluate(p.age / p.lifetime);
        return c;
    }

    public override void Draw(in RenderContext ctx)
    {
        if (_count == 0) return;
        _mesh.Clear();
        var map = new WorldToBackend(ctx);
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        // World particles take no scale from the object, neither in position nor in size.
        float scale = local ? MathF.Abs(transform.lossyScale.X) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var c = CurrentColor(p);
            // Fully transparent particles add no quad, though they still live and count towards
            // the limit.
            if (c.a <= 0f) continue;
            var pos = p.position;
            if (local)
            {
                var w = Vector3.Transform(new Vector3(pos, 0), m);
                pos = new Vector2(w.X, w.Y);
            }
            _mesh.AddQuad(map, pos, CurrentSize(p) * scale, p.rotation, c);
        }
        ctx.graphics.SetMaterial(sharedMaterial);
        _mesh.Draw(ctx.graphics, texture ?? ParticleTextures.softCircle);
    }
}

/// <summary>Particle sprites made in code.</summary>
public static class ParticleTextures
{
    /// <summary>
    /// Built on first use and then shared by the systems that have no texture of their own.
    /// </summary>
    static Texture2D _soft;

    /// <summary>A white disc with a smooth falloff.</summary>
    public static Texture2D softCircle => _soft ??= MakeSoft(64);

    static Texture2D MakeSoft(int n)
    {
        var t = new Texture2D(n, n) { name = "particle_soft" };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Maps pixel centres to -1..1, which keeps the disc symmetrical: with 64 pixels the
            // first lies at -0.984375.
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // 1 at the centre, falling to 0 at distance 1; the clamp keeps the corners beyond that
            // at 0.
            float a = Math.Clamp(1f - d, 0f, 1f);
            // Smoothstep flattens both ends, so neither the centre nor the rim shows a crease:
            // 0.25 becomes 0.15625.
            a = a * a * (3 - 2 * a);
            // Four bytes per pixel, row by row, with alpha last.
            int i = (y * n + x) * 4;
            // Colour stays white even where alpha is 0, so the particle's own colour sets the
            // tint.
            t.pixels[i] = t.pixels[i + 1] = t.pixels[i + 2] = 255;
            t.pixels[i + 3] = (byte)(a * 255);
        }
        return t;
    }
}
