namespace Engine.Audio;

/// <summary>
/// One playback voice. Its state (playing, position, looping) is kept here and advanced by
/// <see cref="AudioSystem.Update"/> with the unscaled frame time, because sound cards report neither a
/// position nor a loop; the device only follows. Main thread only.
/// </summary>
public sealed class AudioSource : IDisposable
{
    AudioClip _clip;
    float _volume = 1f, _pitch = 1f, _time;
    bool _playing, _disposed;

    public AudioSource() => AudioSystem.Add(this);

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
            _time = 0f;
        }
    }

    public bool loop { get; set; }

    /// <summary>Linear gain, clamped to [0, 1].</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (_playing) AudioSystem.device.SetGain(this, v);
        }
    }

    /// <summary>Playback rate; the position advances by dt × pitch. Clamped to [0, 3].</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (p == _pitch) return;
            _pitch = p;
            if (_playing) AudioSystem.device.SetPitch(this, p);
        }
    }

    public bool isPlaying => _playing;

    /// <summary>Playback position in seconds. Setting it while playing restarts the device at that point.</summary>
    public float time
    {
        get => _time;
        set
        {
            float len = _clip?.length ?? 0f;
            _time = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
            if (_playing) AudioSystem.device.Play(this, _clip, _time);
        }
    }

    /// <summary>
    /// Starts from the position set while stopped (0 unless set); while already playing it starts over.
    /// Without a clip it does nothing.
    /// </summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_clip == null || _clip.samples == 0) return;
        if (_playing || _time >= _clip.length) _time = 0f;
        _playing = true;
        var d = AudioSystem.device;
        d.SetGain(this, _volume);
        d.SetPitch(this, _pitch);
        d.Play(this, _clip, _time);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        if (_playing) AudioSystem.device.Stop(this);
        _playing = false;
        _time = 0f;
    }

    internal void Advance(float dt)
    {
        if (!_playing || dt <= 0f) return;
        float len = _clip.length;
        _time += dt * _pitch;
        // Within half a sample of the end is the end (frame times do not sum exactly).
        if (_time < len - 0.5f / _clip.frequency) return;
        if (loop)
        {
            _time = Math.Max(0f, _time - len);
            if (_time >= len) _time %= len;
            AudioSystem.device.Play(this, _clip, _time);
        }
        else
        {
            // The device has reached the end on its own; only our state changes.
            _playing = false;
            _time = 0f;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        AudioSystem.Remove(this);
    }

    internal object deviceHandle;
}

/// <summary>The listener's volume scales every source.</summary>
public static class AudioListener
{
    static float _volume = 1f;

    /// <summary>Linear gain in [0, 1].</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioSystem.device.SetListenerVolume(_volume);
        }
    }

    internal static void Reset() => _volume = 1f;
}
