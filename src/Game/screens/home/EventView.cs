/*
 * Builds and runs the event tab, a title over a vertical table of event cells. EventView.Build
 * creates the objects and links the table to the view; StartWith then reports the opening and
 * reloads the table. ReloadData makes the table its own data source and delegate, so its requests
 * for a count, a length and a cell come back to EventTableView's own methods, which answer from
 * the cell list and from the one cell template that Build hands over.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.ZendrelUI;
using UIKit;
using static Game.Screens.OutgameUi;
using Color = Engine.Color;

namespace Game.Screens.Home;

/// <summary>
/// The event tab's content. No tab opens it in this build: the home keeps the tab hidden, and the list has
/// no events to show yet.
/// </summary>
public sealed class EventView : MonoBehaviour, IHomeTabContent
{
    [SerializeField] internal EventTableView _tableView;

    public EventTableView tableView => _tableView;

    public void StartWith()
    {
        SendEvent("ShowEventView");
        _tableView.ReloadData();
    }

    /// <summary>The tab's content under a parent: a title over the event list.</summary>
    public static EventView Build(RectTransform parent)
    {
        var root = ScreenKit.AboveTabBar("Event", parent);
        var view = root.gameObject.AddComponent<EventView>();
        var panel = ScreenKit.Image("Panel", root, new Color(Backdrop.r, Backdrop.g, Backdrop.b, 0.88f));
        panel.raycastTarget = false;
        panel.rectTransform.offsetMin = new Vector2(30, 10);
        panel.rectTransform.offsetMax = new Vector2(-30, -140);
        Text("Title", root, "EVENT_TITLE", 64, Color.white, new Vector2(0, -200), new Vector2(900, 110), anchor: new Vector2(0.5f, 1f));
        var scroll = Scroll("EventList", root, Vector2.Zero, new Vector2(1000, 0), false, new Vector2(0.5f, 0.5f));
        var rt = scroll.GetComponent<RectTransform>();
        // Both x anchors sit at the centre and the y anchors span the parent, so the list is 1000
        // wide (-500 to 500) while its height follows the screen, from 20 above the bottom to 280
        // below the top, where the title needs the room.
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.offsetMin = new Vector2(-500, 20);
        rt.offsetMax = new Vector2(500, -280);
        var table = scroll.gameObject.AddComponent<EventTableView>();
        table._direction = UITableViewDirection.TopToBottom;
        // The template's height and the length the table reports per cell both start from
        // CellLength; if they differed, cells would overlap or leave gaps.
        var cell = Template<EventCell>(scroll.transform, new Vector2(1000, EventTableView.CellLength));
        ScreenKit.Image("Bg", cell.transform, PanelMid).raycastTarget = false;
        table._cell = cell;
        view._tableView = table;
        return view;
    }
}

/// <summary>The list of events: its own data source and delegate.</summary>
public sealed class EventTableView : UITableView, IUITableViewDataSource, IUITableViewDelegate
{
    /// <summary>One event of the list (events carry nothing yet).</summary>
    public sealed record CellParam;

    public const float CellLength = 320f;

    [SerializeField] internal EventCell _cell;
    internal float _cellSize = CellLength;
    List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;

    /// <summary>
    /// This hides the base method rather than overriding it: a call through a UITableView reference
    /// skips the set-up here. The source and delegate are set before the base reload, which relies
    /// on them.
    /// </summary>
    public new void ReloadData()
    {
        dataSource = this;
        @delegate = this;
        _cellParams = new List<CellParam>();
        base.ReloadData();
    }

    public int NumberOfCellsInTableView(UITableView tableView)
    {
        // Without the service or its master data the limit is 0, so a reload at that point gives
        // an empty table instead of failing.
        int limit = AppService.instanceExists && AppService.masterData != null ? AppService.masterData.gameSettings.gemEquippedLimit : 0;
        return Math.Min(limit, _cellParams.Count);
    }

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
    {
        // Cells are recycled as they scroll out, so UpdateCell runs on each request: a reused cell
        // may have served another index.
        var cell = ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);
        cell.UpdateCell();
        return cell;
    }

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) { }
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One event's cell.</summary>
public sealed class EventCell : UITableViewCell
{
    public void UpdateCell() { }
}
