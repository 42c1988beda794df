using Engine;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Outgame;

public class AutoplayRoadTests : IDisposable
{
    readonly HomeFixture _f = new();
    readonly int? _seed = GameModules.fixedSeed;

    public AutoplayRoadTests() => GameModules.fixedSeed = 7; // the battles the CI plays

    public void Dispose()
    {
        GameModules.fixedSeed = _seed;
        _f.Dispose();
    }

    [Fact]
    public void ANewPlayerGoesLaunchComicBattleHomeAndTheNextStageFromTheCarousel()
    {
        HomeFixture.PresetGroups();
        var player = ScriptedPlayer.Install(0);
        var results = new List<ScriptedBattleResult>();
        bool done = false;
        var road = AutoplayRoad.Install(player, 2, results.Add, () => done = true);
        var screens = new List<Type>();
        SceneManager.LoadScene(nameof(LaunchScene));
        for (int frame = 0; frame < 60 * 60 * 6 && !done; frame++)
        {
            _f.Step();
            var current = AppService.instanceExists && AppService.initialized ? AppService.viewController.GetCurrentViewType() : null;
            if (current != null && (screens.Count == 0 || screens[^1] != current)) screens.Add(current);
        }
        Assert.True(done, "the road did not finish: " + string.Join(" > ", screens.Select(t => t.Name)));
        Assert.Equal(new[] { 1, 2 }, results.Select(r => r.stage));
        Assert.Equal(2, road.played);
        // The first battle came through the comic, the second from the home screen's carousel.
        int home = screens.IndexOf(typeof(HomeView));
        Assert.True(screens.IndexOf(typeof(ComicView)) < screens.IndexOf(typeof(GameView)));
        Assert.True(home > screens.IndexOf(typeof(GameView)));
        Assert.Contains(typeof(GameView), screens.Skip(home + 1));
        Assert.True(_f.log.Has(LogType.Info, "Autoplay: starting stage 2 from the carousel."));
        Assert.Equal(results.Count(r => r.cleared), AppService.userData.clearedMaxStageNumber);
    }

    [Theory]
    [InlineData(1, 1)] // the road's own first battle is the one played
    [InlineData(2, 2)] // another stage: the road's battle gives way to it once, freshly set up
    public void AScriptedStageOnAFreshFolderStartsItsBattleOnceTheLaunchHasRouted(int stage, int starts)
    {
        HomeFixture.PresetGroups();
        var player = ScriptedPlayer.Install(stage);
        ScriptedBattleResult? result = null;
        player.finished += r => result = r;
        SceneManager.LoadScene(nameof(LaunchScene));
        for (int frame = 0; frame < 60 * 60 * 4 && result == null; frame++) _f.Step();
        Assert.NotNull(result);
        Assert.Equal(stage, result.Value.stage);
        // Each start of a battle logs its set-up line; a stale second start would miss the waves already due.
        Assert.Equal(starts, _f.log.Of(LogType.Info).Count(m => m.StartsWith("Stage:") && m.Contains(" Wave:1 ") && m.Contains(" Time:")));
        var lines = _f.log.Of(LogType.Info).Where(m => m.StartsWith("Stage:")).ToList();
        Assert.True(lines.Any(m => m.StartsWith($"Stage:{stage} Wave:1 ") && m.Contains(" Time:0 ")), string.Join(" | ", lines));
    }
}
