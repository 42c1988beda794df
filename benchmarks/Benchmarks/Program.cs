using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*Name*'
// Plain timing loops (no BenchmarkDotNet): --ticks-growth, --solver
if (args.Length > 0 && args[0] == "--ticks-growth") { Benchmarks.TicksGrowth.Run(); return; }
if (args.Length > 0 && args[0] == "--solver") { Benchmarks.SolverLoop.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
