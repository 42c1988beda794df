/*
 * Checks sources, the audio system and the clip registry without a sound card. Most tests create
 * sources, move time on with Run and read back position and state; those concerned with output
 * install a RecordingDevice and compare its list of calls. All of it rests on static state, so
 * each class resets before and after every test, and the "Audio" collection keeps them from
 * running at the same time.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Records what the sources ask of the device.</summary>
sealed class RecordingDevice : IAudioDevice
{
    /// <summary>
    /// Each call as text in order of arrival, so one list comparison checks sequence and values
    /// together.
    /// </summary>
    public readonly List<string> calls = new();
    public string name => "recording";
    public void Play(AudioSource s, AudioClip c, float offset) => calls.Add($"play {c.name} @{offset:F2}");
    public void Stop(AudioSource s) => calls.Add("stop");
    public void SetGain(AudioSource s, float g) => calls.Add($"gain {g:F2}");
    public void SetPitch(AudioSource s, float p) => calls.Add($"pitch {p:F2}");
    public void SetListenerVolume(float v) => calls.Add($"listener {v:F2}");
    public void Release(AudioSource s) => calls.Add("release");
    public void Unload(AudioClip c) => calls.Add($"unload {c.name}");
    /// <summary>
    /// Fixed values, which the output reset test expects to get back as "reset 44100/2/512".
    /// </summary>
    public AudioConfiguration configuration => new(44100, 2, 512);
    public void ResetOutput(AudioConfiguration c) => calls.Add($"reset {c.sampleRate}/{c.channels}/{c.bufferFrames}");
    public void Dispose() { }
}

[Collection("Audio")]
public sealed class AudioSourceTests : IDisposable
{
    const float Frame = 1f / 60f;

    public AudioSourceTests() => AudioSystem.Reset();
    public void Dispose() => AudioSystem.Reset();

    /// <summary>
    /// Silence of the wanted length: 0.5 s at the default 1000 Hz gives 500 samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "c", int frequency = 1000)
        => new(name, new float[(int)(seconds * frequency)], frequency);

    /// <summary>
    /// Updates the audio system directly in steps of 1/60 s, with no host or engine clock involved.
    /// </summary>
    static void Run(int frames) { for (int i = 0; i < frames; i++) AudioSystem.Update(Frame); }

    /// <summary>
    /// At pitch 2 a one-second clip lasts 30 frames: after 29 it stands at 58/60 s, after 30 it has
    /// stopped and rewound to 0. At pitch 0.5 it is still playing after 119.
    /// </summary>
    [Theory]
    // clip seconds, pitch, frames stepped, still playing, expected position
    [InlineData(1.0f, 1f, 59, true, 59f / 60f)]
    [InlineData(1.0f, 1f, 60, false, 0f)]
    [InlineData(1.0f, 2f, 29, true, 58f / 60f)]
    [InlineData(1.0f, 2f, 30, false, 0f)]
    [InlineData(1.0f, 0.5f, 119, true, 119f / 120f)]
    public void Silent_device_plays_for_the_clip_length_over_pitch(float seconds, float pitch, int frames, bool playing, float position)
    {
        var s = new AudioSource { clip = Clip(seconds), pitch = pitch };
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        Run(frames);
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(position, s.time, 3);
    }

    [Fact]
    public void An_output_reset_keeps_the_settings_and_starts_the_playing_sources_again_where_they_stand()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        var playing = new AudioSource { clip = Clip(2f, "music") };
        var stopped = new AudioSource { clip = Clip(2f, "se") };
        playing.Play();
        Run(30);
        // Drops what Use and Play recorded, leaving only the calls of the reset.
        dev.calls.Clear();
        AudioSystem.ResetOutput(AudioSystem.GetConfiguration());
        // The listener volume is sent again before any sound restarts. The playing source resumes
        // at 30/60 = 0.50 s, and the stopped one causes no call.
        Assert.Equal(new[] { "reset 44100/2/512", "listener 1.00", "play music @0.50" }, dev.calls);
        Assert.Equal(1, AudioSystem.outputResets);
        Assert.False(stopped.isPlaying);
    }

    [Fact]
    public void Looping_source_wraps_and_tells_the_device_to_restart()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        var s = new AudioSource { clip = Clip(0.5f, "loop"), loop = true };
        s.Play();
        Run(45); // 0.75 s
        Assert.True(s.isPlaying);
        // 0.75 s into a 0.5 s loop is one wrap plus 0.25 s.
        Assert.Equal(0.25f, s.time, 3);
        var plays = dev.calls.Where(c => c.StartsWith("play")).ToArray();
        // One call from Play and one from the wrap.
        Assert.Equal(2, plays.Length);
        // The restart lands at the wrap, within one frame of the start.
        Assert.Matches(@"^play loop @0\.0[0-2]$", plays[1]);
        // Switching the loop off lets the current pass run out: 0.25 s remain, which is the 15
        // frames below.
        s.loop = false;
        Run(15);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_a_set_position_is_where_play_starts()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        var s = new AudioSource { clip = Clip(2f, "p") };
        // A position set while stopped is kept for the next Play.
        s.time = 1.5f;
        s.Play();
        Assert.Equal("play p @1.50", dev.calls.Last());
        // From 1.5 s a 2 s clip has 0.5 s left, so frame 29 still plays and frame 30 ends it.
        Run(29);
        Assert.True(s.isPlaying);
        Run(1);
        Assert.False(s.isPlaying);

        s.Play();
        Run(10);
        s.Play(); // again while playing: from the start
        Assert.Equal(0f, s.time);
        Run(10);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // Shows that the rewound position also stays at 0 as time goes on.
        Run(10);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Changing_the_clip_stops_and_no_clip_never_plays()
    {
        var s = new AudioSource();
        // Playing without a clip is ignored, not an error.
        s.Play();
        Assert.False(s.isPlaying);
        s.clip = Clip(1f, "a");
        s.Play();
        Run(5);
        // Assigning another clip during playback stops the source and rewinds it; the new clip
        // needs its own Play.
        s.clip = Clip(1f, "b");
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // A clip with no samples has no length to play, so Play leaves the source stopped.
        s.clip = new AudioClip("empty", Array.Empty<float>(), 1000);
        s.Play();
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// NaN has to end as 0, which Math.Clamp alone would not give, since it returns NaN for NaN.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.251f, 0.251f)]
    public void Volume_is_a_linear_gain_clamped_to_unit_range(float set, float expected)
    {
        var s = new AudioSource { volume = set };
        Assert.Equal(expected, s.volume, 4);
    }

    [Fact]
    public void Gain_pitch_and_listener_reach_the_device_while_playing()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        // Clears anything recorded by Use, so the Skip counts below start at Play.
        dev.calls.Clear();
        var s = new AudioSource { clip = Clip(1f, "g") };
        s.volume = 0.5f; // not playing: nothing sent yet
        Assert.Empty(dev.calls);
        s.Play();
        // Gain and pitch set beforehand are sent first, so the sound begins at the right level and
        // speed.
        Assert.Equal(new[] { "gain 0.50", "pitch 1.00", "play g @0.00" }, dev.calls);
        s.volume = 0.25f;
        s.pitch = 1.5f;
        AudioListener.volume = 0.3f;
        // Skips the three calls made by Play; from here each change is sent as it happens.
        Assert.Equal(new[] { "gain 0.25", "pitch 1.50", "listener 0.30" }, dev.calls.Skip(3));
        s.Dispose();
        // Six calls came before. Disposing a playing source stops it first and then releases it.
        Assert.Equal(new[] { "stop", "release" }, dev.calls.Skip(6));
        Assert.DoesNotContain(s, AudioSystem.sources);
    }

    [Fact]
    public void Time_does_not_advance_while_stopped_and_is_clamped_to_the_clip()
    {
        var s = new AudioSource { clip = Clip(1f) };
        Run(30);
        Assert.Equal(0f, s.time);
        // Beyond the end of the one-second clip, so the position is held at 1.
        s.time = 5f;
        Assert.Equal(1f, s.time);
        s.Play(); // at the end: starts over
        Assert.Equal(0f, s.time);
        Assert.True(s.isPlaying);
    }
}

/// <summary>
/// Covers the clip registry: builders are registered by name, run on the first load and cached
/// until unloaded.
/// </summary>
[Collection("Audio")]
public sealed class AudioClipsTests : IDisposable
{
    public AudioClipsTests() { AudioSystem.Reset(); AudioClips.Clear(); }
    public void Dispose() { AudioClips.Clear(); AudioSystem.Reset(); }

    [Fact]
    public void Load_builds_once_and_caches_until_unloaded()
    {
        int builds = 0;
        AudioClips.Register("Sounds/beep", () => { builds++; return new AudioClip("Sounds/beep", new float[10], 100); });
        Assert.False(AudioClips.IsLoaded("Sounds/beep"));
        var a = AudioClips.Load("Sounds/beep");
        Assert.Same(a, AudioClips.Load("Sounds/beep"));
        Assert.Equal(1, builds);
        // Unloading drops the cached clip but keeps its builder, so the next Load builds a second,
        // different instance.
        AudioClips.Unload("Sounds/beep");
        Assert.False(AudioClips.IsLoaded("Sounds/beep"));
        Assert.NotSame(a, AudioClips.Load("Sounds/beep"));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Unknown_names_give_null_sync_and_async()
    {
        Assert.Null(AudioClips.Load("nope"));
        Assert.Null(AudioClips.Load(null));
        var r = AudioClips.LoadAsync("nope");
        // An unknown name has nothing to build, so the request is complete from the start.
        Assert.True(r.isDone);
        Assert.Null(r.asset);
    }

    [Fact]
    public void Async_load_is_polled_until_done_and_gives_the_cached_clip()
    {
        // Holds the builder until the test opens it. The builder must therefore run off this
        // thread: run inside LoadAsync it would block before gate.Set is reached.
        using var gate = new ManualResetEventSlim(false);
        AudioClips.Register("slow", () => { gate.Wait(); return new AudioClip("slow", new float[10], 100); });
        var r = AudioClips.LoadAsync("slow");
        Assert.False(r.isDone);
        Assert.Null(r.asset);
        gate.Set();
        // Blocks until the builder has finished and returns its clip.
        var clip = r.Wait();
        Assert.True(r.isDone);
        Assert.Equal(1f, r.progress);
        Assert.Same(clip, AudioClips.Load("slow"));
    }

    [Fact]
    public void A_failing_builder_logs_gives_null_and_is_tried_again()
    {
        int calls = 0;
        // Throws on the first call only, so the second Load succeeds just if the failure was not
        // cached.
        AudioClips.Register("flaky", () => ++calls == 1 ? throw new InvalidOperationException("boom") : new AudioClip("flaky", new float[1], 100));
        var logged = new List<string>();
        // The handler may be called from other threads, hence the lock around the list.
        void Hook(string m, string st, LogType t) { if (t == LogType.Exception) lock (logged) logged.Add(m); }
        Log.messageReceivedThreaded += Hook;
        try
        {
            Assert.Null(AudioClips.Load("flaky"));
            // The same name without registering again: the builder stays in place after a failure.
            Assert.NotNull(AudioClips.Load("flaky"));
        }
        finally { Log.messageReceivedThreaded -= Hook; }
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    // The sound card opens beside the window; what it gave (or no card) is used as an opening at the window would be.
    [Fact]
    public void A_sound_card_opened_beforehand_is_used_and_none_means_the_silent_device_with_a_warning()
    {
        var warnings = new List<string>();
        // Keeps only warnings about the audio device, since other tests may log through the same
        // static event meanwhile.
        void Hook(string m, string st, LogType t) { if (t == LogType.Warning && m.Contains("audio device", StringComparison.Ordinal)) lock (warnings) warnings.Add(m); }
        Log.messageReceivedThreaded += Hook;
        try
        {
            var card = new RecordingDevice();
            Assert.Same(card, AudioSystem.UseOpened(card));
            Assert.Same(card, AudioSystem.device);
            Assert.Empty(warnings);
            // Null stands for no card: the silent device is installed and returned, and the
            // warning is logged.
            Assert.IsType<SilentAudioDevice>(AudioSystem.UseOpened(null));
            Assert.IsType<SilentAudioDevice>(AudioSystem.device);
        }
        finally { Log.messageReceivedThreaded -= Hook; }
        // Exactly one entry, so the opened card gave no warning and the missing one gave a single
        // warning.
        Assert.Equal(new[] { "No audio device: sounds are simulated silently." }, warnings);
    }

    [Fact]
    public void Unloading_a_clip_frees_its_device_upload()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        AudioClips.Register("u", () => new AudioClip("u", new float[10], 100));
        var clip = AudioClips.Load("u");
        // This overload takes the clip itself. The device is told to unload although the clip was
        // never played, and the name is no longer loaded.
        AudioClips.Unload(clip);
        Assert.Contains("unload u", dev.calls);
        Assert.False(AudioClips.IsLoaded("u"));
    }
}
