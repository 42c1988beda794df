namespace Engine.Audio;

/// <summary>
/// What a sound card does for us. Sources keep their own state (position, end, loop); a device only makes
/// it audible, so every device behaves the same to the game.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string name { get; }

    /// <summary>Starts (or restarts) the source's clip at offset seconds.</summary>
    void Play(AudioSource source, AudioClip clip, float offset);

    void Stop(AudioSource source);
    void SetGain(AudioSource source, float gain);
    void SetPitch(AudioSource source, float pitch);
    void SetListenerVolume(float volume);

    /// <summary>The source is gone: free what it holds.</summary>
    void Release(AudioSource source);

    /// <summary>The clip is unloaded: free its upload.</summary>
    void Unload(AudioClip clip);

    /// <summary>The settings the output runs with.</summary>
    AudioConfiguration configuration => default;

    /// <summary>
    /// Closes the output and opens it again with these settings (after another program held the sound card).
    /// Voices are dropped; the audio system starts the playing sources again.
    /// </summary>
    void ResetOutput(AudioConfiguration configuration) { }
}

/// <summary>An output's settings; 0 means the device's own default.</summary>
public readonly record struct AudioConfiguration(int sampleRate, int channels, int bufferFrames);

/// <summary>For machines without a sound card: plays nothing; sources still advance as if heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string name => "silent";
    public void Play(AudioSource source, AudioClip clip, float offset) { }
    public void Stop(AudioSource source) { }
    public void SetGain(AudioSource source, float gain) { }
    public void SetPitch(AudioSource source, float pitch) { }
    public void SetListenerVolume(float volume) { }
    public void Release(AudioSource source) { }
    public void Unload(AudioClip clip) { }
    public void Dispose() { }
}
