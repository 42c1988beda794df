/*
 * Drives the terminate button of the centred stage card and checks what a rewarded ad grants, how
 * the day's count moves and what the card shows afterwards. The constructor puts a scripted ad SDK
 * behind the static AdService.defaultSdk, so it has to run before Open starts the home screen, and
 * Dispose puts the earlier factory back. A typical test opens home with a save, taps the button,
 * lets CloseAd end the ad with or without a reward, then compares the live user data, the reward
 * views and the logged events. The count moves only when an ad closes rewarded, and three
 * terminates use up the day.
 */
using Engine;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Quibel.ZendrelUI;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

public class TerminateTests : IDisposable
{
    readonly HomeFixture _f = new();
    readonly ScriptedAdsSdk _ads = new() { IsInitialized = true, rewardedLoaded = true };
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the factory that was in
    /// place before the swap.
    /// </summary>
    readonly Func<IAdsSdk> _sdk = AdService.defaultSdk;
    /// <summary>What the reward views opened so far showed.</summary>
    List<List<RewardData>> _shown => _f.RewardViewsShown();

    public TerminateTests()
    {
        AdService.defaultSdk = () => _ads;
    }

    public void Dispose()
    {
        // The factory is static and outlives this instance; without this, later tests in the same
        // process would get this test's scripted SDK.
        AdService.defaultSdk = _sdk;
        _f.Dispose();
    }

    /// <summary>
    /// Counts from the call log, so ads that have already closed are included, which _ads.showing
    /// cannot tell.
    /// </summary>
    int Shown => _ads.calls.Count(c => c.StartsWith("show rewarded", StringComparison.Ordinal));

    string[] Events()
    {
        // Reads both the recent adjust events and the analytics queue, without removing anything
        // from the queue. An event with no custom name is listed by its type name.
        var system = AppService.systemService;
        return system.adjust.recentEvents.Concat(system.analytics.PeekQueue()).Select(e => e.CustomName ?? e.Type.ToString()).ToArray();
    }

    /// <summary>Steps until the scripted ad is up, then closes it.</summary>
    void CloseAd(bool rewarded)
    {
        Assert.True(_f.host.StepUntil(() => _ads.showing != null, 60), "no ad was shown");
        _ads.Close(rewarded);
        _f.Step(3);
    }

    StageSelectTableView Open(UserData save, bool adReady = true)
    {
        // Set before home starts, so the ad service meets this state from its first load on.
        _ads.rewardedLoaded = adReady;
        var home = _f.StartHome(save);
        home.ChangeSubView(HomeView.SubViewType.Battle, true);
        // A ready ad is waited for, up to 300 steps. When none is expected there is no condition
        // to wait on, so a fixed 30 steps pass instead.
        if (adReady) Assert.True(_f.host.StepUntil(() => AppService.systemService.RewardedReady, 300), "ads never became ready");
        else _f.Step(30);
        return home.battleView.stageSelectTable;
    }

    StageSelectCell Centre(StageSelectTableView t) => t.GetLoadedCell<StageSelectCell>(t.lastCellIndexAtCenter);

    [Fact]
    public void WithNothingClearedTheTerminateIsLockedAndATapDoesNothing()
    {
        // No stage is cleared, but all tutorial steps are recorded, so no tutorial overlay can
        // swallow the tap and the lock alone has to stop it.
        var table = Open(Save(0, AllSteps));
        var card = Centre(table);
        Assert.True(card._terminateLocked.activeSelf);
        Assert.False(card._terminateTargetContainer.activeSelf);
        _f.Tap(card._terminateButton);
        _f.Step(3);
        Assert.Null(_ads.showing);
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
        // The tap only starts the ad; a count that moved here would charge the player for an ad
        // not yet watched.
        Assert.Equal(0, user.dailyTerminateCount);
        CloseAd(rewarded: true);
        Assert.Equal(1, user.dailyTerminateCount);
        Assert.Contains("terminate", Events());
        Assert.Single(_shown);
        // Coins may appear in several drop entries or in none, so they are summed. With 100 coins
        // before and entries of 20 and 5, the balance must be 125.
        long coinDrops = _shown[0].Where(r => r.resourceType == ResourceType.Coin).Sum(r => r.amount);
        Assert.Equal(coins + coinDrops, user.GetResourceAmount(ResourceType.Coin));
        // Loads the save again rather than reading the live user, which proves that the grant was
        // written out.
        Assert.Equal(1, UserData.Load().dailyTerminateCount);
        // One of three is used, so 3 - 1 leaves 2. The centre cell is fetched again in case the
        // table has reloaded its cells.
        Assert.Equal("2/3", Centre(table)._terminateCountText[0].text);
        Assert.True(_f.log.Has(LogType.Info, "TerminateLevel"));
    }

    [Theory]
    [InlineData(false)]   // no ad ready: failure feedback, nothing shown
    [InlineData(true)]    // the ad was closed early: failure feedback after it
    public void WithoutARewardNothingIsGranted(bool ready)
    {
        var table = Open(Save(3, AllSteps), adReady: ready);
        Assert.Equal(ready, AppService.systemService.RewardedReady);
        // The loading cover is the exact opposite of readiness: shown while no ad is ready, hidden
        // once one is.
        Assert.Equal(!ready, Centre(table)._terminateLoading.activeSelf);
        _f.Tap(Centre(table)._terminateButton);
        if (ready) CloseAd(rewarded: false);
        else _f.Step(3);
        Assert.Equal(ready ? 1 : 0, Shown);
        // Both failure paths must report exactly one failure, whether the ad never showed or was
        // closed early.
        Assert.Single(Events(), e => e == "qb_ad_failed");
        Assert.Equal(0, user.dailyTerminateCount);
        Assert.Empty(_shown);
        Assert.False(table.isPlayingReward);
    }

    [Fact]
    public void OfflineTheTerminateSaysNoAdIsAvailableAnswersWithTheToastAndComesBackWithAnAd()
    {
        // Set before Open, so the home screen starts up already offline.
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        var table = Open(Save(3, AllSteps), adReady: false);
        _f.Step(30);
        var card = Centre(table);
        var loading = card._terminateLoading;
        Assert.True(loading.activeInHierarchy);
        var mark = loading.GetComponentInChildren<AdWaitMark>();
        Assert.Equal("No ad available", mark.label.text);
        Assert.Equal(1f, loading.GetComponent<Engine.UI.Image>().color.a); // nothing shows through
        var caption = card._terminateButton.transform.Find("Caption");
        // Compared in world space because the two rectangles need not share a parent; the cover
        // must leave the button's caption readable.
        Assert.False(((Engine.UI.RectTransform)loading.transform).worldRect.Overlaps(((Engine.UI.RectTransform)caption).worldRect));

        _f.Tap(card._terminateButton);
        Assert.True(AppService.systemService.adService.adFailedCanvasGroup.gameObject.activeSelf);
        Assert.Equal(0, user.dailyTerminateCount);

        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        _ads.rewardedLoaded = true;
        // Recovery needs both the network and a loaded ad, and gets up to 60 * 5 = 300 steps to be
        // noticed.
        Assert.True(_f.host.StepUntil(() => AppService.systemService.RewardedReady, 60 * 5), "no ad came back");
        _f.Step(2);
        Assert.False(Centre(table)._terminateLoading.activeSelf);
        _f.Tap(Centre(table)._terminateButton);
        CloseAd(rewarded: true);
        Assert.Equal(1, user.dailyTerminateCount);
    }

    [Fact]
    public void ASecondTapWhileTheAdPlaysIsIgnored()
    {
        var table = Open(Save(3, AllSteps));
        // Calls the table directly instead of tapping, so the table itself has to turn the second
        // call away and not the ad covering the button.
        table.TerminateLevel();
        _f.Step(3);
        table.TerminateLevel();
        _f.Step(3);
        Assert.Equal(1, Shown);
        CloseAd(rewarded: true);
        Assert.Equal(1, user.dailyTerminateCount);
    }

    [Fact]
    public void AfterTheLastTerminateOfTheDayTheCardShowsItIsOverAndTheGrantRefusesMore()
    {
        var save = Save(3, AllSteps);
        // Two of the three are already used, so the one terminate below reaches the limit.
        save.dailyTerminateCount = 2;
        var table = Open(save);
        _f.Tap(Centre(table)._terminateButton);
        CloseAd(rewarded: true);
        Assert.Equal(3, user.dailyTerminateCount);
        var card = Centre(table);
        Assert.False(card._terminateButton.gameObject.activeSelf);
        Assert.True(card._terminateOver.activeSelf);
        Assert.True(card.terminated);

        // Whoever calls the grant, the day's count holds.
        var callbacks = new UILevelSelectViewCallbacks();
        // A fresh callbacks object knows nothing of the card's state, so the limit must come from
        // the stored count: at 3 the try returns false and the direct call must not make it 4.
        Assert.False(callbacks.TryTerminateLevel(3));
        callbacks.TerminateLevel(3);
        Assert.Equal(3, user.dailyTerminateCount);
        Assert.Single(_shown);
    }

    [Fact]
    public void AnAdEarnedWhileTheHomeScreenGoesAwayIsStillGranted()
    {
        var table = Open(Save(3, AllSteps));
        table.TerminateLevel();
        Assert.True(_f.host.StepUntil(() => _ads.showing != null, 60));
        AppService.viewController.ChangeView(typeof(GameView));
        _f.host.StepUntil(() => EngineObject.FindFirstObjectByType<HomeView>() == null, 120);
        // The wait above ignores its result, so this is what proves the home screen is gone before
        // the ad closes.
        Assert.Null(EngineObject.FindFirstObjectByType<HomeView>());
        // The reward arrives with no home view alive, so the grant cannot depend on the card or
        // the table that asked for it.
        _ads.Close(rewarded: true);
        _f.Step(3);
        Assert.Equal(1, user.dailyTerminateCount);
        Assert.Single(_shown);
    }
}
