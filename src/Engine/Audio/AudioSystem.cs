namespace Engine.Audio;

/// <summary>
/// The live sources and the device that makes them heard. The host opens a device at start and calls
/// <see cref="Update"/> once per frame with the unscaled frame time.
/// </summary>
public static class AudioSystem
{
    static readonly List<AudioSource> _sources = new();
    static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice device => _device;

    public static IReadOnlyList<AudioSource> sources => _sources;

    /// <summary>Tries the sound card; falls back to the silent device when there is none.</summary>
    public static IAudioDevice OpenDefaultDevice()
    {
        IAudioDevice d = RaylibAudioDevice.TryOpen();
        if (d == null) Log.Warning("No audio device: sounds are simulated silently.");
        Use(d ?? new SilentAudioDevice());
        return _device;
    }

    /// <summary>Switches device; playing sources stop.</summary>
    public static void Use(IAudioDevice next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, _device)) return;
        foreach (var s in _sources.ToArray()) { s.Stop(); _device.Release(s); }
        _device.Dispose();
        _device = next;
        _device.SetListenerVolume(AudioListener.volume);
    }

    /// <summary>Advances every playing source by dt seconds of real time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDeltaTime);
    }

    /// <summary>Disposes every source, goes back to the silent device and full listener volume (tests, shutdown).</summary>
    public static void Reset()
    {
        foreach (var s in _sources.ToArray()) s.Dispose();
        _sources.Clear();
        AudioListener.Reset();
        Use(new SilentAudioDevice());
    }

    internal static void Add(AudioSource s) => _sources.Add(s);

    internal static void Remove(AudioSource s)
    {
        _sources.Remove(s);
        _device.Release(s);
    }
}
