using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine;

namespace Quibel.Vantrel;

/// <summary>How a load went: callers must not treat a damaged file like a new player.</summary>
public enum SaveLoadStatus
{
    Loaded,
    /// <summary>No file: a new player.</summary>
    Missing,
    /// <summary>The file could not be read or decoded; it was moved aside (see <see cref="SaveLoadResult.damagedCopyPath"/>).</summary>
    Damaged,
    /// <summary>The file was damaged and moved aside; the record came from the backup of the save before.</summary>
    RestoredFromBackup,
    /// <summary>
    /// The file, or a copy of it an interrupted save left, is there but the system refuses to read it
    /// (permission, an I/O error): no damage. Nothing was moved and the caller must not go on as a new player.
    /// </summary>
    Unreadable,
}

/// <summary>A record that counts its saves, so the newer of two copies is told by what they hold, not by file times.</summary>
public interface ISequencedRecord
{
    long saveSequence { get; }
}

/// <param name="damagedCopyPath">where the damaged file was kept aside (null when none was damaged, or it could not be moved)</param>
/// <param name="restoredFrom">the file the record came from when it was not the save file itself</param>
public readonly record struct SaveLoadResult(SaveLoadStatus status, string damagedCopyPath, Exception error, string restoredFrom = null)
{
    /// <summary>The save file itself was there but did not read (as opposed to missing after an interrupted save).</summary>
    public bool saveFileWasDamaged => error != null;
}

/// <summary>
/// One record in one file of the data folder: four salt bytes, then the record's compact UTF-8 JSON
/// XOR-scrambled with the caller's key mixed with the salt.
/// </summary>
public static class LocalSaveDataUtility
{
    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    /// <summary>A sound copy of an interrupted save that was not chosen, kept beside it.</summary>
    public const string OlderSuffix = ".older";
    const int SaltSize = 4;

    // Damaged files that could not be moved aside: never overwrite them with a fresh record.
    static readonly HashSet<string> _protectedPaths = new(StringComparer.Ordinal);
    // Files this process wrote or read as sound records, by size and time: a save only reads the old file
    // back (to keep a damaged one out of the backup) when something else has changed it since.
    static readonly Dictionary<string, (long length, DateTime written)> _known = new(StringComparer.Ordinal);
    // One buffer for every save (saves run on the main thread): salt, then the record's JSON, scrambled in place.
    static readonly object _saving = new();
    static ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    static Utf8JsonWriter _writer;

    /// <summary>Raised after a save that wrote nothing, with the reason (the game tells the player).</summary>
    public static event Action<SaveFailure> saveFailed;

    /// <summary>Why the last save of this run wrote nothing; null when it was written (or none was asked).</summary>
    public static SaveFailure? lastSaveFailure { get; private set; }

    internal static void ResetWorld()
    {
        _protectedPaths.Clear();
        _known.Clear();
        saveFailed = null;
        lastSaveFailure = null;
    }

    public static string FilePath(string fileName) => App.persistentDataPath + "/" + fileName;

    public static bool Exists(string fileName) => File.Exists(FilePath(fileName));

    /// <summary>
    /// Writes through a temporary file, flushed to disk and renamed over the old file, which is kept as the
    /// backup. Returns false (logs, and raises <see cref="saveFailed"/>) when nothing was written; the last
    /// good save then stays as it was.
    /// </summary>
    public static bool Save(object data, string fileName, byte[] key)
    {
        lock (_saving)
        {
            try
            {
                int salt = SharedRandom.Range(int.MinValue, int.MaxValue);
                RequireKey(key);
                // A null record would replace the save with a file that reads back as nothing.
                if (data == null) throw new ArgumentNullException(nameof(data));
                var path = FilePath(fileName);
                if (_protectedPaths.Contains(Path.GetFullPath(path)))
                    throw new IOException($"{path} is a save that could not be read or kept aside; it is not overwritten.");
                var bytes = Encode(data, salt, key);
                WriteWithBackup(path, bytes, data.GetType(), key);
                lastSaveFailure = null;
                return true;
            }
            catch (Exception e)
            {
                var failure = SaveFailure.Of(e);
                lastSaveFailure = failure;
                Log.Exception(e);
                Log.Error($"[LocalSaveDataUtility] progress could not be saved: {failure.reason}; the last good save is kept.");
                try { saveFailed?.Invoke(failure); }
                catch (Exception handlerError) { Log.Exception(handlerError); }
                return false;
            }
            finally
            {
                // A very large record once must not hold its buffer for the rest of the run.
                if (_buffer.Capacity > 4 << 20) { _buffer = new ArrayBufferWriter<byte>(16 * 1024); _writer = null; }
            }
        }
    }

    static ReadOnlySpan<byte> Encode(object data, int salt, byte[] key)
    {
        _buffer.ResetWrittenCount();
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(SaltSize), salt);
        _buffer.Advance(SaltSize);
        var options = JsonObjectSerializer.Options;
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = options.Encoder, Indented = false, MaxDepth = options.MaxDepth });
        else _writer.Reset(_buffer);
        JsonSerializer.Serialize(_writer, data, data.GetType(), options);
        _writer.Flush();
        var bytes = MemoryMarshal.AsMemory(_buffer.WrittenMemory).Span;
        Span<byte> mixed = key.Length <= 256 ? stackalloc byte[key.Length] : new byte[key.Length];
        for (int j = 0; j < key.Length; j++) mixed[j] = (byte)(key[j] ^ bytes[j % SaltSize]);
        var body = bytes[SaltSize..];
        for (int i = 0, k = 0; i < body.Length; i++)
        {
            body[i] ^= mixed[k];
            if (++k == mixed.Length) k = 0;
        }
        return bytes;
    }

    public static bool TryLoad<T>(string fileName, byte[] key, out T data) => TryLoad(fileName, key, out data, out _);

    enum Found { Missing, Loaded, Damaged, Unreadable }

    sealed class Copy<T>
    {
        public string path;
        public Found found;
        public T data;
        public Exception error;
        public long sequence => (data as ISequencedRecord)?.saveSequence ?? 0;
    }

    static Copy<T> Look<T>(string path, byte[] key, bool decode = true)
    {
        var copy = new Copy<T> { path = path };
        if (!File.Exists(path) && !SafeFile.IsLink(path)) return copy;
        if (!decode)
        {
            // Only whether the system lets it be read: its content matters only when it is chosen.
            try { SafeFile.ReadAllBytes(path, SafeFile.SaveFileCap); }
            catch (UnreadableFileException e) { copy.found = Found.Unreadable; copy.error = e; }
            catch (IOException) { }
            return copy;
        }
        if (TryRead(path, key, out copy.data, out copy.error)) copy.found = Found.Loaded;
        // Gone between the look and the read: missing now.
        else if (copy.error is FileNotFoundException) copy.error = null;
        else copy.found = copy.error is UnreadableFileException ? Found.Unreadable : Found.Damaged;
        return copy;
    }

    /// <summary>
    /// Loads the record. A damaged file is renamed aside (never left to be overwritten); when the file is
    /// damaged or missing, what an interrupted save left is chosen by what it holds: the temporary file, which
    /// is the newest save by construction, unless the backup reads with a later save count. The copy not chosen
    /// is kept aside too. A file the system refuses to read (permission, an I/O error) is no damage: then
    /// nothing is moved and the result says so. The result tells a new player from a damaged or interrupted save.
    /// </summary>
    public static bool TryLoad<T>(string fileName, byte[] key, out T data, out SaveLoadResult result)
    {
        var path = FilePath(fileName);
        data = default;
        var main = Look<T>(path, key);
        bool loaded = main.found == Found.Loaded;
        // A copy that cannot be read stops the load even beside a good save: the next save would replace it.
        var tmp = Look<T>(path + TemporarySuffix, key, decode: !loaded);
        var bak = Look<T>(path + BackupSuffix, key, decode: !loaded);
        var unreadable = new[] { main, tmp, bak }.FirstOrDefault(c => c.found == Found.Unreadable);
        if (unreadable != null)
        {
            _protectedPaths.Add(Path.GetFullPath(path));
            Log.Error($"[LocalSaveDataUtility] {unreadable.error.Message}; nothing was moved and the save is not written in this run.");
            result = new SaveLoadResult(SaveLoadStatus.Unreadable, null, unreadable.error);
            return false;
        }
        if (loaded)
        {
            Remember(path);
            data = main.data;
            result = new SaveLoadResult(SaveLoadStatus.Loaded, null, null);
            return true;
        }

        bool present = main.found == Found.Damaged;
        string aside = null;
        if (present)
        {
            Log.Exception(main.error);
            aside = KeepAside(path, DamagedSuffix);
            Log.Error($"[LocalSaveDataUtility] {path} is damaged; " + (aside != null ? $"kept as {aside}" : "left in place and protected"));
        }

        // What an interrupted save leaves: its complete temporary file, the backup of the save before, or both.
        var chosen = tmp.found == Found.Loaded && (bak.found != Found.Loaded || tmp.sequence >= bak.sequence) ? tmp
            : bak.found == Found.Loaded ? bak : null;
        // The next save would delete the temporary file and replace the backup: what is not chosen goes aside.
        foreach (var other in new[] { tmp, bak })
        {
            if (other == chosen || other.found == Found.Missing) continue;
            var kept = KeepAside(other.path, other.found == Found.Damaged ? DamagedSuffix : OlderSuffix);
            if (kept == null) _protectedPaths.Add(Path.GetFullPath(path));
            Log.Warning($"[LocalSaveDataUtility] {other.path} {(other.found == Found.Damaged ? "is damaged" : "holds an older save")}; kept as {kept ?? "(could not be moved)"}");
        }
        if (chosen == null)
        {
            result = present ? new SaveLoadResult(SaveLoadStatus.Damaged, aside, main.error) : new SaveLoadResult(SaveLoadStatus.Missing, null, null);
            return false;
        }
        data = chosen.data;
        // The interrupted save becomes the save file again, so the next save keeps it as the backup.
        if (chosen == tmp && !File.Exists(path) && !SafeFile.IsLink(path))
        {
            try
            {
                File.Move(chosen.path, path);
                Remember(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e); }
        }
        Log.Warning($"[LocalSaveDataUtility] {path} was {(present ? "damaged" : "missing")}; restored from {chosen.path}");
        result = new SaveLoadResult(SaveLoadStatus.RestoredFromBackup, aside, main.error, chosen.path);
        return true;
    }

    /// <summary>Deletes the file and its backup; file-system errors reach the caller.</summary>
    public static void Delete(string fileName)
    {
        var path = FilePath(fileName);
        File.Delete(path);
        File.Delete(path + BackupSuffix);
        var full = Path.GetFullPath(path);
        _protectedPaths.Remove(full);
        _known.Remove(full);
    }

    public static byte[] XOR(byte[] data, byte[] key)
    {
        var result = new byte[data.Length];
        if (data.Length == 0) return result;
        if (key == null || key.Length == 0) throw new ArgumentException("The key must not be empty.", nameof(key));
        for (int i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ key[i % key.Length]);
        return result;
    }

    static byte[] RequireKey(byte[] key)
        => key == null || key.Length == 0 ? throw new ArgumentException("The key must not be empty.", nameof(key)) : key;

    static bool TryRead<T>(string path, byte[] key, out T data, out Exception error)
    {
        bool ok = TryRead(path, typeof(T), key, out var record, out error);
        data = ok ? (T)record : default;
        return ok;
    }

    static bool TryRead(string path, Type type, byte[] key, out object data, out Exception error)
    {
        data = null;
        error = null;
        try
        {
            var bytes = SafeFile.ReadAllBytes(path, SafeFile.SaveFileCap);
            if (bytes.Length < SaltSize)
                throw new InvalidDataException($"{path} is {bytes.Length} bytes long, shorter than its salt.");
            var mixedKey = XOR(key, bytes.AsSpan(0, SaltSize).ToArray());
            var json = XOR(bytes.AsSpan(SaltSize).ToArray(), mixedKey);
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(json);
            data = JsonObjectSerializer.FromJson(text, type);
            if (data == null) throw new InvalidDataException($"{path} holds no record.");
            RequireRecordKeys(text, type, path);
            return true;
        }
        catch (Exception e)
        {
            data = null;
            error = e;
            return false;
        }
    }

    // Valid JSON that holds none of the record's keys (such as {}) would read as a fresh record: it is
    // damage, not a record, and must never pass for the player's state.
    static void RequireRecordKeys(string text, Type type, string path)
    {
        if (JsonObjectSerializer.Options.GetTypeInfo(type).Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return;
        var names = JsonObjectSerializer.RecordFields(type).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        if (names.Count == 0) return;
        using var document = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = JsonObjectSerializer.Options.MaxDepth == 0 ? 64 : JsonObjectSerializer.Options.MaxDepth });
        foreach (var property in document.RootElement.EnumerateObject())
            if (names.Contains(property.Name)) return;
        throw new InvalidDataException($"{path} holds none of the keys of {type.Name}.");
    }

    /// <summary>Whether the file at the path reads as a record of the type under the key.</summary>
    static bool ReadsAs(string path, Type type, byte[] key)
    {
        if (TryRead(path, type, key, out _, out var error)) return true;
        // No damage: the save is refused rather than the file moved.
        if (error is UnreadableFileException) throw error;
        return false;
    }

    static void WriteWithBackup(string path, ReadOnlySpan<byte> bytes, Type type, byte[] key)
    {
        SafeFile.WriteAtomic(path, bytes, path + BackupSuffix, beforeRename: _ =>
        {
            // Only a file that reads as the record becomes the backup: a damaged one would push out the last
            // good save, so it is kept aside instead and the backup stays as it is. A link in its place is
            // kept aside too, never written through.
            bool link = SafeFile.IsLink(path);
            if (!link && (!File.Exists(path) || IsKnown(path) || ReadsAs(path, type, key))) return;
            var aside = KeepAside(path);
            if (aside == null) throw new IOException($"{path} is damaged and could not be kept aside; it is not overwritten.");
            Log.Error($"[LocalSaveDataUtility] {path} was {(link ? "a link" : "damaged")} before this save; kept as {aside}");
        });
        Remember(path);
    }

    static void Remember(string path)
    {
        try
        {
            var info = new FileInfo(path);
            _known[info.FullName] = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsKnown(string path)
    {
        var info = new FileInfo(path);
        return _known.TryGetValue(info.FullName, out var seen) && info.Exists && seen.length == info.Length && seen.written == info.LastWriteTimeUtc;
    }

    /// <summary>Renames a file to a fresh name beside it; null when that failed (the path is then protected).</summary>
    static string KeepAside(string path, string suffix = DamagedSuffix)
    {
        try
        {
            var aside = $"{path}{suffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{path}{suffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _protectedPaths.Add(Path.GetFullPath(path));
            return null;
        }
    }
}

/// <summary>Why a save wrote nothing, in words for the log, and whether the disk is full (the player is told so).</summary>
public readonly record struct SaveFailure(string reason, bool diskFull, Exception error)
{
    const int ENOSPC = 28, EDQUOT = 122, EROFS = 30;

    public static SaveFailure Of(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            int code = x.HResult & 0xFFFF;
            // errno on Unix; ERROR_HANDLE_DISK_FULL (0x27) and ERROR_DISK_FULL (0x70) on Windows.
            if (x is IOException && (code is ENOSPC or EDQUOT or 0x27 or 0x70
                || x.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || x.Message.Contains("quota", StringComparison.OrdinalIgnoreCase)))
                return new SaveFailure("no space left", true, e);
            if (x is UnauthorizedAccessException || (x is IOException && code == EROFS))
                return new SaveFailure("the data folder cannot be written", false, e);
        }
        return new SaveFailure(e.Message, false, e);
    }
}
