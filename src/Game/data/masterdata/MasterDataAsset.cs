using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibel.Vantrel.MasterData;

public interface IMasterDataAsset
{
    void Import(string[][] values);
}

/// <summary>Tables and the root that refill their display texts after a change of language.</summary>
public interface ILocalizationMasterData
{
    void ChangeLocale();
}

/// <summary>Base of every table: the imported rows; lookups are rebuilt from them at start-up.</summary>
public abstract class MasterDataAsset<T> : IMasterDataAsset
{
    public List<T> list = new();

    [Serializable]
    public sealed class ListContainer
    {
        public List<T> list = new();
    }

    public virtual IReadOnlyList<T> GetAll() => list;

    /// <summary>
    /// Generic import for a row type whose field names equal the header keys. The JSON is written by a JSON
    /// writer, so quotes, backslashes and control characters in a cell arrive in the field unchanged.
    /// </summary>
    public virtual void Import(string[][] values)
    {
        var json = BuildListJson(values);
        var container = JsonSerializer.Deserialize<ListContainer>(json, GenericImportJson.Options)
            ?? throw new JsonException("The sheet gave no list.");
        list = container.list ?? new List<T>();
    }

    public static string BuildListJson(string[][] values)
    {
        var header = values[0];
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("list");
            for (int r = 1; r < values.Length; r++)
            {
                var row = values[r];
                if (row.Length > header.Length)
                    throw new FormatException($"Row {r} has {row.Length} cells but the header names {header.Length}.");
                writer.WriteStartObject();
                for (int c = 0; c < row.Length; c++) writer.WriteString(header[c], row[c]);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

static class GenericImportJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new BoolFromTextConverter() },
    };

    // Every cell arrives as text; a flag cell follows the sheet's bool rule.
    sealed class BoolFromTextConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                JsonTokenType.String => CellParser.Bool(reader.GetString(), false),
                _ => throw new JsonException($"Cannot read {reader.TokenType} as a flag."),
            };

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
