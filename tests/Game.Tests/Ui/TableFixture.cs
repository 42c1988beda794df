/*
 * Builds the headless scene that the table tests share and supplies a table with scripted answers.
 * The fixture creates canvas, scroll rect, cell template and table in that order, and Use then
 * connects the table to its data source, delegate and margin source. Tests set fields such as
 * count, length or columns and reload, because the table asks for these values through callbacks.
 * NewCanvas, NewScroll and NewCellTemplate are static, so a different table type can be set up
 * without TestTable. Lead and Cross turn world rectangles into offsets that can be compared across
 * directions.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using UIKit;

namespace Game.Tests.Ui;

public class TestCell : UITableViewCell
{
    public string data;
}

public class OtherTestCell : UITableViewCell { }

/// <summary>A table view that is its own data source, delegate and margin source, with settable answers.</summary>
public class TestTable : UITableView, IUIGridViewDataSource, IUITableViewDelegate, IUITableViewMargin
{
    public int count;
    public Func<int, float> length = _ => 100f;
    public float upperMargin, lowerMargin;
    public int[] columns;                 // null: a plain list
    public UITableViewAlignment lastRowAlignment = UITableViewAlignment.LeftOrBottom;
    public Func<int, string> dataOf = i => "item" + i;
    public TestCell template;
    public string identifier = "test";
    public UITableViewCellLifeCycle lifeCycle = UITableViewCellLifeCycle.RecycleWhenDisappeared;
    public bool autoResize = true;
    /// <summary>
    /// Holds each cell object once however often it is handed out, so the count tells created cells
    /// from reused ones.
    /// </summary>
    public readonly HashSet<UITableViewCell> distinctCells = new();
    public readonly List<string> log = new();

    /// <summary>
    /// Picks the data source by shape. TestTable carries the grid interface itself, so a plain list
    /// gets a wrapper that lacks it, and columns, which stays null for a list, is not consulted.
    /// </summary>
    public void Use(bool grid)
    {
        dataSource = grid ? this : new ListSource(this);
        @delegate = this;
        marginDataSource = this;
    }

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
    {
        var cell = ReuseOrCreateCell(identifier, template, lifeCycle, autoResize);
        distinctCells.Add(cell);
        // Written on each request, since a reused cell still holds the text of its former index.
        cell.data = dataOf(index);
        return cell;
    }

    public int NumberOfCellsInTableView(UITableView tableView) => count;
    public float LengthForCellInTableView(UITableView tableView, int index) => length(index);
    /// <summary>
    /// The last entry repeats for later rows: with { 2, 3 }, row 0 has two columns and rows 1, 2
    /// and beyond have three. A grid needs a non-empty array here before it is reloaded.
    /// </summary>
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => columns[Math.Min(rowIndex, columns.Length - 1)];
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => lastRowAlignment;
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) => log.Add("appear " + index);
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) => log.Add("disappear " + index);
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => upperMargin;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => lowerMargin;

    /// <summary>The same answers without the grid interface.</summary>
    sealed class ListSource : IUITableViewDataSource
    {
        /// <summary>
        /// Answers are read through this reference at call time, so a test may change count or
        /// length between reloads.
        /// </summary>
        readonly TestTable _t;
        public ListSource(TestTable t) => _t = t;
        public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => _t.CellAtIndexInTableView(tableView, index);
        public int NumberOfCellsInTableView(UITableView tableView) => _t.count;
        public float LengthForCellInTableView(UITableView tableView, int index) => _t.length(index);
    }
}

/// <summary>
/// A headless world with an overlay canvas (1080x1920 at scale 1, so world units are screen pixels),
/// an event system and one scrolling table of 300 x 500 centred on the screen.
/// </summary>
public sealed class TableFixture : IDisposable
{
    public const float ViewW = 300f, ViewH = 500f;
    public readonly HeadlessHost host = new();
    public readonly Canvas canvas;
    public readonly ScrollRect scroll;
    public readonly RectTransform viewport, content;
    public readonly TestTable table;
    public readonly TestCell template;

    public TableFixture(UITableViewDirection direction, bool grid = false, MovementType movement = MovementType.Clamped)
    {
        canvas = NewCanvas();
        scroll = NewScroll(canvas.transform, direction, movement, out viewport, out content);
        template = NewCellTemplate<TestCell>(canvas.transform);
        // Goes on the same game object as the ScrollRect, whose viewport and content NewScroll has
        // already assigned.
        table = scroll.gameObject.AddComponent<TestTable>();
        table._direction = direction;
        table.template = template;
        table.Use(grid);
    }

    public static Canvas NewCanvas()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)).GetComponent<Canvas>();
        new GameObject("EventSystem", typeof(EventSystem));
        return canvas;
    }

    /// <summary>A scroll rect of 300 x 500 centred on the screen, its content anchored to the start edge.</summary>
    public static ScrollRect NewScroll(Transform parent, UITableViewDirection direction, MovementType movement, out RectTransform viewport, out RectTransform content)
    {
        var list = new GameObject("List", typeof(RectTransform), typeof(ScrollRect));
        var rt = (RectTransform)list.transform;
        rt.SetParent(parent, false);
        // Centred on the 1080x1920 screen this covers x 390..690 and y 710..1210, the numbers the
        // pointer tests rely on.
        rt.sizeDelta = new Vector2(ViewW, ViewH);
        viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform), typeof(Image)).transform;
        viewport.SetParent(rt, false);
        viewport.SetRectValues(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(viewport, false);
        // The content stretches across the list and is pinned to the edge where row 0 lies. For
        // TopToBottom both anchors have y = 1 and the pivot is at the top, so longer content grows
        // downwards. The default arm serves RightToLeft.
        var (aMin, aMax, pivot) = direction switch
        {
            UITableViewDirection.TopToBottom => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            UITableViewDirection.BottomToTop => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            UITableViewDirection.LeftToRight => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            _ => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
        };
        content.pivot = pivot;
        content.SetRectValues(aMin, aMax, Vector2.Zero, Vector2.Zero);
        var scroll = list.GetComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.movementType = movement;
        // Just the axis along which the rows run may scroll.
        scroll.vertical = direction.IsVertical();
        scroll.horizontal = !direction.IsVertical();
        return scroll;
    }

    /// <summary>An inactive cell template with a raycast-target image.</summary>
    public static T NewCellTemplate<T>(Transform parent) where T : UITableViewCell
    {
        // The 40 x 40 size differs from the sizes the layout tests expect after resizing, so a
        // cell that was left alone can be recognised.
        var cellGo = new GameObject("CellTemplate", typeof(RectTransform), typeof(Image), typeof(T));
        cellGo.transform.SetParent(parent, false);
        ((RectTransform)cellGo.transform).sizeDelta = new Vector2(40, 40);
        cellGo.SetActive(false);
        return cellGo.GetComponent<T>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>World rectangle of the viewport (overlay canvas: screen pixels).</summary>
    public Rect View => viewport.worldRect;

    /// <summary>Distance from the viewport's start edge to the cell's leading edge, along the axis.</summary>
    public float Lead(UITableViewCell c)
    {
        var r = c.rectTransform.worldRect;
        var v = View;
        // Larger values lie further along the list: with the view's top at 1210 and a cell's top
        // at 1110, TopToBottom gives 100. Zero is flush with the edge, and a cell partly scrolled
        // out past it is negative.
        return table.direction switch
        {
            UITableViewDirection.TopToBottom => v.yMax - r.yMax,
            UITableViewDirection.BottomToTop => r.yMin - v.yMin,
            UITableViewDirection.RightToLeft => v.xMax - r.xMax,
            _ => r.xMin - v.xMin,
        };
    }

    /// <summary>Offset across the axis from the column origin (left for vertical lists, bottom for horizontal).</summary>
    public float Cross(UITableViewCell c)
    {
        var r = c.rectTransform.worldRect;
        return table.direction.IsVertical() ? r.xMin - View.xMin : r.yMin - View.yMin;
    }

    /// <summary>
    /// Sorted, so tests can compare with a plain range whatever order the table returns.
    /// </summary>
    public int[] LoadedIndexes() => table.GetAllLoadedCells().Select(c => c.index.Value).OrderBy(i => i).ToArray();

    public Vector2 Screen(Vector2 world) => world;
}
