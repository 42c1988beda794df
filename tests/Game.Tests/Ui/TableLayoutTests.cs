/*
 * Checks where the table puts its cells, which ones it keeps loaded and how it handles changed
 * data or misuse. List builds a fixture with 100-unit rows and unequal margins of 10 and 5, so a
 * swapped margin shows up as a wrong offset; the grid tests build theirs directly. Tests set the
 * table's answers, call a reload variant and measure the loaded cells with Lead and Cross. Many
 * run for all four directions, with Leading, Trailing and ViewLength translating the expected
 * numbers. Log entries and object identity tell a cell that was kept from one that was requested
 * again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using UIKit;

namespace Game.Tests.Ui;

public class TableLayoutTests
{
    const float Length = 100f, Upper = 10f, Lower = 5f;

    static TableFixture List(UITableViewDirection d, int count = 20)
    {
        var f = new TableFixture(d);
        f.table.count = count;
        f.table.upperMargin = Upper;
        f.table.lowerMargin = Lower;
        return f;
    }

    /// <summary>
    /// The upper margin faces the start edge for TopToBottom and RightToLeft, the lower margin for
    /// the other two, so the space before a cell is 10 or 5.
    /// </summary>
    static float Leading(UITableViewDirection d) => d.IsTopToBottomOrRightToLeft() ? Upper : Lower;
    static float Trailing(UITableViewDirection d) => d.IsTopToBottomOrRightToLeft() ? Lower : Upper;
    static float ViewLength(UITableViewDirection d) => d.IsVertical() ? TableFixture.ViewH : TableFixture.ViewW;

    public static readonly TheoryData<UITableViewDirection> Directions = new()
    {
        UITableViewDirection.TopToBottom, UITableViewDirection.RightToLeft, UITableViewDirection.BottomToTop, UITableViewDirection.LeftToRight,
    };

    /// <summary>
    /// Starting at row 3 puts that cell flush with the start edge, its own margin scrolled out of
    /// view, so cell i leads by (i - 3) * 115.
    /// </summary>
    [Theory, MemberData(nameof(Directions))]
    public void AListStacksRowsWithMarginsFromItsStartEdgeAndLoadsOnlyTheVisibleOnes(UITableViewDirection d)
    {
        using var f = List(d);
        f.table.ReloadData(3);
        float stride = Length + Upper + Lower;
        Assert.Equal(20 * stride, d.IsVertical() ? f.content.rect.height : f.content.rect.width, 3);
        // Whole strides in the view give the last visible row: 500 / 115 is 4, so rows 3 to 7 when
        // vertical; 300 / 115 is 2, so rows 3 to 5 when horizontal. The range below takes a count,
        // last - 3 + 1.
        int last = 3 + (int)(ViewLength(d) / stride);
        Assert.Equal(Enumerable.Range(3, last - 2).ToArray(), f.LoadedIndexes());
        foreach (var c in f.table.GetAllLoadedCells<TestCell>())
        {
            Assert.Equal((c.index.Value - 3) * stride, f.Lead(c), 2);
            Assert.Equal(0f, f.Cross(c), 2);
            Assert.Equal("item" + c.index, c.data);
            var expectedSize = d.IsVertical() ? new Vector2(TableFixture.ViewW, Length) : new Vector2(Length, TableFixture.ViewH);
            Assert.Equal(expectedSize, c.rectTransform.sizeDelta);
        }
        // Each visible row appears once and in index order, with nothing logged as disappearing.
        Assert.Equal(f.LoadedIndexes().Select(i => "appear " + i), f.table.log);
    }

    /// <summary>
    /// Along the axis RightOrTop means the start edge and LeftOrBottom the far edge in all four
    /// directions, even where the list starts at the bottom or left. Row 10 of 20 has enough
    /// content on both sides that the clamped scroll does not distort the result.
    /// </summary>
    [Theory, MemberData(nameof(Directions))]
    public void AStartLocationPlacesItsCellByAlignmentMarginAndDisplacement(UITableViewDirection d)
    {
        using var f = List(d);
        float v = ViewLength(d), lead = Leading(d), trail = Trailing(d);
        // A positive displacement moves the cell towards the top or the right.
        float towardsTopOrRight = d is UITableViewDirection.TopToBottom or UITableViewDirection.RightToLeft ? -20f : 20f;
        // Centring with margins centres the whole row, not the cell. For TopToBottom that is (500
        // - 100 - (5 - 10)) / 2 = 202.5, against 200 without margins. A displacement of 20 then
        // turns 200 into 180, and for BottomToTop into 220.
        var cases = new (UITableViewAlignment a, bool margin, float disp, float lead)[]
        {
            (UITableViewAlignment.RightOrTop, false, 0, 0),
            (UITableViewAlignment.RightOrTop, true, 0, lead),
            (UITableViewAlignment.Center, false, 0, (v - Length) / 2),
            (UITableViewAlignment.Center, true, 0, (v - Length - (trail - lead)) / 2),
            (UITableViewAlignment.LeftOrBottom, false, 0, v - Length),
            (UITableViewAlignment.LeftOrBottom, true, 0, v - Length - trail),
            (UITableViewAlignment.Center, false, 20, (v - Length) / 2 + towardsTopOrRight),
        };
        foreach (var (a, margin, disp, expected) in cases)
        {
            f.table.ReloadData(10, a, margin, disp);
            var cell = f.table.GetLoadedCell(10);
            Assert.NotNull(cell);
            Assert.Equal(expected, f.Lead(cell), 2);
        }
    }

    /// <summary>
    /// The number is the column slot, counted from the left or the bottom, in which the single cell
    /// of the last row should land.
    /// </summary>
    public static readonly TheoryData<UITableViewDirection, UITableViewAlignment, int> GridCases = new()
    {
        { UITableViewDirection.TopToBottom, UITableViewAlignment.LeftOrBottom, 0 },
        { UITableViewDirection.TopToBottom, UITableViewAlignment.Center, 1 },
        { UITableViewDirection.TopToBottom, UITableViewAlignment.RightOrTop, 2 },
        { UITableViewDirection.BottomToTop, UITableViewAlignment.Center, 1 },
        { UITableViewDirection.BottomToTop, UITableViewAlignment.RightOrTop, 2 },
        { UITableViewDirection.LeftToRight, UITableViewAlignment.LeftOrBottom, 0 },
        { UITableViewDirection.LeftToRight, UITableViewAlignment.RightOrTop, 2 },
        { UITableViewDirection.RightToLeft, UITableViewAlignment.Center, 1 },
        { UITableViewDirection.RightToLeft, UITableViewAlignment.RightOrTop, 2 },
    };

    /// <summary>
    /// Seven cells in threes make rows of 3, 3 and 1. The three rows take 300 units, which fits
    /// even the 300-wide view, so all the cells are loaded and can be measured.
    /// </summary>
    [Theory, MemberData(nameof(GridCases))]
    public void AGridOfSevenInThreesFillsRowsAndPlacesTheLastRowByItsAlignment(UITableViewDirection d, UITableViewAlignment last, int slotOfLast)
    {
        using var f = new TableFixture(d, grid: true);
        f.table.count = 7;
        f.table.columns = new[] { 3 };
        f.table.lastRowAlignment = last;
        f.table.ReloadData(0);
        float cross = (d.IsVertical() ? TableFixture.ViewW : TableFixture.ViewH) / 3f;
        Assert.Equal(Enumerable.Range(0, 7).ToArray(), f.LoadedIndexes());
        for (int i = 0; i < 6; i++)
        {
            var c = f.table.GetLoadedCell(i);
            // Integer division gives the row and the remainder the column: cell 4 is in row 1,
            // column 1, so it leads by 100.
            Assert.Equal(i / 3 * Length, f.Lead(c), 2);
            Assert.Equal(i % 3 * cross, f.Cross(c), 2);
        }
        var lastCell = f.table.GetLoadedCell(6);
        Assert.Equal(2 * Length, f.Lead(lastCell), 2);
        Assert.Equal(slotOfLast * cross, f.Cross(lastCell), 2);
        // A lone cell keeps the width of one column and is not stretched over the empty slots.
        Assert.Equal(cross, d.IsVertical() ? lastCell.rectTransform.sizeDelta.X : lastCell.rectTransform.sizeDelta.Y, 3);
    }

    /// <summary>
    /// Row 0 holds cells 0 and 1 with lengths 60 and 150, so it takes 150; row 1 holds three cells
    /// of 60. That makes a content height of 210.
    /// </summary>
    [Fact]
    public void AGridRowTakesItsLongestCellAndRowsMayDifferInWidth()
    {
        using var f = new TableFixture(UITableViewDirection.TopToBottom, grid: true);
        f.table.count = 5;
        f.table.columns = new[] { 2, 3 };
        f.table.length = i => i == 1 ? 150f : 60f;
        f.table.ReloadData(0);
        Assert.Equal(150f + 60f, f.content.rect.height, 3);
        // The values in the first array are ignored, as Select uses just the index: 0 for the two
        // cells of row 0 and 150 for the three below.
        Assert.Equal(new[] { 0f, 150f, 0f, 0f, 0f }.Select((x, i) => i < 2 ? 0f : 150f), Enumerable.Range(0, 5).Select(i => f.Lead(f.table.GetLoadedCell(i))));
        // The 300-unit width is split per row: two columns start at 0 and 150, three at 0, 100 and
        // 200.
        Assert.Equal(new[] { 0f, 150f, 0f, 100f, 200f }, Enumerable.Range(0, 5).Select(i => MathF.Round(f.Cross(f.table.GetLoadedCell(i)))));
    }

    [Fact]
    public void AnEmptyListLoadsNothingAndLeavesTheScrollPositionAlone()
    {
        using var f = List(UITableViewDirection.TopToBottom);
        f.table.ReloadData(0);
        // A position away from both ends, so that a reset to either edge would be noticed.
        f.table.ReloadData(new Vector2(0, 0.5f));
        var before = f.content.anchoredPosition;
        f.table.count = 0;
        f.table.ReloadData();
        Assert.Equal(0f, f.content.rect.height);
        Assert.Equal(0, f.table.loadedCellCount);
        Assert.Equal(before, f.content.anchoredPosition);
        f.table.UnloadData();
        Assert.Equal(0, f.table.numberOfCells);
    }

    /// <summary>
    /// Setting the property is enough: the loaded count changes at once in both directions, with no
    /// reload call from the test.
    /// </summary>
    [Fact]
    public void IgnoringTheLifeCycleLoadsEveryCellAndSwitchingItBackReloads()
    {
        using var f = List(UITableViewDirection.TopToBottom, 30);
        f.table.ReloadData(0);
        Assert.True(f.table.loadedCellCount < 10);
        f.table.ignoreCellLifeCycle = true;
        Assert.Equal(30, f.table.loadedCellCount);
        f.table.ignoreCellLifeCycle = false;
        Assert.True(f.table.loadedCellCount < 10);
    }

    /// <summary>
    /// Normalized positions count from the bottom while the start edge changes sides, so 0.8
    /// becomes 1 - 0.8 = 0.2 and the distance from the start is kept.
    /// </summary>
    [Fact]
    public void ChangingDirectionMirrorsThePositionOnTheAxis()
    {
        using var f = List(UITableViewDirection.TopToBottom);
        f.table.ReloadData(new Vector2(0, 0.8f));
        Assert.Equal(0.8f, f.scroll.normalizedPosition.Y, 3);
        f.table.direction = UITableViewDirection.BottomToTop;
        Assert.Equal(0.2f, f.scroll.normalizedPosition.Y, 3);
    }

    [Theory, MemberData(nameof(Directions))]
    public void AppendKeepsWhatIsOnScreenInPlace(UITableViewDirection d)
    {
        using var f = List(d);
        f.table.ReloadData(5, UITableViewAlignment.Center);
        // Offsets and texts are copied out before the append, since the cells themselves may be
        // moved or refilled by it. Centring row 5 gives visible neighbours on both sides.
        var before = f.table.GetAllLoadedCells<TestCell>().ToDictionary(c => c.index.Value, c => (f.Lead(c), c.data));
        f.table.count = 30;
        f.table.AppendData();
        Assert.Equal(30, f.table.numberOfCells);
        foreach (var (i, (lead, data)) in before)
        {
            var c = f.table.GetLoadedCell<TestCell>(i);
            Assert.Equal(lead, f.Lead(c), 2);
            Assert.Equal(data, c.data);
        }
        // Fewer cells than the 30 now known cannot be an append, so the call is refused.
        f.table.count = 10;
        var e = Assert.Throws<InvalidOperationException>(() => f.table.AppendData());
        Assert.Equal("AppendData() can not be called if number of cells is decreased", e.Message);
    }

    /// <summary>
    /// Going from 20 to 22 cells means two new ones in front, so old index 4 becomes 6. The data
    /// function shifts by the same two, and index 6 still answers "item4".
    /// </summary>
    [Theory, MemberData(nameof(Directions))]
    public void PrependKeepsWhatIsOnScreenInPlaceUnderShiftedIndexes(UITableViewDirection d)
    {
        using var f = List(d);
        f.table.ReloadData(3);
        var cell4 = f.table.GetLoadedCell<TestCell>(4);
        float lead = f.Lead(cell4);
        f.table.count = 22;
        f.table.dataOf = i => "item" + (i - 2);
        f.table.PrependData();
        Assert.Equal(6, cell4.index);
        // The same object under its new index, not a fresh cell with equal text.
        Assert.Same(cell4, f.table.GetLoadedCell(6));
        Assert.Equal("item4", cell4.data);
        Assert.Equal(lead, f.Lead(cell4), 2);
        Assert.Equal(f.LoadedIndexes().Length, f.table.GetAllLoadedCells().Count);
        f.table.count = 5;
        var e = Assert.Throws<InvalidOperationException>(() => f.table.PrependData());
        Assert.Equal("PrependData() can not be called if number of cells is decreased.", e.Message);
    }

    [Fact]
    public void RearrangeMovesAndResizesLoadedCellsWithoutAskingForThemAgain()
    {
        using var f = List(UITableViewDirection.TopToBottom);
        f.table.ReloadData(0);
        var cells = f.table.GetAllLoadedCells();
        // Marks the end of the log so far. Shorter rows bring more of them into view, so new
        // "appear" entries are expected and just "disappear" is excluded.
        int asked = f.table.log.Count;
        f.table.length = _ => 50f;
        f.table.RearrangeData();
        Assert.Equal(50f, f.table.GetLoadedCell(1).rectTransform.sizeDelta.Y);
        // Row 0 now takes 10 + 50 + 5 = 65, and its cell is still flush with the start edge, so
        // the next cell leads by 65.
        Assert.Equal(65f, f.Lead(f.table.GetLoadedCell(1)), 2);
        Assert.All(cells, c => Assert.Contains(c, f.table.GetAllLoadedCells()));
        Assert.DoesNotContain(f.table.log.Skip(asked), e => e.StartsWith("disappear"));

        f.table.dataOf = i => "fresh" + i;
        // Asks for this one cell again; cell 0 keeps its old text although the data function has
        // changed for both.
        f.table.ReloadDataAt(1);
        Assert.Equal("fresh1", f.table.GetLoadedCell<TestCell>(1).data);
        Assert.Equal("item0", f.table.GetLoadedCell<TestCell>(0).data);
        f.table.count = 21;
        Assert.Equal("Rearrange can not be called if count is changed", Assert.Throws<InvalidOperationException>(() => f.table.RearrangeData()).Message);
    }

    /// <summary>
    /// The two bad indexes fail at different stages, so they leave different states behind: -1
    /// keeps the loaded cells, 5 has already unloaded them. A caller that catches the second error
    /// has to reload before cells show again.
    /// </summary>
    [Fact]
    public void MisusedReloadsRaiseTheirMessagesAndAStartIndexPastTheEndLeavesNoCellLoaded()
    {
        using var f = List(UITableViewDirection.TopToBottom, 5);
        f.table.ReloadData(0);
        var loaded = f.LoadedIndexes();
        Assert.NotEmpty(loaded);
        // A negative index is refused before anything changes.
        Assert.Equal("Start index must be more than zero.", Assert.Throws<IndexOutOfRangeException>(() => f.table.ReloadData(-1)).Message);
        Assert.Equal(loaded, f.LoadedIndexes());
        // One past the end is found after the unload: the list is empty until the next good reload.
        Assert.Equal("Start index must be less than quantity of cell.", Assert.Throws<IndexOutOfRangeException>(() => f.table.ReloadData(5)).Message);
        Assert.Empty(f.LoadedIndexes());
        f.table.ReloadData(0);
        Assert.Equal(loaded, f.LoadedIndexes());

        // With no cells, index 0 is itself past the end. An empty table is reloaded without a
        // start index instead.
        f.table.count = 0;
        Assert.Throws<IndexOutOfRangeException>(() => f.table.ReloadData(0));

        f.table.dataSource = null;
        // Assigning the method groups to Action selects the overloads without parameters.
        foreach (var call in new Action[] { f.table.ReloadData, f.table.RearrangeData, f.table.AppendData, f.table.PrependData, f.table.UnloadData })
            Assert.Equal("DataSource can not be null!", Assert.Throws<InvalidOperationException>(call).Message);
    }

    /// <summary>
    /// Row 0 takes two of the four cells and row 1 claims none, so the other two could not be
    /// placed.
    /// </summary>
    [Fact]
    public void AGridRowOfNoColumnsIsRefused()
    {
        using var f = new TableFixture(UITableViewDirection.TopToBottom, grid: true);
        f.table.count = 4;
        f.table.columns = new[] { 2, 0 };
        Assert.Equal("Number of cells at row can not be less than 1!", Assert.Throws<InvalidOperationException>(() => f.table.ReloadData()).Message);
    }

    [Fact]
    public void ScrollingLoadsOnlyTheVisibleRangeAndReusesParkedCells()
    {
        using var f = List(UITableViewDirection.TopToBottom, 1000);
        f.table.upperMargin = f.table.lowerMargin = 0;
        f.table.ReloadData(0);
        // The scroll range is 100000 - 500 = 99500 units, so each step of 0.01 jumps about 995,
        // nearly ten rows. The whole visible set changes each time, which forces reuse.
        for (float y = 1f; y >= 0f; y -= 0.01f)
        {
            f.scroll.normalizedPosition = new Vector2(0, y);
            var idx = f.LoadedIndexes();
            // Five rows fill the view when they line up with its edges; otherwise a sixth is
            // partly visible.
            Assert.InRange(idx.Length, 5, 6);
            Assert.Equal(idx[0], idx.Min());
            Assert.Equal(Enumerable.Range(idx[0], idx.Length), idx);
            foreach (var c in f.table.GetAllLoadedCells<TestCell>()) Assert.Equal("item" + c.index, c.data);
        }
        Assert.Equal(999, f.LoadedIndexes()[^1]);
        // About a hundred jumps through a thousand rows get by with a handful of cell objects, as
        // those that left the view are handed out again.
        Assert.InRange(f.table.distinctCells.Count, 6, 8);
    }

    [Fact]
    public void LifeCyclesDecideWhatHappensToCellsThatLeaveTheView()
    {
        using var f = List(UITableViewDirection.TopToBottom, 50);
        f.table.lifeCycle = UITableViewCellLifeCycle.RecycleWhenReloaded;
        f.table.ReloadData(0);
        var first = f.table.GetLoadedCell(0);
        // The scroll takes effect in the step that follows, not in this call.
        f.table.ScrollToCellAt(30);
        f.host.Step();
        Assert.Same(first, f.table.GetLoadedCell(0)); // kept loaded off screen
        // Reloading without a start index keeps the scroll position near row 30, so row 0 is
        // released and not loaded again.
        f.table.ReloadData();
        Assert.Null(f.table.GetLoadedCell(0));

        // An empty identifier forces destruction when the cell scrolls out.
        var warnings = new List<string>();
        Action<string, string, LogType> onLog = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.messageReceivedThreaded += onLog;
        try
        {
            f.table.identifier = "";
            f.table.lifeCycle = UITableViewCellLifeCycle.RecycleWhenDisappeared;
            f.table.ReloadData(0);
            var doomed = f.table.GetLoadedCell(0);
            // The table replaces the requested life cycle, because a cell without an identifier
            // has no queue to return to.
            Assert.Equal(UITableViewCellLifeCycle.DestroyWhenDisappeared, doomed.lifeCycle);
            Assert.Contains("Cell (TestCell) which use null or empty reuseIdentifier will be set UITableViewCellLifeCycle.DestroyWhenDisappeared forcibly.", warnings);
            int warned = warnings.Count;
            f.table.ScrollToCellAt(30);
            f.host.Step();
            // The variable still holds a reference; comparing a destroyed engine object with null
            // yields true.
            Assert.True(doomed == null);
            Assert.True(warnings.Count > warned); // once per request
        }
        finally { Log.messageReceivedThreaded -= onLog; }
    }

    /// <summary>
    /// A row that is not loaded is an ordinary answer, null or false, whereas asking for a loaded
    /// cell as the wrong type raises an exception.
    /// </summary>
    [Fact]
    public void CellQueriesAndReuseByIdentifier()
    {
        using var f = List(UITableViewDirection.TopToBottom, 20);
        f.table.autoResize = false;
        f.table.ReloadData(0);
        // With resizing off the cell keeps the 40 x 40 of its template.
        Assert.Equal(new Vector2(40, 40), f.table.GetLoadedCell(0).rectTransform.sizeDelta);
        Assert.Null(f.table.GetLoadedCell<TestCell>(15));
        Assert.False(f.table.TryGetLoadedCell<TestCell>(15, out _));
        Assert.True(f.table.TryGetLoadedCell<TestCell>(2, out var two));
        Assert.Equal(2, two.index);
        var e = Assert.Throws<ArgumentException>(() => f.table.GetLoadedCell<OtherCellOfTest>(2));
        Assert.Equal($"Cell at index:2 is not type of {typeof(OtherCellOfTest)}", e.Message);
        Assert.Equal(new[] { 1, 3 }, f.table.GetAllLoadedCells<TestCell>(i => i is 1 or 3).Select(c => c.index.Value).OrderBy(i => i));

        // A parked cell of another type under the same identifier cannot be handed out as this type.
        f.table.UnloadData();
        var other = new GameObject("Other", typeof(RectTransform), typeof(OtherTestCell)).GetComponent<OtherTestCell>();
        Assert.Throws<InvalidCastException>(() => f.table.ReuseOrCreateCell("test", other));
    }

    /// <summary>
    /// Exists to be a wrong type argument; no object of it is created.
    /// </summary>
    class OtherCellOfTest : UITableViewCell { }

    [Fact]
    public void RefreshingRefillsLoadedCellsAndParkedCellsCanBeDestroyed()
    {
        using var f = List(UITableViewDirection.TopToBottom, 20);
        f.table.ReloadData(0);
        f.table.log.Clear();
        f.table.RefreshAllLoadedCells();
        Assert.Equal(f.LoadedIndexes().Select(i => "appear " + i), f.table.log);
        // The left side is sorted and the right side is not, so equality proves the table's own
        // order.
        Assert.Equal(f.LoadedIndexes(), f.table.GetAllLoadedCells().Select(c => c.index.Value)); // in index order
        var parked = f.table.GetAllLoadedCells();
        f.table.UnloadData();
        // Parked cells are destroyed, and the step lets that take effect before the references are
        // compared with null.
        f.table.DestroyCachedReusableCells();
        f.host.Step();
        Assert.All(parked, c => Assert.True(c == null));
        f.table.ReloadData(0); // the queues are still there, so new cells park again
        Assert.Equal(f.LoadedIndexes().Length, f.table.loadedCellCount);
        f.table.@delegate = null;
        Assert.Throws<InvalidOperationException>(() => f.table.RefreshAllLoadedCells());
        // The value 7 is outside the enum. The extension method rejects it and does not treat it
        // as one of the axes.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((UITableViewDirection)7).IsVertical());
        Assert.Equal("self", e.ParamName);
    }

    [Fact]
    public void TouchingCellsDoNotIntersectButOverlappingOnesDo()
    {
        using var f = List(UITableViewDirection.TopToBottom, 20);
        f.table.upperMargin = f.table.lowerMargin = 0;
        f.table.ReloadData(0);
        var c0 = f.table.GetLoadedCell(0);
        // No overlap is reported as float.MinValue, not zero, though the two cells share an edge.
        Assert.Equal(float.MinValue, UIKit.Helper.RectTransformExtensions.CalculateAreaOfIntersection(f.table.GetLoadedCell(1).rectTransform, c0.worldRect));
        Assert.False(f.table.TryFindMostIntersectedCell(0, out var none, out _));
        Assert.Equal(-1, none);
        Assert.Empty(f.table.GetAllIntersectedCells(0));

        // Cell 0 now spans y 1080..1180 and cell 1 spans 1010..1110, so they share 30 units over
        // the 300-unit width, an area of 9000. Cell 2 is out of reach, which leaves a single
        // match.
        c0.rectTransform.anchoredPosition -= new Vector2(0, 30); // now covers 30 units of cell 1
        Assert.True(f.table.TryFindMostIntersectedCell(0, out var most, out var area));
        Assert.Equal(1, most);
        Assert.Equal(30f * TableFixture.ViewW, area, 1);
        Assert.Single(f.table.GetAllIntersectedCells(0));
    }

    [Fact]
    public void ValidateRefusesAFitterThatSizesTheContentOrStretchingAnchors()
    {
        using var f = List(UITableViewDirection.TopToBottom);
        f.table.Validate(); // no fitter: nothing to check
        var fitter = f.content.gameObject.AddComponent<ContentSizeFitter>();
        f.table.Validate();
        // A fitter on the scroll axis would compete with the table, which sets the content length
        // itself. An unconstrained fitter passes.
        fitter.verticalFit = FitMode.PreferredSize;
        Assert.Throws<InvalidOperationException>(() => f.table.Validate());
        // Lifted again so that the next failure can come from the anchors alone.
        fitter.verticalFit = FitMode.Unconstrained;
        f.content.SetRectValues(new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        Assert.Equal("The direction(UITableViewDirection) of content's anchor can NOT be set to stretch.",
            Assert.Throws<InvalidOperationException>(() => f.table.Validate()).Message);
    }

    /// <summary>
    /// Two rows take 230 units, less than either view, so there is nothing to scroll. Float
    /// division by an empty range would not throw but yield NaN or infinity, hence the finite
    /// check.
    /// </summary>
    [Fact]
    public void ContentThatFitsTheViewportGivesAFinitePositionAtTheStartEdge()
    {
        foreach (var d in new[] { UITableViewDirection.TopToBottom, UITableViewDirection.LeftToRight })
        {
            using var f = List(d, 2);
            f.table.ReloadData(1, UITableViewAlignment.Center);
            var p = f.table.GetNormalizedPositionOfCellAt(1, UITableViewAlignment.Center, false, 0);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
            // Unlike in a scrollable list, the margin before cell 0 cannot be scrolled away, so
            // the cell leads by 10 or 5.
            Assert.Equal(Leading(d), f.Lead(f.table.GetLoadedCell(0)), 2); // the content rests at its start edge
        }
        // Content exactly as long as the viewport: an empty scroll range.
        using var exact = List(UITableViewDirection.TopToBottom, 5);
        exact.table.upperMargin = exact.table.lowerMargin = 0;
        exact.table.ReloadData(0);
        Assert.Equal(TableFixture.ViewH, exact.content.rect.height);
        // Five rows of 100 equal the 500-unit view, so the scroll range is exactly zero; the
        // answer is the top, y = 1.
        Assert.Equal(new Vector2(0, 1), exact.table.GetNormalizedPositionOfCellAt(0, UITableViewAlignment.RightOrTop, false, 0));
        Assert.Equal(5, exact.table.loadedCellCount);
    }
}
