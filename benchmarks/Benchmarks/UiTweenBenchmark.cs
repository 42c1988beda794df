/*
 * Setup empties the static runner, starts the tweens and updates once before measuring; each
 * measured call then advances them by a sixtieth of a second. They loop endlessly, so cleanup must
 * clear them.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>One tween update with 1,000 endless yoyo tweens and 100 sequences of three steps.</summary>
[MemoryDiagnoser]
public class UiTweenBenchmark
{
    readonly float[] _values = new float[1300];

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        TweenRunner.Clear();
        for (int i = 0; i < 1000; i++)
        {
            // Each pair of lambdas needs its own copy, since closures over i would all share its
            // final value.
            int k = i;
            Tween.To(() => _values[k], v => _values[k] = v, 1f, 1f + i * 0.001f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
        }
        for (int i = 0; i < 100; i++)
        {
            // Three slots per sequence follow the first 1,000: i = 2 uses 1006 to 1008.
            int k = 1000 + i * 3;
            Tween.Sequence()
                .Append(Tween.To(() => _values[k], v => _values[k] = v, 1f, 0.5f))
                .Join(Tween.To(() => _values[k + 1], v => _values[k + 1] = v, 1f, 0.25f))
                .Append(Tween.To(() => _values[k + 2], v => _values[k + 2] = v, 1f, 0.5f))
                .SetLoops(-1, LoopType.Restart);
        }
        TweenRunner.Update(0.016f, 0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => TweenRunner.Clear();

    [Benchmark]
    public void Update() => TweenRunner.Update(1f / 60f, 1f / 60f);
}
