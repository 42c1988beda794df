using System.Buffers.Binary;
using System.Text;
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
}

public readonly record struct SaveLoadResult(SaveLoadStatus status, string damagedCopyPath, Exception error);

/// <summary>
/// One record in one file of the data folder: four salt bytes, then the record's compact UTF-8 JSON
/// XOR-scrambled with the caller's key mixed with the salt.
/// </summary>
public static class LocalSaveDataUtility
{
    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    const int SaltSize = 4;

    // Damaged files that could not be moved aside: never overwrite them with a fresh record.
    static readonly HashSet<string> _protectedPaths = new(StringComparer.Ordinal);

    internal static void ResetWorld() => _protectedPaths.Clear();

    public static string FilePath(string fileName) => App.persistentDataPath + "/" + fileName;

    public static bool Exists(string fileName) => File.Exists(FilePath(fileName));

    /// <summary>
    /// Writes through a temporary file, flushed to disk and renamed over the old file, which is kept as the
    /// backup. Returns false (and logs) when nothing was written.
    /// </summary>
    public static bool Save(object data, string fileName, byte[] key)
    {
        try
        {
            int salt = SharedRandom.Range(int.MinValue, int.MaxValue);
            var saltBytes = new byte[SaltSize];
            BinaryPrimitives.WriteInt32LittleEndian(saltBytes, salt);
            var mixedKey = XOR(RequireKey(key), saltBytes);
            // A null record would replace the save with a file that reads back as nothing.
            var json = JsonObjectSerializer.ToJson(data ?? throw new ArgumentNullException(nameof(data)));
            var body = XOR(new UTF8Encoding(false).GetBytes(json), mixedKey);
            var bytes = new byte[SaltSize + body.Length];
            saltBytes.CopyTo(bytes, 0);
            body.CopyTo(bytes, SaltSize);

            var path = FilePath(fileName);
            if (_protectedPaths.Contains(Path.GetFullPath(path)))
                throw new IOException($"{path} is a damaged save that could not be kept aside; it is not overwritten.");
            WriteWithBackup(path, bytes, data.GetType(), key);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool TryLoad<T>(string fileName, byte[] key, out T data) => TryLoad(fileName, key, out data, out _);

    /// <summary>
    /// Loads the record. A damaged file is renamed aside (never left to be overwritten) and the backup of the
    /// save before is tried; the result tells a new player from a damaged save.
    /// </summary>
    public static bool TryLoad<T>(string fileName, byte[] key, out T data, out SaveLoadResult result)
    {
        var path = FilePath(fileName);
        data = default;
        if (!File.Exists(path))
        {
            result = new SaveLoadResult(SaveLoadStatus.Missing, null, null);
            return false;
        }
        if (TryRead(path, key, out data, out var error))
        {
            result = new SaveLoadResult(SaveLoadStatus.Loaded, null, null);
            return true;
        }
        Log.Exception(error);
        string aside = KeepAside(path);
        Log.Error($"[LocalSaveDataUtility] {path} is damaged; " + (aside != null ? $"kept as {aside}" : "left in place and protected"));

        var backup = path + BackupSuffix;
        if (File.Exists(backup) && TryRead(backup, key, out data, out var backupError))
        {
            Log.Warning($"[LocalSaveDataUtility] restored {path} from its backup");
            result = new SaveLoadResult(SaveLoadStatus.RestoredFromBackup, aside, error);
            return true;
        }
        data = default;
        result = new SaveLoadResult(SaveLoadStatus.Damaged, aside, error);
        return false;
    }

    /// <summary>Deletes the file and its backup; file-system errors reach the caller.</summary>
    public static void Delete(string fileName)
    {
        var path = FilePath(fileName);
        File.Delete(path);
        File.Delete(path + BackupSuffix);
        _protectedPaths.Remove(Path.GetFullPath(path));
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
    static bool ReadsAs(string path, Type type, byte[] key) => TryRead(path, type, key, out _, out _);

    static void WriteWithBackup(string path, byte[] bytes, Type type, byte[] key)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + TemporarySuffix;
        // Whatever holds the temporary name is ours to replace; a pipe there would block the create.
        File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // Only a file that reads as the record becomes the backup: a damaged one would push out the last
        // good save, so it is kept aside instead and the backup stays as it is.
        if (File.Exists(path) && !ReadsAs(path, type, key))
        {
            var aside = KeepAside(path);
            if (aside == null) throw new IOException($"{path} is damaged and could not be kept aside; it is not overwritten.");
            Log.Error($"[LocalSaveDataUtility] {path} was damaged before this save; kept as {aside}");
        }
        if (File.Exists(path)) File.Replace(tmp, path, path + BackupSuffix, ignoreMetadataErrors: true);
        else File.Move(tmp, path);
    }

    /// <summary>Renames a damaged file to a fresh name beside it; null when that failed (the path is then protected).</summary>
    static string KeepAside(string path)
    {
        try
        {
            var aside = $"{path}{DamagedSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{path}{DamagedSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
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
