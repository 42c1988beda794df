using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.Backends.Raylib;

namespace Benchmarks;

/// <summary>
/// One frame of the effects scene in the window backend, finished on the GPU (glFinish), so the figure is
/// the whole frame time. Run under a virtual screen with software GL:
/// xvfb-run -a dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*RenderFrameWindow*'
/// </summary>
[Config(typeof(WindowConfig))]
public class RenderFrameWindowBenchmark
{
    // In process: the window and its GL context live in the process that measures.
    sealed class WindowConfig : ManualConfig
    {
        public WindowConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(3).WithIterationCount(15).WithInvocationCount(60).WithUnrollFactor(1));
    }

    RaylibHost _host;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new RaylibHost(Path.Combine(Path.GetTempPath(), "render-bench-" + Environment.ProcessId));
        RenderEffectsScene.Build();
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host.loop.Frame(1d / 60d);
        glFinish();
    }
}
