/*
 * Checks a table view that takes its rows from a list: ReloadData fills cells through UpdateData,
 * and a tap comes back as an index with its item. The constructor builds a fresh headless host,
 * canvas and scroll rect for each test, then adds the list with 80-unit cells and 10-unit margins.
 * The tests read the outcome from the content height, the loaded cells and onCellClicked.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using UIKit;

namespace Game.Tests.Ui;

public class MailCell : SimpleTableViewCell<string>
{
    public string shown;
    public override void UpdateData(string data) => shown = data;
}

public class MailList : SimpleTableView<MailCell, string> { }

public sealed class SimpleTableViewTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the scene is
    /// built.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly MailList _list;

    public SimpleTableViewTests()
    {
        var canvas = TableFixture.NewCanvas();
        var scroll = TableFixture.NewScroll(canvas.transform, UITableViewDirection.TopToBottom, MovementType.Clamped, out _, out _);
        _list = scroll.gameObject.AddComponent<MailList>();
        _list._cell = TableFixture.NewCellTemplate<MailCell>(canvas.transform);
        _list._cellHeight = 80f;
        _list._cellUpperMargin = 10f;
        _list._cellLowerMargin = 10f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RowsAreFilledFromTheListAndATapRaisesTheItem()
    {
        var mails = Enumerable.Range(0, 30).Select(i => "mail " + i).ToList();
        _list.ReloadData(mails, 2);
        // Each row takes 10 + 80 + 10 = 100 units.
        Assert.Equal(30 * 100f, _list.content.rect.height);
        var top = _list.GetLoadedCell<MailCell>(2);
        Assert.Equal("mail 2", top.shown);
        Assert.Equal(new Vector2(TableFixture.ViewW, 80f), top.rectTransform.sizeDelta);
        Assert.All(_list.GetAllLoadedCells<MailCell>(), c => Assert.Equal(mails[c.index.Value], c.shown));

        // Index 2 is at the top, so the tap must report index 3, not its place on screen.
        var clicks = new List<(int, string)>();
        _list.onCellClicked += (i, m) => clicks.Add((i, m));
        _host.Step();
        // Row 3 is the second row from the top: 10 of margin, 80 of cell, 10 of margin each.
        float y = 1210f - 100f - 10f - 40f;
        _host.Pointer.Down(540, y);
        _host.Step();
        _host.Pointer.Up(540, y);
        _host.Step();
        Assert.Equal(new[] { (3, "mail 3") }, clicks);
    }

    [Fact]
    public void AnEmptyListLoadsNoCell()
    {
        _list.ReloadData(new List<string>(), 0);
        Assert.Equal(0, _list.loadedCellCount);
        Assert.Equal(0f, _list.content.rect.height);
    }
}
