namespace Game.Sound;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Attack-decay-sustain-release envelope; times in seconds, sustain as a level.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0f, 0.05f);
    public static readonly Envelope Hit = new(0.001f, 0.05f, 0f, 0.02f);
    public static readonly Envelope Pad = new(0.08f, 0.2f, 0.7f, 0.3f);
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.8f, 0.08f);

    /// <summary>Level at time t of a note held for duration seconds (the release follows the hold).</summary>
    public float At(float t, float duration)
    {
        if (t < 0f) return 0f;
        float held;
        if (t < attack) held = attack <= 0f ? 1f : t / attack;
        else if (t < attack + decay) held = 1f - (1f - sustain) * ((t - attack) / decay);
        else held = sustain;
        if (t <= duration) return held;
        float r = t - duration;
        if (r >= release || release <= 0f) return 0f;
        float atEnd = At(duration, duration);
        return atEnd * (1f - r / release);
    }

    public float Length(float duration) => duration + release;
}

/// <summary>
/// A mono mixing buffer with a few voices: tones with pitch glides, FM bells, filtered noise. Deterministic
/// (its noise has its own seed), so a clip sounds the same every run and on any thread.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;
    readonly float[] _buf;
    uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        _buf = new float[Math.Max(1, (int)MathF.Ceiling(seconds * Rate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int length => _buf.Length;
    public float seconds => _buf.Length / (float)Rate;

    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            _ => (float)(2 * p - 1) * 0.7f,
        };
    }

    /// <summary>A tone gliding exponentially from f0 to f1 Hz over the held duration.</summary>
    public Synth Tone(float start, float duration, float f0, float f1, Wave wave, float amp, Envelope env, float vibrato = 0f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(env.Length(duration) * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            float t = i / (float)Rate;
            float k = duration > 0 ? Math.Min(t / duration, 1f) : 1f;
            float f = f0 * MathF.Pow(f1 / f0, k);
            if (vibrato > 0) f *= 1f + vibrato * MathF.Sin(t * 2 * MathF.PI * 5.5f);
            phase += f / Rate;
            if (s0 + i >= 0) _buf[s0 + i] += amp * env.At(t, duration) * Osc(wave, phase);
        }
        return this;
    }

    /// <summary>Two-operator FM: a sine carrier modulated at ratio × carrier with a decaying index (bells, zaps).</summary>
    public Synth Fm(float start, float duration, float carrier, float ratio, float index, float amp, Envelope env, float carrierEnd = 0f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(env.Length(duration) * Rate);
        double pc = 0, pm = 0;
        float c1 = carrierEnd > 0 ? carrierEnd : carrier;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            float t = i / (float)Rate;
            float k = duration > 0 ? Math.Min(t / duration, 1f) : 1f;
            float fc = carrier * MathF.Pow(c1 / carrier, k);
            float e = env.At(t, duration);
            pm += fc * ratio / Rate;
            pc += fc / Rate;
            double mod = index * e * Math.Sin(pm * 2 * Math.PI);
            if (s0 + i >= 0) _buf[s0 + i] += amp * e * (float)Math.Sin(pc * 2 * Math.PI + mod);
        }
        return this;
    }

    /// <summary>
    /// Noise through a resonant band-pass whose centre glides from c0 to c1 Hz; q near 1 is broad, higher is
    /// a whistle. c0 = 0 gives plain white noise.
    /// </summary>
    public Synth Noise(float start, float duration, float amp, Envelope env, float c0 = 0f, float c1 = 0f, float q = 1f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(env.Length(duration) * Rate);
        float low = 0, band = 0;
        if (c1 <= 0) c1 = c0;
        for (int i = 0; i < n && s0 + i < _buf.Length; i++)
        {
            float t = i / (float)Rate;
            float x = NextNoise();
            float y = x;
            if (c0 > 0)
            {
                float k = duration > 0 ? Math.Min(t / duration, 1f) : 1f;
                float fc = c0 * MathF.Pow(c1 / c0, k);
                float f = 2f * MathF.Sin(MathF.PI * Math.Min(fc, Rate / 6f) / Rate);
                // State-variable filter.
                low += f * band;
                float high = x - low - band / q;
                band += f * high;
                y = band;
            }
            if (s0 + i >= 0) _buf[s0 + i] += amp * env.At(t, duration) * y;
        }
        return this;
    }

    float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// For music: folds everything past loopSeconds back onto the start, so ringing tails carry over the
    /// seam, then scales to peak. The result is exactly one loop long.
    /// </summary>
    public float[] FinishLoop(float loopSeconds, float peak = 0.8f)
    {
        int n = Math.Min(_buf.Length, (int)MathF.Round(loopSeconds * Rate));
        var loop = new float[n];
        for (int i = 0; i < _buf.Length; i++) loop[i % n] += _buf[i];
        float max = 0f;
        foreach (float v in loop) max = Math.Max(max, Math.Abs(v));
        float g = max > 0f ? peak / max : 0f;
        for (int i = 0; i < n; i++) loop[i] *= g;
        return loop;
    }

    /// <summary>Scales so the loudest sample is at peak, and fades the last few milliseconds to avoid a click.</summary>
    public float[] Finish(float peak = 0.9f, bool fadeTail = true)
    {
        float max = 0f;
        foreach (float v in _buf) max = Math.Max(max, Math.Abs(v));
        float g = max > 0f ? peak / max : 0f;
        int fade = fadeTail ? Math.Min(_buf.Length, Rate / 200) : 0;
        for (int i = 0; i < _buf.Length; i++)
        {
            float v = _buf[i] * g;
            int fromEnd = _buf.Length - 1 - i;
            if (fromEnd < fade) v *= fromEnd / (float)fade;
            _buf[i] = v;
        }
        return _buf;
    }
}
