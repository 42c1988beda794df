/*
 * Runs a chain of 1 to 8 links through two physics solvers, so their speed and accuracy can be
 * read side by side. Setup builds both chains from the same seeded pose, and the benchmarks keep
 * advancing them, so the swing carries on from one call to the next. The custom columns turn the
 * measured mean into steps per second and time per node, with StepsOf telling how many steps a
 * method takes. The link error does not come from the timed runs: it is simulated on new chains
 * when the column is asked for its value.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Game.Battle;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

/// <summary>
/// One physics step of the player's chain (0.04 s simulated): our solver in 1000 sub-steps against the
/// same chain of Aether revolute joints stepped through the same 1000 sub-steps, and through 32 coarser
/// steps (about our cost). The link-error column runs each variant for 2 s of simulated time and reports
/// the worst relative link-length error seen after any step.
/// </summary>
[Config(typeof(PendulumSolverBenchmark.Columns))]
public class PendulumSolverBenchmark
{
    public const int SubSteps = 1000;
    /// <summary>
    /// 0.00004 s, so 1000 sub-steps cover 0.04 s.
    /// </summary>
    public const double SubDt = 0.02 / 500;
    public const int CoarseSteps = 32;
    /// <summary>
    /// Derived so that both step sizes cover the same time: 0.04 s / 32 = 0.00125 s. Changing
    /// CoarseSteps keeps the comparison fair.
    /// </summary>
    public const double CoarseDt = SubDt * SubSteps / CoarseSteps;
    public const double Length = 60.0;
    static readonly Vector2 Gravity = new(0f, -9.81f);

    [Params(1, 2, 3, 4, 5, 6, 7, 8)]
    public int Sections;

    /// <summary>
    /// Neither chain is reset between calls; each call goes on from the state the last one left.
    /// </summary>
    NPendulumSimulatorDouble _ours;
    AetherChain _aether;

    [GlobalSetup]
    public void Setup()
    {
        _ours = BuildOurs(Sections);
        _aether = new AetherChain(Sections);
    }

    [Benchmark(Baseline = true)]
    public void Ours()
    {
        for (int i = 0; i < SubSteps; i++) _ours.Simulate(SubDt, false);
    }

    /// <summary>The same 1000 sub-steps through the batched path the weapon uses.</summary>
    [Benchmark]
    public void OursBatched()
    {
        // Starts from zero on each call and is dropped afterwards; only the chain's own state
        // carries over.
        double elapsed = 0;
        _ours.SimulateSubSteps(SubSteps, SubDt, false, ref elapsed, 0, 1);
    }

    [Benchmark]
    public void AetherSameSubSteps()
    {
        for (int i = 0; i < SubSteps; i++) _aether.Step(SubDt);
    }

    [Benchmark]
    public void AetherCoarse()
    {
        for (int i = 0; i < CoarseSteps; i++) _aether.Step(CoarseDt);
    }

    /// <summary>
    /// A name other than AetherCoarse counts as 1000 steps, so a new benchmark with another step
    /// count needs its own case here, or the columns based on time will be wrong.
    /// </summary>
    static int StepsOf(string method) => method == nameof(AetherCoarse) ? CoarseSteps : SubSteps;

    public static NPendulumSimulatorDouble BuildOurs(int sections)
    {
        // Reseeded before each build, so whatever the constructor draws from SharedRandom is the
        // same for chains of equal length.
        SharedRandom.InitState(7);
        // The leading zero belongs to node 0, which has no link before it: three sections give 0,
        // 60, 60, 60.
        var lengths = new List<double> { 0.0 };
        for (int i = 0; i < sections; i++) lengths.Add(Length);
        return new NPendulumSimulatorDouble(Gravity, sections, lengths, Vector3.Zero, 0f, 0);
    }

    /// <summary>
    /// Works on a chain of its own, so the timed chain is not disturbed, and keeps the worst error
    /// over all steps and links.
    /// </summary>
    public static double OursWorstError(int sections, int steps, bool batched = false)
    {
        var sim = BuildOurs(sections);
        double worst = 0, elapsed = 0;
        for (int s = 0; s < steps; s++)
        {
            // The batched path is asked for one sub-step at a time, so that the links can be
            // checked after each of them.
            if (batched) sim.SimulateSubSteps(1, SubDt, false, ref elapsed, 0, 1);
            else sim.Simulate(SubDt, false);
            // Starts at 1 because each node is compared with the one before it. A link of 60.06
            // against 60 gives 0.06 / 60 = 0.001.
            for (int i = 1; i < sim.sections.Count; i++)
                worst = Math.Max(worst, Math.Abs((sim.sections[i].pos - sim.sections[i - 1].pos).Magnitude - Length) / Length);
        }
        return worst;
    }

    /// <summary>Point masses on massless hinged links: each link body has its hinge at its origin and its mass at the far end.</summary>
    public sealed class AetherChain
    {
        readonly World _world;
        readonly Body[] _links;
        readonly Body _anchor;
        /// <summary>
        /// Handed to World.Step by reference, so this field cannot be readonly.
        /// </summary>
        SolverIterations _iterations = new() { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20 };

        public AetherChain(int sections)
        {
            _world = new World(new AVec(0f, -981f));
            // Built only to copy its node positions, so both solvers start from the same pose.
            var ours = BuildOurs(sections);
            _anchor = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
            _links = new Body[sections];
            Body previous = _anchor;
            for (int i = 0; i < sections; i++)
            {
                Vector3Double hinge = ours.sections[i].pos, end = ours.sections[i + 1].pos;
                var body = _world.CreateBody(new AVec((float)hinge.x, (float)hinge.y), 0f, BodyType.Dynamic);
                // The body starts unrotated, so the world difference between the two nodes also
                // serves as the disc's local offset.
                var offset = new AVec((float)(end.x - hinge.x), (float)(end.y - hinge.y));
                // A small disc of mass 0.5 at the link's far end.
                const float radius = 1f;
                // Density is mass over area, so the disc weighs NodeMass whatever its radius. Its
                // own inertia, half the mass times 1, is tiny beside the mass times 60 squared
                // about the hinge, so it acts nearly as a point.
                body.CreateCircle(radius, (float)(NPendulumSimulatorDouble.NodeMass / (Math.PI * radius * radius)), offset);
                // A sleeping body would be skipped by the solver, making the steps look cheaper
                // than they are.
                body.SleepingAllowed = false;
                // True means the anchor is given in world coordinates; the hinge joins this link
                // to the previous one, or to the static anchor for the first.
                var joint = new RevoluteJoint(previous, body, new AVec((float)hinge.x, (float)hinge.y), true) { CollideConnected = false };
                _world.Add(joint);
                _links[i] = body;
                previous = body;
            }
            // CollideConnected covers only links that share a joint. Without a collision category
            // no two discs can touch, so the step time holds no contact work.
            foreach (var b in _links)
                foreach (var f in b.FixtureList) f.CollisionCategories = nkast.Aether.Physics2D.Dynamics.Category.None;
        }

        public void Step(double dt) => _world.Step((float)dt, ref _iterations);

        /// <summary>Node i = far end of link i (the disc's centre); node 0 the anchor.</summary>
        AVec Node(int i) => i == 0 ? _anchor.Position : _links[i - 1].WorldCenter;

        /// <summary>
        /// Looks at the current pose only; the static overload calls it after each step to find the
        /// worst over a run. The loop includes _links.Length because the anchor makes one more node
        /// than there are links.
        /// </summary>
        public double WorstError()
        {
            double worst = 0;
            for (int i = 1; i <= _links.Length; i++)
            {
                AVec d = Node(i) - Node(i - 1);
                worst = Math.Max(worst, Math.Abs(d.Length() - Length) / Length);
            }
            return worst;
        }

        public static double WorstError(int sections, int steps, double dt)
        {
            var chain = new AetherChain(sections);
            double worst = 0;
            for (int s = 0; s < steps; s++)
            {
                chain.Step(dt);
                worst = Math.Max(worst, chain.WorstError());
            }
            return worst;
        }
    }

    class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new SubStepsPerSecondColumn(), new NodeStepColumn(), new LinkErrorColumn());
        }
    }

    sealed class SubStepsPerSecondColumn : IColumn
    {
        public string Id => nameof(SubStepsPerSecondColumn);
        public string ColumnName => "Steps/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Solver steps per second of wall time (steps per physics step / mean)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            // A benchmark without a result shows a dash.
            if (report?.ResultStatistics == null) return "-";
            int steps = StepsOf(benchmarkCase.Descriptor.WorkloadMethod.Name);
            // Mean is in nanoseconds, hence the 1e9: 1000 steps in 2,000,000 ns are 500,000 steps
            // per second.
            return (steps * 1e9 / report.ResultStatistics.Mean).ToString("N0");
        }
    }

    /// <summary>Nanoseconds per node and sub-step: the solver's inner cost whatever the chain's length.</summary>
    sealed class NodeStepColumn : IColumn
    {
        public string Id => nameof(NodeStepColumn);
        public string ColumnName => "ns/node-step";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time / (sub-steps x sections)";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics == null) return "-";
            // Looked up by the name of the Sections field, so renaming the field means changing
            // this string here and in LinkErrorColumn.
            int sections = (int)benchmarkCase.Parameters["Sections"];
            int steps = StepsOf(benchmarkCase.Descriptor.WorkloadMethod.Name);
            // With a mean of 2,000,000 ns, 1000 steps and 4 sections this gives 500.0.
            return (report.ResultStatistics.Mean / ((double)steps * sections)).ToString("F1");
        }
    }

    sealed class LinkErrorColumn : IColumn
    {
        // Two seconds of simulated time: 50 physics steps of the player's chain.
        const int PhysicsSteps = 50;
        public string Id => nameof(LinkErrorColumn);
        public string ColumnName => "WorstLinkError";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Worst |link length - rest| / rest after any sub-step over 2 s simulated";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        /// <summary>
        /// Runs the whole simulation on each call and does not read the report, so it gives a value
        /// even where the timing has none.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            int sections = (int)benchmarkCase.Parameters["Sections"];
            string method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            // Each arm covers the same 2 s: 50,000 steps of 0.00004 s, or 1600 of 0.00125 s. The
            // last arm serves AetherSameSubSteps and would also catch any benchmark added without
            // an arm.
            double error = method switch
            {
                nameof(Ours) => OursWorstError(sections, PhysicsSteps * SubSteps),
                nameof(OursBatched) => OursWorstError(sections, PhysicsSteps * SubSteps, batched: true),
                nameof(AetherCoarse) => AetherChain.WorstError(sections, PhysicsSteps * CoarseSteps, CoarseDt),
                _ => AetherChain.WorstError(sections, PhysicsSteps * SubSteps, SubDt),
            };
            return error.ToString("E2");
        }
    }
}
