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
    public static IAudioDevice OpenDefaultDevice() => UseOpened(RaylibAudioDevice.TryOpen());

    /// <summary>Uses a sound card opened beforehand (null: there was none), as <see cref="OpenDefaultDevice"/> does.</summary>
    public static IAudioDevice UseOpened(IAudioDevice opened)
    {
        if (opened == null) Log.Warning("No audio device: sounds are simulated silently.");
        Use(opened ?? new SilentAudioDevice());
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

    /// <summary>How often the output was reset since the last <see cref="Reset"/>.</summary>
    public static int outputResets { get; private set; }

    /// <summary>The settings of the current output.</summary>
    public static AudioConfiguration GetConfiguration() => _device.configuration;

    /// <summary>
    /// Resets the output with the given settings and starts every playing source again where it stands,
    /// so what was heard before goes on.
    /// </summary>
    public static void ResetOutput(AudioConfiguration configuration)
    {
        outputResets++;
        _device.ResetOutput(configuration);
        _device.SetListenerVolume(AudioListener.volume);
        foreach (var s in _sources)
            if (s.isPlaying && s.clip != null) _device.Play(s, s.clip, s.time);
    }

    /// <summary>
    /// Disposes every source and restores full listener volume; unless keepDevice, also goes back to the
    /// silent device (tests). A world reset keeps the device the host opened.
    /// </summary>
    public static void Reset(bool keepDevice = false)
    {
        foreach (var s in _sources.ToArray()) s.Dispose();
        _sources.Clear();
        outputResets = 0;
        AudioListener.Reset();
        if (keepDevice) _device.SetListenerVolume(1f);
        else Use(new SilentAudioDevice());
    }

    /// <summary>Hooks audio into the frame (after LateUpdate) and clips into Resources.Load&lt;AudioClip&gt;.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineSystems.Register("audio", FramePhase.Late, () => Update(Time.unscaledDeltaTime), () => Reset(keepDevice: true));
        Resources.Register<AudioClip>(AudioClips.Load);
    }

    internal static void Add(AudioSource s) => _sources.Add(s);

    internal static void Remove(AudioSource s)
    {
        _sources.Remove(s);
        _device.Release(s);
    }
}
