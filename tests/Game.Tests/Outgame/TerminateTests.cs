using Engine;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

public class TerminateTests : IDisposable
{
    readonly HomeFixture _f = new();
    readonly ScriptedRewardedAds _ads = new();
    readonly List<List<RewardData>> _shown = new();

    public TerminateTests()
    {
        RewardedAds.current = _ads;
        UILevelSelectViewCallbacks.showRewards = _shown.Add;
    }

    public void Dispose()
    {
        UILevelSelectViewCallbacks.showRewards = null;
        _f.Dispose();
    }

    StageSelectTableView Open(UserData save)
    {
        var home = _f.StartHome(save);
        home.ChangeSubView(HomeView.SubViewType.Battle, true);
        _f.Step(2);
        return home.battleView.stageSelectTable;
    }

    StageSelectCell Centre(StageSelectTableView t) => t.GetLoadedCell<StageSelectCell>(t.lastCellIndexAtCenter);

    [Fact]
    public void WithNothingClearedTheTerminateIsLockedAndATapDoesNothing()
    {
        var table = Open(Save(0, AllSteps));
        var card = Centre(table);
        Assert.True(card._terminateLocked.activeSelf);
        Assert.False(card._terminateTargetContainer.activeSelf);
        _f.Tap(card._terminateButton);
        _f.Step(3);
        Assert.Equal(0, _ads.shown);
        Assert.Equal(0, user.dailyTerminateCount);
        Assert.Empty(_shown);
    }

    [Fact]
    public void AWatchedAdGrantsTheDropsOfTheHighestClearedStageAndCountsTheDay()
    {
        var table = Open(Save(3, AllSteps));
        var card = Centre(table);
        Assert.Equal("3/3", card._terminateCountText[0].text);
        Assert.Equal("Drops of stage 3", card._terminateTargetText.text);
        long coins = user.GetResourceAmount(ResourceType.Coin);
        _f.Tap(card._terminateButton);
        _f.Step(4);
        Assert.Equal(1, _ads.shown);
        Assert.Equal(1, user.dailyTerminateCount);
        Assert.Single(_shown);
        long coinDrops = _shown[0].Where(r => r.resourceType == ResourceType.Coin).Sum(r => r.amount);
        Assert.Equal(coins + coinDrops, user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(1, UserData.Load().dailyTerminateCount);
        Assert.Equal("2/3", Centre(table)._terminateCountText[0].text);
        Assert.True(_f.log.Has(LogType.Info, "TerminateLevel"));
    }

    [Theory]
    [InlineData(false, true)]   // no ad ready: failure feedback, nothing shown
    [InlineData(true, false)]   // the ad was skipped: failure feedback after it
    public void WithoutARewardNothingIsGranted(bool ready, bool reward)
    {
        _ads.ready = ready;
        _ads.reward = reward;
        var table = Open(Save(3, AllSteps));
        _f.Tap(Centre(table)._terminateButton);
        _f.Step(4);
        Assert.Equal(ready ? 1 : 0, _ads.shown);
        Assert.Equal(1, AdFeedback.failedCount);
        Assert.Equal(0, user.dailyTerminateCount);
        Assert.Empty(_shown);
        Assert.False(table.isPlayingReward);
    }

    [Fact]
    public void ASecondTapWhileTheAdPlaysIsIgnored()
    {
        _ads.holdOpen = true;
        var table = Open(Save(3, AllSteps));
        table.TerminateLevel();
        table.TerminateLevel();
        _f.Step(3);
        Assert.Equal(1, _ads.shown);
        _ads.holdOpen = false;
        _f.Step(3);
        Assert.Equal(1, user.dailyTerminateCount);
    }

    [Fact]
    public void AfterTheLastTerminateOfTheDayTheCardShowsItIsOverAndTheGrantRefusesMore()
    {
        var save = Save(3, AllSteps);
        save.dailyTerminateCount = 2;
        var table = Open(save);
        _f.Tap(Centre(table)._terminateButton);
        _f.Step(4);
        Assert.Equal(3, user.dailyTerminateCount);
        var card = Centre(table);
        Assert.False(card._terminateButton.gameObject.activeSelf);
        Assert.True(card._terminateOver.activeSelf);
        Assert.True(card.terminated);

        // Whoever calls the grant, the day's count holds.
        var callbacks = new UILevelSelectViewCallbacks();
        Assert.False(callbacks.TryTerminateLevel(3));
        callbacks.TerminateLevel(3);
        Assert.Equal(3, user.dailyTerminateCount);
        Assert.Single(_shown);
    }

    [Fact]
    public void AnAdEarnedWhileTheHomeScreenGoesAwayIsStillGranted()
    {
        _ads.holdOpen = true;
        var table = Open(Save(3, AllSteps));
        table.TerminateLevel();
        _f.Step(2);
        Assert.Equal(1, _ads.shown);
        AppService.viewController.ChangeView(typeof(GameView));
        _f.host.StepUntil(() => EngineObject.FindFirstObjectByType<HomeView>() == null, 120);
        Assert.Null(EngineObject.FindFirstObjectByType<HomeView>());
        _ads.holdOpen = false;
        _f.Step(3);
        Assert.Equal(1, user.dailyTerminateCount);
        Assert.Single(_shown);
    }
}
