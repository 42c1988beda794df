/*
 * Tests how the master data is put together at start-up: which assets are requested and in what
 * order, what is logged, when a missing table falls back to a default and when it stops the game.
 * Each test prepares a DataFixture, changing single assets or cells where needed, and then calls
 * Build, which returns the MasterData root or throws a MasterDataException. A LogCapture around
 * the build collects the messages to compare. The last test instead follows a language change
 * through the finished tables. Localization is static, so it is reset before and after each test.
 */
using Engine;
using Localization;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class MasterDataRootTests : IDisposable
{
    public MasterDataRootTests() => LocalizationUtil.Reset();
    public void Dispose() => LocalizationUtil.Reset();

    [Fact]
    public void Tables_load_in_the_fixed_order_with_their_logs()
    {
        var fixture = new DataFixture();
        using var log = new LogCapture();
        var md = fixture.Build(new MasterDataFileNames { isTrainingV2 = true }, validate: true);
        // The whole sequence is compared, so adding, renaming or moving a table in the loader
        // requires the same change here.
        Assert.Equal(new[]
        {
            "GameSettings", "WeaponMasterData", "WeaponGroupMasterData", "WeaponLevelMasterData", "WeaponLevelTableMasterData",
            "CurrencyMasterData", "LevelDropMasterData_Training_241025", "LevelMasterData", "StageClearRewardMasterData_241025",
            "EnemyMasterData", "WaveMasterData_Training_241025", "WeaponUpgradeMasterData", "WeaponUpgradeTableMasterData",
            "ShopMasterData", "ShopLayoutMasterData", "GachaMasterData", "PurchaseItemMasterData", "TrainingPackMasterData",
            "CalorieRewardMasterData", "CalorieEffectMasterData", "ConditionEffectMasterData", "RewardPassGroupMaster",
            "RewardPassMaster", "RewardPassTypeMaster", "NotificationMasterData",
        }, fixture.requested);
        var info = log.Of(LogType.Info).ToList();
        // The complete list of info messages is expected: only these tables announce themselves,
        // and two of them add their row count.
        Assert.Equal(new[]
        {
            "<color>WeaponMasterData loaded. Name:WeaponMasterData</color>",
            $"Weapon Data: {md.weapon.list.Count}",
            "<color>LevelDropMasterData loaded. Name:LevelDropMasterData_Training_241025</color>",
            $"Level Drop Data: {md.levelDrop.list.Count}",
            "<color>StageClearRewardMasterData loaded. Name:StageClearRewardMasterData_241025</color>",
            "<color>WaveMasterData loaded. Name:WaveMasterData_Training_241025</color>",
        }, info);
        Assert.Empty(log.Of(LogType.Warning).Concat(log.Of(LogType.Error)));
        Assert.NotNull(md.wave.GetStageData(1));
        // A table keeps a reference to the root that owns it, through which it can reach the other
        // tables.
        Assert.Same(md, md.weapon.root);
    }

    [Fact]
    public void An_ab_weapon_table_that_exists_is_used_and_named()
    {
        // The variant is a copy of the default table, so only its name can show which of the two
        // was loaded.
        var fixture = new DataFixture().Copy("WeaponMasterData", "WeaponMasterData_ru_241120");
        using var log = new LogCapture();
        var md = fixture.Build(new MasterDataFileNames { weapon = "WeaponMasterData_ru_241120", isTrainingV2 = true });
        Assert.Contains("<color>WeaponMasterData loaded. Name:WeaponMasterData_ru_241120</color>", log.Of(LogType.Info));
        Assert.Equal("WeaponMasterData_ru_241120", md.weapon.assetName);
        // The default is a fallback only; it is not even requested when the variant exists.
        Assert.DoesNotContain("WeaponMasterData", fixture.requested);
    }

    [Fact]
    public void Missing_ab_weapon_and_wave_tables_fall_back_to_the_defaults_with_an_error()
    {
        // Both fallbacks are set off in one build: the wave variant is taken out of the fixture,
        // and the weapon name below matches no asset.
        var fixture = new DataFixture().Without("WaveMasterData_wave_short_241122");
        using var log = new LogCapture();
        var md = fixture.Build(new MasterDataFileNames { weapon = "WeaponMasterData_gone", wave = "WaveMasterData_wave_short_241122", isTrainingV2 = true });
        // Weapons load before waves, so their error comes first.
        Assert.Equal(new[]
        {
            "<color>Failed to load WeaponMasterData_gone, Load default WeaponMasterData.</color>",
            "<color>Failed to load WaveMasterData. WaveMasterData_wave_short_241122 Load default WaveMasterData_Training_241025.</color>",
        }, log.Of(LogType.Error));
        Assert.Equal("WeaponMasterData", md.weapon.assetName);
        Assert.Equal("WaveMasterData_Training_241025", md.wave.assetName);
        // The fallback tables must be filled with rows, not merely carry the default's name.
        Assert.Equal(1, md.wave.GetStageData(1).stage);
        Assert.NotNull(md.weapon.Get(1));
    }

    [Fact]
    public void Outside_the_second_training_generation_the_legacy_packs_load()
    {
        // The flag selects the asset name before loading, so the other pack table is not requested
        // at all.
        var fixture = new DataFixture();
        var md = fixture.Build(new MasterDataFileNames { isTrainingV2 = false });
        Assert.Contains("TrainingPackMasterData_LEGACY", fixture.requested);
        Assert.DoesNotContain("TrainingPackMasterData", fixture.requested);
        Assert.Equal("TrainingPackMasterData_LEGACY", md.trainingPack.assetName);
        Assert.NotNull(md.trainingPack.Get(9999));
    }

    /// <summary>
    /// Each case removes one asset that has no further fallback. The second argument is the error
    /// expected in the log before the exception, or null where the test makes no claim about the
    /// log.
    /// </summary>
    [Theory]
    [InlineData("LevelDropMasterData_Training_241025", "<color>Failed to load LevelDropMasterData. LevelDropMasterData_Training_241025</color>")]
    [InlineData("StageClearRewardMasterData_241025", "<color>Failed to load StageClearRewardMasterData. StageClearRewardMasterData_241025</color>")]
    [InlineData("EnemyMasterData", null)]
    [InlineData("WeaponMasterData", null)]
    [InlineData("WaveMasterData_Training_241025", null)]
    public void A_missing_required_asset_stops_start_up_with_a_clear_message(string asset, string errorLog)
    {
        var fixture = new DataFixture().Without(asset);
        using var log = new LogCapture();
        var e = Assert.Throws<MasterDataException>(() => fixture.Build());
        Assert.Equal($"The required master-data asset \"{asset}\" is missing; the game cannot start without it.", e.Message);
        if (errorLog != null) Assert.Contains(errorLog, log.Of(LogType.Error));
    }

    [Fact]
    public void A_sheet_that_cannot_be_read_names_its_asset()
    {
        // Two columns named ID make the header ambiguous, so the import fails and the exception
        // has to say which asset was at fault.
        var fixture = new DataFixture().With("ShopMasterData", "ID,ID\n1,1\n");
        var e = Assert.Throws<MasterDataException>(() => fixture.Build());
        // Only the start is compared, since the text in the parentheses carries the detail of the
        // underlying failure.
        Assert.StartsWith("ShopMasterData: the sheet cannot be imported (", e.Message);
    }

    [Fact]
    public void Without_a_settings_asset_the_defaults_apply_and_bad_settings_are_reported()
    {
        using (var log = new LogCapture())
        {
            // Settings are the exception among the assets: without them the build goes on with the
            // built-in values and only warns.
            var md = new DataFixture().Without("GameSettings").Build();
            Assert.Equal(new GameSettings().weaponSlotCount, md.gameSettings.weaponSlotCount);
            Assert.Contains("No GameSettings asset; the built-in settings apply.", log.Of(LogType.Warning));
        }
        // The key is misspelled on purpose. The JSON itself is readable, so the slip surfaces as a
        // validation problem in the exception's message.
        var bad = new DataFixture().With("GameSettings", "{ \"reviveLimt\": 2 }");
        using (new LogCapture())
        {
            var e = Assert.Throws<MasterDataException>(() => bad.Build(validate: true));
            Assert.Contains("GameSettings, key \"reviveLimt\": no such setting.", e.Message);
        }
        // Text that is not JSON at all fails while loading, so this build does not ask for
        // validation.
        Assert.Throws<MasterDataException>(() => new DataFixture().With("GameSettings", "{ not json").Build());
    }

    [Fact]
    public void Validation_at_start_up_lists_every_problem_in_one_message()
    {
        // Each call finds the row whose ID is 1 and overwrites one cell: the first points to a
        // reward group that does not exist, the second gives an enemy no HP.
        var fixture = new DataFixture()
            .SetCell("LevelMasterData", "ID", "1", "ClearRewardGroup", "99")
            .SetCell("EnemyMasterData", "ID", "1", "HP", "0");
        using var log = new LogCapture();
        var e = Assert.Throws<MasterDataException>(() => fixture.Build(validate: true));
        Assert.Equal(string.Join(Environment.NewLine,
            "The master data has 2 problem(s):",
            "LevelMasterData line 2, column ClearRewardGroup: reward group 99 does not exist in StageClearRewardMasterData_241025.",
            "EnemyMasterData line 2, column HP: an enemy needs at least 1 HP, not 0."), e.Message);
    }

    [Fact]
    public async Task A_change_of_language_relocalises_every_table_with_texts()
    {
        var texts = File.ReadAllText(Path.Combine(ShippedDataTests.AssetsDir, "localization", "StringTable.csv"));
        // The language must be set before the build, so that the tables start out with English
        // texts.
        LocalizationUtil.Initialize(StringTable.Parse(texts), "en");
        var md = new DataFixture().Build();
        // The tables do not follow the language by themselves; the root's handler has to be
        // subscribed to the event.
        LocalizationUtil.localeChanged += md.ChangeLocale;
        // The snapshot holds the strings as they are now, so later changes to the rows do not
        // alter it.
        var before = Snapshot(md);
        Assert.Equal("Iron Ball", md.weapon.Get(1).name);

        await LocalizationUtil.ChangeLocale("ja");
        var after = Snapshot(md);
        Assert.Equal("鉄球", md.weapon.Get(1).name);
        Assert.Equal(before.Length, after.Length);
        // Both arrays come from the same method, so equal indexes mean the same text. A text that
        // reads alike in both languages would fail here as well.
        for (int i = 0; i < before.Length; i++)
            Assert.True(before[i].text != after[i].text, $"{before[i].what} stayed \"{after[i].text}\" after the change.");
    }

    /// <summary>
    /// Takes sample texts from the tables that show any. A new table with localized texts needs an
    /// entry here, or its missing update would go unnoticed.
    /// </summary>
    static (string what, string text)[] Snapshot(MasterData md) => new[]
    {
        ("shop name", md.shop.Get(1).name), ("shop description", md.shop.Get(1).description),
        ("weapon description", md.weapon.Get(1).description), ("weapon explanation", md.weapon.Get(1).explanation),
        ("upgrade name", md.weaponUpgrade.Get(101).name), ("upgrade description", md.weaponUpgrade.Get(101).description),
        ("purchase title", md.purchaseItem.Get(2).popupTitle), ("purchase message", md.purchaseItem.Get(2).popupMessage),
        ("pack name", md.trainingPack.Get(9999).name), ("pass name", md.rewardPassGroup.Get(2).name), ("pass detail", md.rewardPassGroup.Get(2).detail),
        ("enemy name", md.enemy.Get(1).name), ("enemy description", md.enemy.Get(1).description),
        ("currency name", md.currency.Get("Coin").name), ("currency description", md.currency.Get("Coin").description),
        ("calorie effect name", md.calorieEffect.Get(1).name), ("calorie effect description", md.calorieEffect.Get(1).description),
        ("shop layout text", md.shopLayout.Get(1).text),
        ("notification title", md.notification.list[0].title), ("notification description", md.notification.list[0].description),
    };
}
