/*
 * Checks a chain of pendulum links simulated in double precision, where node 0 is the anchor and
 * node i hangs on section i. Chain builds a repeatable simulator, Pose sets it at rest at known
 * angles, and LinkLength and Energy measure it. The tests advance it in tiny sub-steps and compare
 * it with pendulum physics, with its own state before a bounce, length change or drive reset, and,
 * for the batched SimulateSubSteps, with the per-node Simulate. Positions, previous positions and
 * velocities have to stay consistent, because velocities are recomputed from displacements.
 */
using System.Numerics;
using Engine;
using Game.Battle;

namespace Game.Tests.Battle;

public class NPendulumSimulatorDoubleTests
{
    // The player's sub-step: one physics step of 0.02 s split 500 ways.
    const double Dt = 0.02 / 500;
    static readonly Vector2 Gravity = new(0f, -9.81f);
    /// <summary>
    /// Gravity as it acts on the nodes, a hundred times the vector handed to the simulator. The
    /// period and energy formulas need this value, so the two constants must be changed together.
    /// </summary>
    const double G = 981.0;

    static List<double> Lengths(params double[] sections)
    {
        // The leading zero is the anchor's entry, so that index i is the length of the section
        // ending in node i. A chain of n sections therefore needs n + 1 entries.
        var list = new List<double> { 0.0 };
        list.AddRange(sections);
        return list;
    }

    static NPendulumSimulatorDouble Chain(int index, params double[] sections)
    {
        // The constructor draws random bend angles, so seeding right before it makes two chains
        // with the same arguments start out identical. The batched comparison relies on this.
        SharedRandom.InitState(1234);
        return new NPendulumSimulatorDouble(Gravity, sections.Length, Lengths(sections), Vector3.Zero, 0f, index);
    }

    /// <summary>Places the chain at rest with every section at the given angle from straight down.</summary>
    static void Pose(NPendulumSimulatorDouble sim, params double[] anglesFromDown)
    {
        // Works outwards from the anchor, since each node's place depends on the one before. An
        // angle of 0 hangs straight down and a positive one leans towards +x; one angle per
        // section is needed.
        Vector3Double p = sim.sections[0].pos;
        for (int i = 1; i < sim.sections.Count; i++)
        {
            NodeDouble node = sim.sections[i];
            double a = anglesFromDown[i - 1];
            p += new Vector3Double(Math.Sin(a), -Math.Cos(a), 0) * node.length;
            // The previous position must match as well as the velocity being zero, otherwise the
            // next velocity read from the displacement would not start from rest.
            node.pos = node.prevPos = p;
            node.vel = Vector3Double.zero;
        }
    }

    static double LinkLength(NPendulumSimulatorDouble sim, int i) => (sim.sections[i].pos - sim.sections[i - 1].pos).Magnitude;

    /// <summary>
    /// Kinetic plus potential energy, with height measured from y = 0. The anchor is left out as it
    /// does not move. Nodes hanging below zero make the sum negative, so only differences mean
    /// anything.
    /// </summary>
    static double Energy(NPendulumSimulatorDouble sim)
    {
        double e = 0;
        for (int i = 1; i < sim.sections.Count; i++)
        {
            NodeDouble n = sim.sections[i];
            e += n.mass * (0.5 * n.vel.sqrMagnitude + G * n.pos.y);
        }
        return e;
    }

    [Fact]
    public void Single_link_keeps_its_rest_length_after_every_substep()
    {
        var sim = Chain(0, 120.0);
        for (int step = 0; step < 100_000; step++)
        {
            sim.Simulate(Dt, false);
            // Checked inside the loop, so a drift that later corrects itself is caught too. The
            // 100,000 sub-steps cover 4 s.
            Assert.InRange(Math.Abs(LinkLength(sim, 1) - 120.0), 0.0, 1e-9);
        }
        Assert.True(sim.sections[0].pos == Vector3Double.zero, "the anchor never moves");
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(10.0)]
    [InlineData(20.0)]
    public void Small_swing_period_matches_the_pendulum_law_with_amplitude_correction(double amplitudeDegrees)
    {
        const double L = 100.0;
        var sim = Chain(0, L);
        double theta0 = amplitudeDegrees * Math.PI / 180.0;
        Pose(sim, theta0);
        // The small-angle period times the first amplitude term. For L = 100 the base is about
        // 2.006 s; at 20 degrees the term adds 0.76 percent, more than the 0.1 percent allowed
        // below, so that row would fail without it.
        double expected = 2 * Math.PI * Math.Sqrt(L / G) * (1 + theta0 * theta0 / 16);

        // Time three downward crossings of x = 0 moving the same way: two full periods apart.
        var crossings = new List<double>();
        double prevX = sim.sections[1].pos.x, t = 0;
        while (crossings.Count < 3 && t < 10)
        {
            sim.Simulate(Dt, false);
            t += Dt;
            double x = sim.sections[1].pos.x;
            // Interpolates inside the sub-step. With prevX = 3 and x = -1 the fraction is -1 / -4
            // = 0.25, so the crossing lies a quarter of a sub-step before t.
            if (prevX > 0 && x <= 0) crossings.Add(t - Dt * x / (x - prevX));
            prevX = x;
        }
        Assert.Equal(3, crossings.Count);
        double period = (crossings[2] - crossings[0]) / 2;
        Assert.InRange(Math.Abs(period - expected) / expected, 0.0, 0.001);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Energy_never_rises(int sectionCount)
    {
        var sim = Chain(0, Enumerable.Repeat(60.0, sectionCount).ToArray());
        double start = Energy(sim);
        // Velocities are read from displacements, so the first sub-steps from rest carry a start
        // transient of about one step's gravity work; after that every sub-step may only lose energy.
        for (int step = 0; step < 10; step++) sim.Simulate(Dt, false);
        double last = Energy(sim);
        // Leaves room for rounding only: relative to the size of the energy, plus a small constant
        // in case it is near zero. The absolute value is needed because the energy can be
        // negative.
        double tolerance = 1e-12 * (Math.Abs(last) + 1);
        for (int step = 0; step < 100_000; step++)
        {
            sim.Simulate(Dt, false);
            double e = Energy(sim);
            Assert.True(e <= last + tolerance, $"energy rose from {last} to {e} at sub-step {step}");
            // Comparing with the previous sub-step, not with the start, catches a small rise that
            // earlier losses would hide.
            last = e;
        }
        Assert.True(last < start);
    }

    [Fact]
    public void Outermost_link_of_a_two_link_chain_is_exact_after_each_pass()
    {
        var sim = Chain(0, 80.0, 50.0);
        double worstInner = 0;
        for (int step = 0; step < 50_000; step++)
        {
            sim.Simulate(Dt, false);
            // The outer link is exact while the inner one is not, because restoring link 2 also
            // moves node 1 and so disturbs link 1 again.
            Assert.InRange(Math.Abs(LinkLength(sim, 2) - 50.0), 0.0, 1e-9);
            worstInner = Math.Max(worstInner, Math.Abs(LinkLength(sim, 1) - 80.0));
        }
        // The inner link is only restored once per pass, but the tiny sub-steps keep it close.
        Assert.InRange(worstInner, 0.0, 1e-3);
    }

    /// <summary>
    /// A slow node leaves faster than it came: 40 at node 2 becomes 140 and 10 at node 1 becomes
    /// 25, while 60 at node 2 is only reversed. The sign is applied in the check, so expectedSpeed
    /// is a magnitude.
    /// </summary>
    [Theory]
    [InlineData(40.0, 2, 140.0)]
    [InlineData(60.0, 2, 60.0)]
    [InlineData(10.0, 1, 25.0)]
    public void Reflect_reverses_a_node_and_kicks_slow_ones_by_its_place(double speed, int index, double expectedSpeed)
    {
        var sim = Chain(0, 50.0, 50.0, 50.0);
        sim.Simulate(Dt, false);
        NodeDouble node = sim.sections[index];
        // Set directly and only along y, so the reversal shows as a sign change and x must stay
        // zero.
        node.vel = new Vector3Double(0, speed, 0);

        sim.Reflect(index);

        Assert.Equal(0.0, node.vel.x, 12);
        Assert.Equal(-expectedSpeed, node.vel.y, 9);
        // The bounce rewrites the node's history, and both stored earlier positions have to agree
        // afterwards.
        Assert.True(node.prevFramePos == node.prevPos);
    }

    [Fact]
    public void A_length_update_after_a_bounce_keeps_the_bounce_speed()
    {
        var sim = Chain(0, 50.0, 50.0, 50.0);
        for (int i = 0; i < 200; i++) sim.Simulate(Dt, false);
        sim.sections[2].vel = new Vector3Double(30, 0, 0);
        // Taken before the bounce, because the reversal of node 2 also changes the velocity of the
        // node outside it.
        Vector3Double outerBefore = sim.sections[3].vel;

        sim.Reflect(2);
        Vector3Double bounced = sim.sections[2].vel;
        // One direction per node, the anchor included. The lengths do not change below, so these
        // directions move nothing and only the recomputing of velocities is tested.
        var dirs = Enumerable.Repeat(new Vector3Double(0, -1, 0), 4).ToList();
        // Recomputes velocities as displacement over Dt, so the bounce survives only if Reflect
        // also moved the previous positions by velocity times the sub-step.
        sim.UpdateSectionLengths(dirs, Lengths(50.0, 50.0, 50.0), Dt);

        // Without a time factor in the shift the recomputed speed would be thousands of times larger.
        Assert.Equal(bounced.x, sim.sections[2].vel.x, 6);
        Assert.Equal(bounced.y, sim.sections[2].vel.y, 6);
        // Outer nodes reverse with the bounced node: their velocity loses twice its old velocity.
        Assert.Equal(outerBefore.x - 60.0, sim.sections[3].vel.x, 6);
    }

    [Fact]
    public void Reflect_of_the_anchor_is_refused()
    {
        var sim = Chain(0, 50.0);
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Reflect(0));
    }

    [Fact]
    public void Driven_first_link_stays_on_its_circle_and_carries_the_rest()
    {
        var sim = Chain(0, 70.0, 40.0);
        const double speed = 2 * Math.PI, direction = -1;
        // The reset returns a time, not an angle; the loop carries it on and advances it before
        // each drive call.
        double elapsed = sim.ResetUniformCircularMotion(speed);
        for (int step = 0; step < 5_000; step++)
        {
            elapsed += Dt;
            sim.UniformCircularMotionSimulate(Dt, speed, elapsed, direction);
            // The drive comes first and places node 1, then this call lets the rest of the chain
            // follow it. With node 1 held, the outer link's correction falls on node 2 alone, so
            // both links stay exact.
            sim.Simulate(Dt, true);
            Assert.InRange(Math.Abs(LinkLength(sim, 1) - 70.0), 0.0, 1e-9);
            Assert.InRange(Math.Abs(LinkLength(sim, 2) - 40.0), 0.0, 1e-9);
        }
        // The drive angle is measured from the +x axis, unlike the angles in Pose, and a direction
        // of -1 turns clockwise. The expected speed is the angular speed times the radius, 2 * pi
        // * 70, about 440.
        double theta = speed * direction * elapsed;
        NodeDouble driven = sim.sections[1];
        Assert.True(driven.isFixed);
        Assert.Equal(70.0 * Math.Cos(theta), driven.pos.x, 9);
        Assert.Equal(70.0 * Math.Sin(theta), driven.pos.y, 9);
        // Tangential speed of the drive.
        Assert.Equal(speed * 70.0, driven.vel.Magnitude, 3);
    }

    [Fact]
    public void Driven_single_section_only_refreshes_velocities()
    {
        var sim = Chain(0, 70.0);
        sim.UniformCircularMotionSimulate(Dt, 1.0, Dt, 1.0);
        // Read after the drive has placed the node and before Simulate, which has no free node
        // left here and may only set the velocity to this displacement over Dt.
        Vector3Double pos = sim.sections[1].pos, prev = sim.sections[1].prevPos;
        sim.Simulate(Dt, true);
        Assert.True(sim.sections[1].pos == pos);
        Assert.Equal(((pos - prev) / Dt).x, sim.sections[1].vel.x, 9);
    }

    [Theory]
    [InlineData(30.0, 1.0)]
    [InlineData(30.0, -1.0)]
    [InlineData(200.0, 1.0)]
    [InlineData(200.0, -1.0)]
    [InlineData(315.0, -1.0)]
    public void Resetting_the_drive_continues_from_where_node_1_stands(double angleDegrees, double direction)
    {
        var sim = Chain(0, 60.0);
        double phi = angleDegrees * Math.PI / 180;
        NodeDouble driven = sim.sections[1];
        driven.pos = driven.prevPos = new Vector3Double(60 * Math.Cos(phi), 60 * Math.Sin(phi), 0);
        const double speed = 3.0;

        // The returned time must satisfy speed * direction * elapsed = phi, up to whole turns. For
        // 30 degrees at speed 3 that is about 0.175 s forwards, or about 1.920 s backwards through
        // the other 330 degrees.
        double elapsed = direction > 0
            ? sim.ResetUniformCircularMotion(speed)
            : sim.ReverseAndResetUniformCircularMotion(speed, direction);
        // The time is used without adding a sub-step first, so the node has to land where it
        // already stands.
        sim.UniformCircularMotionSimulate(Dt, speed, elapsed, direction);

        Assert.Equal(60 * Math.Cos(phi), driven.pos.x, 6);
        Assert.Equal(60 * Math.Sin(phi), driven.pos.y, 6);
    }

    /// <summary>
    /// The elapsed time is an angle divided by the speed, so a speed of zero needs its own answer,
    /// which is 0 rather than infinity or NaN.
    /// </summary>
    [Fact]
    public void Zero_drive_speed_gives_a_finite_elapsed_time()
    {
        var sim = Chain(0, 60.0);
        Assert.Equal(0.0, sim.ResetUniformCircularMotion(0.0));
        Assert.Equal(0.0, sim.ReverseAndResetUniformCircularMotion(0.0, -1.0));
    }

    [Fact]
    public void Length_update_with_unchanged_lengths_moves_nothing_but_recomputes_velocities()
    {
        var sim = Chain(0, 50.0, 30.0);
        for (int i = 0; i < 100; i++) sim.Simulate(Dt, false);
        var before = sim.sections.Select(n => n.pos).ToList();
        // An impossible velocity is planted in every node, so the checks below pass only if the
        // update really recomputes them.
        foreach (NodeDouble n in sim.sections) n.vel = new Vector3Double(999, 999, 999);

        var same = Lengths(50.0, 30.0);
        // The directions are deliberately not those of the links. As the lengths are unchanged,
        // they must have no effect on the positions.
        sim.UpdateSectionLengths(Enumerable.Repeat(new Vector3Double(1, 0, 0), 3).ToList(), same, Dt);

        for (int i = 0; i < sim.sections.Count; i++)
        {
            NodeDouble n = sim.sections[i];
            Assert.True(n.pos == before[i]);
            Vector3Double expected = (n.pos - n.prevPos) / Dt;
            Assert.Equal(expected.x, n.vel.x, 9);
            Assert.Equal(expected.y, n.vel.y, 9);
        }
        // The simulator keeps the caller's list itself, so later changes to that list also reach
        // the simulator.
        Assert.Same(same, sim.sectionLengths);
    }

    [Fact]
    public void Length_update_slides_the_outer_chain_along_the_changed_section()
    {
        var sim = Chain(0, 50.0, 30.0, 20.0);
        for (int i = 0; i < 100; i++) sim.Simulate(Dt, false);
        var before = sim.sections.Select(n => n.pos).ToList();
        var velBefore = sim.sections.Select(n => n.vel).ToList();
        // The anchor has no section, so its entry is a placeholder that keeps the indexes in line
        // with the nodes.
        var dirs = new List<Vector3Double> { Vector3Double.zero };
        for (int i = 1; i < 4; i++) dirs.Add((sim.sections[i].pos - sim.sections[i - 1].pos).Normalized);

        // Only section 2 changes, from 30 to 45. Node 1 stays, and nodes 2 and 3 both slide by 15
        // along the direction of section 2, which leaves section 3 as it was.
        sim.UpdateSectionLengths(dirs, Lengths(50.0, 45.0, 20.0), Dt);

        Assert.True(sim.sections[1].pos == before[1]);
        for (int j = 2; j < 4; j++)
        {
            Vector3Double moved = sim.sections[j].pos - before[j];
            Assert.Equal((dirs[2] * 15.0).x, moved.x, 9);
            Assert.Equal((dirs[2] * 15.0).y, moved.y, 9);
            // The previous position has to slide together with the position. If it stayed behind,
            // the shift of 15 over one sub-step would read as a speed of 375,000.
            Assert.Equal(velBefore[j].x, sim.sections[j].vel.x, 6);
            Assert.True(sim.sections[j].prevFramePos == sim.sections[j].prevPos);
        }
        Assert.Equal(45.0, sim.sections[2].length);
        Assert.Equal(45.0, LinkLength(sim, 2), 6);
    }

    [Fact]
    public void Even_and_odd_weapon_indexes_start_mirrored()
    {
        var right = Chain(0, 50.0, 40.0);
        var left = Chain(1, 50.0, 40.0);
        NodeDouble r = right.sections[1], l = left.sections[1];
        Assert.Equal(r.pos.y, l.pos.y, 5);
        Assert.Equal(-r.pos.x, l.pos.x, 5);
        // Even indexes start on the right and odd ones on the left. For a length of 50 the x
        // offset is 50 / sqrt(1.36), about 42.87.
        Assert.True(r.pos.x > 0);
        // Base direction (1, 0.6) normalised, scaled by the section length.
        Assert.Equal(50.0 / Math.Sqrt(1.36), r.pos.x, 4);
        Assert.Equal(50.0, LinkLength(right, 1), 4);
        Assert.Equal(40.0, LinkLength(right, 2), 4);

        var flatter = Chain(2, 50.0);
        Assert.True(flatter.sections[1].pos.y < r.pos.y, "weapons 2 and 3 start one step flatter");
    }

    [Fact]
    public void Construction_bends_every_further_section_by_zero_to_85_degrees()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            SharedRandom.InitState(seed);
            var sim = new NPendulumSimulatorDouble(Gravity, 3, Lengths(10, 10, 10), Vector3.Zero, 0f, 0);
            // Starts at 2 because a bend needs a previous section to be measured against.
            for (int i = 2; i <= 3; i++)
            {
                Vector3Double a = sim.sections[i - 1].pos - sim.sections[i - 2].pos;
                Vector3Double b = sim.sections[i].pos - sim.sections[i - 1].pos;
                // The signed angle from section a to section b, positive when counter-clockwise.
                // Using the sign, not just the size, shows that the chain bends to one side only.
                double turn = Math.Atan2(Vector3Double.Cross(a, b).z, Vector3Double.Dot(a, b)) * 180 / Math.PI;
                Assert.InRange(turn, -1e-3, 85.001);
            }
        }
    }

    [Fact]
    public void Coincident_nodes_and_fixed_pairs_do_not_produce_nan()
    {
        var sim = Chain(0, 50.0, 50.0);
        // Two nodes on the same spot give a link without a direction, so restoring its length must
        // not divide by zero.
        sim.sections[2].pos = sim.sections[2].prevPos = sim.sections[1].pos;
        sim.Simulate(Dt, false);
        Assert.All(sim.sections, n => Assert.False(double.IsNaN(n.pos.x) || double.IsNaN(n.vel.x)));

        var pinned = Chain(0, 50.0);
        // The anchor and node 1 are now both fixed, so neither end can take up a correction.
        pinned.sections[1].isFixed = true;
        pinned.Simulate(Dt, false);
        Assert.False(double.IsNaN(pinned.sections[1].pos.x));

        Assert.True(Vector3Double.zero.Normalized == Vector3Double.zero);
    }

    [Fact]
    public void Length_list_shorter_than_the_chain_is_refused()
    {
        // Three sections need four entries with the anchor's zero, and this list has three.
        Assert.Throws<ArgumentException>(() =>
            new NPendulumSimulatorDouble(Gravity, 3, Lengths(10, 10), Vector3.Zero, 0f, 0));
        var sim = Chain(0, 10.0, 10.0);
        Assert.Throws<ArgumentException>(() =>
            sim.UpdateSectionLengths(new List<Vector3Double> { default, default, default }, Lengths(10), Dt));
    }

    /// <summary>
    /// The rows cover free and driven chains of different sizes, at rest and whipped. A kick of
    /// 30000 moves a node 1.2 units along x in a single sub-step.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, 40.0)]
    [InlineData(false, 0.0, 60.0, 30.0, 45.0, 20.0)]
    [InlineData(true, 0.0, 50.0, 40.0, 40.0)]
    [InlineData(true, 0.0, 70.0)]
    // Whipped links stretch far beyond what the series for rest/d covers, so the exact correction runs.
    [InlineData(false, 30000.0, 40.0)]
    [InlineData(false, 30000.0, 40.0, 25.0, 30.0)]
    [InlineData(true, 30000.0, 50.0, 40.0)]
    public void Batched_sub_steps_follow_the_per_node_path(bool driven, double kick, params double[] sections)
    {
        var slow = Chain(0, sections);
        var fast = Chain(0, sections);
        for (int i = 1; i < sections.Length + 1; i++)
        {
            slow.sections[i].vel = new Vector3Double(kick, kick * 0.5, 0.0);
            fast.sections[i].vel = new Vector3Double(kick, kick * 0.5, 0.0);
        }
        double elapsedSlow = 0, elapsedFast = 0;
        const double speed = 6.0, direction = -1.0;
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < 500; i++)
            {
                if (driven)
                {
                    elapsedSlow += Dt;
                    slow.UniformCircularMotionSimulate(Dt, speed, elapsedSlow, direction);
                }
                slow.Simulate(Dt, driven);
            }
            fast.SimulateSubSteps(500, Dt, driven, ref elapsedFast, speed, direction);
            // Bouncing between two batches shows that the batched path writes its results back to
            // the nodes and picks up changes made to them from outside.
            if (frame == 20) { slow.Reflect(1); fast.Reflect(1); }
        }
        // The batched call advances the time through the ref argument, and must do so sub-step by
        // sub-step like the loop above. Undriven rows leave both at zero.
        Assert.Equal(elapsedSlow, elapsedFast, 12);
        for (int i = 0; i < slow.sections.Count; i++)
        {
            NodeDouble a = slow.sections[i], b = fast.sections[i];
            Assert.True((a.pos - b.pos).Magnitude < 1e-6, $"node {i}: {a.pos} vs {b.pos}");
            // Velocities get a wider tolerance than positions, because dividing by the tiny Dt
            // magnifies rounding differences.
            Assert.True((a.vel - b.vel).Magnitude < 1e-4, $"node {i}: {a.vel} vs {b.vel}");
            Assert.True((a.prevPos - b.prevPos).Magnitude < 1e-6, $"node {i}");
            Assert.Equal(a.isFixed, b.isFixed);
        }
        for (int i = 1; i < fast.sections.Count; i++)
            Assert.InRange(Math.Abs(LinkLength(fast, i) - sections[i - 1]) / sections[i - 1], 0.0, 1e-4);
    }

    [Fact]
    public void Batched_sub_steps_keep_the_pendulum_period_and_allocate_nothing()
    {
        const double length = 120.0, amplitude = 10.0 * Math.PI / 180.0;
        var sim = Chain(0, length);
        Pose(sim, amplitude);
        double elapsed = 0, t = 0, firstCrossing = -1, secondCrossing = -1;
        double prevX = sim.sections[1].pos.x;
        // One call before the measurement keeps any first-use allocation out of the count. The
        // drive speed has no effect because driven is false.
        sim.SimulateSubSteps(1, Dt, false, ref elapsed, 0, 1);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (secondCrossing < 0 && t < 10)
        {
            sim.SimulateSubSteps(1, Dt, false, ref elapsed, 0, 1);
            t += Dt;
            double x = sim.sections[1].pos.x;
            // Not interpolated here: each crossing is late by less than one sub-step of 0.00004 s,
            // far below the 0.1 percent allowed on a period of about 2.2 s.
            if (prevX > 0 && x <= 0)
            {
                if (firstCrossing < 0) firstCrossing = t; else secondCrossing = t;
            }
            prevX = x;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        double expected = 2 * Math.PI * Math.Sqrt(length / G) * (1 + amplitude * amplitude / 16);
        Assert.InRange(secondCrossing - firstCrossing, expected * 0.999, expected * 1.001);
    }

    [Fact]
    public void A_chain_off_the_plane_takes_the_per_node_path()
    {
        SharedRandom.InitState(1234);
        // An anchor at z = 3 takes the chain out of the z = 0 plane. The seed is set again before
        // the second chain so that both get the same bends.
        var slow = new NPendulumSimulatorDouble(Gravity, 2, Lengths(50, 50), new Vector3(0, 0, 3), 0f, 0);
        SharedRandom.InitState(1234);
        var fast = new NPendulumSimulatorDouble(Gravity, 2, Lengths(50, 50), new Vector3(0, 0, 3), 0f, 0);
        double elapsed = 0;
        for (int i = 0; i < 300; i++) slow.Simulate(Dt, false);
        fast.SimulateSubSteps(300, Dt, false, ref elapsed, 0, 1);
        // Exact equality, not a tolerance: both chains must have gone through the same arithmetic.
        for (int i = 0; i < slow.sections.Count; i++) Assert.True(slow.sections[i].pos == fast.sections[i].pos);
        Assert.Throws<ArgumentOutOfRangeException>(() => fast.SimulateSubSteps(1, 0, false, ref elapsed, 0, 1));
    }

    [Fact]
    public void Substeps_allocate_nothing()
    {
        var sim = Chain(0, 40, 40, 40, 40, 40, 40, 40, 40);
        // Both kinds of call run once before the count starts, so that first-use costs are not
        // measured.
        sim.Simulate(Dt, false);
        sim.UniformCircularMotionSimulate(Dt, 1, Dt, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double elapsed = 0;
        for (int i = 0; i < 10_000; i++)
        {
            elapsed += Dt;
            sim.UniformCircularMotionSimulate(Dt, 1, elapsed, 1);
            sim.Simulate(Dt, true);
            sim.Simulate(Dt, false);
        }
        // Still inside the measured span, so a bounce may not allocate either.
        sim.Reflect(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Vector_text_form_and_single_precision_edge()
    {
        var v = new Vector3Double(1.5, -2, 0.25);
        Assert.Equal("(1.5, -2, 0.25)", v.ToString());
        // The components are exactly representable in single precision, so the conversion can be
        // compared without a tolerance.
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), v.ToVector3);
        Assert.Equal(3.0, new Vector3Double(1, 2, 2).Magnitude);
    }
}
