/*
 * Stores damaged preference records, starts SystemService on them and checks which fields survive,
 * what is logged and that the damaged text is kept in a file beside the preferences. GoodRecord
 * supplies the intact text, a test damages it and puts it into Prefs, and only then may Start run,
 * since ManualStart is what reads the record. Later tests damage the preference file itself and
 * call Prefs.Reset so that it is read again from disk. A/B groups are static state, so they are
 * reset before and after each test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.AppRoot;

public class DamagedPreferenceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public DamagedPreferenceTests() => AbTest.ResetForTests();
    public void Dispose() { AbTest.ResetForTests(); _log.Dispose(); _host.Dispose(); }

    /// <summary>
    /// Both the stored value and the expected one, so no test may change this list.
    /// </summary>
    static readonly List<string> Groups = new() { "Training_V2", "Weapon_WeaponMasterData", "Designer_", "", "", "", "NetRequired_Off" };

    /// <summary>
    /// Written with the service's own options, so the text has the exact spelling that the
    /// replacements in Cases search for, such as "msaa":2 without a space. A replacement that finds
    /// nothing would leave the record intact, and the damage assertions would then fail.
    /// </summary>
    static string GoodRecord() => JsonSerializer.Serialize(new SystemService.SaveData
    {
        totalPlayTime = 5000,
        vibrationEnabled = false,
        testGroupAssigned = true,
        testGroupValues = Groups,
        urpDpi = 300,
        msaa = 2,
        firstOpenTime = "first day",
        prevFps = 55,
    }, SystemService.RecordJson);

    /// <summary>
    /// ManualStart is called by hand here, so whatever the test wants read must already be in
    /// Prefs.
    /// </summary>
    static SystemService Start()
    {
        var s = new GameObject("system").AddComponent<SystemService>();
        s.ManualStart(AbTest.abTestEntries, null);
        return s;
    }

    string[] AsideFiles() => Directory.GetFiles(_host.dataPath, SystemService.SaveKey + ".damaged-*");

    // Each damage keeps every field that still reads; the play time comes first, so it always survives.
    static readonly Dictionary<string, (Func<string, string> damage, Action<SystemService.SaveData> check)> Cases = new()
    {
        ["wrong type"] = (t => t.Replace("\"msaa\":2", "\"msaa\":\"two\""), r =>
        {
            // The unreadable field takes 1, not the zero of an empty int, while the fields written
            // after it keep their values.
            Assert.Equal(1, r.msaa);
            Assert.Equal(Groups, r.testGroupValues);
            Assert.Equal("first day", r.firstOpenTime);
            Assert.Equal(55f, r.prevFps);
        }),
        ["cut short"] = (t => t[..t.IndexOf("first day", StringComparison.Ordinal)], r =>
        {
            // The text ends just before the value of firstOpenTime, inside an open string; fields
            // written earlier must still be read.
            Assert.Equal(Groups, r.testGroupValues);
            Assert.Equal(2, r.msaa);
        }),
        ["nested too deep"] = (t => t.Replace("\"reviewRequested\":false", "\"reviewRequested\":" + new string('[', 5000) + new string(']', 5000)), r =>
        {
            // 5000 nested arrays are far beyond the depth of 64 that System.Text.Json accepts by
            // default, so the reader has to get past this value to reach firstOpenTime behind it.
            Assert.Equal(Groups, r.testGroupValues);
            Assert.Equal("first day", r.firstOpenTime);
        }),
        ["key cut into another"] = (t => t.Replace("\"shadowCascadeEnabled\":false,\"firstOpenTime\"", "\"shadowCascadeEnirstOpenTime\""), r =>
        {
            // The damage swallows the end of one key, its value and the start of the next key, so
            // neither of those two fields can be expected back. The groups before them and prevFps
            // after them can.
            Assert.Equal(Groups, r.testGroupValues);
            Assert.Equal(55f, r.prevFps);
        }),
        // Hand edits that are no JSON numbers: only their own field falls back, the fields after them stay.
        ["NaN"] = (t => t.Replace("\"msaa\":2", "\"msaa\":NaN"), r =>
        {
            Assert.Equal(1, r.msaa);
            Assert.Equal(Groups, r.testGroupValues);
            Assert.Equal("first day", r.firstOpenTime);
            Assert.Equal(55f, r.prevFps);
        }),
        ["Infinity in a text too"] = (t => t.Replace("\"urpDpi\":300", "\"urpDpi\":-Infinity").Replace("first day", "NaN day"), r =>
        {
            // NaN inside a quoted text is ordinary content and must come back unchanged, while the
            // bare -Infinity in the same record is the damage.
            Assert.Equal("NaN day", r.firstOpenTime);
            Assert.Equal(2, r.msaa);
            Assert.Equal(55f, r.prevFps);
        }),
        ["flipped byte"] = (t => t.Replace("\"soundEnabled\"", "\"soundEnabled\u0001"), r => Assert.False(r.vibrationEnabled)),
    };

    /// <summary>
    /// Only the names travel as test data; the test looks up the damage and check delegates in
    /// Cases, so a new entry there becomes a new test run.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory, MemberData(nameof(CaseNames))]
    public void A_damaged_record_keeps_what_still_reads_is_kept_aside_and_logged(string name)
    {
        var (damage, check) = Cases[name];
        var text = damage(GoodRecord());
        Prefs.SetString(SystemService.SaveKey, text);

        var s = Start();
        Assert.Equal(5000, s.saveData.totalPlayTime);
        check(s.saveData);
        Assert.Contains(_log.Of(LogType.Error), m => m.StartsWith("SystemService: the preference record is damaged", StringComparison.Ordinal));
        // Exactly one file, holding the text as it was before anything was rescued from it.
        Assert.Equal(text, File.ReadAllText(Assert.Single(AsideFiles())));
    }

    [Fact]
    public void A_record_that_kept_its_groups_is_not_drawn_again()
    {
        // Dropping the last 20 characters leaves the JSON unclosed, but the groups stand before
        // the cut. A new draw would replace them, which the comparison with Groups would show.
        Prefs.SetString(SystemService.SaveKey, GoodRecord()[..^20]);
        var s = Start();
        Assert.True(s.saveData.testGroupAssigned);
        Assert.Equal(Groups, s.saveData.testGroupValues);
        // The test kit queues its own first open (with the version); this record's start queues none with the install time.
        Assert.DoesNotContain(s.analytics.PeekQueue(), e => e.CustomName == "qb_first_open" && e.Parameters.Any(p => p.CustomName == "install_time"));
    }

    /// <summary>
    /// All three are valid JSON, yet none holds a field to rescue, so the service must fall back to
    /// a new record rather than fail.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    public void A_record_with_nothing_left_starts_afresh_with_a_log_line(string text)
    {
        Prefs.SetString(SystemService.SaveKey, text);
        var s = Start();
        Assert.Equal(0, s.saveData.totalPlayTime);
        // The new record has been given its groups during the same start.
        Assert.True(s.saveData.testGroupAssigned);
        Assert.Contains(_log.Of(LogType.Error), m => m.Contains("starting a new record", StringComparison.Ordinal));
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void A_number_too_large_for_its_field_is_repaired_so_the_record_can_be_saved_again()
    {
        // 1e300 is a valid JSON number but exceeds the float range of about 3.4e38. Read as
        // infinity it could not be written back as a JSON number, so the field has to become 0 for
        // the later Save to succeed.
        Prefs.SetString(SystemService.SaveKey, GoodRecord().Replace("\"prevFps\":55", "\"prevFps\":1e300"));
        var s = Start();
        Assert.Equal(0f, s.saveData.prevFps);
        Assert.Equal(5000, s.saveData.totalPlayTime);
        s.saveData.totalPlayTime = 6000;
        s.Save();
        // Makes the next read come from the file, so the assertion proves that the save reached
        // the disk.
        Prefs.Reset();
        Assert.Contains("\"totalPlayTime\":6000", Prefs.GetString(SystemService.SaveKey));
    }

    [Fact]
    public void A_record_stored_as_an_object_instead_of_a_text_keeps_its_fields()
    {
        // Writes the file directly, because SetString could store the record only as a text value.
        File.WriteAllText(Path.Combine(_host.dataPath, Prefs.FileName),
            new JsonObject { [SystemService.SaveKey] = JsonNode.Parse(GoodRecord()) }.ToJsonString());
        Prefs.Reset();
        var s = Start();
        Assert.Equal(5000, s.saveData.totalPlayTime);
        Assert.Equal(Groups, s.saveData.testGroupValues);
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void A_prefs_file_with_a_duplicate_key_is_kept_aside_once_and_the_service_starts()
    {
        var path = Path.Combine(_host.dataPath, Prefs.FileName);
        var damaged = "{\"a\":\"1\",\"a\":\"2\"}";
        File.WriteAllText(path, damaged);
        Prefs.Reset();

        var s = Start();
        Assert.NotNull(s.saveData);
        Assert.True(s.saveData.testGroupAssigned);
        var aside = Assert.Single(Directory.GetFiles(_host.dataPath, Prefs.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // One line in total: the same count is checked again after the second Reset, where a
        // further complaint would make it two.
        Assert.Single(_log.Of(LogType.Error), m => m.StartsWith("[Prefs]", StringComparison.Ordinal));

        // The next launch reads the fresh file without a word.
        Prefs.Reset();
        // The key exists after rereading, so the start has written its record into the fresh file.
        Assert.True(Prefs.HasKey(SystemService.SaveKey));
        Assert.Single(_log.Of(LogType.Error), m => m.StartsWith("[Prefs]", StringComparison.Ordinal));
    }
}
