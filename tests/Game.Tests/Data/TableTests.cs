/*
 * Checks how short CSV texts become stage, wave, enemy, drop, reward and effect tables. Import
 * fills a fresh table from the text; all tests but the last then call Initialize and compare the
 * list, the queries and, in places, the captured log lines with values worked out from the rows.
 * What a repeated ID means differs by table: levels and clear rewards take the values of the later
 * row, enemies and condition effects keep the first. A failed lookup differs too, giving an
 * exception, null or a fallback entry, so each test pins the outcome for its own table.
 */
using Engine;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class StageTableTests
{
    /// <summary>
    /// Stops after the import on purpose: the caller runs Initialize itself, so a test can open a
    /// log capture first or expect Initialize to throw. It is internal and static because other
    /// test classes pull it in with a static using.
    /// </summary>
    internal static T Import<T>(string csv) where T : IMasterDataAsset, new()
    {
        var table = new T();
        table.Import(CsvSheet.Split(csv));
        return table;
    }

    /// <summary>
    /// ID 7 comes first and third in the text. The merged row stays at the first position, which
    /// gives the order 7, 8, but holds the later cells. Blank cells overwrite as well: the second
    /// row of 7 has no BottomColor, so the earlier #0000FF gives way to a colour of four zeros.
    /// </summary>
    [Fact]
    public void Level_rows_of_one_id_merge_column_by_column_in_first_position()
    {
        var t = Import<LevelMasterData>("ID,Level,ClearRewardGroup,ClearRewardGroup50,ClearRewardGroup100,TopColor,BottomColor,GradationLength,Hue,Saturation,Brightness\n" +
            "7,1,1,2,3,#FF0000,#0000FF,1.5,0.1,1,1\n8,2,0,0,0,,,,,,\n7,9,4,5,6,#00FF00,,2,,,\n");
        t.Initialize();
        Assert.Equal(new[] { 7, 8 }, t.list.Select(r => r.id));
        var merged = t.Get(7);
        Assert.Equal((9, 4, 5, 6, 2f), (merged.level, merged.clearRewardGroup, merged.clearRewardGroup50, merged.clearRewardGroup100, merged.gradationLength));
        Assert.Equal(new Color(0, 1, 0, 1), merged.topColor);
        Assert.Equal(new Color(0, 0, 0, 0), merged.bottomColor);
        Assert.Throws<KeyNotFoundException>(() => t.Get(99));
    }

    /// <summary>
    /// Stage 3 has times 20, 5, 5, 0 for enemies 11, 12, 13, 14. Sorting gives 14, 12, 13, 11, and
    /// the two rows at time 5 must keep their file order, so an unstable sort would break this.
    /// </summary>
    [Fact]
    public void Waves_group_by_stage_sort_stably_by_time_and_fall_back_to_the_first_stage()
    {
        var t = Import<WaveMasterData>("Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n" +
            "5,1,0,1,2,,1,1,1,1,1\n3,1,20,11,1,,1,1,1,1,1\n3,2,5,12,2,,1,1,1,1,1\n3,3,5,13,3,x,1,1,1,1,1\n3,4,0,14,4,,1,1,1,1,1\n");
        t.Initialize();
        var stage3 = t.GetStageData(3);
        Assert.Equal(new[] { 14, 12, 13, 11 }, stage3.waves.Select(w => w.enemyId));
        // The total adds up Quantity over the rows: 1 + 2 + 3 + 4 = 10, not the 4 rows.
        Assert.Equal(10, stage3.totalEnemyCount);
        Assert.True(stage3.waves[2].boss);
        Assert.Equal(5, t.GetMaxStageId());
        // The capture has to be open before the lookup, since the fallback to stage 5 is reported
        // as a warning during that call.
        using var log = new LogCapture();
        Assert.Equal(5, t.GetStageData(42).stage);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("no stage 42"));

        // With a header and no rows there is no stage to fall back to, so the lookup gives null,
        // while asking for the highest stage throws.
        var empty = Import<WaveMasterData>("Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n");
        empty.Initialize();
        Assert.Null(empty.GetStageData(1));
        Assert.Throws<InvalidOperationException>(() => empty.GetMaxStageId());
    }

    const string EnemyHeader = "ID,NameKey,DescriptionKey,HP,Power,Scale,Exp,RegionalBoundary,NearSpeed,FarSpeed,Weight,WeaponID,AssetID,RespawnEnemyID,RespawnCount,Flying,Reflect,Knockback,HpBar,HalfResist,FullResist,HalfWeak,FullWeak,MoveType,MoveTypeArg1\n";

    /// <summary>
    /// Both rows have ID 7 and the second is dropped whole, with no merging of cells. The quoted
    /// cell "Ice, Thunder" holds a comma, so it tests the CSV quoting as well as the combination of
    /// two element flags.
    /// </summary>
    [Fact]
    public void Enemies_keep_the_first_row_of_an_id_and_read_every_column()
    {
        var t = Import<EnemyMasterData>(EnemyHeader +
            "7,EN_A,ED_A,30,5,1.2,,40,0.5,1,3,0,slime,8,2,1,0,TRUE,x,Fire,,\"Ice, Thunder\",Wind,SwitchBack,30\n" +
            "7,EN_B,ED_B,99,9,9,9,9,9,9,9,0,other,0,0,,,,,,,,,,\n");
        t.Initialize();
        var e = Assert.Single(t.list);
        // The blank Exp cell reads as 0, although a newly built EnemyData has exp 1 as asserted at
        // the end, so an import does not leave the field's default in place. RegionalBoundary is a
        // percentage: 40 becomes 0.4.
        Assert.Equal(("EN_A", 30, 5f, 0, 0.4f, 3f), (e.nameKey, e.hp, e.power, e.exp, e.regionalBoundary, e.weight));
        // Flag cells accept several spellings: 1, TRUE and x count as true, 0 as false.
        Assert.Equal((true, false, true, true), (e.flying, e.reflect, e.knockback, e.hpBar));
        Assert.Equal(DamageElementType.Ice | DamageElementType.Thunder, e.halfWeak);
        Assert.Equal((DamageElementType.Fire, DamageElementType.None, DamageElementType.Wind), (e.halfResist, e.fullResist, e.fullWeak));
        Assert.Equal((EnemyMoveType.SwitchBack, 30f), (e.moveType, e.moveTypeArg1));
        Assert.Null(t.Get(8));
        Assert.Equal(1, new EnemyMasterData.EnemyData().exp);
    }

    /// <summary>
    /// Rows nest as level, wave, round, drop. The third row returns to level 1, wave 1, round 1
    /// after a level 5 row and still joins the existing round, so rows of one branch need not be
    /// adjacent.
    /// </summary>
    [Fact]
    public void Level_drops_form_a_tree_and_take_the_nearest_level_below()
    {
        const string header = "Level,Wave,DropRound,DropRate,ResourceType,ResourceID,ResourceAmount\n";
        var t = Import<LevelDropMasterData>(header +
            "1,1,1,500000,Coin,0,10\n5,1,1,1000,Gem,3,1\n1,1,1,100,WeaponPiece,2,5\n1,2,1,100,Coin,0,1\n10,1,2,1,Diamond,0,1\n");
        using (var log = new LogCapture())
        {
            t.Initialize();
            // The logged number counts levels (1, 5 and 10), not the five rows.
            Assert.Contains("Level Drop Data: 3", log.Of(LogType.Info));
        }
        var level1 = t.list[0];
        Assert.Equal(("Level 1", "Wave 1", "Drop Round 1"), (level1.levelName, level1.waveDropDataList[0].waveName, level1.waveDropDataList[0].dropRoundDataList[0].dropRoundName));
        var drops = level1.waveDropDataList[0].dropRoundDataList[0].dropDataList;
        Assert.Equal(new[] { ResourceType.Coin, ResourceType.WeaponPiece }, drops.Select(d => d.resourceType));
        Assert.Equal(("WeaponPiece", 2, 5L, 100), (drops[1].dropName, drops[1].dropId, drops[1].amount, drops[1].dropRate));
        // Get hands out the wave list of the highest level not above the one asked for: 4 gives
        // level 1, 5 gives level 5 and 99 gives level 10. Assert.Same demands the very list held
        // in the table, so callers share it and must not change it.
        Assert.Same(t.list[0].waveDropDataList, t.Get(4));
        Assert.Same(t.list[1].waveDropDataList, t.Get(5));
        Assert.Same(t.list[2].waveDropDataList, t.Get(99));
        Assert.Same(t.list[0].waveDropDataList, t.Get(0));

        // Here the lowest level is 3, so asking for 2 gives null. The lookup of level 0 above,
        // which returns the level 1 entry, is therefore no general clamp to the lowest level.
        var sparse = Import<LevelDropMasterData>(header + "3,1,1,1,Coin,0,1\n7,1,1,1,Coin,0,1\n");
        using (new LogCapture()) sparse.Initialize();
        Assert.Null(sparse.Get(2));
    }

    /// <summary>
    /// SpecifiedLevel 0 and -1 both match any stage asked for here, while a positive value must
    /// equal the stage. For group 4 at stage 12 that keeps rows 1, 2 and 3 and drops row 4, which
    /// is tied to stage 11. ID 5 appears twice and its later row, Crystal 2, replaces Coin 1.
    /// </summary>
    [Fact]
    public void Clear_rewards_merge_by_id_and_filter_by_stage()
    {
        var t = Import<StageClearRewardMasterData>("ID,RewardGroup,PurchaseType,RewardAmount,RewardID,SpecifiedLevel\n" +
            "1,4,Coin,100,0,0\n2,4,Gem,1,31,-1\n3,4,Diamond,5,0,12\n4,4,Diamond,5,0,11\n5,6,Coin,1,0,0\n5,6,Crystal,2,0,0\n");
        t.Initialize();
        Assert.Equal(new[] { 1, 2, 3 }, t.Find(4, 12).Select(r => r.id));
        var single = Assert.Single(t.Find(6, 1));
        Assert.Equal((PurchaseType.Crystal, 2), (single.purchaseType, single.rewardAmount));
        Assert.Throws<KeyNotFoundException>(() => t.Find(99, 1));
    }

    /// <summary>
    /// ExplosionPower 150 is read as 1.5. TriggerExplosion is Ice and ExplosionDamageElementType is
    /// Fire in the same row, so the test also shows that the damage result takes its element from
    /// the latter.
    /// </summary>
    [Fact]
    public void Condition_effects_keep_the_first_id_and_read_explosion_power_as_percent()
    {
        var t = Import<ConditionEffectMasterData>("ID,DuplicateType,GroupID,GroupOrder,AssetID,PowerModifier,MoveSpeedModifier,DotInterval,DotPower,CriticalMagnitudeThresholdModifier,CriticalMultiplierModifier,Duration,TriggerExplosion,ExplosionDamageElementType,ExplosionRadius,ExplosionPower,Stun\n" +
            "3,AddDuration,1,2,burn,0,-0.2,0.5,4,0,0,3,Ice,Fire,50,150,1\n3,Stack,9,9,x,0,0,0,0,0,0,9,,,0,0,0\n");
        t.Initialize();
        var c = t.Get(3);
        Assert.Equal((ConditionEffectMasterData.DuplicateType.AddDuration, 1.5f, true), (c.duplicateType, c.explosionPower, c.stun));
        Assert.Equal((1.5f, DamageElementType.Fire), c.GetExplosionDamageResult());
        Assert.Single(t.list);
    }

    [Fact]
    public void A_missing_column_ends_the_import_keeping_the_rows_read_so_far()
    {
        // The table is built by hand rather than through the helper, because the test still needs
        // the object after the import throws. The first row already fails at Time, before it is
        // added, so the list stays empty.
        var t = new WaveMasterData();
        var sheet = CsvSheet.Split("Stage,WaveIndex\n1,1\n");
        var e = Assert.Throws<KeyNotFoundException>(() => t.Import(sheet));
        Assert.Contains("\"Time\"", e.Message);
        Assert.Empty(t.list);
    }
}
