/*
 * Turns the audio system's calls into raylib sounds, keeping at most one voice per source and one
 * upload per clip. Play drops the source's old voice, then starts either an alias of the shared
 * upload or a separate sound cut from the clip's tail. Aliases borrow the upload's buffer, so
 * voices are freed before clips, and clips before the device closes. Once _open is false, calls no
 * longer reach raylib, apart from the reopening in ResetOutput.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Audio;

/// <summary>
/// Plays through raylib's mixer. One uploaded sound per clip; each playing source gets an alias of it (or,
/// when it starts mid-clip, a sound made from the clip's tail, since raylib sounds cannot seek).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        /// <summary>
        /// Which unload call FreeVoice makes depends on alias: an alias borrows its samples, a tail
        /// sound owns them.
        /// </summary>
        public Sound sound;
        public bool alias;
        public AudioClip clip;
    }

    readonly HashSet<AudioClip> _uploaded = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    bool _open = true;

    RaylibAudioDevice() { }

    public string name => "raylib";

    /// <summary>Null when the machine has no usable sound card or the native library is missing.</summary>
    public static RaylibAudioDevice TryOpen()
    {
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
            RL.CloseAudioDevice();
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    public void Play(AudioSource source, AudioClip clip, float offset)
    {
        if (!_open || clip == null) return;
        FreeVoice(source);
        // Seconds become a sample index: 0.5 s at 44100 Hz gives 22050. An offset at or past the
        // end starts nothing, though the old voice is already gone.
        int start = Math.Clamp((int)(offset * clip.frequency), 0, clip.samples);
        if (start >= clip.samples) return;
        var v = new Voice { clip = clip };
        if (start == 0)
        {
            v.sound = RL.LoadSoundAlias(Upload(clip));
            v.alias = true;
        }
        else
        {
            v.sound = MakeSound(clip.data[start..], clip.frequency);
        }
        _voices[source] = v;
        // A new sound has raylib's default gain and pitch, and SetGain or SetPitch calls made
        // before the voice existed had no effect, so both are read from the source here.
        RL.SetSoundVolume(v.sound, source.volume);
        RL.SetSoundPitch(v.sound, Math.Max(source.pitch, 0.01f));
        RL.PlaySound(v.sound);
    }

    public void Stop(AudioSource source)
    {
        // The voice stays in the map until the next Play, Release or Unload frees it.
        if (_open && _voices.TryGetValue(source, out var v)) RL.StopSound(v.sound);
    }

    public void SetGain(AudioSource source, float gain)
    {
        if (_open && _voices.TryGetValue(source, out var v)) RL.SetSoundVolume(v.sound, gain);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (_open && _voices.TryGetValue(source, out var v)) RL.SetSoundPitch(v.sound, Math.Max(pitch, 0.01f));
    }

    public void SetListenerVolume(float volume)
    {
        if (_open) RL.SetMasterVolume(volume);
    }

    public void Release(AudioSource source) => FreeVoice(source);

    public void Unload(AudioClip clip)
    {
        if (!_open || clip == null) return;
        // Aliases share the clip's buffer, so they go first.
        foreach (var kv in _voices.Where(kv => ReferenceEquals(kv.Value.clip, clip)).ToArray()) FreeVoice(kv.Key);
        if (_uploaded.Remove(clip) && clip.deviceHandle is Sound s) RL.UnloadSound(s);
        clip.deviceHandle = null;
    }

    // raylib opens the device at its own defaults and takes no settings.
    public AudioConfiguration configuration => default;

    public void ResetOutput(AudioConfiguration configuration)
    {
        if (!_open) return;
        // Dispose also clears the clips' handles, so the next Play uploads again. If reopening
        // fails, _open stays false and later calls do nothing.
        Dispose();
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var src in _voices.Keys.ToArray()) FreeVoice(src);
        foreach (var c in _uploaded.ToArray()) Unload(c);
        RL.CloseAudioDevice();
        // Cleared last, because FreeVoice and Unload skip their raylib calls once it is false.
        _open = false;
    }

    Sound Upload(AudioClip clip)
    {
        if (clip.deviceHandle is Sound s && _uploaded.Contains(clip)) return s;
        s = MakeSound(clip.data, clip.frequency);
        clip.deviceHandle = s;
        _uploaded.Add(clip);
        return s;
    }

    static Sound MakeSound(ReadOnlySpan<float> samples, int frequency)
    {
        var pcm = new short[samples.Length];
        // Scales to 16 bits, truncating toward zero: 1 gives 32767, -1 gives -32767, 0.5 gives
        // 16383.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)frequency, SampleSize = 16, Channels = 1, Data = p };
            // raylib copies the samples into its own buffer.
            return RL.LoadSoundFromWave(wave);
        }
    }

    void FreeVoice(AudioSource source)
    {
        if (!_voices.Remove(source, out var v) || !_open) return;
        RL.StopSound(v.sound);
        if (v.alias) RL.UnloadSoundAlias(v.sound);
        else RL.UnloadSound(v.sound);
    }
}
