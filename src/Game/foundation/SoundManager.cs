/*
 * Picks channels for sound effects and music and hands them clips from the cache. ManualStart has
 * to run first, since play requests return without effect until it has built the channels and the
 * cache; after that ManualUpdate moves loads, fades and reservations on. Effects take the best
 * free or expendable channel, while music alternates between two channels so that the old piece
 * can fade out as the new one begins. Volumes are decibels, so master, group and sound levels are
 * added, not multiplied.
 */
using Engine;
using Engine.Audio;

namespace Quibel;

/// <summary>
/// The game's audio service: two music channels, a few effect channels, volumes in decibels and a cache of
/// clips loaded asynchronously by name and counted while they play. Driven by its owner's
/// <see cref="ManualUpdate"/>.
/// </summary>
public partial class SoundManager : MonoBehaviour
{
    /// <summary>
    /// Negative, so the range checks in SetSePitch, SetSeVolume and StopSe ignore it and callers
    /// may pass it on unchecked.
    /// </summary>
    public const int NoChannel = int.MinValue + 1;
    /// <summary>
    /// A marker rather than a length: ChangeBgm recognises it and reserves the music instead of
    /// computing a delay.
    /// </summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    public static SoundManager Instance { get; private set; }

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;
    public bool muted;
    /// <summary>The resource folder of the clips (the game registers them under "Sounds").</summary>
    public string assetRootPath = "Sounds";
    /// <summary>
    /// The floor for fades, and the total level at or below which a sound is not started at all.
    /// </summary>
    public float silenceDb = -80f;
    public int clipCacheSize = 32;

    Channel[] seChannels = Array.Empty<Channel>();
    Channel[] bgmChannels = Array.Empty<Channel>();
    /// <summary>
    /// 0 or 1: the channel the next music goes to. The other one counts as current, even when it is
    /// idle.
    /// </summary>
    int nextBgmChannelIndex;
    ClipManager clipManager;
    /// <summary>
    /// True while the current music channel is held paused, waiting for the other one to become
    /// idle.
    /// </summary>
    bool bgmReserved;

    public bool Muted { get => muted; set => muted = value; }
    public float MasterVolume { get => masterVolume; set => masterVolume = value; }
    public float SeVolume { get => seVolume; set => seVolume = value; }
    public float BgmVolume { get => bgmVolume; set => bgmVolume = value; }

    internal IReadOnlyList<Channel> SeChannels => seChannels;
    internal IReadOnlyList<Channel> BgmChannels => bgmChannels;
    internal ClipManager Clips => clipManager;

    Channel CurrentBgm => bgmChannels[1 - nextBgmChannelIndex];

    public bool BgmPlaying => bgmChannels.Any(c => c.Playing);
    public bool BgmLooping => bgmChannels.Length > 0 && CurrentBgm.Playing && CurrentBgm.Looping;
    public string BgmName => bgmChannels.Length > 0 ? CurrentBgm.ClipName : null;

    /// <summary>
    /// 1 gives 0 dB, 0.1 gives -20 dB and 0.5 about -6 dB. Zero and below have no logarithm and get
    /// the lowest float, which FromDecibel turns back into 0.
    /// </summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : float.MinValue;
    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    public void ManualStart()
    {
        bgmChannels = new[] { NewChannel("BgmChannel0"), NewChannel("BgmChannel1") };
        // A negative count becomes an empty array, with which PlaySe returns NoChannel.
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (int i = 0; i < seChannels.Length; i++) seChannels[i] = NewChannel("SeChannel" + i);
        // The path and the cache size are read here, so changing the fields later does not affect
        // this cache.
        clipManager = new ClipManager(assetRootPath, clipCacheSize);
        Instance = this;
    }

    Channel NewChannel(string objectName)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(transform, false);
        return new Channel(go, new AudioSource());
    }

    /// <summary>Drops every cached clip that no channel holds (they load again on their next play); returns how many.</summary>
    public int UnloadUnusedClips()
    {
        if (clipManager == null) return 0;
        int before = clipManager.Count;
        clipManager.UnloadUnused();
        return before - clipManager.Count;
    }

    public void ManualUpdate(float deltaTime)
    {
        // Clips go first, so a load that has just finished can start on its channel in the same
        // update.
        clipManager?.ManualUpdate(deltaTime);
        foreach (var c in seChannels) c.ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        foreach (var c in bgmChannels) c.ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        // After the swap in ChangeBgm the next index points at the old music. Once that channel is
        // idle the reserved one is released, and it starts at the following update because the
        // channels have already had this one.
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            CurrentBgm.EndPause();
            bgmReserved = false;
        }
    }

    /// <summary>
    /// With master at -30 and the group at -50, a sound at 0 dB totals -80 and is refused when
    /// silenceDb is -80. StopBgm does not ask this, so music can be stopped while muted.
    /// </summary>
    bool Refused(float groupVolume, float volume) => muted || silenceDb >= masterVolume + groupVolume + volume;

    /// <summary>
    /// Chooses the channel in this order: the first one busy with the same name (if stopSame), the
    /// first idle one, then the busy one expected to end soonest. Returns the channel index, or
    /// NoChannel if the sound is refused or every channel is busy looping.
    /// </summary>
    public int PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = true, float pitch = 1f,
                      float delay = 0f, bool useNativeAudio = false)
    {
        if (clipManager == null || Refused(seVolume, volume)) return NoChannel;
        int same = -1, idle = -1, candidate = -1;
        var earliest = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var c = seChannels[i];
            if (c.Busy && stopSame && c.ClipName == name)
            {
                c.StopImmediately();
                same = i;
                break;
            }
            if (c.Busy)
            {
                if (c.EstimatedEndTime < earliest)
                {
                    earliest = c.EstimatedEndTime;
                    candidate = i;
                }
            }
            else if (idle < 0) idle = i;
        }
        int index = same >= 0 ? same : idle >= 0 ? idle : candidate;
        if (index < 0) return NoChannel;
        // Loaded only after a channel has been found, so a sound that can't play does not enter
        // the cache.
        var clip = clipManager.Load(name, useNativeAudio);
        seChannels[index].RequestPlay(clip, volume, masterVolume + seVolume, loop, pitch, delay, 0f, false, silenceDb, useNativeAudio);
        return index;
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if (channelIndex >= 0 && channelIndex < seChannels.Length) seChannels[channelIndex].SetPitch(pitch);
    }

    public void SetSeVolume(int channelIndex, float volume)
    {
        if (channelIndex >= 0 && channelIndex < seChannels.Length) seChannels[channelIndex].SetVolume(volume);
    }

    public void StopSe(int channelIndex, float fadeDuration = 0f)
    {
        if (channelIndex >= 0 && channelIndex < seChannels.Length) seChannels[channelIndex].Stop(fadeDuration, silenceDb);
    }

    public void StopSe(string name, float fadeDuration = 0f)
    {
        // Several channels can hold the same name when it was played with stopSame off, so the
        // loop does not end at the first match.
        foreach (var c in seChannels)
            if (c.ClipName == name) c.Stop(fadeDuration, silenceDb);
    }

    public void StopAllLoopSe()
    {
        foreach (var c in seChannels)
            if (c.Looping) c.StopImmediately();
    }

    public void StopAllSe()
    {
        foreach (var c in seChannels) c.StopImmediately();
    }

    public void StopAll(bool immediately = false)
    {
        // A zero fade stops the music at its next update, whereas the effects stop within this
        // call.
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    public void PlayBgm(string name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f,
                        float fadeInDuration = 0f, float overlapDuration = 0f, bool ignoreSame = true)
    {
        if (clipManager == null || Refused(bgmVolume, volume)) return;
        ChangeBgm(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    /// <summary>Starts the music once the current music has ended (never, while it loops).</summary>
    public void ReserveBgm(string name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true)
    {
        if (clipManager == null || Refused(bgmVolume, volume)) return;
        ChangeBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    public void StopBgm(float fadeDuration = 0.5f)
    {
        if (clipManager == null) return;
        ChangeBgm(null, 0f, false, fadeDuration, 0f, 0f, false);
    }

    void ChangeBgm(string name, float volume, bool loop, float fadeOut, float fadeIn, float overlap, bool ignoreSame)
    {
        // BgmName is set at the request, so music that is still loading, delayed or reserved
        // already counts as the same.
        if (ignoreSame && name == BgmName) return;
        if (float.IsNegativeInfinity(overlap))
        {
            // The current music is left to play out. With fade and overlap at zero the new one has
            // no delay of its own, and only its pause holds it back.
            bgmReserved = true;
            overlap = 0f;
            fadeOut = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = CurrentBgm;
            if (current.Busy) current.Stop(fadeOut, silenceDb);
            else
            {
                fadeOut = 0f;
                // With nothing to fade out, a positive overlap has no meaning and is cut to 0. A
                // negative one is kept as a gap: -1 makes the new music wait 1 s.
                overlap = Math.Min(overlap, 0f);
            }
        }
        if (!string.IsNullOrEmpty(name))
        {
            var clip = clipManager.Load(name, false);
            // The delay is the fade-out less the overlap: 0.5 s and 0.2 s start the new music
            // after 0.3 s. An overlap longer than the fade gives a negative delay, which counts as
            // none.
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, masterVolume + bgmVolume, loop, 1f,
                fadeOut - overlap, fadeIn, bgmReserved, silenceDb, false);
        }
        // Swaps even without a new name, so after StopBgm the current channel is the other one
        // while the old music fades out.
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    /// <summary>
    /// Takes no reference, so a preloaded clip can be evicted before its first play if the cache is
    /// over its size.
    /// </summary>
    public void Preload(string name, bool useNativeAudio) => clipManager?.Load(name, useNativeAudio);

    public void Preload(IEnumerable<string> names, bool useNativeAudio)
    {
        foreach (var n in names) Preload(n, useNativeAudio);
    }

    public void UnloadUnused() => clipManager?.UnloadUnused();

    public bool IsClipLoading(string name) => clipManager != null && clipManager.IsLoading(name);

    public bool IsAnyClipLoading(IEnumerable<string> names) => names.Any(IsClipLoading);

    /// <summary>A new engine world disposes every audio source, so the old world's manager must not be found.</summary>
    internal static void ResetWorld() => Instance = null;

    protected override void OnDestroy()
    {
        // Channels go before the cache, so that sources stop and release their clips before the
        // assets are unloaded.
        foreach (var c in bgmChannels) c.Dispose();
        foreach (var c in seChannels) c.Dispose();
        clipManager?.Dispose();
        clipManager = null;
        // Leaves Instance alone if another manager has taken it over in the meantime.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
