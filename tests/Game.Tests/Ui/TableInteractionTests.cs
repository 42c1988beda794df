/*
 * Exercises how a table moves and what it reports: wheel steps, programmatic scrolls, magnetic
 * snapping, reached edges, clicks, drags and flicks. A Listener is attached to one optional
 * interface at a time and appends each callback to a text log, which the tests compare in order.
 * Most pointer tests call the table's handlers directly with positions from At and RowY; the wheel
 * and tap tests go through the host's pointer and the event system instead. Scrolls and time
 * limits advance with host.Step, so nothing moves between steps unless a handler or property
 * changes it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using UIKit;

namespace Game.Tests.Ui;

/// <summary>Listens to every optional interface and writes what it hears.</summary>
sealed class Listener : IUITableViewReachable, IUITableViewClickable, IUITableViewDraggable, IUITableViewFlickable, IUITableViewMagneticAlignment
{
    public readonly List<string> log = new();
    /// <summary>
    /// These settable answers are returned by the callbacks below, so a test can change them while
    /// the table is in use.
    /// </summary>
    public float tolerance = 0.1f;
    public bool movable;
    public Vector2 calibration = new(0.5f, 0.5f);
    public float triggerSpeed = UITableView.DEFAULT_SPEED_OF_TRIGGER_MAGNETIC_ALIGNMENT;
    public float completeSpeed = UITableView.DEFAULT_SPEED_OF_COMPLETE_MAGNETIC_ALIGNMENT;

    public void TableViewReachedTopmostOrRightmost(UITableView t) => log.Add("reached top");
    public void TableViewReachedBottommostOrLeftmost(UITableView t) => log.Add("reached bottom");
    public void TableViewLeftTopmostOrRightmost(UITableView t) => log.Add("left top");
    public void TableViewLeftBottommostOrLeftmost(UITableView t) => log.Add("left bottom");
    public float TableViewReachableEdgeTolerance(UITableView t) => tolerance;
    /// <summary>
    /// The fixture uses an overlay canvas, where screen positions need no camera.
    /// </summary>
    public Camera TableViewCameraForInteractive(UITableView t) => null;
    public void TableViewOnPointerDownCellAt(UITableView t, int i, PointerEventData e) => log.Add("down " + i);
    public void TableViewOnPointerClickCellAt(UITableView t, int i, PointerEventData e) => log.Add("click " + i);
    public void TableViewOnPointerUpCellAt(UITableView t, int i, PointerEventData e) => log.Add("up " + i);
    public bool TableViewDragCellMovable(UITableView t) => movable;
    /// <summary>
    /// The index is nullable: with no cell under the pointer the entry is just "begin " with
    /// nothing after it.
    /// </summary>
    public void TableViewOnBeginDrag(UITableView t, int? i, PointerEventData e) => log.Add("begin " + i);
    public void TableViewOnDrag(UITableView t, int? i, PointerEventData e) => log.Add("drag " + i);
    public void TableViewOnEndDrag(UITableView t, int? i, PointerEventData e) => log.Add("end " + i);
    public (float min, float max) FlickDistanceRangeOfTriggerFlickInTableView(UITableView t) => UITableView.DEFAULT_FLICK_DISTANCE_RANGE_OF_TRIGGER_FLICK;
    public float FlickTimeOfTriggerFlickInTableView(UITableView t) => UITableView.DEFAULT_FLICK_TIME_OF_TRIGGER_FLICK;
    public void TableViewOnDidFlick(UITableView t, int? i, UITableViewDirection d) => log.Add($"flick {i} {d}");
    public float SpeedOfTriggerMagneticAlignmentInTableView(UITableView t) => triggerSpeed;
    public float SpeedOfCompleteMagneticAlignmentInTableView(UITableView t) => completeSpeed;
    public Vector2 CalibrationPointOfMagneticAlignmentInTableView(UITableView t) => calibration;
    public void MagneticStateDidChangeInTableView(UITableView t, int i, UITableViewMagneticState s) => log.Add($"magnet {i} {s}");
}

public class TableInteractionTests
{
    // The viewport spans x 390..690 and y 710..1210 on screen; rows are 100 tall without margins.
    static TableFixture List(int count = 40, UITableViewDirection d = UITableViewDirection.TopToBottom)
    {
        var f = new TableFixture(d);
        f.table.count = count;
        f.table.ReloadData(0);
        return f;
    }

    /// <summary>
    /// Carries just a position, enough for handlers called directly without the event system.
    /// </summary>
    static PointerEventData At(float x, float y) => new() { position = new Vector2(x, y) };
    /// <summary>
    /// Screen y of a row's centre while the list is at its top: row 2 gives 1210 - 200 - 50 = 960.
    /// Rows 0 to 4 fill the view, so higher numbers fall below it.
    /// </summary>
    static float RowY(int row) => 1210f - 100f * row - 50f;

    [Theory]
    // row length, direction, how far one notch down the wheel carries the list
    [InlineData(100f, UITableViewDirection.TopToBottom, 300f)]   // three rows, as a desktop list moves
    [InlineData(300f, UITableViewDirection.TopToBottom, 300f)]   // rows near the view's length: one per notch
    [InlineData(100f, UITableViewDirection.LeftToRight, 200f)]   // a 300-wide view: a screenful less one row
    public void A_wheel_notch_moves_a_list_a_few_rows_through_the_pointer(float row, UITableViewDirection direction, float moved)
    {
        using var f = new TableFixture(direction);
        f.table.count = 40;
        f.table.length = _ => row;
        f.table.ReloadData(0);
        f.host.Step();
        var start = f.content.anchoredPosition;
        var at = f.viewport.worldRect.center;
        f.host.Pointer.MoveTo(at.X, at.Y);
        f.host.Pointer.Scroll(-1f);
        f.host.Step(2);
        var d = f.content.anchoredPosition - start;
        // Moving down a TopToBottom list raises the content, while moving along a LeftToRight list
        // pushes it left, hence the changed sign.
        Assert.Equal(moved, direction.IsVertical() ? d.Y : -d.X, 1);
        // The rows that came into view are loaded.
        int first = (int)(moved / row);
        // The distance divided by the row length is the row now at the start edge: 300 / 100 gives
        // row 3, 300 / 300 row 1 and 200 / 100 row 2.
        Assert.NotNull(f.table.GetLoadedCell(first));
    }

    /// <summary>
    /// The callback's argument tells whether the scroll was interrupted: false for one that
    /// arrived, true for one replaced by another.
    /// </summary>
    [Fact]
    public void AScrollOfNoDurationJumpsOnTheNextFrameAndANewScrollInterruptsTheRunningOne()
    {
        using var f = List();
        var heard = new List<string>();
        f.table.ScrollToCellAt(10, 0f, onScrollingStopped: i => heard.Add("first " + i));
        // Even with a duration of zero the call itself moves nothing; the jump waits for the step
        // below.
        Assert.Null(f.table.GetLoadedCell(10));
        f.host.Step();
        Assert.Equal(new[] { "first False" }, heard);
        Assert.Equal(0f, f.Lead(f.table.GetLoadedCell(10)), 2);

        f.table.ScrollToCellAt(30, 1f, onScrollingStopped: i => heard.Add("second " + i));
        f.host.Step(30);
        // Halfway from row 10 to row 30, row 20 is near the start edge and may just have left the
        // view, so row 21 stands in for it.
        float midway = f.Lead(f.table.GetLoadedCell(20) ?? f.table.GetLoadedCell(21));
        Assert.True(f.table.isScrolling);
        f.table.ScrollToCellAt(5, 0.5f, onScrollingStopped: i => heard.Add("third " + i));
        // The interruption is heard inside the ScrollToCellAt call, before another frame runs.
        Assert.Equal("second True", heard[^1]);
        Assert.True(f.host.StepUntil(() => heard.Count == 3, 40));
        Assert.Equal("third False", heard[^1]);
        Assert.Equal(0f, f.Lead(f.table.GetLoadedCell(5)), 2);
        Assert.True(float.IsFinite(midway));
    }

    [Fact]
    public void APausedGameFreezesAProgrammaticScroll()
    {
        using var f = List();
        // Null means the callback has not run, which is different from false, a scroll that
        // finished undisturbed.
        bool? interrupted = null;
        // Scrolling follows scaled time: sixty steps would outlast the half second, yet at scale 0
        // row 0 stays loaded. The scale is global, so it is set back to 1 before the scroll is
        // allowed to finish.
        Time.timeScale = 0f;
        f.table.ScrollToCellAt(20, 0.5f, onScrollingStopped: i => interrupted = i);
        f.host.Step(60);
        Assert.Null(interrupted);
        Assert.NotNull(f.table.GetLoadedCell(0));
        Time.timeScale = 1f;
        Assert.True(f.host.StepUntil(() => interrupted != null, 60));
        Assert.False(interrupted);
        f.table.StopScroll(); // nothing running: nothing heard
        Assert.False(interrupted);
    }

    [Fact]
    public void ScrollingToACellOutsideTheListIsRefusedBeforeAnythingMoves()
    {
        using var f = List(10);
        // The nearest invalid index on either side of a list of ten, whose valid range is 0..9.
        foreach (int i in new[] { -1, 10 })
            Assert.Equal("Index must be less than cells' number and more than zero.",
                Assert.Throws<IndexOutOfRangeException>(() => f.table.ScrollToCellAt(i, 0.3f)).Message);
        Assert.False(f.table.isScrolling);
    }

    [Fact]
    public void MagneticScrollsIgnoreAlignmentAndCentreTheCellOnTheCalibrationPoint()
    {
        using var f = List();
        var l = new Listener();
        f.table.magneticAlignment = l;
        var warnings = new List<string>();
        Action<string, string, LogType> onLog = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The log event is static and outlives the fixture, so the handler is removed in the
        // finally block, even when an assertion fails.
        Log.messageReceivedThreaded += onLog;
        try
        {
            foreach (var (cp, index) in new[] { (0.5f, 12), (0.25f, 20) })
            {
                l.calibration = new Vector2(0.5f, cp);
                bool? done = null;
                // Alignment, margin and displacement are all given on purpose, to show that the
                // magnet overrides them and warns once per scroll.
                f.table.ScrollToCellAt(index, 0.2f, UITableViewAlignment.LeftOrBottom, true, 50f, i => done = i);
                Assert.True(f.host.StepUntil(() => done != null, 30));
                Assert.False(done);
                // Half the row length is 50. With a calibration of 0.5 the centre lies at 250, so
                // the lead is 200; with 0.25 it lies at 125, so the lead is 75.
                var cell = f.table.GetLoadedCell(index);
                // The cell's centre sits on the calibration point, counted from the top.
                Assert.Equal(cp * TableFixture.ViewH, f.Lead(cell) + 50f, 1);
                Assert.Equal(new[] { $"magnet {index} Start", $"magnet {index} Completed" }, l.log);
                // Cleared so that the next pass compares just its own Start and Completed entries.
                l.log.Clear();
            }
            Assert.Equal(2, warnings.Count(w => w == "Table view with Magnetic will ignore alignment, withMargin and displacement."));
        }
        finally { Log.messageReceivedThreaded -= onLog; }
    }

    [Fact]
    public void ADragInterruptsAnAttractionAndItsReleaseSnapsToTheCellUnderThePoint()
    {
        using var f = List();
        var l = new Listener();
        f.table.magneticAlignment = l;
        // The duration is long enough for the scroll to be still running when the drag begins five
        // steps later.
        f.table.ScrollToCellAt(30, 1f);
        f.host.Step(5);
        f.table.OnBeginDrag(At(540, 900));
        Assert.Equal("magnet 30 Interrupted", l.log[^1]);
        Assert.Equal(UITableViewMagneticInternalState.Stopped, f.table.magneticInternalState);

        // Leave the list between two rows; released slowly, it attracts the row under the centre.
        f.scroll.verticalNormalizedPosition = 0.5f;
        // Forty rows make 4000 units and a scroll range of 3500, so position 0.5 is an offset of
        // 1750. The view's centre then lies at 2000, on the border between rows 19 and 20.
        f.table.OnEndDrag(At(540, 900));
        Assert.Equal(UITableViewMagneticInternalState.Scrolling, f.table.magneticInternalState);
        Assert.True(f.host.StepUntil(() => l.log[^1].EndsWith("Completed"), 60));
        // Either neighbour is acceptable, so the row is taken from the log: "magnet 20 Completed"
        // splits into three words, the second being the index.
        int snapped = int.Parse(l.log[^1].Split(' ')[1]);
        Assert.Equal(TableFixture.ViewH / 2, f.Lead(f.table.GetLoadedCell(snapped)) + 50f, 1);
    }

    [Fact]
    public void ReachabilityIsReportedOnChangeWithinTheTolerance()
    {
        using var f = List(20);
        var l = new Listener { tolerance = 0.1f };
        f.table.reachable = l;
        f.table.ReloadData(0); // at the top: remembered silently
        Assert.Empty(l.log);
        // The scroll range, 2000 - 500 = 1500. Dividing a distance in units by it gives the
        // normalized step, where 1 is the top and 0 the bottom.
        float range = f.content.rect.height - TableFixture.ViewH;
        f.scroll.verticalNormalizedPosition = 1f - 0.2f / range; // 0.2 units below the top
        f.scroll.verticalNormalizedPosition = 0f;
        f.scroll.verticalNormalizedPosition = 1f - 0.05f / range; // within the tolerance
        Assert.Equal(new[] { "left top", "reached bottom", "reached top", "left bottom" }, l.log); // the top end is checked first
    }

    /// <summary>
    /// A click needs press and release on the same cell, not at the same point. The handlers are
    /// called in the order down, up, click, the order in which the event system test below hears
    /// them.
    /// </summary>
    [Fact]
    public void DownOnOneCellAndUpOnAnotherIsNoClickButATapIs()
    {
        using var f = List();
        var l = new Listener();
        f.table.clickable = l;
        f.table.OnPointerDown(At(540, RowY(2)));
        f.table.OnPointerUp(At(540, RowY(3)));
        f.table.OnPointerClick(At(540, RowY(3)));
        f.table.OnPointerDown(At(500, RowY(1)));
        f.table.OnPointerUp(At(500, RowY(1)));
        f.table.OnPointerClick(At(500, RowY(1)));
        f.table.OnPointerDown(At(800, RowY(1))); // outside the list
        Assert.Equal(new[] { "down 2", "up 3", "down 1", "up 1", "click 1" }, l.log);

        // A drag in between cancels the click unless told to keep it.
        foreach (bool keep in new[] { false, true })
        {
            l.log.Clear();
            f.table.keepClickEvenIfBeginDrag = keep;
            f.table.OnPointerDown(At(540, RowY(4)));
            f.table.OnBeginDrag(At(540, RowY(4)));
            f.table.OnPointerUp(At(540, RowY(4)));
            f.table.OnPointerClick(At(540, RowY(4)));
            Assert.Equal(keep, l.log.Contains("click 4"));
        }
    }

    /// <summary>
    /// Covers the route that direct handler calls skip: the press has to hit a cell on screen
    /// through the raycaster before the table hears of it.
    /// </summary>
    [Fact]
    public void TheEventSystemDeliversATapOnACellAsAClick()
    {
        using var f = List();
        var l = new Listener();
        f.table.clickable = l;
        f.host.Step();
        f.host.Pointer.Down(540, RowY(3));
        f.host.Step();
        f.host.Pointer.Up(540, RowY(3));
        f.host.Step();
        Assert.Equal(new[] { "down 3", "up 3", "click 3" }, l.log);
    }

    /// <summary>
    /// With fixed cells the reported index follows the pointer, 1 then 2 then 3. With movable cells
    /// it stays at the cell first grabbed, even at (600, 700), which lies below the view's bottom
    /// edge at 710.
    /// </summary>
    [Fact]
    public void DragsReportTheCellUnderThePointerOrMoveTheDraggedCell()
    {
        using var f = List();
        var l = new Listener();
        f.table.draggable = l;
        f.table.OnBeginDrag(At(540, RowY(1)));
        f.table.OnDrag(At(540, RowY(2)));
        f.table.OnEndDrag(At(540, RowY(3)));
        Assert.Equal(new[] { "begin 1", "drag 2", "end 3" }, l.log);

        l.log.Clear();
        l.movable = true;
        var cell = f.table.GetLoadedCell(1);
        f.table.OnBeginDrag(At(540, RowY(1)));
        f.table.OnDrag(At(600, 700));
        // Position is compared in x and y alone, as the pointer gives no depth.
        Assert.Equal(new Vector2(600, 700), new Vector2(cell.transform.position.X, cell.transform.position.Y));
        f.table.OnEndDrag(At(600, 700));
        Assert.Equal(new[] { "begin 1", "drag 1", "end 1" }, l.log);
    }

    [Theory]
    [InlineData(40f, null)]
    [InlineData(60f, "BottomToTop")]
    [InlineData(-60f, "TopToBottom")]
    [InlineData(100f, null)]
    public void AFlickCountsOnlyStrictlyInsideTheDistanceRange(float distance, string expected)
    {
        using var f = List();
        var l = new Listener();
        f.table.flickable = l;
        f.table.OnBeginDrag(At(540, 960));
        // Some frames pass, but few enough that distance alone decides. Positive distances go up
        // the screen, so +60 is BottomToTop and -60 is TopToBottom.
        f.host.Step(10);
        f.table.OnEndDrag(At(540, 960 + distance));
        var flicks = l.log.Where(e => e.StartsWith("flick")).ToArray();
        if (expected == null) Assert.Empty(flicks);
        else Assert.EndsWith(expected, Assert.Single(flicks));
    }

    /// <summary>
    /// The press at x 540 is on row 1 (490..590) and the release at 480 on row 0 (390..490), so the
    /// logged index 0 belongs to the release point. The second drag covers the same 60 units, so
    /// time alone rules it out.
    /// </summary>
    [Fact]
    public void AFlickThatTakesTooLongIsNoFlickAndHorizontalListsFlickSideways()
    {
        using var f = List(40, UITableViewDirection.LeftToRight);
        var l = new Listener();
        f.table.flickable = l;
        f.table.OnBeginDrag(At(540, 960));
        f.table.OnEndDrag(At(480, 960));
        f.table.OnBeginDrag(At(540, 960));
        f.host.Step(61);
        f.table.OnEndDrag(At(600, 960));
        Assert.Equal(new[] { "flick 0 RightToLeft" }, l.log);
    }
}
