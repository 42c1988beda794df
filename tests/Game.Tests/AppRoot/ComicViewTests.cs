/*
 * Plays the comic screen frame by frame on a headless host and checks its running time, the
 * progress it records and its reaction to a missing parameter. The constructor puts a fresh
 * UserData into the static UserDataEnvironment before a view opens, because the tests read the
 * recorded progress back from there, and Dispose clears it again. Open loads the scene, steps one
 * frame so the view can be found, and then starts it with a progress and a close action.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.AppRoot;

public class ComicViewTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public ComicViewTests()
    {
        Log.consoleLevel = LogType.Error;
        GameModules.RegisterAll(typeof(GameInfo).Assembly);
        UserDataEnvironment.userData = new UserData();
    }

    public void Dispose()
    {
        UserDataEnvironment.userData = null;
        _host.Dispose();
    }

    ComicView Open(UserComicRecordData.Progress progress, Action onClose)
    {
        SceneManager.LoadSceneAsync(nameof(ComicView));
        _host.Step();
        var view = EngineObject.FindFirstObjectByType<ComicView>();
        view.StartWith(new ComicView.Param(progress, onClose));
        return view;
    }

    /// <summary>
    /// Played through, four pages of 0.4 + 2.0 s and a last 3.0 s make 12.6 s; a held pointer
    /// removes the 2.0 s from each page, which leaves 4.6 s.
    /// </summary>
    [Theory]
    [InlineData(false, 4 * (0.4 + 2.0) + 3.0)]
    [InlineData(true, 4 * 0.4 + 3.0)]
    public void FourPagesTakeTheirTimeAndTheStartComesByItself(bool held, double expectedSeconds)
    {
        int closedAt = -1;
        var view = Open(UserComicRecordData.Progress.FirstBattle, () => closedAt = Time.frameCount);
        Assert.Equal(4, view._comicDatas[0].sprites.Count);
        int start = Time.frameCount;
        if (held) _host.Pointer.Down(540, 960);
        _host.StepUntil(() => closedAt >= 0, 60 * 20);
        double seconds = (closedAt - start) / 60.0;
        Assert.InRange(seconds, expectedSeconds - 0.1, expectedSeconds + 0.25);
        Assert.Equal(UserComicRecordData.Progress.AfterFirstBattle, UserDataEnvironment.userData.comicRecord.progress);
    }

    [Fact]
    public void TheStartButtonEndsTheWaitAndAComicWithoutCloseActionStillSaves()
    {
        var view = Open(UserComicRecordData.Progress.AfterFirstBattle, null);
        _host.Pointer.Down(540, 960);
        _host.StepUntil(() => view._startButton.gameObject.activeSelf, 600);
        _host.Pointer.Up();
        int shown = Time.frameCount;
        view.OnClickStart();
        _host.StepUntil(() => view.closed, 60);
        // Without the click the start would come only after the 3.0 s wait, 180 frames at 60 a
        // second, so fewer than 10 proves the button ended it.
        Assert.True(Time.frameCount - shown < 10);
        Assert.Equal(UserComicRecordData.Progress.End, UserDataEnvironment.userData.comicRecord.progress);
        Assert.True(LocalSaveExists());
    }

    static bool LocalSaveExists() => File.Exists(Path.Combine(App.persistentDataPath, UserData.FileName));

    [Fact]
    public void WithoutAParameterTheComicLogsAndStays()
    {
        SceneManager.LoadSceneAsync(nameof(ComicView));
        _host.Step();
        var view = EngineObject.FindFirstObjectByType<ComicView>();
        using var log = new Game.Tests.Foundation.LogCapture();
        view.StartWith(null);
        Assert.Contains((LogType.Error, "Param is null"), log.lines);
        _host.Step(10);
        Assert.False(view.closed);
    }
}
