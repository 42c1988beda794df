/*
 * Holds the shipped tables to rules that no compiler can check: the data check passes, the needed
 * content is present, the A/B variants differ as intended, the balance holds and the heal texts
 * match their numbers. Most tests build the MasterData root through DataFixture and query its
 * tables; the ones on the data check run MasterDataCheck on a folder instead. Builds run inside a
 * LogCapture where their messages would clutter the console. An edit of a table that fails here
 * calls for a decision about the game, not only a new number.
 */
using Game.Data;

namespace Game.Tests.Data;

public class ShippedDataTests
{
    /// <summary>
    /// Resolved from the folder of the test binaries, not the current directory, so the assets have
    /// to be copied there by the build.
    /// </summary>
    internal static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_shipped_data_passes_the_data_check()
    {
        var output = new StringWriter();
        int exit = MasterDataCheck.Run(AssetsDir, output);
        // The report serves as the failure message, so a broken table is named in the test result.
        Assert.True(exit == 0, output.ToString());
        Assert.Equal("Master data OK." + Environment.NewLine, output.ToString());
    }
}

/// <summary>What the shipped data must keep offering, so an edit cannot quietly drop a feature.</summary>
public class ShippedDataCoverageTests
{
    /// <summary>
    /// Built once and shared by the tests of this class, which only read it. If the build throws,
    /// every one of them fails with a type initialization error.
    /// </summary>
    static readonly Quibel.ZendrelUI.Data.MasterData Md = Load();

    static Quibel.ZendrelUI.Data.MasterData Load()
    {
        using var log = new LogCapture();
        return new DataFixture().Build();
    }

    [Fact]
    public void Every_player_weapon_kind_is_reachable_with_levels_and_a_group()
    {
        // Barrier has no behaviour, so no player can own one.
        Assert.DoesNotContain(Md.weapon.list, w => w.type.ToString() == "Barrier" && w.HasWeaponPiece());
        var kinds = new[] { "Pendulum", "Shooter", "Kick", "ShockWave", "Chain", "Dropper", "Fist", "ActionShooter" };
        foreach (var kind in kinds)
        {
            var weapons = Md.weapon.list.Where(w => w.type.ToString() == kind && w.HasWeaponPiece()).ToList();
            Assert.True(weapons.Count > 0, $"no {kind} a player can own");
            // Only weapons with no base weapon need five levels and a group; those that refer to
            // another weapon are left out.
            foreach (var w in weapons.Where(w => w.baseWeaponID == 0))
            {
                Assert.True(w.levelDataList.Count >= 5, $"weapon {w.id} has {w.levelDataList.Count} levels");
                Assert.NotEmpty(Md.weaponGroup.GetGroupIds(w.id));
            }
        }
        Assert.Contains(Md.weapon.list, w => w.activateWeaponID > 0);
        Assert.Contains(Md.weapon.list, w => w.ignoreWeaponSlot);
        Assert.Contains(Md.weaponUpgrade.list, u => u.gemType == Quibel.ZendrelUI.Data.GemType.Evolve && u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp);
    }

    [Fact]
    public void An_evolution_hits_at_least_as_hard_as_the_weapon_it_replaces_at_the_level_that_offers_it()
    {
        // A new player's evolved weapon is at level 1 (its own record), while the weapon it replaces has
        // reached the level the card asks for: the evolution must not be a step down.
        var evolves = Md.weaponUpgrade.list.Where(u => u.gemType == Quibel.ZendrelUI.Data.GemType.Evolve
            && u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp).ToList();
        Assert.NotEmpty(evolves);
        foreach (var u in evolves)
        {
            // A required level below 1 is read as level 1, because the comparison needs an
            // existing level row.
            var from = Quibel.ZendrelUI.Data.UserWeaponRecordData.LevelDataOf(Md.weapon, u.weaponID, Math.Max(1, u.requiredWeaponLevel));
            var to = Quibel.ZendrelUI.Data.UserWeaponRecordData.LevelDataOf(Md.weapon, u.subWeaponId, 1);
            // Checked first, so that a missing level row is reported with the ids of the upgrade
            // instead of as a null reference below.
            Assert.True(from != null && to != null, $"upgrade {u.id}: weapon {u.weaponID} or {u.subWeaponId} has no level rows");
            Assert.True(to.equippedPower >= from.equippedPower,
                $"upgrade {u.id}: weapon {u.subWeaponId} at level 1 hits {to.equippedPower}, weapon {u.weaponID} at level {u.requiredWeaponLevel} {from.equippedPower}");
        }
    }

    [Fact]
    public void Gems_of_every_type_come_in_five_rarities_that_merge_upwards()
    {
        foreach (var gemType in Enum.GetValues<Quibel.ZendrelUI.Data.GemType>().Where(g => g != Quibel.ZendrelUI.Data.GemType.None))
        {
            var gems = Md.weaponUpgrade.list.Where(u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.Gem && u.gemType == gemType).ToList();
            // Several gems may share a rarity, so distinct rarities are counted rather than rows.
            Assert.Equal(5, gems.Select(g => g.rarity).Distinct().Count());
            // Legend is the top rarity and has nothing to merge into. For the others, adding 1 to
            // the enum value gives the next rarity, which works only while the members stay
            // consecutive and in rising order.
            foreach (var g in gems.Where(g => g.rarity != Quibel.ZendrelUI.Data.RarityType.Legend))
                Assert.Equal(g.rarity + 1, Md.weaponUpgrade.Get(g.mergeTo).rarity);
        }
        // The effect is stored in the table as a plain number in uniqueID, hence the cast.
        foreach (var effect in Enum.GetValues<Quibel.ZendrelUI.Data.PendulumUniqueEffect>().Where(e => e != Quibel.ZendrelUI.Data.PendulumUniqueEffect.None))
            Assert.Contains(Md.weaponUpgrade.list, u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp && u.uniqueID == (int)effect);
        // A weapon group without a single level-up card would have nothing of that type to offer.
        foreach (var group in Md.weaponGroup.groupIds)
            Assert.Contains(Md.weaponUpgrade.GetByWeaponGroupId(group), u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp);
    }

    [Fact]
    public void Stages_rise_in_difficulty_and_bring_bosses_later()
    {
        Assert.True(Md.level.list.Count >= 30);
        // Boss stages spike on purpose; the crowd around the bosses still has to grow stage by stage.
        float Toughness(int stage) => Md.wave.GetStageData(stage).waves.Where(w => !w.boss).Sum(w => w.quantity * Md.enemy.Get(w.enemyId).hp * w.hpRate);
        // Stage numbers must run from 1 to the number of levels without a gap, because each stage
        // is looked up by number and compared with the one before.
        for (int s = 2; s <= Md.level.list.Count; s++)
            Assert.True(Toughness(s) > Toughness(s - 1), $"stage {s} is not tougher than stage {s - 1}");
        // The first stage must have neither bosses nor enemies that carry a weapon.
        Assert.DoesNotContain(Md.wave.GetStageData(1).waves, w => w.boss || Md.enemy.Get(w.enemyId).weaponId != 0);
        Assert.Contains(Md.wave.list, w => w.boss);
    }

    [Fact]
    public void Every_shop_layout_type_and_every_kind_of_purchase_item_is_offered()
    {
        // The distinct types in the table are counted against the enum, so a new member fails here
        // until a layout row uses it.
        Assert.Equal(Enum.GetValues<Quibel.ZendrelUI.Data.ShopLayoutMasterData.ShopLayoutType>().Length, Md.shopLayout.list.Select(l => l.shopLayoutType).Distinct().Count());
        var items = Md.purchaseItem.list.Where(p => !p.obsoleted).ToList();
        Assert.Contains(items, p => p.consumable && p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.Diamond);
        Assert.Contains(items, p => p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.NoAds);
        Assert.Equal(2, items.Count(p => p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.Pass));
        Assert.Contains(items, p => p.limitCount > 0);
        Assert.Contains(items, p => p.startAtTicks != 0 && p.endAtTicks != 0);
        Assert.Equal(3, Md.rewardPassGroup.list.Count);
        Assert.All(Md.rewardPassGroup.list, g => Assert.True(Md.rewardPass.GetByRewardPassGroupID(g.id).Count >= 10));
    }
}

/// <summary>Every A/B group's tables ship, and each is the variant of the default its name says.</summary>
public class ShippedVariantTests
{
    /// <summary>
    /// Builds the data with one table swapped for a variant; a null argument leaves the default
    /// name in place.
    /// </summary>
    static Quibel.ZendrelUI.Data.MasterData Build(string wave = null, string weapon = null)
    {
        using var log = new LogCapture();
        var names = new Quibel.ZendrelUI.Data.MasterDataFileNames { isTrainingV2 = true };
        if (wave != null) names.wave = wave;
        if (weapon != null) names.weapon = weapon;
        var md = new DataFixture().Build(names);
        // A missing variant is replaced by the default with no more than an error in the log.
        // Without this check the tests would compare the default with itself.
        Assert.DoesNotContain(log.lines, l => l.message.Contains("Failed to load"));
        return md;
    }

    static readonly Quibel.ZendrelUI.Data.MasterData Default = Build();

    /// <summary>
    /// Sums quantity times HP times HP rate over all waves, bosses included: 10 enemies of 20 HP at
    /// rate 1.5 add 300. The root is passed in because the HP must come from the same data set as
    /// the stage.
    /// </summary>
    static float Toughness(Quibel.ZendrelUI.Data.MasterData md, Quibel.ZendrelUI.Data.WaveMasterData.StageData s)
        => s.waves.Sum(w => w.quantity * md.enemy.Get(w.enemyId).hp * w.hpRate);

    [Theory]
    [InlineData("WaveMasterData_wave_short_241122")]
    [InlineData("WaveMasterData_wave_ru_241106")]
    [InlineData("WaveMasterData_wave_easy_241125")]
    [InlineData("WaveMasterData_wave_easy_limited_241125")]
    public void Each_wave_variant_is_its_own_take_on_every_default_stage(string name)
    {
        var md = Build(wave: name);
        Assert.Equal(name, md.wave.tableName);
        // Same stages in the same order, so the lookup by stage number below finds a partner for
        // each default stage.
        Assert.Equal(Default.wave.stages.Select(s => s.stage), md.wave.stages.Select(s => s.stage));
        foreach (var d in Default.wave.stages)
        {
            var v = md.wave.GetStageData(d.stage);
            // The end of a stage is taken as the time of its last spawn, not the moment it is
            // cleared.
            float dEnd = d.waves.Max(w => w.time), vEnd = v.waves.Max(w => w.time);
            switch (name)
            {
                case "WaveMasterData_wave_short_241122": // the same spawns, over sooner
                    Assert.Equal(d.totalEnemyCount, v.totalEnemyCount);
                    Assert.True(vEnd < dEnd, $"stage {d.stage} lasts {vEnd} s, not less than {dEnd} s");
                    break;
                case "WaveMasterData_wave_ru_241106": // the same spawns on the designer's own toughness curve
                    Assert.Equal(d.totalEnemyCount, v.totalEnemyCount);
                    Assert.Equal(dEnd, vEnd);
                    // Only the two ends of the curve are fixed; stages 6 to 25 may fall on either
                    // side of the default.
                    if (d.stage <= 5) Assert.True(Toughness(md, v) < Toughness(Default, d), $"stage {d.stage} is not gentler");
                    if (d.stage >= 26) Assert.True(Toughness(md, v) > Toughness(Default, d), $"stage {d.stage} is not harder");
                    break;
                case "WaveMasterData_wave_easy_241125": // fewer, weaker enemies
                    Assert.True(v.totalEnemyCount < d.totalEnemyCount);
                    Assert.True(Toughness(md, v) < Toughness(Default, d));
                    break;
                case "WaveMasterData_wave_easy_limited_241125": // easy, and capped
                    Assert.True(Toughness(md, v) < Toughness(Default, d));
                    Assert.All(v.waves, w => Assert.True(w.quantity <= 8 && w.powerRate <= 1.5f && w.weaponPowerRate <= 1.5f, $"stage {d.stage}: {w.quantity} x{w.powerRate}"));
                    break;
            }
        }
        if (name.Contains("easy_limited"))
        {
            var easy = Build(wave: "WaveMasterData_wave_easy_241125");
            // The limits bite somewhere: the uncapped table goes past one of them.
            Assert.Contains(easy.wave.list, w => w.quantity > 8 || w.powerRate > 1.5f || w.weaponPowerRate > 1.5f);
        }
    }

    [Fact]
    public void The_ru_weapon_table_keeps_every_weapon_and_rebalances_their_unlocks()
    {
        var md = Build(weapon: "WeaponMasterData_ru_241120");
        Assert.Equal("WeaponMasterData_ru_241120", md.weapon.tableName);
        // Pairs of id and type are compared in order, so a weapon that is dropped, added, moved or
        // given another type fails here.
        Assert.Equal(Default.weapon.list.Select(w => (w.id, w.type)), md.weapon.list.Select(w => (w.id, w.type)));
        // The comparison above has shown that both tables hold the same ids, so the lookup in the
        // default finds each weapon.
        var changed = md.weapon.list.Where(w => w.requiredStageLevel != Default.weapon.Get(w.id).requiredStageLevel).ToList();
        Assert.True(changed.Count >= 5, $"only {changed.Count} unlock stages differ");
    }

    [Fact]
    public void The_data_check_reports_a_missing_group_table()
    {
        // The test deletes a table, so it works on a copy and leaves the asset folder that other
        // tests read untouched.
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(ShippedDataTests.AssetsDir, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(dir, Path.GetRelativePath(ShippedDataTests.AssetsDir, file));
                // File.Copy does not create folders; creating one that already exists does
                // nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            File.Delete(Path.Combine(dir, "masterdata", "WaveMasterData_wave_ru_241106.csv"));
            var output = new StringWriter();
            // The check signals problems through exit code 1 and explains them in the output.
            Assert.Equal(1, MasterDataCheck.Run(dir, output));
            Assert.Contains("WaveMasterData_wave_ru_241106: the table of this A/B group is missing.", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The rows that keep the game fair: what the balance report measured, kept by the tables themselves.</summary>
public class ShippedBalanceTests
{
    /// <summary>
    /// A null wave keeps the default table name.
    /// </summary>
    static Quibel.ZendrelUI.Data.MasterData Build(string wave)
    {
        using var log = new LogCapture();
        var names = new Quibel.ZendrelUI.Data.MasterDataFileNames();
        if (wave != null) names.wave = wave;
        return new DataFixture().Build(names);
    }

    public static TheoryData<string> WaveTables => new()
    {
        "WaveMasterData_Training_241025", "WaveMasterData_wave_short_241122", "WaveMasterData_wave_ru_241106",
        "WaveMasterData_wave_easy_241125", "WaveMasterData_wave_easy_limited_241125",
    };

    [Theory, MemberData(nameof(WaveTables))]
    public void No_stage_opens_with_shooters_only_and_no_two_armed_enemies_spawn_together(string table)
    {
        var md = Build(table);
        // Shows that the requested table was loaded and not the default that replaces a missing
        // one.
        Assert.Equal(table, md.wave.tableName);
        foreach (var stage in md.wave.stages)
        {
            // The minimum is one of the listed times itself, so the exact comparison of floats
            // below is bound to match at least one row.
            float first = stage.waves.Min(w => w.time);
            // Something of the opening walks up to the starting pendulum: an enemy that carries no weapon.
            Assert.Contains(stage.waves, w => w.time == first && md.enemy.Get(w.enemyId).weaponId == 0);
            // Enemies of one row and time walk alike and would fire in one frame: an armed enemy comes alone.
            var armed = stage.waves.Where(w => md.enemy.Get(w.enemyId).weaponId != 0).ToList();
            // A row of two would put two armed enemies at the same place and time, so the quantity
            // must be exactly 1.
            Assert.All(armed, w => Assert.True(w.quantity == 1, $"stage {stage.stage}: {w.quantity} of enemy {w.enemyId} at {w.time} s"));
            // Catches armed enemies from different rows that share a time. The result is null when
            // there are none, hence the null-conditional access in the message.
            var together = armed.GroupBy(w => w.time).FirstOrDefault(g => g.Count() > 1);
            Assert.True(together == null, $"stage {stage.stage}: {together?.Count()} armed enemies spawn at {together?.Key} s");
        }
    }

    [Fact]
    public void The_first_clears_of_every_stage_pay_the_starting_weapon_to_its_top_gym_level()
    {
        var md = Build(null);
        long pieces = 0, coins = 0;
        foreach (var level in md.level.list)
            foreach (int group in new[] { level.clearRewardGroup, level.clearRewardGroup50 })
                foreach (var r in md.stageClearReward.Find(group, level.level))
                {
                    // Pieces count only when they belong to the weapon a player starts with; a
                    // reward id that matches no weapon is passed over.
                    if (r.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.WeaponPiece && md.weapon.Get(r.rewardId)?.unlockType == Quibel.ZendrelUI.Data.WeaponMasterData.UnlockType.Initial)
                        pieces += r.rewardAmount;
                    if (r.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.Coin) coins += r.rewardAmount;
                }
        // Single also demands that exactly one weapon is unlocked from the start.
        var starting = md.weapon.list.Single(w => w.unlockType == Quibel.ZendrelUI.Data.WeaponMasterData.UnlockType.Initial);
        // One cost per step between levels: a weapon with 5 level rows needs the costs of levels 1
        // to 4, and the top level has none.
        var costs = Enumerable.Range(1, starting.levelDataList.Count - 1).Select(l => md.weaponLevelTable.Get(l)).ToList();
        Assert.All(costs, c => Assert.NotNull(c));
        Assert.True(pieces >= costs.Sum(c => c.requiredPiece), $"{md.level.list.Count} stages pay {pieces} pieces, the gym asks {costs.Sum(c => c.requiredPiece)}");
        Assert.True(coins >= costs.Sum(c => (long)c.resourceAmount), $"{md.level.list.Count} stages pay {coins} coins, the gym asks {costs.Sum(c => c.resourceAmount)}");
        // And a level is worth having: the top level hits several times as hard as the first.
        Assert.True(starting.levelDataList[^1].equippedPower >= 4 * starting.levelDataList[0].equippedPower);
    }
}

/// <summary>Heal amounts are tuned in the tables and described in the texts: the two must tell the same numbers.</summary>
public class HealTextTests
{
    [Fact]
    public void Every_heal_row_says_the_amounts_it_heals_in_both_languages()
    {
        // One build serves both languages, because the test localizes the description key itself
        // instead of reading the text stored in the row.
        var md = new DataFixture().Build();
        var sheet = Localization.StringTable.Parse(File.ReadAllText(Path.Combine(ShippedDataTests.AssetsDir, "localization", "StringTable.csv")));
        var heals = md.weaponUpgrade.list.Where(u => u.gemType == Quibel.ZendrelUI.Data.GemType.Heal).ToList();
        Assert.NotEmpty(heals);
        foreach (var lang in new[] { "en", "ja" })
        {
            Localization.LocalizationUtil.Initialize(sheet, lang);
            try
            {
                foreach (var u in heals)
                {
                    // HP per kill, HP per wave, and the shares of the maximum per kill and per wave, in percent.
                    var amounts = new[] { u.weaponNumber, u.jointNumber, u.rangeRateModifier * 100f, u.subRangeRateModifier * 100f }
                        .Where(a => a > 0f).Select(a => MathF.Round(a, 2)).Distinct().OrderBy(a => a);
                    // Both sides become sorted sets of numbers. A row with 5 HP per kill and a
                    // share of 0.02 per wave gives 2 and 5, and its text must contain exactly
                    // those two. Repeated amounts count once, and any other number in the text
                    // fails the test. The invariant culture keeps the decimal point independent of
                    // the machine.
                    var said = System.Text.RegularExpressions.Regex.Matches(Localization.LocalizationUtil.Localize(u.descriptionKey), @"\d+(\.\d+)?")
                        .Select(m => float.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().OrderBy(a => a);
                    Assert.True(amounts.SequenceEqual(said), $"{lang} row {u.id}: \"{Localization.LocalizationUtil.Localize(u.descriptionKey)}\" against {string.Join(", ", amounts)}");
                }
            }
            finally { Localization.LocalizationUtil.Reset(); }
        }
    }
}
