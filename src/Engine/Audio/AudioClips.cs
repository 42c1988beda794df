using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// Clips by name. A name is registered with a builder; the clip is built on first load and cached until
/// unloaded. Builders must be thread-safe: asynchronous loads run them on a worker thread.
/// </summary>
public static class AudioClips
{
    sealed class Entry
    {
        public Func<AudioClip> build;
        public Lazy<AudioClip> clip;
    }

    static readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public static void Register(string name, Func<AudioClip> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _entries[name] = new Entry { build = build, clip = NewLazy(build) };
    }

    public static bool Contains(string name) => name != null && _entries.ContainsKey(name);

    public static IReadOnlyCollection<string> names => _entries.Keys.ToArray();

    /// <summary>Whether the clip is built and cached.</summary>
    public static bool IsLoaded(string name) => name != null && _entries.TryGetValue(name, out var e) && e.clip.IsValueCreated;

    /// <summary>The clip of that name, built now if needed; null for an unknown name or a builder that failed.</summary>
    public static AudioClip Load(string name)
    {
        if (name == null || !_entries.TryGetValue(name, out var e)) return null;
        try { return e.clip.Value; }
        catch (Exception ex)
        {
            // A failed build is not cached, so a later load tries again.
            e.clip = NewLazy(e.build);
            Log.Exception(ex);
            return null;
        }
    }

    /// <summary>Builds the clip on a worker thread; poll <see cref="AudioClipRequest.isDone"/>.</summary>
    public static AudioClipRequest LoadAsync(string name)
    {
        if (name == null || !_entries.ContainsKey(name)) return new AudioClipRequest(name, Task.FromResult<AudioClip>(null));
        if (IsLoaded(name)) return new AudioClipRequest(name, Task.FromResult(Load(name)));
        return new AudioClipRequest(name, Task.Run(() => Load(name)));
    }

    /// <summary>Drops the cached clip (the builder stays) and frees what the device holds for it.</summary>
    public static void Unload(string name)
    {
        if (name == null || !_entries.TryGetValue(name, out var e) || !e.clip.IsValueCreated) return;
        AudioClip clip = null;
        try { clip = e.clip.Value; } catch { }
        e.clip = NewLazy(e.build);
        if (clip != null) AudioSystem.device?.Unload(clip);
    }

    public static void Unload(AudioClip clip)
    {
        if (clip == null) return;
        if (_entries.TryGetValue(clip.name, out var e) && e.clip.IsValueCreated && ReferenceEquals(SafeValue(e), clip))
            e.clip = NewLazy(e.build);
        AudioSystem.device?.Unload(clip);
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear() => _entries.Clear();

    static AudioClip SafeValue(Entry e) { try { return e.clip.Value; } catch { return null; } }

    static Lazy<AudioClip> NewLazy(Func<AudioClip> build) => new(build, LazyThreadSafetyMode.ExecutionAndPublication);
}

/// <summary>A polled clip load.</summary>
public sealed class AudioClipRequest
{
    readonly Task<AudioClip> _task;

    internal AudioClipRequest(string name, Task<AudioClip> task) { this.name = name; _task = task; }

    public string name { get; }
    public bool isDone => _task.IsCompleted;
    public float progress => isDone ? 1f : 0f;

    /// <summary>The clip once done; null while loading or when the name is unknown.</summary>
    public AudioClip asset => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Blocks until done (tests and start-up preloads).</summary>
    public AudioClip Wait() { _task.Wait(); return asset; }
}
