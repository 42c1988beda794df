using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*Name*'
// Plain timing loops (no BenchmarkDotNet): --ticks-growth, --solver, --crowd
if (args.Length > 0 && args[0] == "--ticks-growth") { Benchmarks.TicksGrowth.Run(); return; }
if (args.Length > 0 && args[0] == "--solver") { Benchmarks.SolverLoop.Run(); return; }
if (args.Length > 0 && args[0] == "--crowd") { Benchmarks.CrowdLoop.Run(args[1..]); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
