using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Game.Screens.Training;
using Game.Screens.Tutorial;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>
/// The first-time tutorial walked from a fresh save in each training group, by presses at the on-screen
/// places the finger points at: every pointed-at thing must answer and lead on.
/// </summary>
public class TutorialWalkTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    void Until(Func<bool> condition, string what, float seconds = 20f)
        => Assert.True(_f.host.StepUntil(condition, (int)(seconds * 60)), what + "; errors: "
            + string.Join(" | ", _f.log.Of(LogType.Error).Concat(_f.log.Of(LogType.Exception)).Take(5)));

    static T Find<T>() where T : Component => EngineObject.FindFirstObjectByType<T>();

    static bool Shows(GameObject finger) => finger != null && finger.activeInHierarchy;

    /// <summary>Presses the middle of a rectangle, where a finger lying on it points.</summary>
    void Press(Component c) => _f.Tap(c);

    /// <summary>Waits until the comic (when the group shows one) or the battle stands, passing the comic by its start button.</summary>
    GameView ThroughComicToBattle()
    {
        GameView battle = null;
        Until(() =>
        {
            var comic = Find<ComicView>();
            if (comic != null && comic._startButton.gameObject.activeInHierarchy && comic._startButton.interactable) _f.Tap(comic._startButton);
            battle = Find<GameView>();
            return battle != null && battle.gameHud != null && AppService.viewController.pendingTaskCount == 0;
        }, "the battle never started", 60f);
        return battle;
    }

    HomeView ThroughComicToHome()
    {
        HomeView home = null;
        Until(() =>
        {
            var comic = Find<ComicView>();
            if (comic != null && comic._startButton.gameObject.activeInHierarchy && comic._startButton.interactable) _f.Tap(comic._startButton);
            home = Find<HomeView>();
            return home != null && home.started && AppService.viewController.pendingTaskCount == 0;
        }, "the home screen never came", 60f);
        _f.Step(2);
        return home;
    }

    [Theory]
    [InlineData("On_BatFail")]
    [InlineData("V2")]
    public void EveryFingerOfTheTutorialLeadsToAScreenThatAnswers(string group)
    {
        PresetGroups(group);
        SceneManager.LoadScene(nameof(LaunchScene));

        // Step 0 holds the new player on the first battle; it shows nothing and clears with a battle lost.
        var battle = ThroughComicToBattle();
        Assert.True(tutorial.IsProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        AppService.userData.stageProgress.hp = 0f;
        var result = battle.gameHud.gameResult;
        Until(() => result.readyToClose, "the lost battle's result never offered its close");
        Assert.True(AppService.userData.stageProgress.failed && !AppService.userData.stageProgress.giveUp);
        Press(result.closeButton);
        var home = ThroughComicToHome();
        Assert.False(tutorial.IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));

        // Step 1: finger and spotlight on the training button; the press both clears the step and opens training.
        Until(() => tutorial.headStep is { stepType: TutorialStepType.ClickHomeTrainingButton, isStarted: true }, "the training step never started");
        var focus = tutorial.objects.OfType<TutorialFocus>().Single();
        _f.Step(2);
        var button = home.enhancementButton;
        Assert.True(Shows(focus.finger.gameObject) && Shows(focus.spotlightRoot.gameObject));
        Assert.Equal(button.focusScreenPositionForFinger, new Vector2(focus.finger.position.X, focus.finger.position.Y));
        _f.TapAt(button.focusScreenPositionForSpotlight);
        Assert.True(_f.log.Has(LogType.Info, "Enhancement button clicked"));
        Until(() => !tutorial.IsRegistering(TutorialStepType.ClickHomeTrainingButton), "the training step did not clear");
        Assert.True(tutorial.IsRegistering(TutorialStepType.GoToBattleAfterTraining));

        if (group == "V2") WalkTheTrainingScreen();
        else WalkTheTrainingTab(home);

        // Step 2 keeps gems, shop and gym closed until the next battle starts from the carousel.
        home = group == "V2" ? BackHome() : home;
        Assert.False(home._equipButton.gameObject.activeSelf || home._shopButton.gameObject.activeSelf || home._gymButton.gameObject.activeSelf);
        if (home.currentSubViewType != HomeView.SubViewType.Battle)
        {
            Press(home._battleButton);
            _f.StepSeconds(HomeView.FadeTime + 0.2f);
        }
        var table = home.battleView.stageSelectTable;
        Until(() => table.magneticAlignmentState == StageSelectTableView.MagneticAlignmentState.Stopped, "the carousel never settled");
        var card = table.GetLoadedCell<StageSelectCell>(table.lastCellIndexAtCenter);
        Press(card._battleButton);
        ThroughComicToBattle();
        Until(() => !tutorial.anyRegistering, "starting the battle did not end the tutorial");
        var saved = UserData.Load().tutorial;
        Assert.All(AllSteps, t => Assert.True(saved.IsCleared(t)));
    }

    // The training tab of the first generation: the finger on the first slot, then on the detail's start
    // button, then on the trained slot, which opens with its burst.
    void WalkTheTrainingTab(HomeView home)
    {
        Until(() => home.currentSubViewType == HomeView.SubViewType.Enhancement && !home.isChangeSubViewAnimating, "the training tab did not open");
        var slots = ((EnhancementView)home._enhancementView).slots;
        TrainingPackCell_LEGACY FingeredSlot() => slots.GetAllLoadedCells<TrainingPackCell_LEGACY>().SingleOrDefault(c => Shows(c._fingerObject));
        Until(() => FingeredSlot() != null, "no slot shows the finger");
        var slot = FingeredSlot();
        Assert.Equal(UserTrainingPackStatus.Trainable, slot.shownStatus);
        Press(slot);
        TrainingPackDetailView_LEGACY detail = null;
        Until(() => (detail = Find<TrainingPackDetailView_LEGACY>()) != null, "the slot under the finger did not open its detail", 2f);
        _f.StepSeconds(PopupService.OpenDuration);
        Assert.True(Shows(detail._fingerObject));
        var pack = detail.pack;
        Press(detail._button);
        Assert.True(pack.inTraining, "the start button under the finger did not start the pack");
        Until(() => Find<TrainingPackDetailView_LEGACY>() == null, "the detail did not close after the start", 2f);

        // Once trained, the same slot calls for the claim under the finger; the press opens the pack.
        Until(() => pack.trained && FingeredSlot() != null, "the trained slot shows no finger", pack.durationSeconds + 5f);
        var user = AppService.userData.enhancement;
        Assert.False(user.openedAtLeastOnce);
        Press(FingeredSlot());
        Assert.True(user.openedAtLeastOnce, "the trained slot under the finger did not open the pack");
        Assert.DoesNotContain(pack, user.owningPacks);
        _f.StepSeconds(2f);
    }

    // The training screen of the second generation: the finger on the first pack cell, then on the
    // detail's start button; the trained pack opens by itself and the screen goes back home.
    void WalkTheTrainingScreen()
    {
        TrainingPackView screen = null;
        Until(() => (screen = Find<TrainingPackView>()) != null && AppService.viewController.pendingTaskCount == 0, "the training screen did not open");
        _f.Step(2);
        TrainablePackCell FingeredCell() => screen.table.GetAllLoadedCells<TrainablePackCell>().SingleOrDefault(c => c.pack != null && Shows(c._fingerObject));
        Until(() => FingeredCell() != null, "no pack cell shows the finger");
        var pack = FingeredCell().pack;
        Press(FingeredCell());
        TrainingPackDetailView detail = null;
        Until(() => (detail = Find<TrainingPackDetailView>()) != null, "the pack cell under the finger did not open its detail", 2f);
        _f.StepSeconds(PopupService.OpenDuration);
        Assert.True(Shows(detail._fingerObject));
        Press(detail._button);
        Assert.True(pack.inTraining, "the start button under the finger did not start the pack");
        Until(() => Find<TrainingPackDetailView>() == null, "the detail did not close after the start", 2f);
        Assert.Same(pack, screen.table.inTrainingPack);

        var user = AppService.userData.enhancement;
        Until(() => user.openedAtLeastOnce, "the trained pack did not open by itself", pack.durationSeconds + 5f);
        // What the opening gave is shown over the screen; each popup of the chain is closed by the player.
        Until(() =>
        {
            foreach (var b in OpenRewardCloseButtons()) _f.Tap(b);
            return !screen.chainRunning;
        }, "the opened pack's reward chain never ended", 20f);
    }

    static IEnumerable<Button> OpenRewardCloseButtons()
        => EngineObject.FindObjectsByType<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable
            && b.GetComponentInParent<Game.Screens.Rewards.GachaRewardView>() != null && b.name.Contains("Close"));

    HomeView BackHome()
    {
        var screen = Find<TrainingPackView>();
        Press(screen.GetComponentsInChildren<Button>().First(b => b.name.Contains("Back")));
        return ThroughComicToHome();
    }
}
