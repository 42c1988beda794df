using System.Reflection;
using System.Text.Json;
using Quibel.Zendrel;

namespace Game.Tests.SaveData;

/// <summary>
/// The preference record's text is read and written through metadata made at build time; a record must
/// read and write byte for byte as through the reflection options earlier builds used.
/// </summary>
public class PreferenceRecordFormatTests
{
    // What builds before the build-time metadata wrote and read with.
    static readonly JsonSerializerOptions EarlierBuilds = new() { IncludeFields = true };

    // Every stored field set away from its default, so a field the metadata left out or named differently shows.
    static object EveryFieldSet(Type type)
    {
        var record = Activator.CreateInstance(type)!;
        int n = 0;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            n++;
            object value = f.FieldType switch
            {
                var t when t == typeof(double) => 1234.5 + n,
                var t when t == typeof(float) => 2.25f + n,
                var t when t == typeof(int) => 40 + n,
                var t when t == typeof(bool) => !(bool)f.GetValue(record)!,
                var t when t == typeof(string) => $"\"é\u65e5\\\n<{n}>",
                var t when t == typeof(List<string>) => new List<string> { "on", null!, "off\u0001" },
                _ => throw new InvalidOperationException($"{f.Name} ({f.FieldType}) has no test value: add one"),
            };
            f.SetValue(record, value);
        }
        return record;
    }

    [Theory]
    [InlineData(typeof(SystemService.SaveData))]
    [InlineData(typeof(CpiTestKit.SaveData))]
    public void A_record_writes_the_same_text_as_earlier_builds_and_each_reads_the_others(Type type)
    {
        var record = EveryFieldSet(type);
        string now = JsonSerializer.Serialize(record, type, SystemService.RecordJson);
        string before = JsonSerializer.Serialize(record, type, EarlierBuilds);
        Assert.Equal(before, now);

        // An earlier build's file read now, and this build's file read by an earlier build.
        foreach (var (text, options) in new[] { (before, SystemService.RecordJson), (now, EarlierBuilds) })
        {
            var read = JsonSerializer.Deserialize(text, type, options)!;
            Assert.Equal(before, JsonSerializer.Serialize(read, type, EarlierBuilds));
        }
    }

    // The reflection fallback writes the same text, so only the metadata itself shows a record left out of it.
    [Theory]
    [InlineData(typeof(SystemService.SaveData))]
    [InlineData(typeof(CpiTestKit.SaveData))]
    public void Every_record_has_metadata_made_at_build_time(Type type)
    {
        Assert.NotNull(PreferenceRecordJson.Default.GetTypeInfo(type));
    }

    [Theory]
    [InlineData("{}")] // a record with no keys keeps the constructor's values
    [InlineData("{\"msaa\":4,\"unknownKey\":[1,{\"a\":2}],\"urpDpi\":1.5}")] // a key of a later build is skipped
    [InlineData("{\"testGroupValues\":null,\"userData\":null}")]
    public void Texts_earlier_builds_accepted_read_the_same(string text)
    {
        var now = JsonSerializer.Deserialize<SystemService.SaveData>(text, SystemService.RecordJson)!;
        var before = JsonSerializer.Deserialize<SystemService.SaveData>(text, EarlierBuilds)!;
        Assert.Equal(JsonSerializer.Serialize(before, EarlierBuilds), JsonSerializer.Serialize(now, EarlierBuilds));
    }

    [Theory]
    [InlineData("{\"msaa\":\"4\"}")]
    [InlineData("{\"totalPlayTime\":NaN}")]
    [InlineData("{\"vibrationEnabled\":1}")]
    [InlineData("[1,2]")]
    public void Texts_earlier_builds_refused_are_refused(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<SystemService.SaveData>(text, EarlierBuilds));
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<SystemService.SaveData>(text, SystemService.RecordJson));
    }

    [Fact]
    public void User_data_of_a_type_the_metadata_does_not_know_still_round_trips()
    {
        var data = new Dictionary<string, int[]> { ["a"] = new[] { 1, 2 } };
        string now = JsonSerializer.Serialize(data, SystemService.RecordJson);
        Assert.Equal(JsonSerializer.Serialize(data, EarlierBuilds), now);
        Assert.Equal(new[] { 1, 2 }, JsonSerializer.Deserialize<Dictionary<string, int[]>>(now, SystemService.RecordJson)!["a"]);
    }

    [Theory]
    [InlineData("{\"a\":\"1\",\"b\":null,\"a\":\"2\"}")]
    [InlineData("{}")]
    [InlineData("{\"a\":1}")]
    [InlineData("[\"a\"]")]
    public void A_settings_file_reads_as_through_the_default_options(string text)
    {
        static string Read(Func<Dictionary<string, string>?> read)
        {
            try { return JsonSerializer.Serialize(read()); }
            catch (JsonException) { return "refused"; }
        }
        Assert.Equal(Read(() => JsonSerializer.Deserialize<Dictionary<string, string>>(text)),
                     Read(() => JsonSerializer.Deserialize(text, Quibel.Vantrel.SettingsMapJson.Default.DictionaryStringString)));
    }
}
