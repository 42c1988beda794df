using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*Name*'
// Plain timing loops (no BenchmarkDotNet): --ticks-growth
if (args.Length > 0 && args[0] == "--ticks-growth") { Benchmarks.TicksGrowth.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
