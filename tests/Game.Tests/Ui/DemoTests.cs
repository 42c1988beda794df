/*
 * Runs the UI framework's demo scene in a headless host and checks its stacked popups and its
 * list, which scrolls on without input. A log listener is attached for the whole test, so an error
 * or exception logged during any frame fails it.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Demo;

namespace Game.Tests.Ui;

public sealed class DemoTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _problems = new();
    readonly Action<string, string, LogType> _onLog;

    public DemoTests()
    {
        _onLog = (m, st, t) => { if (t is LogType.Error or LogType.Exception) _problems.Add(m + "\n" + st); };
        // The event is static, so the delegate is kept in a field for Dispose to remove the very
        // same one.
        Log.messageReceivedThreaded += _onLog;
    }

    public void Dispose()
    {
        Log.messageReceivedThreaded -= _onLog;
        Localization.LocalizationUtil.Reset();
        _host.Dispose();
    }

    [Fact]
    public void TheDemoFillsItsListsStacksTwoPopupsAndKeepsScrolling()
    {
        new UiFrameworkModule().Register();
        SceneManager.LoadScene(UiFrameworkDemo.SceneName);
        _host.Step(120);
        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
        var demo = _host.Find<UiFrameworkDemo>();
        Assert.Equal(2, demo.popups.openCount);
        Assert.Equal("Second popup", _host.Find<PopupView>().param.title);
        var list = demo._list;
        Assert.Equal(UiFrameworkDemo.RowCount, list.numberOfCells);
        // Cells exist only for some of the rows, so the count stays small whatever RowCount is.
        Assert.InRange(list.loadedCellCount, 8, 12);
        int first = list.GetAllLoadedCells().Min(c => c.index.Value);
        _host.Step(300);
        Assert.True(list.GetAllLoadedCells().Min(c => c.index.Value) > first);
        Assert.Empty(_problems);
    }
}
