namespace Engine.Audio;

/// <summary>
/// A mono clip of float samples in [-1, 1]. Immutable once made, so a clip built on a worker thread can be
/// handed to the main thread without locking.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        this.name = name ?? "";
        _samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    public int channels => 1;

    /// <summary>Number of sample frames.</summary>
    public int samples => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float length => _samples.Length / (float)frequency;

    /// <summary>Read-only view of the samples.</summary>
    public ReadOnlySpan<float> data => _samples;

    /// <summary>Set by the device that uploaded the clip; opaque to everyone else.</summary>
    internal object deviceHandle;

    public override string ToString() => $"AudioClip({name}, {length:F3}s)";
}
