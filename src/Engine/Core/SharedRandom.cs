using System.Numerics;

namespace Engine;

/// <summary>
/// The one shared, seedable uniform generator every gameplay draw comes from (xorshift128).
/// Integer ranges exclude their maximum; float ranges include it. Same seed, same sequence.
/// </summary>
public static class SharedRandom
{
    public struct State { public uint s0, s1, s2, s3; }

    static State _state;

    // Until the game seeds it, start from an unpredictable seed rather than the clock. The system's entropy
    // seeds Random.Shared; the cryptographic generator would load the TLS library into every start.
    static SharedRandom() => InitState(Random.Shared.Next(int.MinValue, int.MaxValue));

    public static State state { get => _state; set => _state = value; }

    public static void InitState(int seed)
    {
        // SplitMix64 spreads the seed over the four words, so nearby seeds give unrelated sequences.
        ulong x = (ulong)(uint)seed;
        _state.s0 = (uint)SplitMix(ref x);
        _state.s1 = (uint)SplitMix(ref x);
        _state.s2 = (uint)SplitMix(ref x);
        _state.s3 = (uint)SplitMix(ref x);
        if ((_state.s0 | _state.s1 | _state.s2 | _state.s3) == 0) _state.s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static uint NextUInt()
    {
        uint t = _state.s0 ^ (_state.s0 << 11);
        _state.s0 = _state.s1; _state.s1 = _state.s2; _state.s2 = _state.s3;
        _state.s3 = _state.s3 ^ (_state.s3 >> 19) ^ t ^ (t >> 8);
        return _state.s3;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * value;

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
