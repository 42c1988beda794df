/*
 * Plays and caches clips for the sound manager. A Channel drives one audio source through delay,
 * fade and stop, a Clip pairs an asynchronous load with a reference count, and ClipManager finds
 * clips by name and evicts the ones loaded longest ago. A channel takes a reference in RequestPlay
 * and gives it back in StopImmediately, and the cache sweeps pass over clips that are referenced
 * or still loading. Progress is made in the ManualUpdate methods, so nothing fades, ends or
 * finishes loading unless they are called regularly.
 */
using Engine;
using Engine.Audio;

namespace Quibel;

public partial class SoundManager
{
    /// <summary>One audio source on a child object of the manager.</summary>
    public sealed class Channel : IDisposable
    {
        readonly GameObject _object;
        readonly AudioSource source;
        /// <summary>
        /// True from the request until the source starts; Playing takes over from there, so the two
        /// are never true together.
        /// </summary>
        bool playRequested;
        bool actuallyStarted;
        float delay;
        /// <summary>
        /// In decibels per second: positive fades in, negative fades out, zero holds the level.
        /// </summary>
        float fadeSpeed;
        /// <summary>
        /// The channel's own level in decibels, before the master and group volumes are added as
        /// volumeModifier.
        /// </summary>
        float fadedVolume;
        bool paused;
        // A stop whose fade has no usable speed (zero time, NaN): the channel stops at its next update.
        bool stopPending;

        internal Channel(GameObject obj, AudioSource source)
        {
            _object = obj;
            this.source = source;
        }

        public bool Playing { get; private set; }
        public Clip Clip { get; private set; }
        public float BaseVolume { get; private set; }
        public float Volume { get; private set; }
        public DateTime EstimatedEndTime { get; private set; } = DateTime.MinValue;

        public bool Busy => playRequested || Playing;
        public string ClipName => Clip?.Name;
        public bool Looping => source.loop;
        internal AudioSource Source => source;
        internal float FadedVolume => fadedVolume;

        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay,
                                float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio)
        {
            // A clip whose load failed is refused before anything is stopped, so the channel keeps
            // what it was playing.
            if (clip.Exception != null) return;
            StopImmediately();
            BaseVolume = Volume = baseVolume;
            source.loop = loop;
            source.pitch = pitch;
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration != 0f)
            {
                // From silence at -80 dB to a base of 0 dB in 0.5 s gives 160 dB per second.
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            else
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            source.volume = FromDecibel(fadedVolume + volumeModifier);
            paused = startWithPaused;
            this.delay = delay;
            // A zero-length update starts a loaded, undelayed and unpaused clip within this call
            // instead of a frame later.
            ManualUpdate(0f, volumeModifier, silenceDb);
            // A clip still loading has length 0, so its estimate is the moment of the request. A
            // looping one gets the maximum, which keeps PlaySe from choosing its channel for
            // reuse.
            EstimatedEndTime = loop ? DateTime.MaxValue : DateTime.Now + TimeSpan.FromSeconds(clip.Length);
        }

        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (paused) return;
            bool startedNow = false;
            if (playRequested)
            {
                // The test uses the delay as it stood before this update. With a delay of 0.1 s
                // and updates of 0.06 s, the first two bring it to 0.04 and -0.02, and the third
                // starts the sound. The delay also runs down while the clip loads, so the two
                // waits overlap.
                float before = delay;
                delay -= deltaTime;
                if (before > 0f || Clip.Loading) return;
                playRequested = false;
                if (Clip.AudioClip == null)
                {
                    StopImmediately(); // the load failed: idle, holding nothing
                    return;
                }
                source.clip = Clip.AudioClip;
                source.Play();
                Playing = true;
                // Spares the source the end-of-clip check in the update that started it, in case
                // it does not report playing yet.
                startedNow = true;
            }
            if (!Playing) return;

            // Reached only once the channel is playing, so a stop asked for during the delay or
            // the load waits until then.
            if (stopPending)
            {
                StopImmediately();
                return;
            }
            if (fadeSpeed != 0f)
            {
                fadedVolume = Math.Clamp(fadedVolume + fadeSpeed * deltaTime, silenceDb, 0f);
                // The speed stays positive after a fade-in is complete, and this cap is what holds
                // the level at the base volume.
                if (fadeSpeed > 0f) fadedVolume = Math.Min(fadedVolume, BaseVolume);
                if (fadeSpeed < 0f && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }

            if (source.isPlaying)
            {
                float v = fadedVolume + volumeModifier;
                if (v != Volume)
                {
                    Volume = v;
                    source.volume = FromDecibel(v);
                }
                if (!actuallyStarted && source.time != 0f) actuallyStarted = true;
            }
            else if (actuallyStarted || !startedNow)
            {
                // Ended; a clip shorter than a frame ends before its position was ever seen moving.
                StopImmediately();
            }
        }

        /// <summary>Fades from the base volume to silence over <paramref name="fadeDuration"/>, then stops.</summary>
        public void Stop(float fadeDuration, float silenceDb)
        {
            // The speed comes from the base volume, not the present level: from 0 dB to -80 dB in
            // 0.5 s is -160 dB per second, so a channel only at -40 dB falls silent in 0.25 s. A
            // zero duration gives an infinite speed, and a base at or below silence gives none
            // that is negative; both set stopPending.
            fadeSpeed = (silenceDb - BaseVolume) / fadeDuration;
            if (!(fadeSpeed < 0f) || float.IsInfinity(fadeSpeed)) stopPending = true;
        }

        /// <summary>
        /// Can be called on an idle channel: Clip is null by then, so its reference is released
        /// once only. It also clears a stopPending left over from an earlier Stop, which is why
        /// RequestPlay calls it first.
        /// </summary>
        public void StopImmediately()
        {
            source.Stop();
            Clip?.Release();
            Clip = null;
            playRequested = false;
            actuallyStarted = false;
            Playing = false;
            stopPending = false;
        }

        public void SetPitch(float pitch) => source.pitch = pitch;

        /// <summary>
        /// Takes decibels and is heard at the next update. BaseVolume stays as requested, so a
        /// later Stop still computes its speed from that.
        /// </summary>
        public void SetVolume(float volume) => fadedVolume = volume;

        public void EndPause() => paused = false;

        public void Dispose()
        {
            StopImmediately();
            source.Dispose();
            if (_object != null) EngineObject.Destroy(_object);
        }
    }

    public sealed class Clip : IDisposable
    {
        int referenceCount;
        AudioClipRequest loadRequest;
        readonly bool useNativeAudio;

        internal Clip(string name, AudioClipRequest request, bool useNativeAudio)
        {
            Name = name;
            loadRequest = request;
            this.useNativeAudio = useNativeAudio;
        }

        public string Name { get; }
        public Exception Exception { get; private set; }
        public LinkedListNode<Clip> ListNode { get; internal set; }
        public AudioClip AudioClip { get; private set; }

        /// <summary>
        /// Turns false on success and on failure alike; after a failure AudioClip stays null and
        /// Exception is set.
        /// </summary>
        public bool Loading => AudioClip == null && Exception == null;
        public bool Referenced => referenceCount > 0;
        public float Length => AudioClip?.length ?? 0f;
        internal int ReferenceCount => referenceCount;

        public void Refer() => referenceCount++;
        public void Release() => referenceCount--;

        public void ManualUpdate(float deltaTime)
        {
            if (!Loading || loadRequest == null || !loadRequest.isDone) return;
            var asset = loadRequest.asset;
            if (asset == null)
            {
                Exception = new InvalidOperationException("can't load asset name=" + Name);
                Log.Exception(Exception);
                return;
            }
            AudioClip = asset;
        }

        public void Dispose()
        {
            // Only a finished load has an asset to unload. Dropping the request afterwards makes a
            // second call do nothing.
            if (loadRequest != null && loadRequest.isDone && loadRequest.asset != null) AudioClips.Unload(loadRequest.asset);
            loadRequest = null;
        }
    }

    public sealed class ClipManager : IDisposable
    {
        Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds the same clips as the dictionary, most recently loaded or asked for first; Load
        /// and Unload must change both together.
        /// </summary>
        LinkedList<Clip> rankedClips = new();
        readonly int cacheSize;
        readonly string rootPath;

        public ClipManager(string assetRootPath, int cacheSize)
        {
            rootPath = string.IsNullOrEmpty(assetRootPath) ? "" : assetRootPath + "/";
            this.cacheSize = cacheSize;
        }

        public int Count => clips.Count;

        public Clip Load(string name, bool useNativeAudio)
        {
            // A dictionary does not accept a null key.
            name ??= "";
            // A known name returns the same Clip and moves it to the front, even when its load has
            // failed, so a failed name is not tried again until its entry is unloaded.
            if (clips.TryGetValue(name, out var clip))
            {
                rankedClips.Remove(clip.ListNode);
                rankedClips.AddFirst(clip.ListNode);
                return clip;
            }
            clip = new Clip(name, AudioClips.LoadAsync(rootPath + name), useNativeAudio);
            clips.Add(name, clip);
            clip.ListNode = rankedClips.AddFirst(clip);
            return clip;
        }

        public void ManualUpdate(float deltaTime)
        {
            for (var n = rankedClips.First; n != null; n = n.Next) n.Value.ManualUpdate(deltaTime);
            // Evicts from the least recent end until the count fits. Clips in use or loading are
            // skipped, so the cache can stay above cacheSize: with a size of 32 and 34 clips, of
            // which the last is playing, the next two idle ones go.
            for (var n = rankedClips.Last; n != null && clips.Count > cacheSize;)
            {
                // Read before Unload, because removing a node from the list clears its links.
                var prev = n.Previous;
                if (!n.Value.Referenced && !n.Value.Loading) Unload(n.Value);
                n = prev;
            }
        }

        public void UnloadUnused()
        {
            for (var n = rankedClips.Last; n != null;)
            {
                var prev = n.Previous;
                if (!n.Value.Referenced && !n.Value.Loading) Unload(n.Value);
                n = prev;
            }
        }

        public void Unload(Clip clip)
        {
            clips.Remove(clip.Name);
            // Removing a node that belongs to no list, or to another one, would throw.
            if (clip.ListNode?.List == rankedClips) rankedClips.Remove(clip.ListNode);
            clip.Dispose();
        }

        public void TryUnload(string name)
        {
            if (name == null || !clips.TryGetValue(name, out var clip)) return;
            clip.Release();
            if (!clip.Referenced && !clip.Loading) Unload(clip);
        }

        public bool IsLoading(string name) => name != null && clips.TryGetValue(name, out var c) && c.Loading;

        /// <summary>
        /// Gives 0 for an unknown name as well as for a clip that is loading or has failed.
        /// </summary>
        public float GetClipLength(string name) => name != null && clips.TryGetValue(name, out var c) ? c.Length : 0f;

        internal bool Contains(string name) => name != null && clips.ContainsKey(name);

        public void Dispose()
        {
            foreach (var c in clips.Values) c.Dispose();
            clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
            rankedClips = new LinkedList<Clip>();
        }
    }
}
