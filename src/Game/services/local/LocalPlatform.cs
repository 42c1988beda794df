using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// Shared plumbing of the desktop stand-ins for the phone SDKs: their files in the data folder, JSON-lines
/// appends, and delays counted in frames of unscaled time (so a headless run is repeatable).
/// Nothing here opens a socket: every stand-in keeps its state on this machine.
/// </summary>
public static class LocalPlatform
{
    sealed class Timer
    {
        public float left;
        public Action action;
    }

    static readonly List<Timer> _timers = new();
    static readonly List<Action> _tickers = new();
    static readonly object _fileLock = new();

#pragma warning disable CA2255 // the game assembly registers its frame hook with the engine once, on load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineSystems.Register("local-platform", FramePhase.FrameStart, Tick, Reset);

    /// <summary>Runs the action on the main thread once this much unscaled time has passed.</summary>
    public static void After(float seconds, Action action)
    {
        if (action == null) return;
        _timers.Add(new Timer { left = Math.Max(0f, seconds), action = action });
    }

    /// <summary>Runs the action once every frame on the main thread (file watches, due checks).</summary>
    public static void EveryFrame(Action action)
    {
        if (action != null) _tickers.Add(action);
    }

    static void Tick()
    {
        float dt = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            t.left -= dt;
            if (t.left > 0f) continue;
            _timers.RemoveAt(i--);
            Run(t.action);
        }
        for (int i = 0; i < _tickers.Count; i++) Run(_tickers[i]);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Reset()
    {
        _timers.Clear();
        _tickers.Clear();
        NotificationToast.ResetWorld();
    }

    public static string PathOf(string fileName) => Path.Combine(App.persistentDataPath ?? "", fileName);

    /// <summary>Size caps of the stand-ins' files: settings are a few lines, the configuration and the notification state a few mails or entries.</summary>
    public const long SettingsCap = 64 << 10;
    public const long StateCap = 1 << 20;
    public const long IdCap = 256;
    /// <summary>Size past which an appended record file (analytics, attribution, crashes) starts afresh.</summary>
    public const long AppendedFileCap = 1 << 20;

    /// <summary>
    /// Reads a stand-in's file the safe way: only a regular file within the cap (a pipe would block the
    /// open for good, a link to an endless device fill the memory). False and nothing logged when nothing
    /// is there; false and one log line when something there is refused (a folder, a pipe, a file too large).
    /// </summary>
    public static bool TryReadFile(string path, long cap, string who, out string text)
    {
        if (TryReadFile(path, cap, out text, out var refusal)) return true;
        if (refusal != null) Log.Warning($"{who}: {path} is refused ({refusal}); it is not read.");
        return false;
    }

    /// <summary>The same without the log line: the refusal (null when nothing is there) for the caller's own line.</summary>
    public static bool TryReadFile(string path, long cap, out string text, out string refusal)
    {
        text = null;
        refusal = null;
        if (!File.Exists(path) && !Directory.Exists(path) && !SafeFile.IsLink(path)) return false;
        try
        {
            text = SafeFile.ReadAllText(path, cap);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = e.Message;
            return false;
        }
    }

    /// <summary>Appends one line; a file that cannot be written (or a link, a pipe in its place) is logged, never thrown.</summary>
    public static void AppendLine(string fileName, string line)
    {
        var path = PathOf(fileName);
        try
        {
            lock (_fileLock)
            {
                var dir = Path.GetDirectoryName(path)!;
                if (!Directory.Exists(dir)) SafeFile.CreatePrivateFolder(dir);
                // As a desktop log: past the cap the file goes on afresh and the one before is kept beside it.
                if (new FileInfo(path) is { Exists: true, LinkTarget: null } info && info.Length >= AppendedFileCap) Log.KeepPrevious(path);
                SafeFile.Append(path, Encoding.UTF8.GetBytes(line + "\n"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LocalPlatform: could not write {path}: {e.Message}");
        }
    }

    /// <summary>Appends one JSON object, written by the callback, as one line.</summary>
    public static void AppendJsonLine(string fileName, Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // Relaxed escaping: these files are read by people, never embedded in a page.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", Iso(DateTime.UtcNow));
            write(w);
            w.WriteEndObject();
        }
        AppendLine(fileName, Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>ISO 8601 in UTC with milliseconds, the form of every date these files hold.</summary>
    public static string Iso(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static bool TryParseIso(string text, out DateTime utc)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    /// <summary>
    /// An id kept in a file of the data folder: read when present, else made once from random bytes and
    /// written. An unreadable or empty file is kept aside and a new id made.
    /// </summary>
    public static string ReadOrCreateId(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            if (TryReadFile(path, IdCap, out var read, out var refusal))
            {
                var text = read.Trim();
                if (text.Length is >= 16 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return text;
                var aside = PreferenceRecordSalvage.KeepAside(fileName, text);
                Log.Warning($"LocalPlatform: {path} held no usable id; kept as {aside ?? "(could not be written)"}, making a new one.");
            }
            else if (refusal != null)
            {
                // Refused (too large, not a regular file): moved aside so the new id can take the name.
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                try { if (Directory.Exists(path) && !SafeFile.IsLink(path)) Directory.Move(path, aside); else File.Move(path, aside); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = null; }
                Log.Warning($"LocalPlatform: {path} is refused ({refusal}); kept as {aside ?? "(could not be moved)"}, making a new id.");
            }
            var id = Guid.NewGuid().ToString("N");
            // Whole or not at all: a full disk must not leave an empty id that the next start replaces.
            SafeFile.WriteAtomic(path, Encoding.ASCII.GetBytes(id));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LocalPlatform: could not keep an id in {path}: {e.Message}; using one for this run only.");
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>Keeps ids and attribution texts out of logs and crash reports: only a short head and the length show.</summary>
public static class Mask
{
    public static string Id(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length <= 4 ? new string('*', text.Length) : text[..4] + "***(" + text.Length.ToString(CultureInfo.InvariantCulture) + ")";
    }
}
