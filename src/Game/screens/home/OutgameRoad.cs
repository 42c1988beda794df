using System.Collections;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.StageSelect;
using Game.Screens.Training;
using Game.Screens.Tutorial;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Home;

/// <summary>
/// What the scripted player does at home between battles, by pointer presses only: it closes an ad that
/// covers the home, follows the tutorial's finger, opens every tab it is allowed, spends what the battles
/// paid, and starts the next stage from the carousel. Each action is one "ROAD ..." line (see
/// <see cref="RoadHand"/>); the first action that cannot be done ends the run.
/// </summary>
public sealed partial class OutgameRoad
{
    readonly RoadHand _hand;
    int _visits;

    public OutgameRoad(Action<string> write) => _hand = new RoadHand(write);

    public RoadHand hand => _hand;

    static HomeView home => EngineObject.FindFirstObjectByType<HomeView>();
    static UIViewController views => AppService.viewController;
    static TutorialView tutorial => AppService.tutorialController;

    static bool OnHome() => AppService.initialized && views.pendingTaskCount == 0 && views.GetCurrentViewType() == typeof(HomeView)
        && home is { started: true, isChangeSubViewAnimating: false };

    static bool Settled() => AppService.initialized && views.pendingTaskCount == 0;

    static bool OnTab(HomeView.SubViewType tab) => OnHome() && home.currentSubViewType == tab;

    static T Find<T>() where T : Component => EngineObject.FindFirstObjectByType<T>();

    static Button ButtonNamed(Component root, string name)
        => root == null ? null : root.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == name);

    /// <summary>One visit of the home: every action it can do now; then, unless it is the last, the next stage.</summary>
    public IEnumerator Visit(bool startNextStage)
    {
        _visits++;
        yield return _hand.Until("home", OnHome, "the home screen after the result", 30f);
        if (_hand.failed) yield break;
        yield return CloseAds();
        if (_hand.failed) yield break;
        yield return ReadMail();
        if (_hand.failed) yield break;
        yield return FollowTutorial();
        if (_hand.failed) yield break;
        yield return OpenTabs();
        if (_hand.failed) yield break;
        yield return Spend();
        if (!startNextStage || _hand.failed) yield break;
        yield return StartStage();
    }

    /// <summary>
    /// An interstitial that covers the home after a result is waited out and closed by its close button; the
    /// "rate this game" panel that may follow it is answered "Not now".
    /// </summary>
    IEnumerator CloseAds()
    {
        // The interstitial flow starts while the home opens; give it a moment to show.
        yield return RoadHand.Wait(0.5f);
        yield return CloseInterstitial();
        if (_hand.failed) yield break;
        yield return RoadHand.Wait(0.3f);
        if (ReviewPanel.instance is { showing: true } review)
        {
            const string action = "review.not_now";
            yield return _hand.PressFor(action, review.notNow, () => !review.showing, "the review panel closes");
            if (_hand.failed) yield break;
            _hand.Ok(action);
        }
    }

    IEnumerator CloseInterstitial()
    {
        var overlay = Find<AdOverlay>();
        if (overlay == null || !overlay.showing) yield break;
        const string action = "ad.close_interstitial";
        yield return _hand.Until(action, () => overlay.closeButton.IsInteractable() && overlay.closeButton.gameObject.activeInHierarchy, "the ad's close button", 30f);
        if (_hand.failed) yield break;
        yield return _hand.PressFor(action, overlay.closeButton, () => !overlay.showing, "the ad overlay closes");
        if (_hand.failed) yield break;
        _hand.Ok(action);
        yield return _hand.Until(action, OnHome, "the home screen after the ad");
    }

    /// <summary>A tutorial step that points at a button is done by pressing that button.</summary>
    IEnumerator FollowTutorial()
    {
        if (!tutorial.IsProcessing(TutorialStepType.ClickHomeTrainingButton)) yield break;
        const string action = "tutorial.training_button";
        // The step starts on the overlay's next frame step.
        yield return _hand.Until(action, () => home.enhancementButton.gameObject.activeInHierarchy, "the training button under the finger");
        if (_hand.failed) yield break;
        yield return _hand.PressFor(action, home.enhancementButton, () => !tutorial.IsProcessing(TutorialStepType.ClickHomeTrainingButton), "the tutorial step clears");
        if (_hand.failed) yield break;
        _hand.Ok(action);
        yield return LeaveTraining(action);
    }

    /// <summary>Presses each tab the home shows and checks that its screen opens.</summary>
    IEnumerator OpenTabs()
    {
        var h = home;
        var tabs = new (string name, Button button, HomeView.SubViewType tab)[]
        {
            ("tab.gems", h._equipButton, HomeView.SubViewType.Equip),
            ("tab.shop", h._shopButton, HomeView.SubViewType.Shop),
            ("tab.gym", h._gymButton, HomeView.SubViewType.Gym),
        };
        foreach (var (name, button, tab) in tabs)
        {
            if (!button.gameObject.activeInHierarchy)
            {
                _hand.Skip(name, "the tutorial keeps the tab closed");
                continue;
            }
            yield return _hand.PressFor(name, button, () => OnTab(tab), $"the {tab} tab opens");
            if (_hand.failed) yield break;
            _hand.Ok(name);
        }
        yield return OpenTraining("tab.training");
        if (_hand.failed) yield break;
        yield return LeaveTraining("tab.training");
        if (_hand.failed) yield break;
        yield return GoToBattleTab("tab.battle");
        if (_hand.failed) yield break;
        _hand.Ok("tab.battle");
    }

    /// <summary>The home's town view, where the training button is, when the tutorial allows it.</summary>
    IEnumerator GoToTown(string action)
    {
        if (OnTab(HomeView.SubViewType.Home)) yield break;
        var close = home._closeContentButton;
        if (!close.gameObject.activeInHierarchy) yield break;
        yield return _hand.PressFor(action, close, () => OnTab(HomeView.SubViewType.Home), "the town view opens");
    }

    IEnumerator GoToBattleTab(string action)
    {
        if (OnTab(HomeView.SubViewType.Battle)) yield break;
        yield return _hand.PressFor(action, home._battleButton, () => OnTab(HomeView.SubViewType.Battle), "the battle tab opens");
    }

    static bool TrainingShown() => AbTest.isTrainingV2
        ? Settled() && views.GetCurrentViewType() == typeof(TrainingPackView) && Find<TrainingPackView>() is { } v && v.gameObject.activeInHierarchy
        : OnTab(HomeView.SubViewType.Enhancement);

    /// <summary>Opens the training screen of this player's generation with the home's training button.</summary>
    IEnumerator OpenTraining(string action)
    {
        if (TrainingShown()) yield break;
        yield return GoToTown(action);
        if (_hand.failed) yield break;
        var button = home.enhancementButton;
        if (!button.gameObject.activeInHierarchy)
        {
            _hand.Skip(action, "the home shows no training button yet");
            yield break;
        }
        yield return _hand.PressFor(action, button, TrainingShown, "the training screen opens");
        if (_hand.failed) yield break;
        if (action == "tab.training") _hand.Ok(action);
    }

    /// <summary>Back from the training screen to the home (the second generation is a screen of its own).</summary>
    IEnumerator LeaveTraining(string action)
    {
        yield return _hand.Until(action, () => TrainingShown() || OnHome(), "the training screen or the home");
        if (_hand.failed || !AbTest.isTrainingV2 || !TrainingShown()) yield break;
        yield return _hand.PressFor(action, ButtonNamed(Find<TrainingPackView>(), "Back"), OnHome, "the home screen again");
    }

    /// <summary>The carousel's start button of the stage it stands on (the first not yet cleared).</summary>
    IEnumerator StartStage()
    {
        const string action = "stage.start";
        yield return GoToBattleTab(action);
        if (_hand.failed) yield break;
        var table = home.battleView.stageSelectTable;
        StageSelectCell card = null;
        yield return _hand.Until(action, () =>
        {
            if (table.magneticAlignmentState != StageSelectTableView.MagneticAlignmentState.Stopped) return false;
            card = table.GetLoadedCell<StageSelectCell>(table.lastCellIndexAtCenter);
            return card != null && !card.locked && card._battleButton.gameObject.activeInHierarchy;
        }, "an open stage card with its start button");
        if (_hand.failed) yield break;
        int stage = card.levelNumber;
        yield return _hand.PressFor(action, card._battleButton,
            () => views.GetCurrentViewType() == typeof(Game.BattleScreen.GameView) || views.pendingTaskCount > 0, $"stage {stage} starts");
        if (_hand.failed) yield break;
        _hand.Ok(action);
    }
}
