using System.Globalization;
using Engine;
using Game.AppRoot;
using Game.BattleScreen;
using Localization;
using Game.Screens.Rewards;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.StageSelect;

/// <summary>What the stage carousel asks of the level table and the save document.</summary>
public interface ILevelSelectDataSource
{
    string GetSelectStageName(int levelNumber);
    List<int> GetSelectStageClearRewardGroupIds(int levelNumber);
    int LevelSelectClearedMaxLevelNumber();
    int LevelSelectLevelNumberMoreThanClearedMaxLevel();
    int LevelSelectStarNumberOfClearedLevel(int levelNumber);
    void LevelSelectClickedLevel(int stageNumber);
    int LevelSelectRewardNumber(int levelNumber);
    void TerminateLevel(int levelNumber);
    (float hue, float saturation, float brightness) LevelSelectMountainColor(int levelNumber);
    (Color top, Color bottom, float gradationLength) LevelSelectSkyColor(int levelNumber);
    void ReceiveReward(List<RewardData> getRewards);
}

/// <summary>The carousel's data source over the level table and the root's save document.</summary>
public sealed class UILevelSelectViewCallbacks : ILevelSelectDataSource
{
    static UserData user => AppService.userData;
    static MasterData master => AppService.masterData;

    /// <summary>The level row of a stage number: stage numbers past the table wrap around.</summary>
    public static LevelMasterData.LevelData RowOf(int levelNumber)
    {
        var rows = master.level.list;
        int count = rows.Count;
        int index = ((levelNumber - 1) % count + count) % count;
        return rows[index];
    }

    public string GetSelectStageName(int levelNumber)
        => string.Format(CultureInfo.InvariantCulture, LocalizationUtil.Localize("STAGE_NAME_FORMAT"), levelNumber);

    public List<int> GetSelectStageClearRewardGroupIds(int levelNumber)
    {
        var row = RowOf(levelNumber);
        return new List<int> { row.clearRewardGroup, row.clearRewardGroup50, row.clearRewardGroup100 };
    }

    public int LevelSelectClearedMaxLevelNumber() => Math.Min(LevelSelectLevelNumberMoreThanClearedMaxLevel(), user.clearedMaxStageNumber);

    public int LevelSelectLevelNumberMoreThanClearedMaxLevel() => master.level.list.Count == 0 ? 0 : master.level.list.Max(r => r.level);

    public int LevelSelectStarNumberOfClearedLevel(int levelNumber) => 0;

    public int LevelSelectRewardNumber(int levelNumber) => 0;

    public void LevelSelectClickedLevel(int stageNumber)
    {
        user.SetCurrentLevel(stageNumber);
        user.Save();
        var vc = AppService.viewController;
        if (user.comicRecord.Playable(false))
            vc.ChangeView(typeof(ComicView), new ComicView.Param(user.comicRecord.progress, () => vc.ChangeView(typeof(GameView), null)));
        else
            vc.ChangeView(typeof(GameView), null);
    }

    /// <summary>Grants the drops of a stage once per daily allowance; answers whether it granted.</summary>
    public bool TryTerminateLevel(int levelNumber)
    {
        // The card hides its button once the count is used up; the grant checks again so that no other caller
        // can go past the daily allowance.
        if (user.dailyTerminateCount >= user.terminateMax)
        {
            Log.Warning($"TerminateLevel: today's {user.terminateMax} terminates are used up.");
            return false;
        }
        user.dailyTerminateCount++;
        var rewards = AppService.stageService.GetDrop(levelNumber);
        user.ApplyRewards(rewards);
        user.Save();
        ShowRewards(rewards);
        return true;
    }

    public void TerminateLevel(int levelNumber) => TryTerminateLevel(levelNumber);

    public (float hue, float saturation, float brightness) LevelSelectMountainColor(int levelNumber)
    {
        var row = RowOf(levelNumber);
        return (row.hue, row.saturation, row.brightness);
    }

    public (Color top, Color bottom, float gradationLength) LevelSelectSkyColor(int levelNumber)
    {
        var row = RowOf(levelNumber);
        return (row.topColor, row.bottomColor, row.gradationLength * master.gameSettings.mountainHeight);
    }

    /// <summary>Saves and shows rewards that the caller has already granted; granting here too would pay twice.</summary>
    public void ReceiveReward(List<RewardData> getRewards)
    {
        user.Save();
        ShowRewards(getRewards);
    }

    static void ShowRewards(List<RewardData> rewards)
        => AppService.viewController.AddSubView(typeof(RewardView), new RewardView.Params { rewardData = rewards });
}
