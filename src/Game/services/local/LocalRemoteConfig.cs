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
        if (!TryReadFile(out var values, out var raw, out var error))
        {
            lastError = new RemoteConfigException(error);
            done(false);
            yield break;
        }
        _fetchedValues = values;
        _fetched = raw;
        _active = new Dictionary<string, JsonElement>(values, StringComparer.Ordinal);
        done(true);
    }

    /// <summary>Reads the file: none is an empty configuration; an unreadable one is an error of the service.</summary>
    bool TryReadFile(out Dictionary<string, JsonElement> values, out Dictionary<string, string> raw, out string error)
    {
        values = new(StringComparer.Ordinal);
        raw = new(StringComparer.Ordinal);
        error = null;
        try
        {
            if (File.Exists(_path))
            {
                var info = new FileInfo(_path);
                _seenWrite = info.LastWriteTimeUtc;
                _seenLength = info.Length;
                using var doc = JsonDocument.Parse(File.ReadAllText(_path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    error = FileName + " must hold one JSON object.";
                    return false;
                }
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    values[p.Name] = p.Value.Clone();
                    raw[p.Name] = p.Value.GetRawText();
                }
            }
            else
            {
                _seenWrite = default;
                _seenLength = -1;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = FileName + " is unreadable: " + e.Message;
            return false;
        }
    }

    public void SetUpdateListener(Action<IReadOnlyCollection<string>> onUpdated)
    {
        bool first = _listener == null;
        _listener = onUpdated;
        if (first) LocalPlatform.EveryFrame(Watch);
    }

    void Watch()
    {
        _watchTimer += MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        if (_watchTimer < _watchInterval) return;
        _watchTimer = 0f;
        DateTime write = default;
        long length = -1;
        if (File.Exists(_path))
        {
            var info = new FileInfo(_path);
            write = info.LastWriteTimeUtc;
            length = info.Length;
        }
        if (write == _seenWrite && length == _seenLength) return;
        if (!TryReadFile(out var values, out var raw, out var error))
        {
            Log.Warning("LocalRemoteConfig: " + error + " (the values in force stay).");
            return;
        }
        var changed = raw.Where(kv => !_fetched.TryGetValue(kv.Key, out var old) || old != kv.Value).Select(kv => kv.Key)
            .Concat(_fetched.Keys.Where(k => !raw.ContainsKey(k))).ToList();
        _fetched = raw;
        _fetchedValues = values;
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
