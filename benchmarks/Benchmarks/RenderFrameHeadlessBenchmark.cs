using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;

namespace Benchmarks;

/// <summary>
/// The CPU side of drawing the effects scene: ticking, sorting and building every quad and triangle
/// (the headless backend only counts the calls).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameHeadlessBenchmark
{
    HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        RenderEffectsScene.Build();
        _host.Step(120); // particles and trails at their steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
