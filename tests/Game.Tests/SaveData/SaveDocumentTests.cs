/*
 * Checks the saved player document: its JSON keys and defaults, the repairs made while loading,
 * and the files left on disk when a save or load goes wrong. A test loads through SaveFixture,
 * changes the UserData, calls Save and loads again, so the second object shows what the file
 * really carried. Loading falls back from the main file to the backup beside it and reports the
 * outcome in loadResult. Tests that set buildCode do so after creating the fixture, whose
 * constructor resets the environment, and before the load that reads it.
 */
using System.Text.Json;
using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class SaveDocumentTests
{
    /// <summary>
    /// The order counts, because the comparison is made on sequences. Renaming or moving a saved
    /// field shows up here, and a renamed key would no longer match existing files. stageProgress
    /// is absent, as the running battle is not part of the save.
    /// </summary>
    static readonly string[] DocumentKeys =
    {
        "lastUpdateTicks", "buildCodeHistories", "resources", "shopRecords", "stageRecordDates", "terminateMax",
        "ownedWeapons", "ownedGems", "equippedGemIds", "clearedMaxStageNumber", "unlockPlayedStageNumber",
        "playedLevelUnlockAnimation", "enhancement", "tutorial", "behaviorRecord", "dailyX2RewardCount",
        "dailyTerminateCount", "purchasingProductIds", "purchaseRecords", "paidAmounts", "stageTimeScale",
        "_rewardPassRecord", "expTutorialPlayed", "comicRecord", "mail",
        "autoPlayLog", "saveSequence",
    };

    static List<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>
    /// With no file on disk, the document is filled from the master tables: one record per resource
    /// type, shop row and weapon row, plus the training pack marked Initial in the sheet.
    /// </summary>
    [Fact]
    public void New_document_has_every_key_in_order_and_the_defaults()
    {
        using var f = new SaveFixture();
        UserDataEnvironment.buildCode = () => 31000;
        var data = f.Load();
        var json = JsonDocument.Parse(JsonObjectSerializer.ToJson(data)).RootElement;

        Assert.Equal(DocumentKeys, Keys(json));
        Assert.Equal(new[] { "lastUpdateTicks", "shopId", "dailyPurchaseCount", "purchaseCount" }, Keys(json.GetProperty("shopRecords")[0]));
        Assert.Equal(new[] { "weaponId", "weaponLevel", "weaponPieceAmount" }, Keys(json.GetProperty("ownedWeapons")[0]));
        Assert.Equal(3, json.GetProperty("terminateMax").GetInt32());
        Assert.True(json.GetProperty("playedLevelUnlockAnimation").GetBoolean());
        Assert.Equal(1f, json.GetProperty("stageTimeScale").GetSingle());
        Assert.Equal(new[] { 31000 }, data.buildCodeHistories);
        Assert.Equal(Enum.GetValues<ResourceType>().OrderBy(t => (int)t), data.resources.Select(r => r.resourceType));
        Assert.All(data.resources, r => Assert.Equal(0, r.amount));
        Assert.Equal(f.master.shop.GetAll().Select(s => s.id), data.shopRecords.Select(s => s.shopId));
        Assert.Equal(f.master.weapon.GetAll().Select(w => w.id), data.ownedWeapons.Select(w => w.weaponId));
        Assert.All(data.ownedWeapons, w => Assert.Equal((1, 0L), (w.weaponLevel, w.weaponPieceAmount)));
        var pack = Assert.Single(data.enhancement.owningPacks);
        Assert.Equal(9999, pack.packId);
        Assert.Equal(UserComicRecordData.Progress.NotStarted, data.comicRecord.progress);
        Assert.Equal(1, data.behaviorRecord.reachedPlayerLevel);
        Assert.NotNull(data.stageProgress);
        Assert.Equal(0, data.autoPlayLog.retryCount);
        Assert.Null(data.autoPlayLog.log);
        Assert.False(data.isNoAds);
        Assert.Equal(DateTime.MinValue, data.noAdsLimitDate);
        Assert.False(File.Exists(f.savePath)); // loading saves nothing
    }

    [Fact]
    public void Nested_records_keep_their_key_order()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // These lists start out empty, so a record is put into them first; index 0 would otherwise
        // not exist in the JSON.
        data.GetStageRecordDate(1);
        data.GetRewardPassRecord(RewardPassType.StageClear).OnReceived(RewardPassRank.Free);
        data.purchaseRecords.Add(new PurchaseRecordData { rewards = { new RewardData() } });
        var json = JsonDocument.Parse(JsonObjectSerializer.ToJson(data)).RootElement;
        Assert.Equal(new[] { "lastUpdateTicks", "stageNumber", "rewardAvailable", "rewardReceived", "reward50Available", "reward50Received", "reward100Received", "reward100Available" },
            Keys(json.GetProperty("stageRecordDates")[0]));
        Assert.Equal(new[] { "startAtTicks", "_rewardPassType", "_clearedProgress", "_receivedProgress" }, Keys(json.GetProperty("_rewardPassRecord")[0]));
        Assert.Equal(new[] { "rank", "receivedProgress" }, Keys(json.GetProperty("_rewardPassRecord")[0].GetProperty("_receivedProgress")[0]));
        var training = json.GetProperty("enhancement");
        Assert.Equal(new[] { "lastUpdateTicks", "sawDailyRewardedAdCount", "burnedCalorie", "freeSkipped", "trainedAtLeastOnce", "openedAtLeastOnce", "owningPacks", "enhancedAbilities", "calorieEffectIds", "clickedPackIds" },
            Keys(training));
        // Take(4) fixes the leading keys and lets others follow them.
        Assert.Equal(new[] { "sawRewardedAdCount", "packId", "startedAtTicks", "notificationId" }, Keys(training.GetProperty("owningPacks")[0]).Take(4));
        var purchase = json.GetProperty("purchaseRecords")[0];
        Assert.Equal(new[] { "purchaseItemId", "productId", "transactionId", "purchaseDateTicks", "purchaseCount", "rewards" }, Keys(purchase).Take(6));
        Assert.Equal(new[] { "resourceType", "amount", "rewardId" }, Keys(purchase.GetProperty("rewards")[0]));
        Assert.Equal(new[] { "clearedFirstStageAtTicks", "loginAtTicks", "defeatedEnemiesCount", "clearedMaxStageNumber", "reachedPlayerLevel" }, Keys(json.GetProperty("behaviorRecord")).Take(5));
        // The enum is written as its number, so renumbering its values would change the meaning of
        // existing saves.
        Assert.Equal(JsonValueKind.Number, json.GetProperty("_rewardPassRecord")[0].GetProperty("_rewardPassType").ValueKind);
    }

    [Fact]
    public void Saved_document_loads_back_equal()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(1234);
        data.EarnGem(101, 3);
        data.GetStageRecordDate(4).reward50Available = true;
        data.enhancement.EarnAbilities(AbilityType.HpAndPower, 7);
        data.GetRewardPassRecord(RewardPassType.StageClear).Progress(2);
        Assert.True(data.Save());

        var again = f.Load();
        // Comparing the whole JSON covers the bookkeeping too: loading must not add a second
        // history entry for the same build, and the update ticks and save sequence must match what
        // Save left in memory.
        Assert.Equal(JsonObjectSerializer.ToJson(data), JsonObjectSerializer.ToJson(again));
        Assert.Equal(1234, again.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(2, again.rewardPassRecord[0].clearedProgress);
    }

    /// <summary>
    /// The cases stand on both edges of the old range: 1 and 26004 skip the tutorial, while 0 and
    /// 26005 do not.
    /// </summary>
    [Theory]
    [InlineData(26004, true)]
    [InlineData(1, true)]
    [InlineData(26005, false)]
    [InlineData(0, false)]
    public void Files_from_old_builds_skip_the_tutorial(int previousBuild, bool cleared)
    {
        using var f = new SaveFixture();
        UserDataEnvironment.buildCode = () => previousBuild;
        // Writes a file whose history holds the old build. The build code set next applies to the
        // second load, which appends it.
        f.Load().Save();
        UserDataEnvironment.buildCode = () => 30000;
        var data = f.Load();
        Assert.Equal(cleared, data.tutorial.IsClearedOver(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        Assert.Equal(new[] { previousBuild, 30000 }, data.buildCodeHistories);
        if (cleared) Assert.Equal(Enum.GetValues<TutorialStepType>(), data.tutorial.clearedSteps);
    }

    [Fact]
    public void A_new_player_keeps_the_tutorial()
    {
        using var f = new SaveFixture();
        UserDataEnvironment.buildCode = () => 100;
        // Build 100 lies in the old range, but no file from an earlier build exists. The skip
        // depends on a loaded document, so a new player's steps stay open.
        Assert.Empty(f.Load().tutorial.clearedSteps);
    }

    [Fact]
    public void Load_completes_and_repairs_an_older_document()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.resources.RemoveAll(r => r.resourceType == ResourceType.Crystal);
        data.GetResource(ResourceType.Coin).amount = 77;
        int removedShop = data.shopRecords[1].shopId;
        data.shopRecords.RemoveAt(1);
        data.shopRecords.Add(new UserShopRecordData(9876)); // a row removed from the table
        // Repeats are dropped and the first place of an id is kept, so this becomes 5, 3, 7.
        data.equippedGemIds = new List<int> { 5, 3, 5, 7, 3 };
        // The two records of gem 101 merge into one with 2 + 3 = 5, marked new because one of them
        // was.
        data.ownedGems = new List<UserGemRecordData> { new(101, 2, false), new(102, 1, false), new(101, 3, true) };
        // This pack carries its id in enhancementPackId alone, and loading must bring it over to
        // packId.
        data.enhancement.owningPacks[0] = new UserTrainingPackData { enhancementPackId = 1 };
        data.mail = null;
        data.behaviorRecord = null;
        data.ownedWeapons = new List<UserWeaponRecordData> { new(1, 4, 9) };
        Assert.True(data.Save());

        var loaded = f.Load();
        Assert.Equal(ResourceType.Crystal, loaded.resources[^1].resourceType);
        Assert.Equal(0, loaded.resources[^1].amount);
        Assert.Equal(77, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.Contains(loaded.shopRecords, r => r.shopId == 9876);
        // A missing shop record is appended at the end, here after 9876, and not put back in table
        // order.
        Assert.Equal(removedShop, loaded.shopRecords[^1].shopId);
        Assert.Equal(new[] { 5, 3, 7 }, loaded.equippedGemIds);
        Assert.Equal(new[] { (101, 5L, true), (102, 1L, false) }, loaded.ownedGems.Select(g => (g.weaponUpgradeId, g.amount, g.isNew)));
        Assert.Contains(("qb_exception", "duplicates_gems"), f.events);
        Assert.Equal(1, loaded.enhancement.owningPacks[0].packId);
        Assert.NotNull(loaded.mail);
        Assert.NotNull(loaded.behaviorRecord);
        // Unlike resources and shops, owned weapons are not completed from the table: a document
        // that lists one weapon still lists one after loading.
        Assert.Equal((1, 4, 9L), (loaded.ownedWeapons.Single().weaponId, loaded.ownedWeapons[0].weaponLevel, loaded.ownedWeapons[0].weaponPieceAmount));
    }

    [Fact]
    public void A_document_without_duplicate_gems_passes_unchanged()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnGem(101, 2);
        data.EarnGem(102, 1);
        data.Save();
        var loaded = f.Load();
        Assert.Equal(2, loaded.ownedGems.Count);
        Assert.DoesNotContain(f.events, e => e.arg == "duplicates_gems");
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_last_good_save_restored()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(10);
        data.Save();
        data.EarnCoins(5);
        data.Save(); // the first save is now the backup
        var bytes = File.ReadAllBytes(f.savePath);
        // The format passes a changed byte on to the same place in the JSON text, so altering the
        // last byte breaks the end of the document.
        bytes[bytes.Length / 2] ^= 0x5A;
        bytes[^1] ^= 0x33;
        File.WriteAllBytes(f.savePath, bytes);

        var loaded = f.Load();
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, loaded.loadResult.status);
        // 10 rather than 15 shows that the coins come from the earlier save.
        Assert.Equal(10, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.True(File.Exists(loaded.loadResult.damagedCopyPath));
        Assert.Equal(bytes, File.ReadAllBytes(loaded.loadResult.damagedCopyPath));
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void A_damaged_file_without_backup_is_never_overwritten_by_the_new_document()
    {
        using var f = new SaveFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.savePath)!);
        File.WriteAllBytes(f.savePath, new byte[] { 1, 2, 3, 4, 5, 6, 7 });

        var loaded = f.Load();
        Assert.Equal(SaveLoadStatus.Damaged, loaded.loadResult.status);
        // This save puts the new document at the main path, so the seven old bytes must by then
        // exist as a copy.
        Assert.True(loaded.Save());
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, File.ReadAllBytes(loaded.loadResult.damagedCopyPath));
    }

    [Fact]
    public void A_save_interrupted_between_its_renames_loads_the_last_good_save()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(40);
        data.Save();
        // What a crash after the old file became the backup and before the new one took its name leaves.
        File.Move(f.savePath, f.savePath + LocalSaveDataUtility.BackupSuffix, overwrite: true);

        // The main file is missing here, not damaged. The load must still look for the backup, or
        // the player would start over with a new document.
        var loaded = f.Load();
        Assert.Equal(40, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, loaded.loadResult.status);
    }

    [Fact]
    public void A_failed_save_is_reported_to_the_caller()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        Directory.CreateDirectory(f.savePath + LocalSaveDataUtility.TemporarySuffix); // the temporary file cannot be made
        // Save turns the failed write into false instead of throwing. The main name is given to a
        // finished temporary file by renaming, so a failure before that leaves no partial file
        // there.
        Assert.False(data.Save());
        Assert.False(File.Exists(f.savePath));
    }

    /// <summary>
    /// Decodes the file by hand instead of through Load, so a format change made to the writer and
    /// the reader together is still noticed. Existing saves depend on this layout.
    /// </summary>
    [Fact]
    public void The_file_reads_with_only_the_format_and_the_key_setting()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(321);
        data.Save();
        var bytes = File.ReadAllBytes(f.savePath);
        var key = System.Text.Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);
        Assert.Equal(16, key.Length);
        // The first 4 bytes of the file are mixed into the 16 key bytes in turn, so mixed[5] is
        // key[5] ^ bytes[1]. The rest is XORed with these 16 bytes repeated: body byte 17, at file
        // offset 21, uses mixed[1].
        var mixed = key.Select((k, j) => (byte)(k ^ bytes[j % 4])).ToArray();
        var json = bytes.Skip(4).Select((b, i) => (byte)(b ^ mixed[i % mixed.Length])).ToArray();
        var root = JsonDocument.Parse(json).RootElement;
        var coin = root.GetProperty("resources").EnumerateArray().Single(r => r.GetProperty("resourceType").GetInt32() == (int)ResourceType.Coin);
        Assert.Equal(321, coin.GetProperty("amount").GetInt64());
    }

    [Fact]
    public void Clear_all_deletes_the_file_and_keeps_the_document()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.EarnCoins(3);
        data.Save();
        // ClearAll is static and works on the file, while a UserData already loaded keeps its
        // values.
        UserData.ClearAll();
        Assert.False(File.Exists(f.savePath));
        Assert.Equal(3, data.GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void Lookups_create_their_records_once()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var stage = data.GetStageRecordDate(12);
        // The second lookup must find the record the first one added. A fresh object would lose
        // changes made through the earlier reference and duplicate the entry.
        Assert.Same(stage, data.GetStageRecordDate(12));
        Assert.Single(data.stageRecordDates);
        var weapon = data.GetUserWeapon(555);
        Assert.Same(weapon, data.GetUserWeapon(555));
        Assert.Equal((1, 0L), (weapon.weaponLevel, weapon.weaponPieceAmount));
        var pass = data.GetRewardPassRecord(RewardPassType.StageClear);
        Assert.Same(pass, data.GetRewardPassRecord(RewardPassType.StageClear));
    }

    [Fact]
    public void No_ads_lasts_the_purchased_days_from_the_latest_purchase()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // Item 4 grants 30 days, and bought 10 days ago it has 20 left. Item 1 sells diamonds; if
        // it counted, its later date would move the limit.
        data.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 4, purchaseDate = f.now.AddDays(-10) });
        data.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 1, purchaseDate = f.now.AddDays(100) }); // not a no-ads item
        Assert.Equal(f.now.AddDays(20), data.noAdsLimitDate);
        Assert.True(data.isNoAds);
        f.now = f.now.AddDays(21);
        Assert.False(data.isNoAds);
    }

    [Fact]
    public void Equipped_weapons_are_the_owned_initial_ones()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // A new document owns the weapons of the whole table, so the unlock type is what narrows
        // the list, in table order.
        var initial = f.master.weapon.GetAll().Where(w => w.unlockType == WeaponMasterData.UnlockType.Initial).Select(w => w.id);
        Assert.Equal(initial, data.EnumerateEquippedWeaponIds());
    }
}
