/*
 * Checks the tutorial overlay on the home screen: the blocker with its hole, the finger, the
 * spotlight, the banner and the message, along with the step queue behind them. The head of the
 * queue is the step being shown; clearing marks it, and it leaves the queue on a later frame,
 * which is why the tests step frames between clearing and checking. Most pointer tests begin from
 * HomeAtTrainingStep, while the queue tests start with recorded steps so that nothing is
 * registered at first. Skipping is tested both by calling the popup's callback and by real taps
 * through SkipByPointer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Game.Screens.Tutorial;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

public class TutorialOverlayTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use; Single throws if the tutorial holds none or more than one, so every
    /// use also checks that there is exactly one.
    /// </summary>
    static TutorialFocus Focus => tutorial.objects.OfType<TutorialFocus>().Single();
    static TutorialRaycastBlocker Blocker => tutorial.objects.OfType<TutorialRaycastBlocker>().Single();

    /// <summary>Home with the first step done, so the training-button step starts on the next frame.</summary>
    HomeView HomeAtTrainingStep()
    {
        var home = _f.StartHome(Save(2));
        // The first step is manual and no tap would clear it, so it is cleared by hand; the frame
        // after this takes it off the queue and brings the training step forward.
        tutorial.ClearProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        _f.Step(1);
        Assert.True(tutorial.IsRegistering(TutorialStepType.ClickHomeTrainingButton));
        Assert.True(tutorial.IsCleared_(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        // The step points at a button of the home sub view, so that view must be up before the
        // step is checked as started.
        home.ChangeSubView(HomeView.SubViewType.Home, true);
        _f.Step(2);
        Assert.True(tutorial.headStep.isStarted);
        return home;
    }

    [Fact]
    public void AManualStepShowsNoBlockerFingerSpotlightOrMessage()
    {
        _f.StartHome(Save(2));
        Assert.True(tutorial.headStep.isStarted);
        Assert.Equal(TutorialStepType.FirstTimeBattleFailedOrClearedStage4, tutorial.headStep.stepType);
        Assert.False(Blocker.root.gameObject.activeSelf);
        Assert.False(Focus.finger.gameObject.activeSelf || Focus.spotlightRoot.gameObject.activeSelf);
        Assert.False(tutorial.objects.OfType<TutorialMessage>().Single()._root.gameObject.activeSelf);
    }

    [Fact]
    public void A_running_step_makes_no_garbage_each_frame()
    {
        _f.StartHome(Save(2));
        Assert.True(tutorial.headStep.isStarted);
        // One update runs outside the measurement, so that first-call allocations are not charged
        // to the steady state.
        tutorial.UpdateDeltaTime(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) tutorial.UpdateDeltaTime(1f / 60f);
        // The limit is exactly zero over 60 updates; a single small object per frame, such as a
        // closure or a boxed value, would fail it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the step was still running throughout, so the measurement was not taken on an
        // idle tutorial.
        Assert.True(tutorial.headStep.isStarted);
    }

    [Fact]
    public void TheTrainingStepPointsAtTheButtonWithFingerSpotlightAndBanner()
    {
        var home = HomeAtTrainingStep();
        var button = home.enhancementButton;
        var pos = button.focusScreenPositionForSpotlight;
        var size = button.focusSize;
        Assert.True(Focus.finger.gameObject.activeSelf && Focus.spotlightRoot.gameObject.activeSelf);
        // The finger sits 30 units to the right of the spotlight's centre: a button at (500, 200)
        // puts it at (530, 200).
        Assert.Equal(pos + new Vector2(30, 0), new Vector2(Focus.finger.position.X, Focus.finger.position.Y));
        Assert.Equal(pos, new Vector2(Focus.spotlight.position.X, Focus.spotlight.position.Y));
        // The spotlight closes in from twice the button's size to its size in 0.3 s.
        Assert.True(Focus.spotlight.sizeDelta.X > size.X && Focus.spotlight.sizeDelta.X < 2 * size.X);
        // Stepping the whole animation time lets the size be compared exactly instead of within a
        // tolerance.
        _f.StepSeconds(TutorialFocus.FOCUS_ANIMATION_TIME);
        Assert.Equal(size, Focus.spotlight.sizeDelta);
        // The hole is 90 % of the button, over it.
        Assert.True(Blocker.root.gameObject.activeSelf);
        Assert.Equal(0.9f * size, Blocker.center.sizeDelta);
        Assert.Equal(pos, new Vector2(Blocker.center.position.X, Blocker.center.position.Y));
        Assert.Single(tutorial.objects.OfType<TutorialUnlockNewFeature>());
    }

    [Fact]
    public void OnlyATapInTheHoleGetsThroughOnceAndItBothPressesTheButtonAndClearsTheStep()
    {
        var home = HomeAtTrainingStep();
        int pressed = 0;
        // Added next to the button's own listeners, so the count rises while the normal handler
        // still runs.
        home.enhancementButton.onClick.AddListener(() => pressed++);
        var rect = home.enhancementButton.transform as RectTransform;

        // A tap beside the hole (on the battle tab) is swallowed.
        _f.Tap(home._battleButton);
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
        Assert.Equal(0, pressed);
        Assert.True(tutorial.IsProcessing(TutorialStepType.ClickHomeTrainingButton));

        _f.TapAt(rect.worldRect.center);
        Assert.Equal(1, pressed);
        // The two log entries show both halves of one tap: the blocker passing it on, and the
        // button's own handler running.
        Assert.True(_f.log.Has(LogType.Info, "Tutorial Raycast Blocker: focusable is triggered:  EnhancementButton"));
        Assert.True(_f.log.Has(LogType.Info, "Enhancement button clicked"));
        _f.Step(2);
        Assert.False(tutorial.IsRegistering(TutorialStepType.ClickHomeTrainingButton));
        // Read from a fresh load, so the clear must have been saved and not just taken off the
        // queue.
        Assert.True(UserData.Load().tutorial.IsCleared(TutorialStepType.ClickHomeTrainingButton));
        // The banner went with its step; the last step is manual, so nothing blocks any more.
        Assert.Empty(tutorial.objects.OfType<TutorialUnlockNewFeature>());
        Assert.False(Blocker.root.gameObject.activeSelf);
        // Lets the sub view change started by the button finish fading before the next tab is
        // pressed.
        _f.StepSeconds(HomeView.FadeTime);
        _f.Tap(home._battleButton);
        Assert.Equal(HomeView.SubViewType.Battle, home.currentSubViewType);
        // Still one press in total, so neither the swallowed tap nor the later tab press reached
        // the training button.
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void WithoutAHomeScreenTheStepHidesItsPointersAndBlocksTheWholeScreen()
    {
        var home = HomeAtTrainingStep();
        // Leaving home removes the button that the running step points at, while the step itself
        // stays in the queue.
        AppService.viewController.ChangeView(typeof(Game.BattleScreen.GameView));
        _f.host.StepUntil(() => EngineObject.FindFirstObjectByType<HomeView>() == null, 120);
        _f.Step(2);
        Assert.Null(tutorial.headStep.gotFocusable);
        Assert.False(Focus.finger.gameObject.activeSelf || Focus.spotlightRoot.gameObject.activeSelf);
        Assert.True(Blocker.root.gameObject.activeSelf);
        // An active blocker whose hole has no size leaves no place where a tap could get through.
        Assert.Equal(Vector2.Zero, Blocker.center.sizeDelta);
        _f.TapAt(new Vector2(540, 960));
        // Had the tap been let through or counted as the trigger, the step would no longer be
        // processing.
        Assert.True(tutorial.IsProcessing(TutorialStepType.ClickHomeTrainingButton));
    }

    [Fact]
    public void SkippingAsksFirstThenRecordsEveryStepAndTheOverlayHidesNextFrame()
    {
        HomeAtTrainingStep();
        tutorial.OnClickSkipAllStepsButton();
        _f.Step(2);
        var popup = AppService.popupService.top;
        Assert.Equal("Skip Tutorial", popup.title);
        Assert.Equal("The tutorial will be skipped.\nAre you sure?", popup.message);
        Assert.Equal(("Skip", "Cancel"), (popup.okButtonTitle, popup.cancelButtonTitle));
        // Until the popup is confirmed the steps stay registered; opening it must not skip
        // anything.
        Assert.True(tutorial.IsRegistering(TutorialStepType.GoToBattleAfterTraining));

        // Invoked directly, without the popup's close animation, so the state right after the
        // choice can be checked before a frame passes.
        popup.onOkClicked();
        // The gates open at once: only the cleared head is left until the next frame.
        Assert.True(tutorial.isShopUnlocked && tutorial.isGymUnlocked && tutorial.isEquipUnlocked);
        Assert.True(tutorial.headStep.isCleared);
        _f.Step(1);
        Assert.False(tutorial.anyRegistering);
        Assert.False(Blocker.root.gameObject.activeSelf);
        Assert.False(Focus.finger.gameObject.activeSelf);
        var saved = UserData.Load().tutorial;
        // Covers steps that never started as well, so a later launch has nothing left to register.
        Assert.All(AllSteps, t => Assert.True(saved.IsCleared(t)));
    }

    /// <summary>Presses the skip button, then the popup's Skip, both where they stand on screen.</summary>
    void SkipByPointer()
    {
        _f.Tap(Blocker.root.Find("SkipButton"));
        // Waits out the opening animation, so the button is tapped at its final place.
        _f.StepSeconds(PopupService.OpenDuration);
        var popup = EngineObject.FindFirstObjectByType<PopupView>();
        Assert.Equal("Skip Tutorial", popup.param.title);
        var ok = popup.tableView.GetAllLoadedCells<PopupFooterCell>().Single().okButton;
        Assert.Equal("Skip", ok.GetComponentInChildren<Label>(true).text);
        _f.Tap(ok);
        // The popup's choice runs once its close animation has played.
        _f.StepSeconds(PopupService.CloseDuration);
    }

    [Fact]
    public void SkippingByPointerOpensTheGemShopAndGymTabsAtOnce()
    {
        var home = HomeAtTrainingStep();
        // The three tabs are hidden while the tutorial runs, so finding them active below is the
        // work of the skip.
        Assert.False(home._equipButton.gameObject.activeSelf || home._shopButton.gameObject.activeSelf || home._gymButton.gameObject.activeSelf);

        SkipByPointer();
        Assert.False(tutorial.anyRegistering);
        Assert.True(home._equipButton.gameObject.activeSelf && home._shopButton.gameObject.activeSelf && home._gymButton.gameObject.activeSelf);

        // No other tab was pressed first: the gem tab answers the first press.
        _f.Tap(home._equipButton);
        Assert.True(_f.log.Has(LogType.Info, "Equip button clicked"));
        Assert.Equal(HomeView.SubViewType.Equip, home.currentSubViewType);
        _f.StepSeconds(HomeView.FadeTime);
        Assert.True(home._equipView.gameObject.activeInHierarchy);
        Assert.IsType<Game.Screens.Gems.EquipView>(home._equipView);
    }

    [Fact]
    public void ClearingOrAdvancingAnEmptyQueueDoesNothing()
    {
        // Every step is recorded in this save, so the queue starts empty and there is no head
        // step.
        _f.StartHome(Save(2, AllSteps));
        Assert.False(tutorial.anyRegistering);
        // With no head step, each of these three calls has to return without throwing and without
        // queueing anything.
        tutorial.ClearAllSteps();
        tutorial.OnNextStepTriggered();
        tutorial.ClearProcessing(TutorialStepType.ClickHomeTrainingButton);
        _f.Step(2);
        Assert.False(tutorial.anyRegistering);
        Assert.Null(tutorial.headStep);
    }

    [Fact]
    public void ATapOnTheBlockerWithoutAStepIsLoggedAndIgnored()
    {
        _f.StartHome(Save(2, AllSteps));
        // Called directly rather than through a tap, so the handler runs even though no step is
        // active.
        Blocker.OnCenterClicked(new PointerEventData { position = new Vector2(10, 10) });
        Assert.True(_f.log.Has(LogType.Error, "TutorialStep is null"));
    }

    [Fact]
    public void RegisteringATypeTwiceOrOneAlreadyRecordedAddsNothing()
    {
        // The first step is already recorded in the save, so neither the start nor the manual
        // attempt below may queue it.
        _f.StartHome(Save(2, TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        Assert.False(tutorial.anyRegistering);
        tutorial.TryRegisterManual(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        Assert.False(tutorial.anyRegistering);
        tutorial.TryRegisterManual(TutorialStepType.GoToBattleAfterTraining);
        tutorial.TryRegisterManual(TutorialStepType.GoToBattleAfterTraining);
        // Third attempt for the same type, this time through Register. One clear follows, so a
        // queued duplicate would still be registering at the end.
        tutorial.Register(TutorialStepType.GoToBattleAfterTraining, TutorialStepTrigger.Manual, TutorialBlockType.Nothing, TutorialFocusType.Nothing, "", null, null);
        _f.Step(1);
        tutorial.ClearProcessing(TutorialStepType.GoToBattleAfterTraining);
        _f.Step(1);
        Assert.False(tutorial.anyRegistering);
    }

    [Fact]
    public void AFocusTypeWithoutATargetBecomesNothingAndAMessageStepShowsItsText()
    {
        _f.StartHome(Save(2, AllSteps));
        // Asks for a finger but passes no target: the focus type falls back to Nothing, while the
        // block, the message and the click trigger are kept.
        tutorial.Register(TutorialStepType.GoToBattleAfterTraining, TutorialStepTrigger.ClickScreen, TutorialBlockType.Screen,
            TutorialFocusType.Finger, "Tap anywhere", null, null);
        Assert.True(_f.log.Has(LogType.Error, "Forcibly changed focus type from Finger to Nothing, because tutorial GoToBattleAfterTraining has no focus target."));
        _f.Step(1);
        var message = tutorial.objects.OfType<TutorialMessage>().Single();
        Assert.True(message._root.gameObject.activeSelf);
        Assert.Equal("Tap anywhere", message._message.text);
        Assert.False(Focus.finger.gameObject.activeSelf);
        // A screen-click step moves on with a tap anywhere.
        _f.TapAt(new Vector2(300, 300));
        _f.Step(1);
        Assert.False(tutorial.anyRegistering);
        // The text has to be emptied along with the step, or it would linger in the message
        // object.
        Assert.Equal("", message._message.text);
    }
}

static class TutorialTestExtensions
{
    /// <summary>
    /// Answers from the record in the user data, not from the view's queue, so it stays true after
    /// the step has left the queue.
    /// </summary>
    public static bool IsCleared_(this TutorialView view, TutorialStepType t) => AppService.userData.tutorial.IsCleared(t);
}
