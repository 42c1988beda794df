/*
 * Checks the weapon tables: weapons, their levels, upgrade costs, groups, upgrades and rarity
 * weights. Each test imports CSV rows through the helper of StageTableTests and then checks what
 * was kept, in which order, and what the queries return. The tables do not share one rule for a
 * blank or repeated ID: weapons drop ID 0, level rows and upgrades keep it, and the cost table
 * keeps the first row of a level where weapons and upgrades take the last values. Log captures
 * surround imports whose rejected rows are reported.
 */
using Engine;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Data.StageTableTests;
using static Quibel.ZendrelUI.Data.WeaponMasterData;

namespace Game.Tests.Data;

public class WeaponTableTests
{
    /// <summary>
    /// Rows in the tests are matched to this by position, so a column added in the middle shifts
    /// the cells of each row below.
    /// </summary>
    const string WeaponHeader = "ID,WeaponType,UnlockType,Rarity,DamageElementType,ActivateTriggerType,NameKey,RequiredStageLevel,AssetID,ShooterAimType,Color,DescriptionKey,ExplanationKey,Size,ActivateWeaponID,Ground,BaseWeaponID,ActivateThreshold,IgnoreWeaponSlot,Arg1\n";

    /// <summary>
    /// Of six rows, two weapons remain. Laser is rejected with an error, Mythic with a warning, and
    /// the row with ID 0 is left out. The second row of ID 1 replaces the values of the first but
    /// keeps its place, so the order is 1, 4.
    /// </summary>
    [Fact]
    public void Weapon_import_skips_bad_rows_with_the_logged_texts_and_merges_ids_in_place()
    {
        using var log = new LogCapture();
        var t = Import<WeaponMasterData>(WeaponHeader +
            "1,Pendulum,Initial,Normal,Physics,,W1,0,pend,,#FF0000,,,,,,,,,\n" +
            "2,Laser,Stage,Normal,,,W2,0,x,,,,,,,,,,,\n" +
            "3,Fist,Stage,Mythic,,,W3,0,x,,,,,,,,,,,\n" +
            "0,Fist,Stage,Normal,,,W0,0,x,,,,,,,,,,,\n" +
            "4,Fist,Stage,Rare,Fire,OnKillWithCount,W4,3,fist,Near,#00FF00,D4,E4,1.5,1,1,0,5,1,2.5\n" +
            "1,Pendulum,Initial,Good,Physics,,W1b,0,pend,,#FF0000,,,,,,,,,\n");
        Assert.Equal(new[] { 1, 4 }, t.list.Select(w => w.id));
        Assert.Contains("2 Unknown weapon type: Laser", log.Of(LogType.Error));
        Assert.Contains("Unknown Rarity: Mythic", log.Of(LogType.Warning));
        var w1 = t.list[0];
        // Size is blank in both rows of weapon 1 and reads as 1, not 0.
        Assert.Equal(("W1b", RarityType.Good, 1f), (w1.nameKey, w1.rarity, w1.size));
        Assert.Equal("(1_Pendulum_Good_W1b)", w1.displayName);
        var w4 = t.list[1];
        Assert.Equal((TriggerType.OnKillWithCount, 5, true, true, 2.5f, ShooterAimType.Near), (w4.triggerType, w4.activateThreshold, w4.ground, w4.ignoreWeaponSlot, w4.arg1, w4.shooterAimType));
        // Weapon 4 has #00FF00 in its Color cell and still gets a white icon, while weapon 1 gets
        // its red. colorForIcon is thus more than the parsed column.
        Assert.Equal(Color.white, w4.colorForIcon);
        Assert.Equal(new Color(1, 0, 0, 1), w1.colorForIcon);
        // chargeTime gives the Arg1 cell under another name: both are 2.5.
        Assert.Equal(2.5f, w4.chargeTime);
    }

    [Fact]
    public void Weapon_queries_by_unlock_and_stage()
    {
        var t = Import<WeaponMasterData>(WeaponHeader +
            "1,Pendulum,Initial,Normal,,,A,0,a,,,,,,,,,,,\n2,Shooter,Stage,Normal,,,B,3,b,,,,,,,,,,,\n3,Kick,Stage,Normal,,,C,4,c,,,,,,,,,,,\n4,EnemyShooter,ForEnemy,Normal,,,D,0,d,,,,,,,,,,,\n5,Chain,Upgrade,Normal,,,E,1,e,,,,,,,,,,,\n");
        using (new LogCapture()) t.Initialize();
        // Weapon 5 needs just stage 1 but is unlocked by Upgrade, so it is not listed; weapon 3 is
        // of the right kind but needs stage 4.
        Assert.Equal(new[] { 2 }, t.GetStageWeapons(3).Select(w => w.id));
        Assert.Equal(new[] { 1 }, t.GetInitialWeapons().Select(w => w.id));
        // ForEnemy is the one unlock type in these rows that has no weapon pieces.
        Assert.Equal(new[] { true, true, true, false, true }, t.GetAll().Select(w => w.HasWeaponPiece()));
        var kick = t.Get(3);
        // Weapon 3 has RequiredStageLevel 4, yet 3 is enough to unlock it and 2 is not: the
        // argument may be one below the required level.
        Assert.False(kick.IsUnlocked(2));
        Assert.True(kick.IsUnlocked(3));
        Assert.Null(t.Get(99));
    }

    const string LevelHeader = "ID,WeaponID,Level,EquippedPower,CriticalMultiplier,Range,SubRange,SubPower,Weight,CoolTime,Speed,StopMove,ExplosionDamageElementType,ExplosionRadius,ExplosionPower,Penetration,WeaponNumber,JointNumber,ConditionEffectID,Arg1,Arg2\n";

    /// <summary>
    /// EquippedPower, CriticalMultiplier, Range, SubRange and ExplosionPower are percentages: 250
    /// becomes 2.5 and 35 becomes 0.35. CoolTime is taken as it stands. Level 2 precedes level 1 in
    /// the text, so the ascending result comes from sorting.
    /// </summary>
    [Fact]
    public void Level_rows_read_percent_columns_and_sort_by_level()
    {
        var t = Import<WeaponLevelMasterData>(LevelHeader +
            "11,1,2,250,150,35,10,3,4,2.5,6,7,Fire,8,50,-1,2,3,1,0.5,1.5\n10,1,1,100,,,,,,,,,,,,,,,,,\n,2,1,1,,,,,,,,,,,,,,,,,\n,2,2,2,,,,,,,,,,,,,,,,,\n");
        t.Initialize();
        var rows = t.GetByWeaponId(1);
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.level));
        var r2 = rows[1];
        Assert.Equal((2.5f, 1.5f, 0.35f, 0.1f, 0.5f, 2.5f), (r2.equippedPower, r2.criticalMultiplier, r2.rangeRate, r2.subRangeRate, r2.explosionPower, r2.coolTime));
        Assert.Equal((-1, 2, 3, 1, DamageElementType.Fire), (r2.penetration, r2.weaponNumber, r2.jointNumber, r2.conditionEffectID, r2.explosionDamageElementType));
        // The CoolTime cell doubles as the vertical part of gravity, here 2.5, so changing that
        // column also changes this vector.
        Assert.Equal(new System.Numerics.Vector2(0, 2.5f), r2.gravity);
        Assert.Equal("1 => Level 2", r2.levelName);
        // Rows with a blank ID collapse into the row of id 0, holding the last line.
        var zero = Assert.Single(t.list, r => r.id == 0);
        Assert.Equal((2, 2), (zero.weaponId, zero.level));
        Assert.Empty(t.GetByWeaponId(99));
    }

    /// <summary>
    /// A blank Level reads as 0 and is kept as a row of its own, so Get(0) finds it. The second row
    /// of level 1 is ignored, leaving 10 pieces and not 99.
    /// </summary>
    [Fact]
    public void Cost_table_keeps_the_first_line_of_a_level()
    {
        var t = Import<WeaponLevelTableMasterData>("Level,RequiredPiece,ResourceType,ResourceAmount\n1,10,Coin,100\n1,99,Coin,999\n,5,Coin,1\n");
        t.Initialize();
        Assert.Equal(10, t.Get(1).requiredPiece);
        Assert.Equal(5, t.Get(0).requiredPiece);
        Assert.Null(t.Get(2));
    }

    /// <summary>
    /// Group 5 lists weapon 10 twice, and Get keeps both entries, sorted. The reverse lookup names
    /// group 5 once and follows the order in the file, 5 before 2. The row with group 0 is skipped,
    /// so neither direction shows it.
    /// </summary>
    [Fact]
    public void Groups_list_their_weapons_ascending_and_each_group_once_per_weapon()
    {
        var t = Import<WeaponGroupMasterData>("ID,WeaponID,AssetID\n5,30,g5\n5,10,g5\n2,10,g2\n5,10,g5\n0,10,zero\n");
        t.Initialize();
        Assert.Equal(new[] { 10, 10, 30 }, t.Get(5));
        Assert.Equal(new[] { 5, 2 }, t.GetGroupIds(10));
        // The two lookups differ when nothing is found: the group IDs of an unknown weapon are an
        // empty list, an unknown group is null.
        Assert.Empty(t.GetGroupIds(99));
        Assert.Null(t.Get(0));
        Assert.Equal("g2", t.GetFirstRow(2).assetID);
    }

    const string UpgradeHeader = "WeaponUpgradeType,Rarity,GemType,TriggerType,ID,WeaponGroupID,WeaponID,NameKey,DescriptionKey,MergeTo,UpgradeGroup,RequiredUpgrade1,RequiredUpgrade2,RequiredUpgrade3,RequiredStageLevel,LimitStageLevel,EquippedPowerModifier,CoolTimeModifier,SpeedModifier,WeightModifier,RangeRateModifier,SubRangeRateModifier,SubPowerModifier,SizeModifier,StopMoveModifier,WeaponNumber,JointNumber,SubWeaponId,Penetration,ExplosionRadiusModifier,ExplosionPowerModifier,Amount,RequiredWeaponLevel,ConditionEffectID,UniqueID,SubWeaponUpgradeID,TriggerThreshold,Arg1,Arg2\n";

    /// <summary>
    /// ID 1 comes back in the fifth row and overwrites the first in place. Row 3 is dropped for its
    /// unknown rarity, and the last row, with a blank ID, is kept as 0. That gives 1, 2, 4, 0.
    /// </summary>
    [Fact]
    public void Upgrades_merge_ids_read_blank_modifiers_as_zero_and_select_gems_by_rarity()
    {
        using var log = new LogCapture();
        var t = Import<WeaponUpgradeMasterData>(UpgradeHeader +
            "LevelUp,Rare,Enhance,,1,1,0,U1,,0,10,,,,,,0.1,,,,,,,,,,,,,,,3,,,,,,,\n" +
            "Gem,Rare,Reactivate,OnHitWithCount,2,1,0,G2,,3,20,,,,,,,,,,,,,,,,,,,,,,,,,,5,,\n" +
            "Gem,Unknown,Enhance,,3,1,0,G3,,,,,,,,,,,,,,,,,,,,,,,,,,,,,,,\n" +
            "Gem,Epic,Heal,,4,1,0,G4,,,,,,,,,,,,,,,,,,,,,,,,,,,,,,,\n" +
            "LevelUp,Rare,Enhance,,1,1,0,U1b,,0,10,,,,,,0.2,,0.05,,,,,,,,,,,,,3,,,,,,,\n" +
            "Gem,Normal,Buff,OnKillWithCoolTime,,2,0,G0,,,,,,,,,,,,,,,,,,,,,,,,,,,,,,4,7\n");
        t.Initialize();
        Assert.Contains("Unknown Rarity: Unknown", log.Of(LogType.Warning));
        Assert.Equal(new[] { 1, 2, 4, 0 }, t.list.Select(u => u.id));
        var u1 = t.Get(1);
        Assert.Equal(("U1b", 0.2f, 0.05f, 0f), (u1.nameKey, u1.equippedPowerModifier, u1.speedModifier, u1.coolTimeModifier));
        // Upgrade 1 is Rare as well but of type LevelUp; the rarity query returns gems alone.
        Assert.Equal(new[] { 2 }, t.GetByRarity(RarityType.Rare).Select(u => u.id));
        Assert.Equal((TriggerType.OnHitWithCount, 5), (t.Get(2).triggerType, t.Get(2).triggerThreshold));
        Assert.Equal((4, 7), (t.Get(0).arg1, t.Get(0).arg2));
        Assert.Equal(new[] { 1, 2, 4 }, t.GetByWeaponGroupId(1).Select(u => u.id));
        Assert.Empty(t.GetByWeaponGroupId(77));
        // A new UpgradeData starts with speedModifier 1, so a blank cell has to be written as 0 by
        // the import rather than left alone.
        Assert.Equal(1f, new WeaponUpgradeMasterData.UpgradeData().speedModifier);
    }

    /// <summary>
    /// Unlike the upgrade table, an unrecognised rarity does not remove the row here: Shiny stays
    /// as Unknown with its weight of 10, so it still counts in the list. A blank weight becomes 0,
    /// and the Rare row goes because it has no ID.
    /// </summary>
    [Fact]
    public void Upgrade_weights_skip_rows_without_id_but_keep_unknown_rarities()
    {
        var t = Import<WeaponUpgradeTableMasterData>("ID,Rarity,Weight\n1,Normal,60\n,Rare,30\n2,Shiny,10\n3,Epic,\n");
        t.Initialize();
        Assert.Equal(new[] { (RarityType.Normal, 60), (RarityType.Unknown, 10), (RarityType.Epic, 0) }, t.GetWeightList());
    }
}
