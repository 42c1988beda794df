/*
 * Checks the state of one battle run and the weapon records that feed it. A test builds a
 * SaveFixture, loads a UserData from it and normally starts a run with SetCurrentLevel, which
 * resets stageProgress in place, so a reference taken earlier stays valid. The upgrade tests then
 * add rows to a weapon group's record and compare the totals in the record and in the run. The
 * expected numbers come from the sheets in SaveFixture, so a changed sheet row changes them too.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class RunStateTests
{
    /// <summary>
    /// Stages beyond the table wrap around: with n rows, stage n + 1 plays row 0 and stage 2n plays
    /// row n - 1. A plain remainder would send 2n to index 0, hence the second check.
    /// </summary>
    [Fact]
    public void Stage_numbers_loop_over_the_level_table()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var rows = f.master.level.GetAll();
        int n = rows.Count;
        data.SetCurrentLevel(n + 1);
        Assert.Same(rows[0], data.stageProgress.level);
        data.SetCurrentLevel(2 * n);
        Assert.Same(rows[n - 1], data.stageProgress.level);
        Assert.Equal(rows[n - 1].id, data.stageProgress.stageId);
        // The expected count divides the row's id, not the stage number 2n: with ids from 1 to n
        // the last row gives n / n = 1.
        Assert.Equal(rows[n - 1].id / n, data.stageProgress.loopCount);
    }

    [Fact]
    public void A_stage_number_below_one_plays_stage_one_with_an_error()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.SetCurrentLevel(0);
        Assert.Equal(1, data.stageProgress.stageNumber);
        Assert.Same(f.master.level.GetAll()[0], data.stageProgress.level);
        Assert.Contains(f.Errors, e => e.Contains("below 1"));
    }

    [Fact]
    public void Reset_starts_a_clean_run()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var run = data.stageProgress;
        data.SetCurrentLevel(1);
        run.exp = 50;
        run.killedEnemy = 9;
        run.cleared = true;
        run.waveIndex = 3;
        run.reviveCount = 2;
        run.giveUp = true;
        run.hp = 3;
        run.GetAllWeaponUpgradeDataByGroup(1).AddUpgrade(104);
        var oldRecord = run.GetAllWeaponUpgradeDataByGroup(1);
        data.SetCurrentLevel(1);
        Assert.Equal((0, 0, false, 1, 0, false), (run.exp, run.killedEnemy, run.cleared, run.waveIndex, run.reviveCount, run.giveUp));
        Assert.Equal(run.maxHp, run.hp);
        // The old record is emptied as well as unlisted, so code still holding it sees no upgrades
        // from the previous run.
        Assert.Equal(0, oldRecord.upgradeCount);
        Assert.Empty(run.weaponUpgradeData);
        Assert.Equal(0, run.healOnKill);
        Assert.Equal(1, run.bossCount);
        Assert.Equal(9f, run.endTime);
        Assert.Equal(0f, run.time);
    }

    /// <summary>
    /// The three waves of stage 1 give 3 x 10 = 30, 5 x 10 = 50 and 1 x 20 = 20 experience. Their
    /// running totals 30, 80 and 100 are the thresholds of levels 2, 3 and 4.
    /// </summary>
    [Fact]
    public void The_level_table_follows_the_waves_experience()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.SetCurrentLevel(1);
        var run = data.stageProgress;
        Assert.Equal(new[] { (1, 0), (2, 30), (3, 80), (4, 100) }, run.requiredExpDict.Values.Select(l => (l.level, l.totalExp)));
        // Meeting a threshold exactly is enough: 29 is level 1 and 30 is level 2. Experience past
        // the last row stays at the last level.
        Assert.Equal(new[] { 1, 2, 4 }, new[] { 29, 30, 1000 }.Select(x => run.FindPlayerLevel(x).level));

        data.enhancement.calorieEffectIds.Add(1); // a level-up at battle start
        data.SetCurrentLevel(1);
        // The start effect adds one more row at 0 experience and moves the wave totals up a level.
        // Levels 1 and 2 then both need 0, and the search returns the higher one.
        Assert.Equal(new[] { (1, 0), (2, 0), (3, 30), (4, 80), (5, 100) }, run.requiredExpDict.Values.Select(l => (l.level, l.totalExp)));
        Assert.Equal(2, run.FindPlayerLevel(0).level);
    }

    [Fact]
    public void Several_levels_at_once_make_one_level_up()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var hub = new UserBehaviorReceiver(data, f.master);
        var ups = new List<(int, int)>();
        hub.ReceivePlayerLevelUpped += (a, b) => ups.Add((a, b));
        data.SetCurrentLevel(1);
        // 85 passes the totals 30 and 80, so level 1 goes straight to 3 in one notification. The
        // next 5 makes 90, short of 100, and must raise nothing.
        data.stageProgress.ReceiveExpAndLevelUpIfNeeded(85);
        data.stageProgress.ReceiveExpAndLevelUpIfNeeded(5);
        Assert.Equal(new[] { (1, 3) }, ups);
        Assert.Contains(("player_level_up", "3"), f.events);
        Assert.Equal(3, data.behaviorRecord.reachedPlayerLevel);
    }

    [Fact]
    public void Equipped_gems_enter_the_run()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // Gem 103 brings weapon 3 and belongs to group 2, while 104 and 101 belong to group 1. 999
        // has no row and is passed over without stopping the gems after it.
        data.equippedGemIds = new List<int> { 103, 999, 104, 101 };
        data.SetCurrentLevel(1);
        var run = data.stageProgress;
        Assert.Equal(data.EnumerateEquippedWeaponIds().Append(3), run.currentWeaponIds);
        Assert.Equal((5, 2), (run.healOnKill, run.healOnWave)); // the heal gem counts once
        Assert.Equal(new[] { 2, 1 }, run.weaponUpgradeData.Select(w => w.weaponGroupId)); // in order of the first gem
        Assert.Equal(2, run.GetAllWeaponUpgradeDataByGroup(1).upgradeCount);
        Assert.True(run.ContainsUpgrade(11));
    }

    [Fact]
    public void Weapons_without_a_row_are_reported_and_stay_listed()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.ownedWeapons.Add(new UserWeaponRecordData(1)); // an initial weapon twice is fine
        // Reset is called directly, since SetCurrentLevel would hand it the equipped weapons,
        // which have rows in the table.
        data.stageProgress.Reset(1, new[] { 1, 4242, 4343 }, new int[0]);
        Assert.Equal(new[] { 1, 4242, 4343 }, data.stageProgress.currentWeaponIds);
        Assert.Contains(("qb_exception", "init_mis_wpn_id:4242,4343,"), f.events);
        Assert.Contains(("qb_exception", "gem_mis_wpn_id:4242,4343,"), f.events); // the whole list is read again after the gems
        Assert.Contains(f.Errors, e => e.Contains("4242"));
    }

    [Fact]
    public void God_mode_keeps_the_hp()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var run = data.stageProgress;
        run.godMode = true;
        data.SetCurrentLevel(1);
        Assert.Equal(100f, run.hp);
        run.hp = 1;
        Assert.Equal(100f, run.hp);
    }

    [Fact]
    public void Trained_hp_raises_the_maximum()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.enhancement.EarnAbilities(AbilityType.Hp, 25);
        Assert.Equal(f.master.gameSettings.playerInitialHp + 25f, data.stageProgress.maxHp);
    }

    /// <summary>
    /// The chosen speed survives if the stage number is within the cleared maximum and the speed is
    /// not under the base speed; otherwise the base speed is stored. With 5 cleared, stage 3
    /// qualifies and stage 6 does not.
    /// </summary>
    [Theory]
    [InlineData(2f, 5, 3, 2f)]  // a cleared stage keeps the chosen speed
    [InlineData(2f, 5, 6, 1f)]  // a new stage starts at the base speed
    [InlineData(0.5f, 5, 3, 1f)] // below the base speed
    public void Battle_speed_is_kept_only_on_cleared_stages(float chosen, int cleared, int stage, float expected)
    {
        using var f = new SaveFixture();
        var data = f.Load();
        Assert.Equal(1f, f.master.gameSettings.baseTimeScale);
        data.stageTimeScale = chosen;
        data.clearedMaxStageNumber = cleared;
        data.SetCurrentLevel(stage);
        Assert.Equal(expected, data.stageTimeScale);
    }

    [Fact]
    public void Bosses_count_towards_the_last_and_all_killed()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var run = data.stageProgress;
        data.SetCurrentLevel(2); // level row 2 plays a stage without bosses
        // With no bosses in the stage, zero killed out of zero must not read as all killed.
        Assert.False(run.killedAllBoss);
        Assert.False(run.lastBoss);
        data.SetCurrentLevel(1);
        Assert.True(run.lastBoss);
        run.OnKillBoss();
        Assert.True(run.killedAllBoss);
    }
}

public class InRunUpgradeTests
{
    /// <summary>
    /// Starts the run before fetching the record, because a start empties the records and would
    /// undo earlier picks. data is handed out for tests that also check the run.
    /// </summary>
    static StageWeaponUpgradeData Group(SaveFixture f, out UserData data)
    {
        data = f.Load();
        data.SetCurrentLevel(1);
        return data.stageProgress.GetAllWeaponUpgradeDataByGroup(1);
    }

    [Fact]
    public void Repeated_picks_count_on_one_record()
    {
        using var f = new SaveFixture();
        var group = Group(f, out _);
        // Three picks of 101 add 3 x 0.1 speed, and one of 102 adds 0.5 range and 1 weapon.
        // upgradeCount counts picks, 3 + 1 = 4, while the sub weapon 40 is listed once.
        for (int i = 0; i < 3; i++) group.AddUpgrade(101);
        group.AddUpgrade(102);
        var record = group.upgradeRecords[0];
        Assert.Equal((101, 3), (record.upgradeId, record.count));
        Assert.Equal(0.3f, group.speedModifier, 5);
        Assert.Equal(0.5f, group.rangeRateModifier, 5);
        Assert.Equal(1, group.weaponNumber);
        Assert.Equal(4, group.upgradeCount);
        Assert.Equal(3, group.UpgradeAmount(11));
        Assert.Equal(new[] { 40 }, group.subWeaponIds);
    }

    [Fact]
    public void Heal_rows_feed_the_run_once_per_pick()
    {
        using var f = new SaveFixture();
        var group = Group(f, out var data);
        // Row 104 heals 5 on a kill and 2 on a wave, with rates 0.1 and 0.2, so two picks give 10,
        // 4, 0.2 and 0.4. Row 105 names weapon 12, so its 7 goes to the per-weapon list, one entry
        // a pick, and stays out of the general totals.
        group.AddUpgrade(104);
        group.AddUpgrade(104);
        group.AddUpgrade(105);
        group.AddUpgrade(105);
        var run = data.stageProgress;
        Assert.Equal((10, 4), (run.healOnKill, run.healOnWave));
        Assert.Equal(0.2f, run.percentageHealOnKill, 5);
        Assert.Equal(0.4f, run.percentageHealOnWave, 5);
        Assert.Equal(new[] { (12, 7), (12, 7) }, run.healOnKillByWeapon);
        Assert.Equal(0f, group.rangeRateModifier); // heal rows are no enhancement
    }

    [Fact]
    public void A_sub_upgrade_is_added_first_and_a_cycle_stops()
    {
        using var f = new SaveFixture();
        var group = Group(f, out var data);
        group.AddUpgrade(106); // brings heal row 104
        Assert.Equal(new[] { 106, 104 }, group.upgradeRecords.Select(r => r.upgradeId));
        Assert.Equal(5, data.stageProgress.healOnKill);

        group.AddUpgrade(110); // 110 -> 111 -> 110
        // The chain ends when it comes back to 110, after both rows were counted once. Without
        // that stop the two would bring each other endlessly.
        Assert.Equal(1, group.upgradeRecords.Single(r => r.upgradeId == 110).count);
        Assert.Equal(1, group.upgradeRecords.Single(r => r.upgradeId == 111).count);
        Assert.Contains(f.Errors, e => e.Contains("leads back"));
    }

    [Fact]
    public void Special_rows_are_listed_by_kind()
    {
        using var f = new SaveFixture();
        var group = Group(f, out _);
        group.AddUpgrade(107); // Unique with id 0
        group.AddUpgrade(108); // Buff without a trigger
        group.AddUpgrade(109);
        group.AddUpgrade(109);
        Assert.Empty(group.uniqueUpgrades);
        Assert.Empty(group.triggerUpgrades);
        Assert.Equal(0f, group.speedModifier); // the unique row's speed column is not an enhancement
        // Row 109 names effect 3 with the value 500, which counts as 0.5 a pick, so two picks make
        // 1.0.
        Assert.Equal(1.0f, group.GetConditionEffectDurationModifier(3), 5);
        Assert.Equal(0f, group.GetConditionEffectDurationModifier(4));
    }

    [Fact]
    public void Weapons_get_the_records_of_all_their_groups()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.SetCurrentLevel(1);
        var groups = f.master.weaponGroup.GetGroupIds(1);
        // The records follow the order of the group table and are created if the run has none yet.
        // Both lookups must return the same object, or a weapon's picks would be split between
        // copies.
        var records = data.stageProgress.GetAllWeaponUpgradeDataByWeaponIdAndGroup(1);
        Assert.Equal(groups, records.Select(r => r.weaponGroupId));
        Assert.Same(records[0], data.stageProgress.GetAllWeaponUpgradeDataByGroup(groups[0]));
    }
}

public class WeaponRecordTests
{
    [Fact]
    public void Level_rows_clamp_and_follow_the_base_weapon()
    {
        using var f = new SaveFixture();
        f.Load();
        var rows = f.master.weaponLevel.GetByWeaponId(1);
        var record = new UserWeaponRecordData(1, 3);
        // Levels count from 1, so level 3 is the row at index 2. A level beyond the table uses the
        // last row.
        Assert.Same(rows[2], record.currentLevelData);
        record.weaponLevel = rows.Count + 4;
        Assert.Same(rows[^1], record.currentLevelData);
        Assert.Equal((double)rows[^1].coolTime, record.currentLevelCoolTime);

        Assert.Null(new UserWeaponRecordData(4242).currentLevelData);
        Assert.False(new UserWeaponRecordData(4242).CanLevelUp());
        Assert.Contains(f.Errors, e => e == "No Weapon Data: 4242");
    }

    [Fact]
    public void An_evolved_weapon_reads_its_base_weapons_level_rows_at_its_own_records_level()
    {
        // The shipped weapons name no base weapon; a sheet of two shows the rule.
        using var f = new SaveFixture(new() { ["WeaponMasterData"] = "ID,WeaponType,UnlockType,Rarity,NameKey,BaseWeaponID\n1,Pendulum,Initial,Normal,W1,0\n6,Pendulum,Upgrade,Legend,W6,1\n" });
        f.Load();
        var baseRows = f.master.weaponLevel.GetByWeaponId(1);
        // Weapon 6 has no level rows of its own, so the rows found below come from weapon 1,
        // chosen by the level in weapon 6's record.
        Assert.Empty(f.master.weaponLevel.GetByWeaponId(6));
        Assert.Same(baseRows[1], new UserWeaponRecordData(6, 2).currentLevelData);
        Assert.Same(baseRows[^1], new UserWeaponRecordData(6, baseRows.Count + 3).currentLevelData);
    }

    [Fact]
    public void Level_up_needs_pieces_resource_a_next_row_and_the_stage()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var cost = f.master.weaponLevelTable.Get(1);
        var record = data.GetUserWeapon(1);
        // Pieces and resource match the cost exactly, so one less of either must refuse the
        // level-up. The first is put back before the second is lowered, which leaves a single
        // cause for the refusal.
        record.weaponPieceAmount = cost.requiredPiece;
        data.GetResource(cost.resourceType).amount = cost.resourceAmount;
        Assert.True(record.CanLevelUp());
        record.weaponPieceAmount--;
        Assert.False(record.CanLevelUp());
        record.weaponPieceAmount++;
        data.GetResource(cost.resourceType).amount--;
        Assert.False(record.CanLevelUp());
        data.GetResource(cost.resourceType).amount++;

        var last = f.master.weaponLevel.GetByWeaponId(1)[^1].level;
        var top = new UserWeaponRecordData(1, last, 1_000_000);
        data.GetResource(ResourceType.Coin).amount = 1_000_000;
        Assert.False(top.CanLevelUp());

        var locked = data.GetUserWeapon(3); // opens with stage 8
        locked.weaponPieceAmount = cost.requiredPiece;
        Assert.False(locked.CanLevelUp());
        // Stage 8 opens once stage 7 is cleared, so 7 is enough here.
        data.clearedMaxStageNumber = 7;
        Assert.True(locked.CanLevelUp());
    }
}
