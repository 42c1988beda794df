/*
 * Checks the home's stage carousel: where it opens, how cards look, how swipes and buttons move
 * it, and how a stage start and a reward receipt affect the user data. Open builds the home from a
 * save and returns the table; Centre and CardAt then read the card under the centre. Taps go
 * through the fixture's pointer, while drags call the table's handlers directly. Time passes only
 * when the fixture steps it, so each action is followed by enough steps for its animation.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Game.Screens.Tutorial;
using Quibel.Vantrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>
/// Cells run from the highest stage down: index = N - stage. With 60 stages, stage 60 sits at index
/// 0, stage 4 at 56 and stage 1 at 59, so moving to a lower stage raises the index.
/// </summary>
public class StageCarouselTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    StageSelectTableView Open(UserData save)
    {
        var home = _f.StartHome(save);
        // The home may open on another tab, depending on the save; the switch is then made
        // immediately and given two frames to load the cards.
        if (home.currentSubViewType != HomeView.SubViewType.Battle)
        {
            home.ChangeSubView(HomeView.SubViewType.Battle, true);
            _f.Step(2);
        }
        return home.battleView.stageSelectTable;
    }

    /// <summary>
    /// Read from the master data on each use, so it is valid only once a home has been started.
    /// </summary>
    static int N => AppService.masterData.level.list.Max(r => r.level);

    StageSelectCell Centre(StageSelectTableView table) => table.GetLoadedCell<StageSelectCell>(table.lastCellIndexAtCenter);

    [Theory]
    // cleared stages (-1: every stage), expected stage at the centre
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-1, -1)]
    public void TheCarouselOpensOnTheFirstUnclearedStageOrTheHighest(int cleared, int expectedStage)
    {
        // A cleared count of 9999 lies beyond the table and stands for a save with nothing left to
        // clear.
        var table = Open(Save(cleared < 0 ? 9999 : cleared, AllSteps));
        int n = N;
        int stage = expectedStage < 0 ? n : expectedStage;
        Assert.Equal(n, table.NumberOfCellsInTableView(table));
        // With 3 stages cleared the centre is stage 4, at index N - 4; with everything cleared it
        // is stage N, at index 0.
        Assert.Equal(n - stage, table.lastCellIndexAtCenter);
        var card = Centre(table);
        Assert.Equal(stage, card.levelNumber);
        Assert.Equal($"Stage {stage}", card._stageName.text);
        Assert.False(card.locked);
        // Once all stages are cleared no card counts as the latest, not even the highest one in
        // the centre.
        Assert.Equal(cleared >= 0, card.isLatestStage);
        // The backdrop takes the card's level colours.
        var row = UILevelSelectViewCallbacks.RowOf(stage);
        var home = EngineObject.FindFirstObjectByType<HomeView>();
        Assert.Equal(row.topColor, home._sky.sharedMaterial.GetColor("_TopColor"));
        Assert.Equal(row.gradationLength * AppService.masterData.gameSettings.mountainHeight, home._sky.sharedMaterial.GetFloat("_Length"));
        Assert.Equal(row.hue, home._mountain.sharedMaterial.GetFloat("_Hue"));
    }

    [Fact]
    public void CardsLockStagesPastTheNextPlayableOneAndShowTheTiersOfTheirRecord()
    {
        var save = Save(2, AllSteps);
        // Stage 2 has its first and 100 tiers received and its 50 tier untouched, so the same card
        // shows both looks: the received icon in place of the normal one, and the reverse.
        var record = new UserStageRecordData(2) { rewardReceived = true, rewardAvailable = true, reward100Received = true, reward100Available = true };
        save.stageRecordDates = new() { record };
        var table = Open(save);
        int n = N;
        var two = CardAt(table, 2);
        Assert.False(two.locked);
        Assert.True(two._clearReward.receivedIcon.gameObject.activeSelf);
        Assert.False(two._clearReward.icon.gameObject.activeSelf);
        Assert.False(two._clearReward50.receivedIcon.gameObject.activeSelf);
        Assert.True(two._clearReward50.icon.gameObject.activeSelf);
        Assert.True(two._clearReward100.receivedIcon.gameObject.activeSelf);
        Assert.True(two._battleButton.gameObject.activeSelf);
        Assert.True(two._rewardsRoot.activeSelf);

        // Two cleared stages make stage 3 playable, so stage 4 is the first locked one. Its
        // rewards and both of its action buttons are hidden.
        var locked = CardAt(table, 4);
        Assert.True(locked.locked);
        Assert.False(locked.isLatestStage);
        Assert.True(locked._lockObject.activeSelf);
        Assert.False(locked._rewardsRoot.activeSelf);
        Assert.False(locked._battleButton.gameObject.activeSelf);
        Assert.False(locked._terminateButton.gameObject.activeSelf);
        // The red channel stands in for the tint: 0.5 on a locked card's background, 1 on the
        // playable card checked below.
        Assert.All(locked._bg.GetComponentsInChildren<Image>(), i => Assert.Equal(0.5f, i.color.r));

        var latest = CardAt(table, 3);
        Assert.True(latest.isLatestStage);
        Assert.False(latest.locked);
        Assert.All(latest._bg.GetComponentsInChildren<Image>(), i => Assert.Equal(1f, i.color.r));
    }

    /// <summary>
    /// Scrolls to a stage and confirms that its card reached the centre before handing it out, so a
    /// missed scroll fails here and not in a later assertion.
    /// </summary>
    StageSelectCell CardAt(StageSelectTableView table, int stage)
    {
        table.OnScrollToStage(N - stage);
        _f.StepSeconds(0.5f);
        var card = Centre(table);
        Assert.Equal(stage, card.levelNumber);
        return card;
    }

    [Fact]
    public void StageNumbersPastTheTableWrapAroundForTheirRow()
    {
        _f.StartHome(Save(1, AllSteps));
        var rows = AppService.masterData.level.list;
        var callbacks = new UILevelSelectViewCallbacks();
        // Rows repeat after the last one: with 60 rows, stage 61 uses the first row and stages 60
        // and 120 the last. The stage name keeps the unwrapped number.
        Assert.Same(rows[0], UILevelSelectViewCallbacks.RowOf(rows.Count + 1));
        Assert.Same(rows[^1], UILevelSelectViewCallbacks.RowOf(rows.Count));
        var last = rows[^1];
        Assert.Equal(new List<int> { last.clearRewardGroup, last.clearRewardGroup50, last.clearRewardGroup100 },
            callbacks.GetSelectStageClearRewardGroupIds(2 * rows.Count));
        Assert.Equal("Stage 61", callbacks.GetSelectStageName(61));
    }

    /// <summary>
    /// Only the horizontal position varies between the events; the height is the same throughout.
    /// </summary>
    PointerEventData At(float x) => new() { position = new Vector2(x, 900) };

    [Theory]
    // drag from 500 by d pixels (positive: to the right, the lower stage), seconds held, expected move in index
    [InlineData(200f, 0.2f, +1)]
    [InlineData(-200f, 0.2f, -1)]
    [InlineData(40f, 0.2f, 0)]
    [InlineData(-40f, 0.2f, 0)]
    [InlineData(200f, 5.5f, 0)]
    public void ShortSwipesStepByOneCardAndEverythingElseSettlesUnderTheCentre(float d, float seconds, int step)
    {
        // Opening on stage 4 leaves cards on both sides, so neither direction is stopped by an end
        // of the carousel.
        var table = Open(Save(3, AllSteps));
        int start = table.lastCellIndexAtCenter;
        Assert.True(table.scrollRect.horizontal);
        table.OnBeginDrag(At(500));
        Assert.Equal(StageSelectTableView.MagneticAlignmentState.Scrolling, table.magneticAlignmentState);
        _f.Step(1);
        // The battle button disappears while the carousel is moving, so a stage can't be started
        // in the middle of a drag.
        Assert.False(Centre(table)._battleButton.gameObject.activeSelf);
        _f.StepSeconds(seconds);
        // Distance and duration both count: 200 pixels in 0.2 seconds moves one card, 40 pixels is
        // too short, and 200 pixels held for 5.5 seconds is too slow. The latter two settle back
        // on the starting card.
        table.OnEndDrag(At(500 + d));
        _f.StepSeconds(1f);
        Assert.Equal(StageSelectTableView.MagneticAlignmentState.Stopped, table.magneticAlignmentState);
        Assert.Equal(start + step, table.lastCellIndexAtCenter);
        var card = Centre(table);
        Assert.Equal($"Stage {card.levelNumber}", card._stageName.text);
    }

    [Fact]
    public void AShortSwipeAtEitherEndScrollsToTheSameCardAgain()
    {
        var table = Open(Save(0, AllSteps));
        int last = N - 1;
        // Nothing cleared puts stage 1 in the centre, at the last index. The swipe to the right
        // asks for the index after it, which doesn't exist, so the table must return to the same
        // card.
        Assert.Equal(last, table.lastCellIndexAtCenter);
        table.OnBeginDrag(At(500));
        table.OnEndDrag(At(700));
        _f.StepSeconds(0.5f);
        Assert.Equal(last, table.lastCellIndexAtCenter);
        // The previous button means the lower stage, so it is disabled at stage 1 while the next
        // button stays usable.
        Assert.False(Centre(table)._prevButton.interactable);
        Assert.True(Centre(table)._nextButton.interactable);
    }

    [Fact]
    public void ButtonsStepByOneAndTheLatestButtonGoesToTheFirstUnclearedStage()
    {
        var table = Open(Save(3, AllSteps));
        int latest = table.lastCellIndexAtCenter;
        // From stage 4 the previous button leads to stage 3, one index higher. Only away from the
        // latest stage does the card offer the button that leads back.
        _f.Tap(Centre(table)._prevButton);
        _f.StepSeconds(0.5f);
        Assert.Equal(latest + 1, table.lastCellIndexAtCenter);
        Assert.Equal(3, Centre(table).levelNumber);
        Assert.True(Centre(table)._latestStageButton.gameObject.activeSelf);
        _f.Tap(Centre(table)._latestStageButton);
        _f.StepSeconds(0.5f);
        Assert.Equal(latest, table.lastCellIndexAtCenter);
        Assert.False(Centre(table)._latestStageButton.gameObject.activeSelf);
    }

    [Fact]
    public void WithEveryStageClearedTheLatestButtonLogsAnInvalidIndexAndStaysPut()
    {
        var table = Open(Save(9999, AllSteps));
        Assert.Equal(0, table.lastCellIndexAtCenter);
        var card = Centre(table);
        Assert.True(card._latestStageButton.gameObject.activeSelf);
        _f.Tap(card._latestStageButton);
        _f.StepSeconds(0.5f);
        // The first uncleared stage would be N + 1, whose index is N - (N + 1) = -1. The table
        // logs the rejected index and must not be left in a scrolling state.
        Assert.True(_f.log.Has(LogType.Warning, "Invalid cell index: -1"));
        Assert.Equal(0, table.lastCellIndexAtCenter);
        Assert.Equal(StageSelectTableView.MagneticAlignmentState.Stopped, table.magneticAlignmentState);
    }

    [Fact]
    public void WhileTheFirstStepIsQueuedDragsDoNothingAndTheStartButtonStillWorks()
    {
        // Without AllSteps the save still has its first step pending, which turns off horizontal
        // scrolling and hides the arrows but leaves the battle button as the way on.
        var table = Open(Save(0));
        Assert.False(table.scrollRect.horizontal);
        table.OnBeginDrag(At(500));
        table.OnEndDrag(At(700));
        // The state stays Stopped even right after the drag, so the handlers ignored it; no frame
        // has passed in which it could have settled.
        Assert.Equal(StageSelectTableView.MagneticAlignmentState.Stopped, table.magneticAlignmentState);
        var card = Centre(table);
        Assert.False(card._prevButton.gameObject.activeSelf || card._nextButton.gameObject.activeSelf);
        Assert.True(card._battleButton.gameObject.activeSelf);
        _f.Tap(card._battleButton);
        _f.StepSeconds(1f);
        _f.host.StepUntil(() => AppService.viewController.GetCurrentViewType() != typeof(HomeView), 120);
        Assert.NotEqual(typeof(HomeView), AppService.viewController.GetCurrentViewType());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartBlocksInputPlaysTheOpeningAndStartsTheStageThroughTheComicWhenDue(bool comicDue)
    {
        var save = Save(3, AllSteps);
        // The comic is switched on in both cases, so only the progress in the save decides whether
        // the start leads through it.
        save.comicRecord.progress = comicDue ? UserComicRecordData.Progress.AfterFirstBattle : UserComicRecordData.Progress.End;
        var table = Open(save);
        AbTest.showComic = true;
        var card = Centre(table);
        _f.Tap(card._battleButton);
        // Exactly one block is held while the opening plays, and it must be gone when the
        // animation time is over; a leftover count would keep input blocked on the next screen.
        Assert.Equal(1, AppService.inputBlocker.BlockCount);
        Assert.True(table._stageOpenAnim.gameObject.activeSelf);
        _f.StepSeconds(StageOpenAnim.ANIM_TIME);
        Assert.Equal(0, AppService.inputBlocker.BlockCount);
        Assert.Equal(4, user.stageProgress.stageNumber);
        // The run state was reset and the document saved before the screen changed.
        var saved = UserData.Load();
        // Reading the save back proves that it was written: 3 cleared stages, plus one, give the
        // stage 4 being started.
        Assert.Equal(4, saved.clearedMaxStageNumber + 1);
        _f.host.StepUntil(() => AppService.viewController.GetCurrentViewType() != typeof(HomeView), 120);
        Assert.Equal(comicDue ? typeof(ComicView) : typeof(GameView), AppService.viewController.GetCurrentViewType());
    }

    [Fact]
    public void LeavingTheTabWhileAStageOpensReleasesTheInputBlock()
    {
        var table = Open(Save(3, AllSteps));
        var home = EngineObject.FindFirstObjectByType<HomeView>();
        _f.Tap(Centre(table)._battleButton);
        Assert.Equal(1, AppService.inputBlocker.BlockCount);
        // Switches at once, while the opening still holds its block. The release has to come from
        // leaving the tab, since the animation doesn't get to finish.
        home.ChangeSubView(HomeView.SubViewType.Home, true);
        _f.Step(2);
        Assert.Equal(0, AppService.inputBlocker.BlockCount);
        _f.StepSeconds(1f);
        // The extra second would let a start that survived the switch change the screen; the home
        // still being current shows that it was dropped.
        Assert.Equal(typeof(HomeView), AppService.viewController.GetCurrentViewType());
    }

    [Fact]
    public void ARecycledCardGetsItsIconBackAndTheUnlockAnimationPlaysOnce()
    {
        var save = Save(3, AllSteps);
        // Marks the unlock as not yet shown, which makes the centre card play it on opening. The
        // flag is still false during the animation and turns true, also in the stored save, by its
        // end.
        save.playedLevelUnlockAnimation = false;
        var table = Open(save);
        var card = Centre(table);
        Assert.True(card.isPlayingUnlockAnimation);
        Assert.True(card._lockObject.activeSelf);
        Assert.False(user.playedLevelUnlockAnimation);
        // The lock stays visible through the delay and then gives way to the animator. The extra
        // 0.05 seconds steps safely past that boundary.
        _f.StepSeconds(StageSelectCell.UNLOCK_ANIM_DELAY_TIME + 0.05f);
        Assert.False(card._lockObject.activeSelf);
        Assert.True(card._unlockAnimator.activeSelf);
        _f.StepSeconds(StageSelectCell.UNLOCK_ANIM_TIME);
        Assert.False(card.isPlayingUnlockAnimation);
        Assert.False(card._lockObject.activeSelf);
        Assert.True(user.playedLevelUnlockAnimation);
        Assert.True(UserData.Load().playedLevelUnlockAnimation);

        // Far away and back: every card on screen has been recycled at least once.
        table.ScrollToCellAt(0, 0f);
        _f.Step(2);
        table.ScrollToCellAt(table.lastCellIndexAtCenter, 0f);
        _f.Step(2);
        table.RefreshAllLoadedCells();
        foreach (var c in table.GetAllLoadedCells<StageSelectCell>())
        {
            // A reused card must have its icon present and active again, and must not replay the
            // unlock animation.
            Assert.NotNull(c.iconTransform);
            Assert.True(c.iconTransform.gameObject.activeSelf);
            Assert.False(c.isPlayingUnlockAnimation);
        }
    }

    [Fact]
    public void AClearRewardTierIsGrantedOnceAndTheRewardViewOnlyShowsIt()
    {
        var table = Open(Save(3, AllSteps));
        {
            int stage = 2;
            var groups = table.callbacks.GetSelectStageClearRewardGroupIds(stage);
            // The group list is indexed from 0 and the tiers from 1, so groups[1] belongs to the
            // 50 reward, the one ReceiveReward takes as tier 2.
            var rows = AppService.masterData.stageClearReward.Find(groups[1], stage);
            Assert.NotEmpty(rows);
            var record = user.GetStageRecordDate(stage);
            // Makes the tier available but not received, the state from which a receipt can grant
            // it.
            record.reward50Available = true;
            record.reward50Received = false;
            // Balances are noted for each resource type beforehand, because the rows decide only
            // later which of them the reward touches.
            var before = Enum.GetValues<ResourceType>().ToDictionary(t => t, t => user.GetResourceAmount(t));
            int gemsBefore = user.ownedGems?.Sum(g => (int)g.amount) ?? 0;

            table.ReceiveReward(stage, 2);
            Assert.True(record.reward50Received);
            var shown = _f.RewardViewsShown();
            Assert.Single(shown);
            // Amounts of the same type are summed before comparing: two coin rows of 100 and 50
            // must raise the balance by 150. If the reward view granted them again on top of the
            // receipt, the total would be too high.
            foreach (var r in shown[0].Where(r => r.resourceType is ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal))
                Assert.Equal(before[r.resourceType] + shown[0].Where(x => x.resourceType == r.resourceType).Sum(x => x.amount), user.GetResourceAmount(r.resourceType));
            if (shown[0].Any(r => r.resourceType == ResourceType.Gem))
                Assert.Equal(gemsBefore + shown[0].Where(r => r.resourceType == ResourceType.Gem).Sum(r => r.amount), user.ownedGems.Sum(g => g.amount));

            // Received: a second receipt grants nothing.
            table.ReceiveReward(stage, 2);
            // The list of shown reward views still has one entry, so the repeated call opened no
            // second one.
            Assert.Single(_f.RewardViewsShown());
        }

    }
}
