using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.ZendrelUI;

namespace Game.Tests.AppRoot;

public class StartupRoutingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public StartupRoutingTests()
    {
        Log.consoleLevel = LogType.Error;
        AbTest.ResetForTests();
        AppService.ResetForTests();
        new AppModule().Register();
    }
    public void Dispose() { AppService.ResetForTests(); AbTest.ResetForTests(); _host.Dispose(); }

    static string Scenes()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.sceneCount; i++) names.Add(SceneManager.GetSceneAt(i).name);
        return string.Join(",", names);
    }

    [Fact]
    public void ANewPlayerGoesThroughTheComicToTheBattle()
    {
        SceneManager.LoadScene(nameof(LaunchScene));
        var seen = new List<string>();
        for (int f = 0; f < 900; f++)
        {
            _host.Step();
            var s = Scenes();
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        Assert.Equal(new[] { "LaunchScene" }, seen.Take(1));
        Assert.Equal("GameView", seen[^1]);
        Assert.Contains("ComicView", seen);
    }
}
