/*
 * Presses the pack cells of the training screens and checks that each press gets its answer.
 * OpenTraining starts home in a given training group and goes in through the enhancement button;
 * the group decides which cell and detail types appear, so each generation has its own test. The
 * last test goes further: it starts a pack from its detail, then presses the ad button on the cell
 * of the pack in training.
 */
using Engine;
using Engine.UI;
using Game.Screens.Home;
using Game.Screens.Training;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>The training screens' pack cells pressed through the pointer, in both training groups.</summary>
public class TrainingPackCellTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    HomeView OpenTraining(string group)
    {
        var home = _f.StartHome(Save(5, AllSteps), group);
        // The enhancement button is pressed on the home sub view, so that view is brought up
        // without animation first.
        home.ChangeSubView(HomeView.SubViewType.Home, immediate: true);
        _f.Step(2);
        _f.Tap(home._enhancementButton);
        _f.StepSeconds(1.5f);
        return home;
    }

    static bool Opened<T>() where T : Component => EngineObject.FindFirstObjectByType<T>() != null;

    [Fact]
    public void PressingAPackCellOfTheSecondGenerationOpensItsDetail()
    {
        OpenTraining("V2");
        // Cells without a pack or outside the active hierarchy are also found by type, but they
        // offer nothing to press.
        var cells = EngineObject.FindObjectsByType<TrainablePackCell>().Where(c => c.pack != null && c.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(cells);
        // Makes sure that no detail is open yet, so the one found later must come from the tap.
        Assert.False(Opened<TrainingPackDetailView>());
        _f.Tap(cells[0]);
        _f.StepSeconds(0.5f);
        Assert.True(Opened<TrainingPackDetailView>(), "the pack cell did not answer the press");
        Assert.DoesNotContain(_f.log.Of(LogType.Warning), m => m.StartsWith("Copied "));
    }

    [Fact]
    public void PressingAPackCellOfTheFirstGenerationOpensItsDetail()
    {
        OpenTraining("On_BatFail");
        // Only trainable slots count here, since a slot in another status need not open the
        // detail.
        var cells = EngineObject.FindObjectsByType<TrainingPackCell_LEGACY>()
            .Where(c => c.gameObject.activeInHierarchy && c.shownStatus == Quibel.ZendrelUI.Data.UserTrainingPackStatus.Trainable).ToList();
        Assert.NotEmpty(cells);
        Assert.False(Opened<TrainingPackDetailView_LEGACY>());
        _f.Tap(cells[0]);
        _f.StepSeconds(0.5f);
        Assert.True(Opened<TrainingPackDetailView_LEGACY>(), "the pack cell did not answer the press");
        Assert.DoesNotContain(_f.log.Of(LogType.Warning), m => m.StartsWith("Copied "));
    }

    [Fact]
    public void AStartedPackOfTheSecondGenerationAnswersItsAdButton()
    {
        // The delegate is static, so it is kept and put back in the finally block even when an
        // assertion throws.
        var noAds = Quibel.ZendrelUI.RewardedAds.ownsNoAds;
        // A no-ads owner is rewarded at once, so the press alone shows whether the button is wired.
        Quibel.ZendrelUI.RewardedAds.ownsNoAds = () => true;
        try
        {
            OpenTraining("V2");
            var first = EngineObject.FindObjectsByType<TrainablePackCell>().First(c => c.pack != null && c.gameObject.activeInHierarchy);
            _f.Tap(first);
            _f.StepSeconds(0.5f);
            var detail = EngineObject.FindFirstObjectByType<TrainingPackDetailView>();
            _f.Tap(detail._button);
            // The started pack is shown by another cell type, so the detail has to be gone before
            // that cell is looked up and pressed.
            Assert.True(_f.host.StepUntil(() => EngineObject.FindFirstObjectByType<TrainingPackDetailView>() == null), "the detail did not close");
            var cell = EngineObject.FindObjectsByType<InTrainingPackCell>().Single(c => c.pack != null && c.gameObject.activeInHierarchy);
            Assert.True(cell.pack.inTraining);
            _f.Tap(cell.rewardedButton);
            // Checked straight after the tap, with no waiting, because the no-ads path rewards at
            // once. The message carries up to five logged exceptions and errors, since a handler
            // that threw would look like a dead button.
            Assert.True(cell.pack.sawRewardedAdCount == 1, "the ad button did not answer: " + string.Join(" | ", _f.log.Of(LogType.Exception).Concat(_f.log.Of(LogType.Error)).Take(5)));
        }
        finally { Quibel.ZendrelUI.RewardedAds.ownsNoAds = noAds; }
    }
}
