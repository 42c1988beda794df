/*
 * Checks audio as the engine loop drives it: a HeadlessHost steps frames while sources advance and
 * resource loads complete. The audio system and clip registry are static, so each test clears both
 * before and after, and the shared "Audio" collection keeps these classes from running in
 * parallel.
 */
using Engine.Audio;
using Engine.Backends.Headless;

namespace Engine.Tests.Audio;

[Collection("Audio")]
public sealed class AudioInLoopTests : IDisposable
{
    public AudioInLoopTests() { AudioSystem.Reset(); AudioClips.Clear(); }
    public void Dispose() { AudioClips.Clear(); AudioSystem.Reset(); }

    [Fact]
    public void Sources_advance_with_real_time_not_scaled_time()
    {
        using var host = new HeadlessHost();
        Time.timeScale = 0f; // a paused battle still lets sounds finish
        // 1000 samples at 1000 Hz last one second, so 30 steps of 1/60 s reach 0.5 and 60 reach
        // the end.
        var s = new AudioSource { clip = new AudioClip("c", new float[1000], 1000) };
        s.Play();
        host.Step(30);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        host.Step(30);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Clips_load_through_resources_sync_and_on_a_later_frame()
    {
        using var host = new HeadlessHost();
        AudioClips.Register("Sounds/x", () => new AudioClip("x", new float[10], 100));
        Assert.Equal("x", Resources.Load<AudioClip>("Sounds/x").name);
        var r = Resources.LoadAsync<AudioClip>("Sounds/x");
        // Pending even though the clip is already cached by the load above; completion waits for a
        // step.
        Assert.False(r.isDone);
        host.Step();
        Assert.True(r.isDone);
        Assert.Same(AudioClips.Load("Sounds/x"), r.asset);
        var missing = Resources.LoadAsync<AudioClip>("Sounds/none");
        host.Step();
        Assert.True(missing.isDone);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void A_new_world_disposes_old_sources_but_keeps_the_device()
    {
        var dev = new RecordingDevice();
        AudioSystem.Use(dev);
        var s = new AudioSource { clip = new AudioClip("c", new float[1000], 1000) };
        s.Play();
        // Creating the host starts the new world, which drops the playing source.
        using var host = new HeadlessHost();
        Assert.Same(dev, AudioSystem.device);
        Assert.Empty(AudioSystem.sources);
        Assert.False(s.isPlaying);
    }
}
