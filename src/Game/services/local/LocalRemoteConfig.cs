using System.Collections;
using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's remote configuration: "remote_config.json" in the data folder, one JSON object of keys
/// and values (a mail may be given as an object or as its JSON text). Absent, the defaults hold. A fetch
/// copies the file into the fetched layer after a short delay and activates it; while the game runs the
/// file is watched, and an edit raises a live update with the keys that changed. Nothing is downloaded.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigBackend
{
    public const string FileName = "remote_config.json";

    readonly Func<string> _pathOf;
    string _path => _pathOf();
    readonly float _fetchDelay;
    readonly float _watchInterval;
    readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    Dictionary<string, JsonElement> _fetchedValues = new(StringComparer.Ordinal);
    Dictionary<string, JsonElement> _active = new(StringComparer.Ordinal);
    Action<IReadOnlyCollection<string>> _listener;
    DateTime _seenWrite;
    long _seenLength = -1;
    float _watchTimer;
    bool _pending;

    public Exception lastError { get; private set; }

    public LocalRemoteConfig(string path, float fetchDelaySeconds = 0.5f, float watchIntervalSeconds = 0.5f)
    {
        _pathOf = () => path;
        _fetchDelay = fetchDelaySeconds;
        _watchInterval = watchIntervalSeconds;
    }

    LocalRemoteConfig(Func<string> pathOf) : this((string)null) => _pathOf = pathOf;

    /// <summary>The file in the data folder, found when first read (the root is made before the folder is known).</summary>
    public static IRemoteConfigBackend FromDataFolder() => new LocalRemoteConfig(() => LocalPlatform.PathOf(FileName));

    /// <summary>A local file: it is there without the internet.</summary>
    public bool requiresNetwork => false;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var kv in defaults) _defaults[kv.Key] = kv.Value;
    }

    public IEnumerator FetchAndActivate(Action<bool> done)
    {
        yield return new WaitForSecondsRealtime(_fetchDelay);
        lastError = null;
        // Read in the frame, so a headless run is repeatable; the read cannot block (see ReadFile).
        var snapshot = ReadFile(_path);
        Seen(snapshot);
        if (snapshot.error != null)
        {
            lastError = new RemoteConfigException(snapshot.error);
            done(false);
            yield break;
        }
        _fetchedValues = snapshot.values;
        _fetched = snapshot.raw;
        _active = new Dictionary<string, JsonElement>(snapshot.values, StringComparer.Ordinal);
        done(true);
    }

    sealed class Snapshot
    {
        public DateTime write;
        public long length = -1;
        public Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
        public Dictionary<string, string> raw = new(StringComparer.Ordinal);
        public string error;
    }

    void Seen(Snapshot s)
    {
        _seenWrite = s.write;
        _seenLength = s.length;
    }

    static (DateTime write, long length) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists) return (info.LastWriteTimeUtc, info.Length);
            // A folder or a pipe in the file's place counts as a change, so it is looked at (and refused) once.
            if (Directory.Exists(path) || SafeFile.IsLink(path)) return (File.GetLastWriteTimeUtc(path), -2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (default, -1);
    }

    /// <summary>
    /// Reads the file: none is an empty configuration; an unreadable or refused one (a folder, a pipe, a
    /// file above the cap) is an error of the service. Runs on a worker thread.
    /// </summary>
    static Snapshot ReadFile(string path)
    {
        var s = new Snapshot();
        (s.write, s.length) = Stamp(path);
        if (s.length == -1) return s;
        try
        {
            if (!LocalPlatform.TryReadFile(path, LocalPlatform.StateCap, out var text, out var refusal))
            {
                s.error = $"{FileName} is refused ({refusal}): only a regular file within {LocalPlatform.StateCap} bytes is read.";
                return s;
            }
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                s.error = FileName + " must hold one JSON object.";
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                s.values[p.Name] = p.Value.Clone();
                s.raw[p.Name] = p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            s.error = FileName + " is unreadable: " + e.Message;
        }
        return s;
    }

    public void SetUpdateListener(Action<IReadOnlyCollection<string>> onUpdated)
    {
        bool first = _listener == null;
        _listener = onUpdated;
        if (first) LocalPlatform.EveryFrame(Watch);
    }

    Task<Snapshot> _watching;

    void Watch()
    {
        if (_watching != null)
        {
            if (!_watching.IsCompleted) return;
            var snapshot = _watching.Result;
            _watching = null;
            Take(snapshot);
            return;
        }
        _watchTimer += MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        if (_watchTimer < _watchInterval) return;
        _watchTimer = 0f;
        _watching = Look(_path, _seenLength, _seenWrite);
    }

    // The look and the read run beside the game, so nothing at the file's name can hold a frame. Apart
    // from Watch: a lambda there would be made on every frame's call, look or not.
    static Task<Snapshot> Look(string path, long seenLength, DateTime seenWrite) => Task.Run(() =>
    {
        var (write, length) = Stamp(path);
        return write == seenWrite && length == seenLength ? null : ReadFile(path);
    });

    void Take(Snapshot snapshot)
    {
        if (snapshot == null) return;
        Seen(snapshot);
        if (snapshot.error != null)
        {
            Log.Warning("LocalRemoteConfig: " + snapshot.error + " (the values in force stay).");
            return;
        }
        var raw = snapshot.raw;
        var changed = raw.Where(kv => !_fetched.TryGetValue(kv.Key, out var old) || old != kv.Value).Select(kv => kv.Key)
            .Concat(_fetched.Keys.Where(k => !raw.ContainsKey(k))).ToList();
        _fetched = raw;
        _fetchedValues = snapshot.values;
        if (changed.Count == 0) return;
        _pending = true;
        _listener?.Invoke(changed);
    }

    public void Activate(Action<bool> done)
    {
        bool newer = _pending;
        _pending = false;
        if (newer) _active = new Dictionary<string, JsonElement>(_fetchedValues, StringComparer.Ordinal);
        done(newer);
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (_active.TryGetValue(key, out var e)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
        if (!_defaults.TryGetValue(key, out var d)) return false;
        switch (d)
        {
            case long l: value = l; return true;
            case int i: value = i; return true;
            default: return false;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        value = null;
        if (_active.TryGetValue(key, out var e))
        {
            value = e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                _ => e.GetRawText(),
            };
            return value != null;
        }
        if (!_defaults.TryGetValue(key, out var d) || d == null) return false;
        value = d switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => d.ToString(),
        };
        return true;
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (_active.TryGetValue(key, out var e))
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.True: value = true; return true;
                case JsonValueKind.False: value = false; return true;
                case JsonValueKind.String: return bool.TryParse(e.GetString(), out value);
                default: return false;
            }
        }
        if (_defaults.TryGetValue(key, out var d) && d is bool b) { value = b; return true; }
        return false;
    }

    public IEnumerable<string> KeysByPrefix(string prefix)
        => _active.Keys.Concat(_defaults.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Distinct().ToList();
}
