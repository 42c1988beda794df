using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Game.Screens.StageSelect;
using Game.Screens.Tutorial;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Outgame;

/// <summary>A tab screen standing in for the ones other screens provide, so the gates can be seen.</summary>
public sealed class ProbeTab : MonoBehaviour, IHomeTabContent
{
    public int starts;
    public void StartWith() => starts++;

    public static MonoBehaviour Build(RectTransform parent) => ScreenKit.Fill("ProbeTab", parent).gameObject.AddComponent<ProbeTab>();
}

/// <summary>
/// The whole game started headless from the launch scene with a prepared save: the shipped tables, the
/// root and its services, routed home (or to the battle for a new player).
/// </summary>
sealed class HomeFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly LogCapture log = new();
    readonly OfflineGameRoot _root;
    readonly Dictionary<HomeView.SubViewType, HomeTabs.Builder> _savedTabs;

    public HomeFixture()
    {
        Log.consoleLevel = LogType.Error;
        RewardedAds.Reset();
        _savedTabs = new(HomeTabs.contentBuilders);
        _root = new OfflineGameRoot();
    }

    public void Dispose()
    {
        HomeTabs.contentBuilders.Clear();
        foreach (var kv in _savedTabs) HomeTabs.contentBuilders[kv.Key] = kv.Value;
        RewardedAds.Reset();
        _root.Dispose();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>Gives the equip, shop and gym tabs a screen, as the screens of those tabs will.</summary>
    public void WireProbeTabs()
    {
        foreach (var t in new[] { HomeView.SubViewType.Equip, HomeView.SubViewType.Shop, HomeView.SubViewType.Gym })
            HomeTabs.contentBuilders[t] = (_, parent) => ProbeTab.Build(parent);
    }

    public static void PresetGroups(string training = "On_BatFail")
    {
        TestGroups.Preset(training);
    }

    /// <summary>A returning player's save; tutorialSteps are recorded as cleared.</summary>
    public static UserData Save(int cleared, params TutorialStepType[] tutorialSteps)
    {
        var user = new UserData { clearedMaxStageNumber = cleared, tutorial = new UserTutorialData() };
        foreach (var t in tutorialSteps) user.tutorial.Clear(t);
        return user;
    }

    public static readonly TutorialStepType[] AllSteps = Enum.GetValues<TutorialStepType>();

    /// <summary>Writes the save, starts the launch scene and steps until the home screen has started.</summary>
    public HomeView StartHome(UserData save, string training = "On_BatFail")
    {
        PresetGroups(training);
        Assert.True(save.Save());
        SceneManager.LoadScene(nameof(LaunchScene));
        var launch = EngineObject.FindFirstObjectByType<LaunchScene>();
        host.StepUntil(() => launch.routed, 600);
        // A new player is routed to the first battle; the home screen is where the tests want to be.
        if (save.clearedMaxStageNumber <= 0) AppService.viewController.ChangeView(typeof(HomeView));
        HomeView home = null;
        host.StepUntil(() => (home = EngineObject.FindFirstObjectByType<HomeView>()) != null && home.started, 600);
        Assert.True(home != null, "no home screen; errors: " + string.Join(" | ", log.Of(LogType.Error).Concat(log.Of(LogType.Exception)).Take(5)));
        host.Step(2);
        return home;
    }

    public static UserData user => AppService.userData;
    public static TutorialView tutorial => AppService.tutorialController;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>The rewards each open reward view shows (its scene loads a frame or two after the grant).</summary>
    public List<List<RewardData>> RewardViewsShown()
    {
        host.Step(3);
        return EngineObject.FindObjectsByType<Game.Screens.Rewards.RewardView>()
            .Select(v => v.rewardTableView.cellParams.Select(c => c.rewardData).ToList()).ToList();
    }

    public void StepSeconds(float seconds) => host.Step((int)Math.Ceiling(seconds * 60f) + 1);

    /// <summary>Taps the centre of a UI rectangle through the event system.</summary>
    public void Tap(Component c)
    {
        var p = ((RectTransform)c.transform).worldRect.center;
        host.Pointer.Tap(p.X, p.Y);
        host.Step(2);
    }

    public void TapAt(Vector2 p)
    {
        host.Pointer.Tap(p.X, p.Y);
        host.Step(2);
    }
}
