/*
 * Drives a SoundManager through headless frames and checks channel choice, gain, fades, clip
 * caching and decibel conversion. The constructor registers silent clips of known length, starts a
 * manager on a game object and adds a Driver, so stepping the host is what moves sound time. Tests
 * that need a sound at once call Preload first, because a clip still loading only starts in a
 * later update. The static Gate holds back the loader of "slow"; Dispose opens it again before the
 * host goes down.
 */
using Engine;
using Engine.Audio;
using Engine.Backends.Headless;
using Quibel;

namespace Game.Tests.Foundation;

public class SoundManagerTests : IDisposable
{
    sealed class Driver : Behaviour
    {
        public SoundManager manager;
        protected override void Update() => manager.ManualUpdate(Time.unscaledDeltaTime);
    }

    const string Root = "FoundationTestSounds";
    /// <summary>
    /// Samples per second, so a clip's array length gives its duration: 5 samples make the 0.005 s
    /// "tick" and 60000 make "long".
    /// </summary>
    const int Rate = 1000;
    /// <summary>
    /// Open from the start, so "slow" only waits in a test that resets the gate. It is shared by
    /// all instances of the class, which xUnit runs one after another.
    /// </summary>
    static readonly ManualResetEventSlim Gate = new(true);

    /// <summary>
    /// Field initialisers run before the constructor body, so the registry reset that a new host
    /// brings is over when RegisterClips fills it.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly SoundManager _sm;

    // Each new host resets the clip registry, so the test clips are registered for every test.
    static void RegisterClips()
    {
        // name -> seconds; "slow" waits for the gate, as a load from a slow disk would.
        foreach (var (name, seconds) in new[] { ("a", 1f), ("b", 2f), ("c", 3f), ("d", 4f), ("e", 5f), ("tick", 0.005f), ("long", 60f) })
            AudioClips.Register($"{Root}/{name}", () => new AudioClip(name, new float[(int)(seconds * Rate)], Rate));
        for (int i = 0; i < 40; i++)
        {
            // Declared inside the loop so that each loader captures its own name. Capturing i
            // instead would give every loader the final value, 40.
            string name = "n" + i;
            AudioClips.Register($"{Root}/{name}", () => new AudioClip(name, new float[Rate / 10], Rate));
        }
        // The wait ends after five seconds even if the gate stays shut, so a failed test cannot
        // hold the loader for good.
        AudioClips.Register($"{Root}/slow", () => { Gate.Wait(5000); return new AudioClip("slow", new float[Rate], Rate); });
    }

    public SoundManagerTests()
    {
        RegisterClips();
        var go = new GameObject("sound");
        _sm = go.AddComponent<SoundManager>();
        _sm.assetRootPath = Root;
        _sm.ManualStart();
        // Added after ManualStart, so the first frame finds a started manager and a set field.
        go.AddComponent<Driver>().manager = _sm;
    }

    public void Dispose()
    {
        // A test that fails between Reset and Set leaves the gate shut; without this the next test
        // would inherit it.
        Gate.Set();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Loads clips into the cache and waits until the manager has seen them loaded.</summary>
    void Preload(params string[] names)
    {
        _sm.Preload(names, false);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // A zero step lets the manager take up finished loads without moving sound time.
            _sm.ManualUpdate(0f);
            return !_sm.IsAnyClipLoading(names);
        }, 5000));
    }

    SoundManager.Channel Se(int i) => _sm.SeChannels[i];

    [Fact]
    public void Start_builds_named_channels_and_destroy_clears_the_instance()
    {
        Assert.Same(_sm, SoundManager.Instance);
        var names = Enumerable.Range(0, _sm.transform.childCount).Select(i => _sm.transform.GetChild(i).gameObject.name);
        Assert.Equal(new[] { "BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2", "SeChannel3" }, names);

        EngineObject.Destroy(_sm.gameObject);
        _host.Step();
        Assert.Null(SoundManager.Instance);
    }

    [Fact]
    public void A_new_world_forgets_the_old_worlds_manager_whose_sources_it_disposed()
    {
        Preload("a");
        // Screens play through the instance; the old one's channels would throw on their disposed sources.
        using (new HeadlessHost()) Assert.Null(SoundManager.Instance);
    }

    [Fact]
    public void Loaded_effect_starts_within_the_call_at_the_summed_gain()
    {
        Preload("a");
        _sm.seVolume = -6f;
        Assert.Equal(0, _sm.PlaySe("a", -6f));
        Assert.True(Se(0).Playing);
        Assert.True(Se(0).Source.isPlaying);
        // Decibels add up: -6 from seVolume and -6 from the call make -12 dB, and 10^(-12/20) is
        // about 0.2512 as a linear volume.
        Assert.Equal(MathF.Pow(10f, -12f / 20f), Se(0).Source.volume, 4);
        Assert.Equal(1, Se(0).Clip.ReferenceCount);
    }

    [Fact]
    public void Fifth_effect_takes_the_channel_ending_first_and_looping_channels_are_never_taken()
    {
        Preload("d", "b", "e", "c", "a");
        // The clips last 4, 2, 5 and 3 seconds and no frame runs in between, so the time left on
        // each channel is still its full length.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { "d", "b", "e", "c" }.Select(n => _sm.PlaySe(n)));
        Assert.Equal(1, _sm.PlaySe("a")); // "b" (2 s) ends first
        Assert.Equal("a", Se(1).ClipName);

        _sm.StopAllSe();
        foreach (var n in new[] { "a", "b", "c", "d" }) _sm.PlaySe(n, loop: true);
        // "n1" has not been preloaded, so a load started for the refused play would show up as one
        // more entry.
        int cached = _sm.Clips.Count;
        Assert.Equal(SoundManager.NoChannel, _sm.PlaySe("n1"));
        Assert.Equal(cached, _sm.Clips.Count); // nothing loaded for a refused play
        Assert.Equal(-2147483647, SoundManager.NoChannel);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Same_name_restarts_on_its_channel_only_with_stop_same(bool stopSame, int expected)
    {
        Preload("a");
        _sm.PlaySe("a");
        _host.Step(10);
        Assert.Equal(expected, _sm.PlaySe("a", stopSame: stopSame));
        // Load serves here only to reach the cached clip. The count is one for each channel
        // holding it: one after a restart, two when both copies sound.
        Assert.Equal(stopSame ? 1 : 2, _sm.Clips.Load("a", false).ReferenceCount);
    }

    [Fact]
    public void Effect_still_loading_gets_its_channel_at_once_and_starts_after_the_load_and_delay()
    {
        Gate.Reset();
        Assert.Equal(0, _sm.PlaySe("slow", delay: 0.1f));
        Assert.True(Se(0).Busy);
        Assert.True(_sm.IsClipLoading("slow"));
        // Twelve frames use up the 0.1 s delay, so from here on only the held load keeps the
        // channel silent.
        _host.Step(12);
        Assert.False(Se(0).Playing);

        Gate.Set();
        var clip = Se(0).Clip;
        var until = DateTime.UtcNow.AddSeconds(5);
        // The load finishes in real time while headless frames take none, hence the short sleep in
        // each round and a wall-clock limit.
        while (clip.Loading && DateTime.UtcNow < until)
        {
            _host.Step();
            Assert.Equal(!clip.Loading, Se(0).Playing); // starts in the update that sees the load finished
            Thread.Sleep(1);
        }
        Assert.True(Se(0).Playing);
        Assert.True(Se(0).Source.isPlaying);
    }

    [Fact]
    public void Sound_switch_off_refuses_new_effects_while_old_ones_sound_at_silence()
    {
        Preload("long");
        _sm.PlaySe("long");
        _sm.masterVolume = -80f;
        Assert.Equal(SoundManager.NoChannel, _sm.PlaySe("long", 0f));
        Assert.Equal(SoundManager.NoChannel, _sm.PlaySe("long", -3f));
        _host.Step();
        Assert.True(Se(0).Playing);
        // -80 dB is a factor of 10^(-80/20) = 0.0001; the extra 1e-7 absorbs float rounding.
        Assert.True(Se(0).Source.volume <= 1e-4f + 1e-7f);

        // Back to full volume, so that only the mute can explain the next refusal.
        _sm.masterVolume = 0f;
        _sm.muted = true;
        Assert.Equal(SoundManager.NoChannel, _sm.PlaySe("long"));
    }

    [Fact]
    public void Finished_clip_frees_its_channel_and_its_reference()
    {
        Preload("a", "tick");
        _sm.PlaySe("a");
        _sm.PlaySe("tick"); // shorter than one frame
        // Kept in a local because the channel lets go of its clip when the sound ends, and the
        // count is checked after that.
        var a = Se(0).Clip;
        _host.StepSeconds(1.1);
        Assert.False(Se(0).Busy);
        Assert.False(Se(1).Busy);
        Assert.Equal(0, a.ReferenceCount);
        Assert.Null(Se(0).ClipName);
    }

    [Fact]
    public void Cache_drops_the_least_recently_requested_idle_clip_but_never_one_that_plays()
    {
        Preload("long");
        _sm.PlaySe("long", loop: true);
        // Each clip lasts 0.1 s and 0.2 s are stepped, so it is idle before the next one is
        // requested. With "long" that makes 33 clips for 32 places, and "n0" is the oldest idle
        // one.
        for (int i = 0; i < 32; i++)
        {
            Preload("n" + i);
            _sm.PlaySe("n" + i);
            _host.StepSeconds(0.2);
        }
        // 33 cached: "long" is the least recently requested but still sounds.
        _host.Step();
        Assert.Equal(32, _sm.Clips.Count);
        Assert.True(_sm.Clips.Contains("long"));
        Assert.False(_sm.Clips.Contains("n0"));
        Assert.True(_sm.Clips.Contains("n1"));
    }

    [Fact]
    public void Missing_clip_logs_once_and_plays_nothing()
    {
        // The call answers channel 0 before the load has failed; the channel is freed in the
        // frames that follow. The log count below covers both plays.
        Assert.Equal(0, _sm.PlaySe("nothing-here"));
        _host.Step(3);
        Assert.False(Se(0).Busy);
        Assert.Equal(0, _sm.PlaySe("nothing-here", stopSame: false)); // still answers a channel index
        _host.Step(3);
        Assert.Equal(1, _log.Count(LogType.Exception));
        Assert.True(_log.Has(LogType.Exception, "can't load asset name=nothing-here"));
        Assert.All(_sm.SeChannels, c => Assert.False(c.Playing));
    }

    [Fact]
    public void New_music_waits_for_the_old_to_fade_out()
    {
        Preload("long", "e");
        _sm.PlayBgm("long");
        Assert.Equal("long", _sm.BgmName);
        Assert.True(_sm.BgmLooping);
        var old = _sm.BgmChannels[0];

        _sm.PlayBgm("e");
        var next = _sm.BgmChannels[1];
        _host.StepSeconds(0.25);
        Assert.True(old.Playing);
        // The level falls evenly in decibels, from 0 to -80 in half a second, so after 0.25 s it
        // stands near -40.
        Assert.InRange(old.FadedVolume, -45f, -35f);
        Assert.False(next.Playing);

        _host.StepSeconds(0.3);
        Assert.False(old.Busy);
        Assert.True(next.Playing);
        Assert.Equal("e", _sm.BgmName);

        _sm.PlayBgm("e"); // the same music is ignored
        Assert.True(next.Playing);
        _sm.StopBgm();
        // Stopping uses the same half second: at 0.4 s the music still sounds, at 0.55 s it is
        // over.
        _host.StepSeconds(0.4);
        Assert.True(next.Playing);
        _host.StepSeconds(0.15);
        Assert.False(_sm.BgmPlaying);
    }

    [Fact]
    public void Reserved_music_starts_when_the_current_one_ends()
    {
        Preload("a", "b");
        _sm.PlayBgm("a", loop: false);
        _sm.ReserveBgm("b");
        // "a" lasts one second: at 0.5 s the reserved music must still wait, at 1.1 s it must have
        // taken over.
        _host.StepSeconds(0.5);
        Assert.False(_sm.BgmChannels[1].Playing);
        _host.StepSeconds(0.6);
        Assert.True(_sm.BgmChannels[1].Playing);
        Assert.Equal("b", _sm.BgmName);
    }

    /// <summary>
    /// The columns are fade time in seconds, base volume in dB and frame length in seconds.
    /// </summary>
    public static TheoryData<float, float, float> DegenerateStops => new()
    {
        { 0f, 0f, 0f },        // zero fade in a zero-length frame: -inf x 0 is NaN
        { 0.5f, -80f, 1f / 60 }, // base volume at silence: the fade speed is 0
        { float.NaN, 0f, 1f / 60 },
        { -1f, 0f, 1f / 60 },  // a negative time would make it a rising fade
    };

    [Theory]
    [MemberData(nameof(DegenerateStops))]
    public void Stop_whose_fade_has_no_usable_speed_still_stops(float fade, float baseVolume, float dt)
    {
        Preload("long");
        _sm.seVolume = 10f; // so a base volume at silence is not refused
        _sm.PlaySe("long", baseVolume);
        _sm.StopSe(0, fade);
        // The channel is updated directly rather than through the host, so that the row decides
        // the frame length, zero included.
        Se(0).ManualUpdate(dt, 0f, _sm.silenceDb);
        Assert.False(Se(0).Busy);
        Assert.False(Se(0).Source.isPlaying);
    }

    [Fact]
    public void Stop_with_a_fade_lowers_the_level_to_silence_then_stops()
    {
        Preload("long");
        _sm.PlaySe("long");
        _sm.StopSe("long", 1f);
        _host.StepSeconds(0.5);
        // One second for 80 dB puts the level near -40 halfway.
        Assert.InRange(Se(0).FadedVolume, -42f, -38f);
        _host.StepSeconds(0.55);
        Assert.False(Se(0).Busy);
    }

    /// <summary>
    /// The four effect channels have indexes 0 to 3, so 4 and -1 are the nearest values outside.
    /// The calls must neither throw nor disturb channel 0.
    /// </summary>
    [Fact]
    public void Channel_indexes_outside_the_effects_are_ignored()
    {
        Preload("long");
        _sm.PlaySe("long");
        _sm.StopSe(4);
        _sm.StopSe(-1);
        _sm.SetSePitch(9, 2f);
        _sm.SetSeVolume(-3, -20f);
        _host.Step();
        Assert.True(Se(0).Playing);
    }

    /// <summary>
    /// The rule is 20 x log10(value), so 0.1 gives -20. Zero and negative values have no usable
    /// logarithm and give the lowest float instead of infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, float.MinValue)]
    [InlineData(-1f, float.MinValue)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    public void To_decibel(float value, float expected) => Assert.Equal(expected, SoundManager.ToDecibel(value), 3);

    /// <summary>
    /// The inverse is 10^(db/20). Five decimals are compared so that 0.0001 at -80 dB is still told
    /// apart from zero.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0.1f)]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0.0001f)]
    public void From_decibel(float db, float expected) => Assert.Equal(expected, SoundManager.FromDecibel(db), 5);
}
