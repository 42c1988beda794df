/*
 * Builds and runs a self-driving screen that exercises table views, popups and notation helpers.
 * Build creates the objects and fills the view's fields; Start then finds or makes the controller,
 * loads both tables and starts three coroutines, two that scroll and one that opens popups, while
 * Update reports the counts. DemoList and DemoGrid are both assembled from DemoScroll, which
 * supplies the scroll area and an inactive template cell. The list hands its rows to its base
 * class as data, whereas the grid answers the table's questions itself.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Quibel.ZendrelUI.Demo;

/// <summary>
/// The framework's own screen, reachable with --scene UiFrameworkDemo until the game's screens exist:
/// a 1,000-row list and a grid that scroll by themselves, a stack of two popups and notation samples.
/// </summary>
public sealed class UiFrameworkDemo : UIView
{
    public const string SceneName = nameof(UiFrameworkDemo);
    public const int RowCount = 1000;
    public const int GridCount = 600;

    [SerializeField] internal DemoList _list;
    [SerializeField] internal DemoGrid _grid;
    [SerializeField] internal Label _status;

    UIViewController _viewController;
    PopupService _popups;

    public PopupService popups => _popups;

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("DemoCanvas");
        // The component is added before its fields are filled below, so nothing in it may rely on
        // them until Build has returned; Start uses the list and grid without checking.
        var view = canvas.gameObject.AddComponent<UiFrameworkDemo>();
        ScreenKit.Image("Background", canvas.transform, new Color(0.11f, 0.12f, 0.16f, 1f)).raycastTarget = false;
        var title = ScreenKit.Label("Title", canvas.transform, "UI framework", 64f, Color.white);
        title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -80f), new Vector2(0f, 120f));

        view._list = DemoList.Build(canvas.transform, new Vector2(40f, 880f), new Vector2(480f, 860f));
        view._grid = DemoGrid.Build(canvas.transform, new Vector2(560f, 880f), new Vector2(480f, 860f));
        view._status = ScreenKit.Label("Status", canvas.transform, "", 34f, new Color(0.7f, 0.75f, 0.85f, 1f));
        view._status.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -165f), new Vector2(-80f, 50f));
        // A table that is already installed is kept. If the asset is missing too, Localize returns
        // the keys themselves, so a popup button would read BUTTON_OK.
        if (LocalizationUtil.availableLocales.Count == 0 && Resources.Load<TextAsset>("localization/StringTable") is { } csv)
            LocalizationUtil.Initialize(StringTable.Parse(csv.text));
        NotationPanel(canvas.transform);
    }

    protected override void Start()
    {
        // Until the application root exists, the demo makes its own persistent controller.
        if (FindFirstObjectByType<UIViewController>() == null)
        {
            // The blocker goes on the same persistent object as the controller, because the
            // PopupService made below needs both. When a controller already exists, neither is
            // added here.
            var root = new GameObject("UiFrameworkDemoRoot");
            DontDestroyOnLoad(root);
            root.AddComponent<UIViewController>();
            root.AddComponent<InputBlocker>();
        }
        // Searched for again so that a controller found and one just created take the same path
        // from here on.
        _viewController = FindFirstObjectByType<UIViewController>();
        // A controller that already has a current view keeps it; only an empty one gets this
        // screen as its root.
        if (_viewController.GetCurrentViewType() == null) _viewController.SetRootView<UiFrameworkDemo>();
        _popups = new PopupService(_viewController, FindFirstObjectByType<InputBlocker>());
        // The data are the numbers 0 to 999, so each item equals its row index. Both tables are
        // loaded before the coroutines start, since those ask at once for the last cell.
        _list.ReloadData(Enumerable.Range(0, RowCount).ToList(), 0);
        _grid.Reload();
        StartCoroutine(CoScrollForever(_list, RowCount - 1, 24f));
        StartCoroutine(CoScrollForever(_grid, GridCount - 1, 30f));
        StartCoroutine(CoPopups());
    }

    protected override void Update()
    {
        // Can run before Start has made the popup service, hence the count of 0 for a null
        // _popups.
        if (_list != null && _grid != null)
            _status.text = $"rows loaded {_list.loadedCellCount}/{_list.numberOfCells}   grid cells loaded {_grid.loadedCellCount}/{_grid.numberOfCells}   popups {_popups?.openCount ?? 0}";
    }

    /// <summary>
    /// Scrolls to the last cell and back without end, each leg taking the given seconds. The
    /// completion callback sets the flag that the loop polls once a frame, so a leg whose callback
    /// never came would hold the coroutine there.
    /// </summary>
    static IEnumerator CoScrollForever(UITableView table, int last, float seconds)
    {
        while (true)
        {
            bool arrived = false;
            table.ScrollToCellAt(last, seconds, UITableViewAlignment.LeftOrBottom, false, 0f, _ => arrived = true);
            while (!arrived) yield return null;
            // Cleared before the next leg; left true from the first one, it would end the second
            // wait immediately.
            arrived = false;
            table.ScrollToCellAt(0, seconds, UITableViewAlignment.RightOrTop, false, 0f, _ => arrived = true);
            while (!arrived) yield return null;
        }
    }

    /// <summary>
    /// Opens two popups on a timer, the first after 0.4 s and the second about 1 s after the start.
    /// Button texts are looked up at the moment of opening, so they use the language selected then.
    /// </summary>
    IEnumerator CoPopups()
    {
        yield return new WaitForSeconds(0.4f);
        _popups.Open(new PopupView.Param
        {
            title = "First popup",
            message = "Underneath: it comes back when the second one closes.",
            okButtonTitle = LocalizationUtil.Localize("BUTTON_OK"),
        });
        // Counted from the first Open, not from its closing, so the second request arrives while
        // the first popup is still there unless someone closed it within 0.6 s.
        yield return new WaitForSeconds(0.6f);
        _popups.Open(new PopupView.Param
        {
            title = "Second popup",
            message = "Two requests on the stack; only the top one is shown.",
            okButtonTitle = LocalizationUtil.Localize("DIALOG_YES"),
            cancelButtonTitle = LocalizationUtil.Localize("DIALOG_NO"),
            showWifiIcon = true,
        });
    }

    static void NotationPanel(Transform parent)
    {
        var panel = ScreenKit.Rect("Notation", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // With the pivot on the bottom edge, the offset of 60 below is the panel's lower edge. At
        // 780 high it reaches 840, which leaves 40 under the tables that start at 880.
        panel.pivot = new Vector2(0.5f, 0f);
        panel.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 60f), new Vector2(-80f, 780f));
        panel.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.18f, 0.24f, 1f);
        var lines = new List<(string text, Color color)>
        {
            ("Damage notation (4 digits, F2)", new Color(0.65f, 0.8f, 1f, 1f)),
        };
        // The samples sit around the limits: 9999 still has four digits, 12345 is the first with
        // five, and NaN is no number at all. The left column uses the invariant culture, so it
        // looks the same on every machine; 16 is a minimum width, and longer numbers are not cut.
        foreach (var n in new[] { 9999d, 12345d, 9_999_999d, 12_345_678d, 2.5e10, 1.5e13, double.NaN })
            lines.Add(($"{n.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture),16}  ->  {NotationUtility.ToDamageNotation(n, 4)}", Color.white));
        lines.Add(("Times", new Color(0.65f, 0.8f, 1f, 1f)));
        // Four arguments mean days, hours, minutes and seconds: 1 day, 3 h, 5 min, 9 s. The
        // three-argument form used for the elapsed time starts at hours, giving 1 h 30 min.
        var span = new TimeSpan(1, 3, 5, 9);
        lines.Add(($"remaining {NotationUtility.ToRemainingTimeNotation(span)}   countdown {NotationUtility.ToCountDownTimeNotation(span)}   elapsed {NotationUtility.ToTimeNotation(new TimeSpan(1, 30, 0))}", Color.white));
        // Ten lines at a step of 56 run from -30 down to -534, which keeps the foot of the panel
        // free for the rarity chips.
        float y = -30f;
        foreach (var (text, color) in lines)
        {
            var label = ScreenKit.Label("Line", panel, text, 34f, color, TextAlignment.MiddleLeft);
            label.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, y), new Vector2(-60f, 50f));
            y -= 56f;
        }
        // x is a chip's left edge; adding 90, half its width, gives the centre. The step of 196
        // leaves gaps of 16, and the fifth chip ends at 994.
        float x = 30f;
        foreach (var rarity in new[] { RarityType.Normal, RarityType.Good, RarityType.Rare, RarityType.Epic, RarityType.Legend })
        {
            var (main, light) = NotationUtility.ToLevelUpColor(rarity);
            var chip = ScreenKit.Rect("Rarity", panel, Vector2.Zero, Vector2.Zero, new Vector2(x + 90f, 70f), new Vector2(180f, 80f));
            chip.gameObject.AddComponent<Image>().color = light;
            // A white main colour would be hard to read on the light chip, so dark grey replaces
            // it.
            ScreenKit.Label("Name", chip, NotationUtility.ToRarityNotation(rarity), 34f, main == Color.white ? new Color(0.3f, 0.3f, 0.3f, 1f) : main);
            x += 196f;
        }
    }
}

/// <summary>Rows of the demo list.</summary>
public sealed class DemoRowCell : SimpleTableViewCell<int>
{
    [SerializeField] internal Label _label;
    [SerializeField] internal Image _background;

    /// <summary>
    /// Text and colour both come from the data alone, so a cell that showed another row before
    /// keeps nothing of it. Data 0 reads "Row 0001" and 999 reads "Row 1000"; the stripes follow
    /// the row, not the cell object.
    /// </summary>
    public override void UpdateData(int data)
    {
        _label.text = $"Row {data + 1:0000}";
        _background.color = data % 2 == 0 ? new Color(0.22f, 0.26f, 0.36f, 1f) : new Color(0.18f, 0.21f, 0.3f, 1f);
    }
}

public sealed class DemoList : SimpleTableView<DemoRowCell, int>
{
    /// <summary>
    /// Creates the list without any rows; they come with the ReloadData call in the view's Start.
    /// The template hangs under the scroll object rather than its content, which keeps it apart
    /// from the rows.
    /// </summary>
    internal static DemoList Build(Transform parent, Vector2 bottomLeft, Vector2 size)
    {
        var scroll = DemoScroll.Build("List", parent, bottomLeft, size, UITableViewDirection.TopToBottom, out _);
        var list = scroll.gameObject.AddComponent<DemoList>();
        list._direction = UITableViewDirection.TopToBottom;
        list._cellHeight = 90f;
        list._cellLowerMargin = 6f;
        var template = DemoScroll.Template<DemoRowCell>(scroll.transform);
        // This is the Image that Template put on the cell's own object.
        template._background = template.GetComponent<Image>();
        template._label = ScreenKit.Label("Text", template.transform, "", 40f, Color.white);
        list._cell = template;
        return list;
    }
}

/// <summary>Cells of the demo grid.</summary>
public sealed class DemoGridCell : UITableViewCell
{
    [SerializeField] internal Label _label;
    [SerializeField] internal Image _background;
}

public sealed class DemoGrid : UITableView, IUIGridViewDataSource, IUITableViewDelegate, IUITableViewMargin
{
    [SerializeField] internal DemoGridCell _template;

    internal static DemoGrid Build(Transform parent, Vector2 bottomLeft, Vector2 size)
    {
        var scroll = DemoScroll.Build("Grid", parent, bottomLeft, size, UITableViewDirection.TopToBottom, out _);
        var grid = scroll.gameObject.AddComponent<DemoGrid>();
        grid._direction = UITableViewDirection.TopToBottom;
        var template = DemoScroll.Template<DemoGridCell>(scroll.transform);
        template._background = template.GetComponent<Image>();
        template._label = ScreenKit.Label("Text", template.transform, "", 30f, Color.white);
        template._label.rectTransform.sizeDelta = new Vector2(-12f, -12f);
        grid._template = template;
        return grid;
    }

    /// <summary>
    /// The three roles must be assigned before ReloadData, which needs them to learn the counts,
    /// sizes and cells. The delegate also matters later: a language change refreshes only tables
    /// that have one.
    /// </summary>
    public void Reload()
    {
        dataSource = this;
        @delegate = this;
        marginDataSource = this;
        ReloadData(0);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => UiFrameworkDemo.GridCount;
    public float LengthForCellInTableView(UITableView tableView, int index) => 150f;
    /// <summary>
    /// Three cells to a row make 200 rows of the 600 cells.
    /// </summary>
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => 3;
    /// <summary>
    /// Matters only when the last row is not full; 600 divides evenly by 3, but a GridCount of 601
    /// would leave one cell there to align.
    /// </summary>
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => 4f;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => 4f;

    /// <summary>
    /// Supplies only a cell object, possibly a recycled one with old contents;
    /// CellAtIndexInTableViewWillAppear fills it in.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_template, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    /// <summary>
    /// Expects the cell of this index to be loaded already, as it uses the result unchecked. It
    /// sets both colour and text each time, so recycled cells show nothing stale.
    /// </summary>
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var cell = GetLoadedCell<DemoGridCell>(index);
        // Cycles through the values 1 to 5: index 0 gives 1, index 4 gives 5 and index 5 gives 1
        // again.
        var rarity = (RarityType)(1 + index % 5);
        var (main, _) = NotationUtility.ToLevelUpColor(rarity);
        // Multiplying by 0.8 darkens the colour but lowers its alpha as well; the added 0.2 brings
        // an opaque colour back to 1.
        cell._background.color = rarity == RarityType.Normal ? new Color(0.42f, 0.44f, 0.5f, 1f) : main * 0.8f + new Color(0f, 0f, 0f, 0.2f);
        cell._label.text = $"{index + 1}\n{NotationUtility.ToRarityNotation(rarity)}";
    }

    /// <summary>
    /// Nothing to undo, since the next appearance overwrites everything the cell shows.
    /// </summary>
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

static class DemoScroll
{
    /// <summary>
    /// Takes the lower left corner but positions by the centre: the list's (40, 880) with size
    /// (480, 860) is placed at (280, 1310).
    /// </summary>
    public static ScrollRect Build(string name, Transform parent, Vector2 bottomLeft, Vector2 size, UITableViewDirection direction, out RectTransform content)
    {
        var rt = ScreenKit.Rect(name, parent, Vector2.Zero, Vector2.Zero, bottomLeft + size / 2f, size);
        rt.gameObject.AddComponent<Image>().color = new Color(0.08f, 0.09f, 0.12f, 1f);
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        // The mask takes its shape from the Image added next; hiding that graphic lets the dark
        // background behind it show through.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        viewport.gameObject.AddComponent<Image>();
        // Anchored and pivoted at the top edge, so the content grows downwards as its height
        // increases and its top stays in place. The zero size delta gives it the viewport's width
        // and no height to begin with.
        content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        return scroll;
    }

    /// <summary>
    /// Makes the pattern that a table's cells are created from. It is deactivated so that it does
    /// not appear on screen itself; callers can still set its fields and add children afterwards.
    /// </summary>
    public static T Template<T>(Transform parent) where T : UITableViewCell
    {
        var rt = ScreenKit.Rect("CellTemplate", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(100f, 100f));
        rt.gameObject.AddComponent<Image>();
        var cell = rt.gameObject.AddComponent<T>();
        rt.gameObject.SetActive(false);
        return cell;
    }
}
