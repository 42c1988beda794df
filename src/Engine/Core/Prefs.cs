using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences kept as one JSON file ("prefs.json") in the data folder. Saving writes a
/// temporary file, flushes it and renames it over the old one, so a crash never leaves half a file;
/// an unreadable file is moved aside and logged, not silently dropped.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    static Dictionary<string, JsonNode> _values = new();
    static bool _loaded, _dirty;

    static string FilePath => Path.Combine(App.persistentDataPath, FileName);

    // Set when the file is there but cannot be read: it is never replaced, since it holds the A/B groups.
    static UnreadableFileException _unreadable;

    /// <summary>
    /// Reads the file now. A file that is there but cannot be read (permission, an I/O error) is no damage:
    /// it is left as it is and the <see cref="UnreadableFileException"/> reaches the caller, whose start-up stops.
    /// </summary>
    public static void Load()
    {
        EnsureLoaded();
        if (_unreadable != null) throw _unreadable;
    }

    static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _values = new Dictionary<string, JsonNode>();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(SafeFile.ReadAllText(path, SafeFile.SettingsFileCap)) as JsonObject
                       ?? throw new JsonException("The top level is not an object.");
            foreach (var (k, v) in root)
                if (v != null) _values[k] = v.DeepClone();
        }
        catch (UnreadableFileException e)
        {
            _unreadable = e;
            Log.Error($"[Prefs] {e.Message}; it is left as it is and never replaced in this run.");
        }
        // Gone between the look and the read: as if it had never been there.
        catch (FileNotFoundException) { }
        // A duplicate key surfaces as an argument error while the object is walked.
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            _values = new Dictionary<string, JsonNode>();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error($"[Prefs] {path} could not be read ({e.Message}); it was moved to {aside} and preferences start empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Prefs] {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); preferences start empty.");
            }
        }
    }

    public static bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public static void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }

    public static void DeleteAll() { EnsureLoaded(); _values.Clear(); _dirty = true; }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    static void Set(string key, JsonNode node)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        EnsureLoaded();
        _values[key] = node;
        _dirty = true;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string s) ? s : defaultValue;
    }

    /// <summary>The stored value as JSON text, whatever its kind; null when the key is missing.</summary>
    public static string GetJson(string key)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v.ToJsonString() : null;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue(out int i)) return i;
        return jv.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var v) || v is not JsonValue jv) return defaultValue;
        if (jv.TryGetValue(out float f)) return f;
        return jv.TryGetValue(out double d) ? (float)d : defaultValue;
    }

    /// <summary>Writes the file now (also done by the host on quit). Returns false and logs when it fails.</summary>
    public static bool Save()
    {
        EnsureLoaded();
        if (_unreadable != null)
        {
            Log.Error($"[Prefs] not saved: {_unreadable.Message}.");
            return false;
        }
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString());
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Prefs] saving {FilePath} failed: {e.Message}");
            return false;
        }
    }

    internal static void SaveIfDirty() { if (_dirty) Save(); }

    internal static void Reset()
    {
        _values = new Dictionary<string, JsonNode>();
        _loaded = false;
        _dirty = false;
        _unreadable = null;
    }
}

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is complete, before the rename.</summary>
    internal static Action<string> beforeRename;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => SafeFile.WriteAtomic(path, bytes, beforeRename: beforeRename);
}
