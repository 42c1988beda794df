/*
 * Checks the tables behind calorie rewards, training packs, notifications and reward passes, using
 * the Import helper of StageTableTests. Each test imports a small CSV text, runs Initialize where
 * the table is queried, and compares lookups with the rows. The tables treat bad input
 * differently: an empty calorie table fails in Initialize, a training sheet without newer columns
 * is imported with logged errors, and pass rows without an ID are skipped. Lookups that find
 * nothing give null, except for notification groups, which throw.
 */
using Engine;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Data.StageTableTests;

namespace Game.Tests.Data;

public class TrainingAndPassTableTests
{
    /// <summary>
    /// The CSV row gives the end of each range and Initialize derives the start as the previous
    /// threshold plus one. For thresholds 300, 100, 200 the starts are 201, 0, 101, in file order.
    /// list keeps that order and the sorted view is separate, so the two must not be indexed alike.
    /// </summary>
    [Fact]
    public void Calorie_rewards_take_their_start_from_the_sorted_thresholds()
    {
        var t = Import<CalorieRewardMasterData>("Calorie,ResourceType,ResourceID,ResourceAmount\n300,Coin,0,1\n100,Diamond,0,2\n200,CalorieEffect,1,1\n");
        t.Initialize();
        Assert.Equal(new[] { 201, 0, 101 }, t.list.Select(r => r.startCalorie));
        Assert.Equal(new[] { 100, 200, 300 }, t.sortedRewardsByCalorie.Select(r => r.endCalorie));
        Assert.Equal(300, t.maxCalorie);
        Assert.Equal(98, t.list[2].deltaCalorie);
        // The next reward must lie strictly above the given value: 100 leads to 200, 99 leads to
        // 100, and from the last threshold there is none.
        Assert.Equal(200, t.FindNextNearestReward(100).endCalorie);
        Assert.Equal(100, t.FindNextNearestReward(99).endCalorie);
        Assert.Null(t.FindNextNearestReward(300));
        Assert.Equal(100, t.FindPrevNearestReward(150).endCalorie);
        Assert.Null(t.FindPrevNearestReward(50));
        // The lower bound is left out and the upper one included, so a player going from 100 to
        // 300 calories is not given the reward at 100 twice.
        Assert.Equal(new[] { 200, 300 }, t.EnumerateBetweenCalorie(100, 300).Select(r => r.endCalorie));
        Assert.Equal(200, t.Get(200).endCalorie);
        Assert.Null(t.Get(150));
    }

    /// <summary>
    /// The import itself accepts a sheet with just a header; the exception comes from Initialize,
    /// so the assertion wraps that call alone.
    /// </summary>
    [Fact]
    public void An_empty_calorie_table_cannot_start()
    {
        var t = Import<CalorieRewardMasterData>("Calorie,ResourceType,ResourceID,ResourceAmount\n");
        Assert.Throws<Quibel.Vantrel.MasterData.MasterDataException>(() => t.Initialize());
    }

    /// <summary>
    /// Get resolves ID 1 to the later row, yet list still holds both rows. Code that walks list
    /// therefore sees duplicates that the lookup hides.
    /// </summary>
    [Fact]
    public void Calorie_effects_let_the_last_row_of_an_id_win()
    {
        var t = Import<CalorieEffectMasterData>("ID,EffectType,IntParam1,NameKey,DescriptionKey,AssetID\n1,BattleStartLevelUp,0,A,,\n1,StageRewardWeaponPieceRateUp,20,B,,\n");
        t.Initialize();
        Assert.Equal(("B", 20), (t.Get(1).nameKey, t.Get(1).intParam1));
        Assert.Equal(2, t.list.Count);
    }

    /// <summary>
    /// The header lacks Calorie, Uncountable and Initial. Each absent column logs an error for each
    /// row, 3 x 2 = 6, and the fields become 0 and false. The wave table, by contrast, throws on an
    /// absent column.
    /// </summary>
    [Fact]
    public void Older_training_sheets_import_with_one_error_per_missing_column_and_row()
    {
        using var log = new LogCapture();
        var t = Import<TrainingPackMasterData>("ID,NameKey,DurationSeconds,GuaranteeGachaID,RandomGachaID,RandomGachaCount,AssetID,AnimationID,MinutesPerRewardedAd\n1,P,60,1,2,3,a,b,5\n2,Q,60,1,2,3,a,b,5\n");
        Assert.Equal(2, t.list.Count);
        Assert.Equal((0, false, false), (t.list[0].calorie, t.list[0].uncountable, t.list[0].initial));
        Assert.Equal(6, log.Of(LogType.Error).Count());
    }

    [Fact]
    public void Notifications_draw_within_their_group_and_absent_groups_fail()
    {
        var t = Import<NotificationMasterData>("GroupID,TitleKey,DescriptionKey\n1,A,a\n1,B,b\n2,C,c\n");
        t.Initialize();
        // The fixed seed makes the 50 draws repeatable. Comparing the set of titles proves both
        // that each row of group 1 can come up and that C from group 2 does not leak in.
        SharedRandom.InitState(7);
        var titles = Enumerable.Range(0, 50).Select(_ => t.RandomGet(1).titleKey).ToHashSet();
        Assert.Equal(new HashSet<string> { "A", "B" }, titles);
        Assert.Throws<KeyNotFoundException>(() => t.RandomGet(3));
    }

    /// <summary>
    /// A blank ID and an ID of 0 are both skipped. Two types rows share StageClear: the lookup
    /// returns the first, with 30 days, while list keeps both.
    /// </summary>
    [Fact]
    public void Pass_tables_skip_rows_without_id_and_keep_the_first_type_row()
    {
        var types = Import<RewardPassTypeMaster>("ID,RewardPassType,TotalDays\n1,StageClear,30\n2,StageClear,60\n,StageClear,90\n");
        types.Initialize();
        Assert.Equal(30, types.GetByRewardPassType(RewardPassType.StageClear).totalDays);
        Assert.Null(types.GetByRewardPassType(RewardPassType.None));
        Assert.Equal(2, types.list.Count);

        var groups = Import<RewardPassGroupMaster>("ID,RewardPassRank,NameKey,DetailKey,AssetID,RewardPassType,PurchaseItemId\n1,Free,F,FD,free,StageClear,0\n2,Gold,G,GD,gold,StageClear,10\n0,Platinum,P,PD,plat,StageClear,11\n");
        groups.Initialize();
        Assert.Equal(new[] { 1, 2 }, groups.GetByRewardPassType(RewardPassType.StageClear).Select(g => g.id));

        var steps = Import<RewardPassMaster>("ID,PassGroupID,Progress,PurchaseType,Amount,PurchaseID\n1,1,1,Coin,100,0\n,1,2,Coin,100,0\n2,1,3,Gacha,1,5\n");
        steps.Initialize();
        Assert.Equal(new[] { 1, 2 }, steps.GetByRewardPassGroupID(1).Select(s => s.id));
        Assert.Equal((PurchaseType.Gacha, 5, 1), (steps.list[1].purchaseType, steps.list[1].purchaseID, steps.list[1].amount));
        // A group without steps gives null, not an empty list, so callers have to test for it.
        Assert.Null(steps.GetByRewardPassGroupID(2));
    }
}
