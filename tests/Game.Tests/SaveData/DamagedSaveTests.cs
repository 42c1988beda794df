/*
 * Damages saved documents in chosen ways and checks what the loader restores, repairs or merges,
 * and what the next save leaves on disk. WriteScrambled and ReadScrambled go around the loader to
 * put text into the save file and read it back, so the checks see the real file content. The tests
 * save through the game's own data first, edit or replace the file, and then load again or save
 * over it. Two saves in a row matter: the second one turns the first file into the backup.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class DamagedSaveTests
{
    static byte[] Key => Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);

    /// <summary>Writes JSON text in the save's framing (salt 0), as a damaged or hand-edited file would be.</summary>
    internal static void WriteScrambled(string path, string json)
    {
        // XOR with a salt of four zero bytes leaves the key as it is, so the body can be mixed
        // with the plain key.
        var body = LocalSaveDataUtility.XOR(Encoding.UTF8.GetBytes(json), Key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[4].Concat(body).ToArray());
    }

    /// <summary>
    /// The first four bytes are the salt, which is mixed into the key before the body is decoded. A
    /// file shorter than that throws.
    /// </summary>
    internal static string ReadScrambled(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var mixed = LocalSaveDataUtility.XOR(Key, bytes[..4]);
        return Encoding.UTF8.GetString(LocalSaveDataUtility.XOR(bytes[4..], mixed));
    }

    /// <summary>
    /// Reads the amount from the file itself, so a repair made by the loader cannot hide a wrong
    /// one. Single also fails if the file holds two coin entries or none.
    /// </summary>
    static long Coins(string path)
    {
        var root = JsonNode.Parse(ReadScrambled(path))!;
        return root["resources"]!.AsArray().Single(r => (int)r!["resourceType"]! == (int)ResourceType.Coin)!["amount"]!.GetValue<long>();
    }

    /// <summary>
    /// The third text differs from a real key only in its capital letter, so key names must match
    /// by case. Valid JSON alone does not make a document sound.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"somethingElse\":1}")]
    [InlineData("{\"Resources\":[]}")]
    public void A_document_without_its_keys_is_damage_and_the_backup_is_loaded_and_kept(string json)
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(10);
        data.Save();
        data.EarnCoins(5);
        data.Save();
        // At this point the backup holds 10 coins and the file held 15, so the 5 earned last are
        // lost with the file.
        WriteScrambled(f.savePath, json);

        var loaded = f.Load();
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, loaded.loadResult.status);
        Assert.Equal(10, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(json, ReadScrambled(loaded.loadResult.damagedCopyPath));

        // The save after a restore writes 11 to the file and must not move the damaged file into
        // the backup, which still holds 10.
        loaded.EarnCoins(1);
        Assert.True(loaded.Save());
        Assert.Equal(11, Coins(f.savePath));
        Assert.Equal(10, Coins(f.savePath + LocalSaveDataUtility.BackupSuffix));
    }

    /// <summary>
    /// Here the data in memory is sound and only the file goes bad between two saves, so no load
    /// gets a chance to notice it.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("garbage")]
    public void A_file_damaged_after_the_load_never_becomes_the_backup(string json)
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(10);
        data.Save();
        data.EarnCoins(5);
        data.Save(); // backup 10, file 15
        WriteScrambled(f.savePath, json);

        data.EarnCoins(5);
        Assert.True(data.Save());
        // Memory goes on from 15 to 20 and is written in full. The backup stays at 10, because the
        // file that would have taken its place is no longer readable as a save.
        Assert.Equal(20, Coins(f.savePath));
        Assert.Equal(10, Coins(f.savePath + LocalSaveDataUtility.BackupSuffix));
        // The damaged file is set aside once with its content unchanged, so nothing is thrown away
        // unseen.
        var aside = Directory.GetFiles(Path.GetDirectoryName(f.savePath)!, UserData.FileName + LocalSaveDataUtility.DamagedSuffix + "*");
        Assert.Equal(json, ReadScrambled(Assert.Single(aside)));
    }

    // Each edit turns a good saved document into one the game cannot work with as it stands.
    static readonly Dictionary<string, (Action<JsonObject> damage, Action<UserData> check)> RepairCases = new()
    {
        ["null weapon"] = (d => d["ownedWeapons"]!.AsArray().Insert(0, null), u => Assert.DoesNotContain(null, u.ownedWeapons)),
        ["null gem and resource"] = (d => { d["ownedGems"]!.AsArray().Add(null); d["resources"]!.AsArray().Add(null); },
            u => { Assert.DoesNotContain(null, u.ownedGems); Assert.DoesNotContain(null, u.resources); }),
        ["null text and nested reward"] = (d =>
            {
                d["purchasingProductIds"]!.AsArray().Add(null);
                // One null and one real reward in the same list: the repair has to drop the first
                // and keep the second, one level below the record.
                d["purchaseRecords"]!.AsArray().Add(new JsonObject { ["purchaseItemId"] = 1, ["rewards"] = new JsonArray(null, new JsonObject { ["resourceType"] = 1, ["amount"] = 3 }) });
                d["enhancement"]!["owningPacks"]!.AsArray().Add(null);
            },
            u =>
            {
                // The null was the only entry, so the list ends up empty and not with a blank text
                // in its place.
                Assert.Empty(u.purchasingProductIds);
                Assert.Single(Assert.Single(u.purchaseRecords).rewards);
                Assert.DoesNotContain(null, u.enhancement.owningPacks);
            }),
        ["NaN time scale"] = (d => d["stageTimeScale"] = "NaN", u => Assert.Equal(1f, u.stageTimeScale)),
        ["infinite paid amount"] = (d => d["paidAmounts"]!.AsArray().Add(new JsonObject { ["currencyCode"] = "USD", ["amount"] = "-Infinity" }),
            u => Assert.Equal(0d, Assert.Single(u.paidAmounts).amount)),
        ["negative amounts"] = (d =>
            {
                d["resources"]!.AsArray().First(r => (int)r!["resourceType"]! == (int)ResourceType.Coin)!["amount"] = -50;
                d["ownedGems"]!.AsArray().Add(new JsonObject { ["weaponUpgradeId"] = 101, ["amount"] = -2 });
                // Relies on a fresh save owning at least one weapon. The repair sets its count to
                // zero and leaves the record in place, which is why the check can use index 0
                // again.
                d["ownedWeapons"]![0]!["weaponPieceAmount"] = -7;
            },
            u =>
            {
                Assert.Equal(0, u.GetResourceAmount(ResourceType.Coin));
                Assert.Equal(0, Assert.Single(u.ownedGems).amount);
                Assert.Equal(0, u.ownedWeapons[0].weaponPieceAmount);
            }),
        ["stage numbers no stage has"] = (d => { d["clearedMaxStageNumber"] = int.MaxValue; d["unlockPlayedStageNumber"] = -4; },
            u =>
            {
                // 2147483646 plus one still fits an int, while one more than int.MaxValue would
                // wrap to a negative number.
                Assert.Equal(int.MaxValue - 1, u.clearedMaxStageNumber); // the next stage must still have a number
                Assert.Equal(0, u.unlockPlayedStageNumber);
            }),
    };

    /// <summary>
    /// Only the names are handed to the test, as plain text that can be shown and told apart; the
    /// delegates are looked up by name inside it.
    /// </summary>
    public static TheoryData<string> Repairs => new(RepairCases.Keys);

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Values_that_would_break_the_game_are_repaired_on_load_with_a_log_line(string name)
    {
        var (damage, check) = RepairCases[name];
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(10);
        data.Save();
        // The edit is made on a document that the game has just written, so the one change is all
        // that sets it apart from a sound save.
        var document = JsonNode.Parse(ReadScrambled(f.savePath))!.AsObject();
        damage(document);
        WriteScrambled(f.savePath, document.ToJsonString());

        var loaded = f.Load();
        // A repair keeps the player's own file: the status stays Loaded, and the backup is not
        // used for a fault in a single value.
        Assert.Equal(SaveLoadStatus.Loaded, loaded.loadResult.status);
        check(loaded);
        Assert.Contains(f.log.Of(LogType.Warning), m => m.StartsWith("[UserData] repaired on load", StringComparison.Ordinal));
        // The repaired document serves the game's own walks over it.
        Assert.DoesNotContain(0, loaded.EnumerateEquippedWeaponIds());
        Assert.True(loaded.Save(), name);
    }

    // Lookups take the first record of a gem id or resource type: duplicates are merged into it, and a sum
    // past the largest count stops there instead of wrapping to a negative one.
    [Theory]
    [InlineData(5, 7, 12)]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MaxValue - 1, long.MaxValue - 1, long.MaxValue)]
    public void Duplicate_gems_and_resources_are_merged_without_wrapping_and_written_back(long first, long second, long merged)
    {
        using var f = new SaveFixture();
        f.Load().Save();
        var document = JsonNode.Parse(ReadScrambled(f.savePath))!.AsObject();
        var gems = document["ownedGems"]!.AsArray();
        // The flag differs on purpose. The merged record must be new although the first one, into
        // which the second is merged, is not.
        gems.Add(new JsonObject { ["weaponUpgradeId"] = 101, ["amount"] = first, ["isNew"] = false });
        gems.Add(new JsonObject { ["weaponUpgradeId"] = 101, ["amount"] = second, ["isNew"] = true });
        var resources = document["resources"]!.AsArray();
        // The save already has a coin entry, so that one gets the first amount and the second is
        // added behind it. In the last data row a plain sum of the two would wrap to -4.
        resources.First(r => (int)r!["resourceType"]! == (int)ResourceType.Coin)!["amount"] = first;
        resources.Add(new JsonObject { ["resourceType"] = (int)ResourceType.Coin, ["amount"] = second });
        WriteScrambled(f.savePath, document.ToJsonString());

        var loaded = f.Load();
        void Check(UserData u)
        {
            var gem = Assert.Single(u.ownedGems);
            Assert.Equal(merged, gem.amount);
            Assert.True(gem.isNew);
            Assert.Equal(merged, Assert.Single(u.resources, r => r.resourceType == ResourceType.Coin).amount);
        }
        Check(loaded);
        Assert.Contains(f.events, e => e.arg == "duplicates_gems");
        Assert.Contains(f.log.Of(LogType.Warning), m => m.Contains("resources[Coin]: a duplicate entry", StringComparison.Ordinal));
        Assert.True(loaded.Save());
        // Loading once more shows that the merged records were written, and that merging is not
        // repeated on top of itself.
        Check(f.Load());
    }

    [Fact]
    public void A_sound_document_loads_without_a_repair_line()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // Seven past the last row of the level table, a number that must not be taken for damage
        // and cut down.
        data.clearedMaxStageNumber = f.master.level.list.Count + 7; // play loops over the level table
        data.EarnCoins(10);
        data.Save();
        Assert.Equal(f.master.level.list.Count + 7, f.Load().clearedMaxStageNumber);
        Assert.DoesNotContain(f.log.Of(LogType.Warning), m => m.StartsWith("[UserData] repaired", StringComparison.Ordinal));
    }
}
