/*
 * Feeds generated damage to the real loaders of saves, preferences and deep links, then puts
 * awkward file objects where the local services expect their data files. DamageText is the common
 * source of bad text, and DamageTree, which it calls for four ninths of its draws, edits parsed
 * JSON so the result stays well formed but wrong. Scramble puts damaged save text back into the
 * save framing, so the damage gets past that layer to the JSON reader. The loops write an input,
 * load it and check the outcome against the good data prepared before the loop. The last class
 * reads on another thread, so a read that blocks becomes a failed test.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Desktop;
using Engine;
using Game.AppRoot;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

/// <summary>
/// Generated damage, with a fixed seed, through the real loaders: save files, preference files and deep
/// links. Nothing may escape, and the last good save must survive every damaged file.
/// </summary>
public class DamagedInputFuzzTests
{
    /// <summary>
    /// Every fuzz test starts its own Random from this number, so a case number in a failure
    /// message names the same input on the next run. Adding, removing or reordering a draw shifts
    /// all the cases after it.
    /// </summary>
    const int Seed = 20260;

    // What a damaged byte, a cut, a hand edit or a bad tool can do to a JSON text.
    static string DamageText(Random rng, string json)
    {
        // Draws 0 to 4 take one ninth each and 5 to 8 fall to the tree edits. The text must not be
        // empty, since the cases index into it, and for DamageTree it must also parse as JSON.
        switch (rng.Next(9))
        {
            case 0:
            {
                var chars = json.ToCharArray();
                // One to three characters are overwritten with any ASCII code, control characters
                // included. A draw can hit the same place twice or put back the same character, so
                // a text may come out unchanged.
                for (int n = rng.Next(1, 4); n > 0; n--) chars[rng.Next(chars.Length)] = (char)rng.Next(0, 128);
                return new string(chars);
            }
            // The kept length runs from 0 to one less than the whole, so at least the last
            // character is lost.
            case 1: return json[..rng.Next(json.Length)];
            case 2:
            {
                // The upper bound of Next is exclusive, hence the + 1. With 100 characters and a
                // start at 95, Min gives 5 and the length is 1 to 5, so Remove cannot run past the
                // end.
                int at = rng.Next(json.Length), length = rng.Next(1, Math.Min(40, json.Length - at) + 1);
                return json.Remove(at, length);
            }
            case 3:
            {
                // Copies a piece of up to 60 characters to another place, which gives doubled
                // keys, stray brackets or split numbers.
                int at = rng.Next(json.Length), length = rng.Next(1, Math.Min(60, json.Length - at) + 1);
                return json.Insert(rng.Next(json.Length), json.Substring(at, length));
            }
            // Whole texts that have nothing to do with the expected document: all but the last are
            // valid JSON, and the last is an empty file.
            case 4: return new[] { "{}", "[]", "null", "\"\"", "0", "{\"x\":1}", "" }[rng.Next(7)];
            default: return DamageTree(rng, json);
        }
    }

    /// <summary>
    /// Factories and not ready nodes, because a JsonNode can have only one parent and the same
    /// value may be drawn twice. The lambdas read Deep when they are called, so it does not matter
    /// that Deep is initialised further down.
    /// </summary>
    static readonly Func<Random, JsonNode>[] Values =
    {
        _ => null, _ => JsonValue.Create("NaN"), _ => JsonValue.Create("-Infinity"), _ => JsonValue.Create(-1),
        _ => JsonValue.Create(long.MaxValue), _ => JsonValue.Create(long.MinValue), _ => JsonValue.Create(1e300),
        _ => JsonValue.Create(""), _ => new JsonArray(), _ => new JsonObject(), _ => JsonValue.Create(true),
        r => JsonValue.Create(new string('x', r.Next(1, 500))), _ => JsonNode.Parse(new string('[', 300) + new string(']', 300), null, Deep),
        _ => new JsonArray(null, null), r => JsonValue.Create(r.Next(int.MinValue, int.MaxValue)),
    };

    // A value somewhere in the tree replaced, a key removed, or a null pushed into a list.
    static string DamageTree(Random rng, string json)
    {
        // The explicit options lift the reader's default depth limit of 64, as they do for the 300
        // nested arrays among the values.
        var root = JsonNode.Parse(json, null, Deep)!;
        var slots = new List<(JsonNode parent, string key, int index)>();
        // Lists every place that can be edited before any edit is made. An object's entry is held
        // by key with index -1 and a list's entry by index with a null key; null values are listed
        // too but not entered.
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o.ToList()) { slots.Add((o, k, -1)); if (v != null) Walk(v); }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++) { slots.Add((a, null, i)); if (a[i] != null) Walk(a[i]!); }
        }
        Walk(root);
        // One to three draws are made, and a draw that lands in a detached branch is used up
        // without an edit. A document that is a bare string or number has no slots and comes back
        // as it was.
        for (int n = rng.Next(1, 4); n > 0 && slots.Count > 0; n--)
        {
            var (parent, key, index) = slots[rng.Next(slots.Count)];
            // Replacing or removing a node detaches its whole branch, whose Root is then no longer
            // the document. An edit there would not show in the written text.
            if (parent.Root != root) continue; // cut off by an earlier edit
            int action = rng.Next(4);
            if (parent is JsonObject o)
            {
                // One draw in four removes the key. The other three set it, which also brings back
                // a key that an earlier draw removed.
                if (action == 0) o.Remove(key);
                else o[key] = Values[rng.Next(Values.Length)](rng);
            }
            else if (parent is JsonArray a && index < a.Count)
            {
                // The inserted null moves the later entries up by one, so a slot drawn afterwards
                // for this list may point at a neighbour of the entry it was made for. It is still
                // a valid index.
                if (action == 0) a.Insert(index, null);
                else a[index] = Values[rng.Next(Values.Length)](rng);
            }
        }
        return root.ToJsonString(DeepWrite);
    }

    /// <summary>
    /// Slots are collected before the edits, so a 300-deep value is never placed inside another
    /// one. The depth stays near 300 plus that of the document, well below 2000.
    /// </summary>
    static readonly JsonDocumentOptions Deep = new() { MaxDepth = 2000 };
    static readonly JsonSerializerOptions DeepWrite = new() { MaxDepth = 2000 };

    static byte[] Key => Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);

    /// <summary>
    /// Builds a file as the loader expects it: four random salt bytes, then the text XORed with the
    /// key that was itself XORed with the salt. DamagedSaveTests.ReadScrambled undoes it, since
    /// applying the same XOR twice gives the input back.
    /// </summary>
    static byte[] Scramble(string json, Random rng)
    {
        var salt = new byte[4];
        rng.NextBytes(salt);
        var body = LocalSaveDataUtility.XOR(Encoding.UTF8.GetBytes(json), LocalSaveDataUtility.XOR(Key, salt));
        return salt.Concat(body).ToArray();
    }

    /// <summary>
    /// The good file holds 111 coins and the current one 333, so the coin count alone tells which
    /// of the two a load came from.
    /// </summary>
    [Fact]
    public void Damaged_save_files_never_escape_the_loader_nor_cost_the_good_backup()
    {
        using var f = new SaveFixture();
        var rng = new Random(Seed);
        var data = f.Load();
        data.EarnCoins(111);
        data.Save();
        var good = File.ReadAllBytes(f.savePath);
        data.EarnCoins(222);
        data.Save();
        var current = File.ReadAllBytes(f.savePath);
        var currentJson = DamagedSaveTests.ReadScrambled(f.savePath);
        var folder = Path.GetDirectoryName(f.savePath)!;
        var backupPath = f.savePath + LocalSaveDataUtility.BackupSuffix;
        var counts = new Dictionary<SaveLoadStatus, int>();

        for (int i = 0; i < 1500; i++)
        {
            // The pattern also matches the backup and the damaged copies of the previous round, so
            // each case starts from just the two files written next.
            foreach (var file in Directory.GetFiles(folder, UserData.FileName + "*")) File.Delete(file);
            File.WriteAllBytes(backupPath, good);
            // One case in ten is cut to 0 to 7 bytes, one has its salt hit and eight carry damaged
            // text in a sound frame. Each salt byte is inverted with a chance of one half, so one
            // salt case in sixteen is left whole and should load normally.
            byte[] damaged = rng.Next(10) switch
            {
                0 => current[..rng.Next(Math.Min(8, current.Length))], // shorter than the salt, or nearly
                1 => current.Select((b, k) => k < 4 && rng.Next(2) == 0 ? (byte)~b : b).ToArray(), // salt hit
                _ => Scramble(DamageText(rng, currentJson), rng),
            };
            File.WriteAllBytes(f.savePath, damaged);

            UserData loaded = null;
            var error = Record.Exception(() => loaded = UserData.Load());
            Assert.True(error == null, $"case {i}: {error}");
            var status = loaded.loadResult.status;
            counts[status] = counts.GetValueOrDefault(status) + 1;
            // A readable backup is always there, so a fresh start is as much a failure here as an
            // exception would be.
            Assert.True(status is SaveLoadStatus.Loaded or SaveLoadStatus.RestoredFromBackup, $"case {i}: {status}");
            if (status == SaveLoadStatus.RestoredFromBackup) Assert.Equal(111, loaded.GetResourceAmount(ResourceType.Coin));

            // The repaired document serves the game's own walks and saves.
            error = Record.Exception(() =>
            {
                // Values are read only to make the walks run; a null or a wrong number left by the
                // repair would throw here or in the save below.
                _ = loaded.EnumerateEquippedWeaponIds().ToList();
                _ = loaded.isNoAds;
                _ = loaded.AnyRewardPassCanReceive();
                loaded.GetStageRecordDate(1);
                loaded.EarnCoins(1);
            });
            Assert.True(error == null, $"case {i}: {error}");
            Assert.True(loaded.Save(), $"case {i}: the save failed");

            // After a restore, the save must leave the backup alone byte for byte, or the damaged
            // file would have replaced the last good one. After a normal load the backup may be a
            // newer document, so it only has to read.
            if (status != SaveLoadStatus.Loaded) Assert.Equal(good, File.ReadAllBytes(backupPath));
            else Assert.True(LocalSaveDataUtility.TryLoad(UserData.FileName + LocalSaveDataUtility.BackupSuffix, Key, out UserData _), $"case {i}: the backup does not read");
        }
        // The generator must reach both outcomes, or it tests nothing.
        Assert.True(counts.GetValueOrDefault(SaveLoadStatus.Loaded) > 100);
        // Guards the generator: if nearly all the damage ended in one outcome, the checks for the
        // other would pass without having run.
        Assert.True(counts.GetValueOrDefault(SaveLoadStatus.RestoredFromBackup) > 100);
    }

    [Fact]
    public void Damaged_preference_files_never_stop_the_system_service_nor_lose_a_record_silently()
    {
        using var host = new Engine.Backends.Headless.HeadlessHost();
        using var log = new LogCapture();
        // The group state is static and would carry over between tests, so it is cleared here and
        // again in the finally block.
        AbTest.ResetForTests();
        var rng = new Random(Seed);
        // The fields are given values that a fresh record would be unlikely to hold, so that a
        // lost field shows up in the comparison through Kept.
        var record = new SystemService.SaveData
        {
            totalPlayTime = 4321, vibrationEnabled = false, testGroupAssigned = true,
            testGroupValues = new() { "Training_V2", "Weapon_WeaponMasterData", "Designer_", "", "", "", "NetRequired_Off" },
            urpDpi = 326, msaa = 2, firstOpenTime = "then", userData = "{\"a\":1}", prevFps = 30,
        };
        var recordJson = JsonSerializer.Serialize(record, SystemService.RecordJson);
        var prefsPath = Path.Combine(host.dataPath, Prefs.FileName);
        // The record is stored as a string inside the preference JSON, so there are two layers to
        // damage: the file and the text within it.
        var goodFile = new JsonObject { [SystemService.SaveKey] = recordJson, ["other"] = 5 }.ToJsonString();

        try
        {
            for (int i = 0; i < 1500; i++)
            {
                // Copies kept aside by an earlier case must go, because the check below takes any
                // such file as a sign for the current one.
                foreach (var file in Directory.GetFiles(host.dataPath)) File.Delete(file);
                // Half the cases damage the file itself, half the record inside a sound file.
                string text = rng.Next(2) == 0
                    ? DamageText(rng, goodFile)
                    : new JsonObject { [SystemService.SaveKey] = DamageText(rng, recordJson) }.ToJsonString();
                File.WriteAllText(prefsPath, text);
                Prefs.Reset();
                // What the record should come back as when the stored text is a sound record after all.
                var raw0 = Prefs.GetJson(SystemService.SaveKey);
                // GetString is asked only when the raw value is a JSON string. A number, list or
                // object under the key leaves stored null, which makes it damage and not a first
                // start.
                var stored = raw0 != null && raw0.StartsWith('"') ? Prefs.GetString(SystemService.SaveKey) : null;
                var expected = Strict(stored);
                bool firstStart = raw0 == null || stored == "";

                var go = new GameObject("system");
                var s = go.AddComponent<SystemService>();
                int before = log.Count(LogType.Exception);
                s.ManualStart(AbTest.abTestEntries, null);
                Assert.True(s.saveData != null && s.saveData.testGroupAssigned, $"case {i}: the start did not finish");
                // A logged JsonException is the accepted way to report damage. Any other exception
                // type means that the start-up hit something it did not foresee.
                var unexpected = log.entries.Skip(0).Where(e => e.type == LogType.Exception && !e.message.StartsWith("JsonException", StringComparison.Ordinal)).ToList();
                Assert.True(unexpected.Count == 0, $"case {i}: {string.Join(" | ", unexpected.Select(e => e.message))}");

                // Three outcomes are allowed: no record and no copy means a first start with zero
                // play time, a sound record must come back unchanged, and the rest must leave a
                // copy. An unreadable file gives no raw value but does leave a copy, so it passes
                // through the last branch.
                bool keptAside = Directory.GetFiles(host.dataPath, "*.damaged-*").Length > 0;
                if (firstStart && !keptAside) Assert.Equal(0, s.saveData.totalPlayTime); // no record: a first start
                else if (expected != null) Assert.True(Kept(expected) == Kept(s.saveData), $"case {i}: a sound record changed: {stored}");
                else Assert.True(keptAside, $"case {i}: a damaged record without a copy kept aside: {text}");
                EngineObject.DestroyImmediate(go);
                log.lines.Clear();
            }
        }
        finally
        {
            AbTest.ResetForTests();
        }
    }

    /// <summary>
    /// An independent reading of the stored text that sets the expectation: a record if the text is
    /// sound, null if it counts as damage.
    /// </summary>
    static SystemService.SaveData Strict(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var r = JsonSerializer.Deserialize<SystemService.SaveData>(text, SystemService.RecordJson);
            // Damage inside a key name could otherwise read as a good record with that field at
            // its default, so an unknown key makes the whole text unsound.
            if (r == null || !PreferenceRecordSalvage.HasOnlyKnownKeys<SystemService.SaveData>(text)) return null;
            PreferenceRecordSalvage.RepairNonFinite(r); // a number too large for its field is repaired, not kept
            return r;
        }
        catch (JsonException) { return null; }
    }

    // The fields no start-up step rewrites (the resolution step may move the dpi and the multisampling; the
    // group step redraws slots that hold no candidate).
    static string Kept(SystemService.SaveData r)
        => JsonSerializer.Serialize(new object[] { r.totalPlayTime, r.vibrationEnabled, r.soundEnabled, r.reviewRequested, r.firstOpenTime,
            r.userData, r.prevFps, r.prevUrpDpi });

    [Fact]
    public void Damaged_deep_links_never_escape_and_never_open_the_gate()
    {
        using var host = new Engine.Backends.Headless.HeadlessHost();
        using var log = new LogCapture();
        var rng = new Random(Seed);
        var gate = new DeveloperAuthorizer();
        int opened = 0;

        for (int i = 0; i < 1000; i++)
        {
            // Each round asks again, and the address opened last ends in a new request's token.
            // The good link is built from that token.
            gate.Authorize(() => opened++);
            var asked = App.openedUrls[^1];
            var token = asked[(asked.LastIndexOf('/') + 1)..];
            var good = gate.urlScheme + "://" + Uri.EscapeDataString(DeveloperAuthorizer.GenerateSignature(token));
            // DamageText works on JSON, so the link is turned into a JSON string first and loses
            // its quotes afterwards. One case in five is 0 to 199 random characters instead.
            string link = rng.Next(5) == 0
                ? new string(Enumerable.Range(0, rng.Next(0, 200)).Select(_ => (char)rng.Next(0, 0x3000)).ToArray())
                : DamageText(rng, JsonSerializer.Serialize(good))[..].Trim('"');
            // The tree edits find no slot in a bare string, so many cases give the good link back.
            // It would rightly open the gate and has to be left out.
            if (link == good) continue;

            // The same text goes in by both routes, as a start option and as a link to the running
            // app. The step comes before the count is checked, as in the accepted case at the end.
            var error = Record.Exception(() => Options.Parse(new[] { "--deep-link", link }));
            Assert.True(error == null, $"case {i}: {error}");
            App.ActivateDeepLink(link);
            host.Step();
            Assert.Equal(0, opened);
        }
        Assert.DoesNotContain(log.entries, e => e.type == LogType.Exception);

        // The gate itself still opens for the true answer.
        gate.Authorize(() => opened++);
        var last = App.openedUrls[^1];
        App.ActivateDeepLink(gate.urlScheme + "://" + Uri.EscapeDataString(DeveloperAuthorizer.GenerateSignature(last[(last.LastIndexOf('/') + 1)..]))); 
        host.Step();
        // Exactly one: the callbacks handed over in the thousand refused rounds must not run along
        // with the last one.
        Assert.Equal(1, opened);
    }
}

/// <summary>
/// The stand-ins' files of the data folder with something else at their name: each is read without a hang
/// or a crash, and a refused or unreadable file always says so (one log line, or the service's error).
/// </summary>
public class StandInFileTests
{
    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, which comes after the
    /// Linux check, so other systems do not need it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Six files times six kinds give 36 cases. A further file also needs an entry in WrongTypes
    /// and a branch in the switch that reads it.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { LocalAdSimulator.SettingsFileName, LocalRemoteConfig.FileName, LocalNotificationCenter.FileName,
                     LocalAnalyticsSdk.SettingsFileName, LocalAttributionSdk.FixtureFileName, LocalInstallations.FileName })
            foreach (var kind in new[] { "fifo", "directory", "dev-zero", "over-size", "truncated", "wrong types" })
                data.Add(file, kind);
        return data;
    }

    // What each file holds when it is well-formed JSON of the wrong shape.
    static readonly Dictionary<string, string> WrongTypes = new()
    {
        [LocalAdSimulator.SettingsFileName] = "{\"fillRate\":\"full\",\"seed\":[1]}",
        [LocalRemoteConfig.FileName] = "[1,2,3]",
        [LocalNotificationCenter.FileName] = "{\"channels\":5,\"lastId\":\"x\"}",
        [LocalAnalyticsSdk.SettingsFileName] = "{\"available\":\"yes\"}",
        [LocalAttributionSdk.FixtureFileName] = "{\"delaySeconds\":\"soon\",\"report\":7}",
        [LocalInstallations.FileName] = "{\"id\":5}",
    };

    [Theory, MemberData(nameof(Cases))]
    public void Whatever_stands_at_a_stand_ins_file_it_is_read_without_a_hang_or_a_crash_and_never_silently(string file, string kind)
    {
        // Elsewhere the test passes without checking anything, since named pipes and /dev/zero are
        // needed.
        if (!OperatingSystem.IsLinux()) return;
        using var host = new Engine.Backends.Headless.HeadlessHost();
        using var log = new LogCapture();
        var path = Path.Combine(host.dataPath, file);
        switch (kind)
        {
            // Opening a pipe for reading blocks until a writer comes, and none does here. The mode
            // 0x180 is octal 600, read and write for the owner.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x180)); break;
            case "directory": Directory.CreateDirectory(path); break;
            // A read to the end of this device never finishes, so only a reader that limits its
            // size gets past it.
            case "dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Valid text for the id, and valid JSON (padded) for the settings, only far too large.
            case "over-size": File.WriteAllText(path, file.EndsWith(".txt") ? new string('a', 10 << 20) : "{" + new string(' ', 10 << 20) + "}"); break;
            case "truncated": File.WriteAllText(path, file.EndsWith(".txt") ? "3f2a" : "{\"a\": [1, "); break;
            default: File.WriteAllText(path, WrongTypes[file]); break;
        }

        string error = null, id = null;
        // The read runs on its own thread so that the 30 second wait can give up on it. An
        // exception inside comes out of Wait and fails the test as well.
        var run = Task.Run(() =>
        {
            switch (file)
            {
                case LocalAdSimulator.SettingsFileName: LocalAdSimulator.FromDataFolder(); break;
                case LocalAnalyticsSdk.SettingsFileName: LocalAnalyticsSdk.FromDataFolder(); break;
                case LocalNotificationCenter.FileName: _ = new LocalNotificationCenter(path, _ => { }); break;
                case LocalAttributionSdk.FixtureFileName: new LocalAttributionSdk().Start("token", "", _ => { }); break;
                case LocalInstallations.FileName: id = LocalPlatform.ReadOrCreateId(file); break;
                case LocalRemoteConfig.FileName:
                {
                    var config = new LocalRemoteConfig(path, fetchDelaySeconds: 0f);
                    var routine = config.FetchAndActivate(_ => { });
                    // Drives the routine by hand to its end, with no engine frame in between; the
                    // fetch delay is zero for that reason.
                    while (routine.MoveNext()) { }
                    error = config.lastError?.Message;
                    break;
                }
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{file} as {kind}: the read did not come back");
        Assert.Null(run.Exception);

        bool said = error != null || log.entries.Any(e => e.type >= LogType.Warning && e.message.Contains(file, StringComparison.Ordinal));
        Assert.True(said, $"{file} as {kind}: refused without a word");
        // The report must come once: either a single log line that names the file or the service's
        // own error, not both and not repeated.
        Assert.Equal(1, log.entries.Count(e => e.type >= LogType.Warning && e.message.Contains(file, StringComparison.Ordinal)) + (error != null ? 1 : 0));
        if (id != null)
        {
            // A refused id is replaced by a new one that the next start reads back.
            Assert.Equal(32, id.Length);
            // Reading again gives the same id only if the new one was really stored where the
            // refused entry stood. This second read comes after the count of log lines, so it
            // cannot disturb it.
            Assert.Equal(id, LocalPlatform.ReadOrCreateId(file));
        }
    }
}
