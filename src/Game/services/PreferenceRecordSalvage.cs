using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>Reads what still reads of a damaged JSON record, field by field, and keeps the damaged text aside.</summary>
public static class PreferenceRecordSalvage
{
    // The reader walks nesting without recursion, so a deeply nested value costs one field, not the rest.
    const int ScanDepth = 1 << 20;

    /// <summary>
    /// A record with the constructor's values, overwritten by every top-level field of the text that parses
    /// on its own; reading stops where the text itself breaks (cut short, a flipped byte).
    /// </summary>
    public static T Read<T>(string text, JsonSerializerOptions options, out int kept) where T : new()
    {
        var record = new T();
        kept = 0;
        var fields = typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public).ToDictionary(f => f.Name, StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(BareNumbersAsNull(text ?? ""));
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = ScanDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return record;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString();
                if (!reader.Read()) break;
                int start = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                var value = bytes.AsSpan(start, (int)reader.BytesConsumed - start);
                if (name == null || !fields.TryGetValue(name, out var field)) continue;
                try
                {
                    field.SetValue(record, JsonSerializer.Deserialize(value, field.FieldType, options));
                    kept++;
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    // this field keeps the constructor's value
                }
            }
        }
        catch (JsonException)
        {
            // the text breaks here: what was read before stays
        }
        return record;
    }

    /// <summary>
    /// A hand-edited NaN or Infinity is no JSON: the reader would stop there and lose every field after it.
    /// Outside strings such a word becomes null, so only its own field falls back.
    /// </summary>
    internal static string BareNumbersAsNull(string text)
    {
        StringBuilder sb = null;
        int copied = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; continue; }
            foreach (var word in NonFinite)
            {
                if (string.CompareOrdinal(text, i, word, 0, word.Length) != 0) continue;
                int end = i + word.Length;
                if (end < text.Length && char.IsAsciiLetterOrDigit(text[end])) continue;
                sb ??= new StringBuilder(text.Length);
                sb.Append(text, copied, i - copied).Append("null");
                copied = end;
                i = end - 1;
                break;
            }
        }
        if (sb == null) return text;
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    static readonly string[] NonFinite = { "-Infinity", "+Infinity", "Infinity", "NaN" };

    /// <summary>
    /// A number too large for its field reads as infinity, which the record's writer refuses: the record
    /// could never be saved again. Such fields take the constructor's value, with a log line.
    /// </summary>
    public static void RepairNonFinite<T>(T record) where T : new()
    {
        var fresh = new T();
        foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            bool bad = field.GetValue(record) switch { float f => !float.IsFinite(f), double d => !double.IsFinite(d), _ => false };
            if (!bad) continue;
            Log.Warning($"[{typeof(T).Name}] {field.Name} {field.GetValue(record)} is no finite number; it takes {field.GetValue(fresh)}.");
            field.SetValue(record, field.GetValue(fresh));
        }
    }

    /// <summary>
    /// Whether the JSON object is one the record could have written: every top-level key is a field of the
    /// record, and there is at least one ({} would read as a fresh record and pass for the saved one).
    /// </summary>
    public static bool HasOnlyKnownKeys<T>(string text)
    {
        var fields = typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(text);
        return document.RootElement.ValueKind == JsonValueKind.Object
               && document.RootElement.EnumerateObject().Any()
               && document.RootElement.EnumerateObject().All(p => fields.Contains(p.Name));
    }

    /// <summary>Writes the damaged text to a file beside the preferences; its path, or null when that failed.</summary>
    public static string KeepAside(string key, string text)
    {
        try
        {
            var path = Path.Combine(App.persistentDataPath,
                $"{key}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.json");
            for (int n = 1; File.Exists(path); n++) path = Path.ChangeExtension(path, null) + $"-{n}.json";
            var dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir)) SafeFile.CreatePrivateFolder(dir);
            using (var fs = SafeFile.CreateNewPrivate(path)) fs.Write(Encoding.UTF8.GetBytes(text ?? ""));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return null;
        }
    }
}
