/*
 * Times the engine loop itself, on a scene of many objects that do next to no work of their own.
 * Setup steps ten frames before measuring, and Frame then steps the same host once per call.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;

namespace Benchmarks;

/// <summary>One headless frame with 10,000 idle and 2,000 ticking components.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    HeadlessHost _host;

    sealed class IdlePart : MonoBehaviour { }

    sealed class TickingPart : MonoBehaviour
    {
        float _t;
        protected override void Update() => _t += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        // Without drawing, the figure covers the loop's own handling of the components.
        _host.loop.renderEnabled = false;
        for (int i = 0; i < 10_000; i++) new GameObject("idle").AddComponent<IdlePart>();
        for (int i = 0; i < 2_000; i++) new GameObject("tick").AddComponent<TickingPart>();
        _host.Step(10); // warm: starts done, lists settled
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
