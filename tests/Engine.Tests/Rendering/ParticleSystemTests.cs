/*
 * Checks particle emission, lifetimes, bursts, stopping, child systems, curves, shapes and
 * copying. Most tests take a system from NewSystem, set its modules, call Play and then advance it
 * with Simulate in fixed steps through Run, so counts can be worked out by hand. One test leaves
 * time to the host's frames instead, and the shape test draws the particles and reads their places
 * from the recorded quads.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns off playOnAwake so that a system starts when the test says so, and fixes the seed so
    /// that random values repeat from run to run.
    /// </summary>
    static ParticleSystem NewSystem(string name = "ps")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.randomSeed = 7;
        return ps;
    }

    /// <summary>
    /// The default step of 0.25 s is exact in binary, so sums of steps carry no rounding error.
    /// </summary>
    static void Run(ParticleSystem ps, int steps, float dt = 0.25f) { for (int i = 0; i < steps; i++) ps.Simulate(dt); }

    /// <summary>
    /// A particle born in a step ends that step at age 0. After 8 steps the living ones are aged 0
    /// to 1.0 s, which makes five. The eighth and last is 1.0 s old at step 12 and gone at step 13.
    /// The lifetime of 1.1 s lies between two steps, so no age ever falls right on the limit.
    /// isPlaying stays true until the last particle has died, not just until emission ends.
    /// </summary>
    [Theory]
    // steps of 0.25 s, rate 4/s (one a step), lifetime 1.1 s, duration 2 s, no loop
    [InlineData(1, 1, true)]
    [InlineData(4, 4, true)]
    [InlineData(8, 5, true)]  // steady: born in the last 1.1 s
    [InlineData(12, 1, true)] // emission ended at 2 s; the last one still lives
    [InlineData(13, 0, false)]
    public void Rate_emission_counts_and_lifetimes_over_fixed_steps(int steps, int expected, bool playing)
    {
        var ps = NewSystem();
        ps.main.loop = false;
        ps.main.duration = 2f;
        ps.main.startLifetime = 1.1f;
        ps.emission.rateOverTime = 4f;
        ps.Play();
        Run(ps, steps);
        Assert.Equal(expected, ps.particleCount);
        Assert.Equal(playing, ps.isPlaying);
        for (int i = 0; i < ps.particleCount; i++) Assert.True(ps.GetParticleAge(i) < 1.1f);
    }

    [Fact]
    public void A_burst_fires_once_on_the_first_step_with_random_lifetimes_in_range()
    {
        var ps = NewSystem();
        ps.main.loop = false;
        ps.main.duration = 1f;
        ps.main.startLifetime = new MinMaxCurve(0.5f, 1f);
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 30));
        ps.Play();
        Run(ps, 1, 0.1f);
        Assert.Equal(30, ps.particleCount);
        var lifetimes = Enumerable.Range(0, 30).Select(ps.GetParticleLifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1f));
        // Shows that lifetimes are drawn per particle and not once for the whole burst.
        Assert.True(lifetimes.Distinct().Count() > 10, "lifetimes should vary");
        Run(ps, 4, 0.1f);
        // Five steps of 0.1 s have passed, so lifetimes above 0.5 s survive. The margin of 0.0001
        // allows for rounding, as 0.1 is not exact in binary.
        Assert.Equal(lifetimes.Count(l => l > 0.5f + 1e-4f), ps.particleCount);
        // 1.1 s is past both the duration and the longest lifetime, so the system stops without a
        // call to Stop.
        Run(ps, 6, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// With a cycle of 1 s the burst comes at 0.5, 1.5 and 2.5 s. A lifetime of 100 s means none
    /// die, so the count is the sum of births. The third burst has room for just 5 of its 10 under
    /// the cap of 25.
    /// </summary>
    [Fact]
    public void Looping_bursts_repeat_every_cycle_and_the_cap_holds()
    {
        var ps = NewSystem();
        ps.main.duration = 1f;
        ps.main.startLifetime = 100f;
        ps.main.maxParticles = 25;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0.5f, 10));
        ps.Play();
        Run(ps, 3, 0.25f); // 0.75 s: first burst
        Assert.Equal(10, ps.particleCount);
        Run(ps, 4, 0.25f); // 1.75 s: second
        Assert.Equal(20, ps.particleCount);
        Run(ps, 4, 0.25f); // 2.75 s: third, capped
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_particles_die_out_while_clear_and_stop_and_clear_empty_at_once()
    {
        var ps = NewSystem();
        ps.main.startLifetime = 1.1f;
        ps.emission.rateOverTime = 4f;
        ps.Play();
        Run(ps, 4);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.Equal(4, ps.particleCount);
        Run(ps, 2); // ages 1.0, 0.75, 0.5 remain
        Assert.Equal(3, ps.particleCount);
        Assert.True(ps.isPlaying);
        // The youngest particle reaches 1.25 s, over its 1.1 s lifetime, and the system goes from
        // playing to stopped.
        Run(ps, 3);
        Assert.True(ps.isStopped);

        ps.Play();
        Run(ps, 3);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);

        ps.Play();
        Run(ps, 3);
        // Clear removes the particles but does not end emission, unlike StopEmittingAndClear
        // above.
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems()
    {
        var parent = NewSystem("parent");
        var child = NewSystem("child");
        child.transform.SetParent(parent.transform, false);
        foreach (var ps in new[] { parent, child }) { ps.emission.rateOverTime = 4f; ps.main.startLifetime = 10f; }
        parent.Play();
        Assert.True(child.isPlaying);
        // Parent and child are stepped separately, so that the child has particles of its own for
        // the parent's Clear to remove.
        Run(parent, 2);
        Run(child, 2);
        parent.Clear();
        Assert.Equal(0, child.particleCount);
        parent.Stop();
        Assert.False(child.isEmitting);
        // Without children, Play must leave the stopped child as it is.
        parent.Play(withChildren: false);
        Assert.False(child.isEmitting);
    }

    [Fact]
    public void A_pooled_effect_with_children_plays_and_stops_again_without_garbage()
    {
        var parent = NewSystem("parent");
        for (int i = 0; i < 3; i++) NewSystem("child" + i).transform.SetParent(parent.transform, false);
        // Called directly and not through a delegate, so capturing parent puts no object on the
        // heap that would spoil the count.
        void Cycle() { parent.Play(); parent.Stop(); parent.Clear(); }
        // A first cycle outside the measurement lets one-time allocations happen before the byte
        // count is taken.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        // Even one small allocation per cycle, such as a list of children, would show up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Halfway through life the size is 2 × 0.5 = 1. The gradient is then (0.5, 0.5, 1, 0.5), and
    /// multiplied by the start colour it gives red 0.5, green 0.25 and alpha 0.5.
    /// </summary>
    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var ps = NewSystem();
        ps.main.startLifetime = 1f;
        ps.main.startSize = 2f;
        ps.main.startColor = new Color(1, 0.5f, 0, 1);
        ps.emission.rateOverTime = 0f;
        ps.sizeOverLifetime.enabled = true; // 1 to 0 by default
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(Color.white, new Color(0, 0, 1, 0));
        ps.Play();
        // With the rate at 0 this is the single particle, so index 0 is sure to be it.
        ps.Emit(1);
        ps.Simulate(0.5f);
        Assert.Equal(1f, ps.GetParticleSize(0), 3);
        var c = ps.GetParticleColor(0);
        Assert.Equal(0.5f, c.r, 3);   // 1 × (white→black red channel at half)
        Assert.Equal(0.25f, c.g, 3);
        Assert.Equal(0.5f, c.a, 3);
    }

    /// <summary>
    /// A circle of radius 2 scaled by 3 in x becomes an ellipse with half axes 6 and 2. Particles
    /// from the edge with no speed must satisfy (x/6)² + (y/2)² = 1.
    /// </summary>
    [Fact]
    public void The_shape_places_particles_within_its_scaled_extent()
    {
        var ps = NewSystem();
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 2f;
        ps.shape.emitFromEdge = true;
        ps.shape.scale = new Vector3(3f, 1f, 1f);
        ps.Emit(200);
        // Positions are private; draw them and read the quads back.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 10f;
        var rec = new RecordingGraphics();
        ps.Draw(new RenderContext(rec, cam));
        var centres = rec.QuadCentres().Select(p => RecordingGraphics.ToWorld(p, 10f)).ToArray();
        Assert.Equal(200, centres.Length);
        Assert.All(centres, p => Assert.Equal(1f, (p.X / 6f) * (p.X / 6f) + (p.Y / 2f) * (p.Y / 2f), 1));
        // Values beyond 5 show that the particles spread far along the stretched axis and do not
        // bunch up near the middle.
        Assert.Contains(centres, p => MathF.Abs(p.X) > 5f);
    }

    [Fact]
    public void In_the_loop_a_system_plays_on_awake_with_scaled_time()
    {
        // Made without NewSystem, because this test needs playOnAwake at its default.
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 6f;
        _host.Step(60);
        // 60 frames are one second, so about 6 are born; the range allows for one falling just
        // outside. The 10 s lifetime keeps any from dying during the test.
        Assert.InRange(ps.particleCount, 5, 6);
        Time.timeScale = 0f;
        int before = ps.particleCount;
        _host.Step(60);
        Assert.Equal(before, ps.particleCount);
        // Real time still runs while timeScale is 0, so the switch alone brings emission back.
        ps.main.useUnscaledTime = true;
        _host.Step(60);
        Assert.InRange(ps.particleCount, before + 5, before + 6);
    }

    /// <summary>
    /// The copy must own its modules and burst list. Changing its duration and emptying its bursts
    /// would otherwise show up in the source system, which is checked last.
    /// </summary>
    [Fact]
    public void A_copied_system_has_its_own_settings()
    {
        var ps = NewSystem();
        ps.main.duration = 3f;
        ps.emission.SetBursts(new ParticleBurst(0f, 5));
        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>();
        Assert.Equal(3f, copy.main.duration);
        Assert.Equal(1, copy.emission.burstCount);
        copy.main.duration = 0.5f;
        copy.emission.SetBursts();
        Assert.Equal(3f, ps.main.duration);
        Assert.Equal(1, ps.emission.burstCount);
    }
}
