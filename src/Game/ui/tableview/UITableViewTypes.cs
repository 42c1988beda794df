/*
 * Defines the contract between a table or grid view and the code that supplies and watches its
 * cells. A data source answers how many cells there are, how long each one is and which cell
 * object stands at an index; the other interfaces add margins, edge events, pointer input, flicks
 * and magnetic alignment. Every interface method receives the table that is asking, so one object
 * can serve several tables and tell them apart. The enums, the location struct and the cell holder
 * carry layout values, and the cell class at the end is the base that concrete cells extend.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UIKit;

public enum UITableViewDirection { TopToBottom = 0, RightToLeft = 1, BottomToTop = 2, LeftToRight = 3 }

/// <summary>
/// Each end value names one side for both axes, right or left on one and top or bottom on the
/// other, so it has to be read together with the axis it is applied to.
/// </summary>
public enum UITableViewAlignment { RightOrTop = 0, Center = 1, LeftOrBottom = 2 }

public enum UITableViewCellLifeCycle { RecycleWhenDisappeared = 0, RecycleWhenReloaded = 1, DestroyWhenDisappeared = 2 }

public enum UITableViewMagneticState { Start = 0, Completed = 1, Interrupted = 2 }

public enum UITableViewMagneticInternalState { Scrolling = 0, Attracting = 1, Stopped = 2 }

public static class UITableViewDirectionExtension
{
    /// <summary>
    /// Tells which axis a direction runs along. A number cast to the enum outside 0 to 3 throws
    /// instead of falling back to an axis, so a new direction must be added to both switches in
    /// this class.
    /// </summary>
    public static bool IsVertical(this UITableViewDirection self) => self switch
    {
        UITableViewDirection.TopToBottom or UITableViewDirection.BottomToTop => true,
        UITableViewDirection.RightToLeft or UITableViewDirection.LeftToRight => false,
        _ => throw new ArgumentOutOfRangeException(nameof(self), self, null),
    };

    /// <summary>True for the two directions whose layout starts at the top or right edge.</summary>
    public static bool IsTopToBottomOrRightToLeft(this UITableViewDirection self) => self switch
    {
        UITableViewDirection.TopToBottom or UITableViewDirection.RightToLeft => true,
        UITableViewDirection.BottomToTop or UITableViewDirection.LeftToRight => false,
        _ => throw new ArgumentOutOfRangeException(nameof(self), self, null),
    };
}

/// <summary>A cell and where it is to stand in the viewport.</summary>
public readonly struct UITableViewCellLocation
{
    public readonly int index;
    public readonly UITableViewAlignment alignment;
    public readonly bool withMargin;
    public readonly float displacement;

    public UITableViewCellLocation(int index, UITableViewAlignment alignment, bool withMargin, float displacement)
    {
        this.index = index;
        this.alignment = alignment;
        this.withMargin = withMargin;
        this.displacement = displacement;
    }
}

/// <summary>The layout record of one data index.</summary>
public sealed class UITableViewCellHolder
{
    public UITableViewCell loadedCell;
    public float length;
    public float upperMargin;
    public float lowerMargin;
    /// <summary>Distance along the axis from the layout's start edge to the start of the cell.</summary>
    public float position;
    public int rowIndex;
    public int columnIndex;
}

public interface IUITableViewDataSource
{
    UITableViewCell CellAtIndexInTableView(UITableView tableView, int index);
    int NumberOfCellsInTableView(UITableView tableView);
    float LengthForCellInTableView(UITableView tableView, int index);
}

/// <summary>
/// A grid source is also a full table source: it still answers cell count, length and cell object
/// by index, and adds how the cells are split into columns.
/// </summary>
public interface IUIGridViewDataSource : IUITableViewDataSource
{
    /// <summary>
    /// Asked per row, so rows of one grid may differ in their number of columns.
    /// </summary>
    int NumberOfColumnPerRow(UITableView grid, int rowIndex);
    UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid);
}

public interface IUITableViewDelegate
{
    void CellAtIndexInTableViewWillAppear(UITableView tableView, int index);
    void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index);
}

/// <summary>
/// Margins are asked for by row index, not by cell index, so the cells of one grid row get the same
/// answer.
/// </summary>
public interface IUITableViewMargin
{
    float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex);
    float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex);
}

/// <summary>
/// Each edge has a pair of calls, one for reaching it and one for leaving it again, and the
/// tolerance is supplied by the implementer.
/// </summary>
public interface IUITableViewReachable
{
    void TableViewReachedTopmostOrRightmost(UITableView tableView);
    void TableViewReachedBottommostOrLeftmost(UITableView tableView);
    void TableViewLeftTopmostOrRightmost(UITableView tableView);
    void TableViewLeftBottommostOrLeftmost(UITableView tableView);
    float TableViewReachableEdgeTolerance(UITableView tableView);
}

public interface IUITableViewInteractable
{
    /// <summary>The camera that turns screen points into world points; null for an overlay canvas.</summary>
    Camera TableViewCameraForInteractive(UITableView tableView);
}

public interface IUITableViewClickable : IUITableViewInteractable
{
    void TableViewOnPointerDownCellAt(UITableView tableView, int index, PointerEventData eventData);
    void TableViewOnPointerClickCellAt(UITableView tableView, int index, PointerEventData eventData);
    void TableViewOnPointerUpCellAt(UITableView tableView, int index, PointerEventData eventData);
}

public interface IUITableViewDraggable : IUITableViewInteractable
{
    bool TableViewDragCellMovable(UITableView tableView);
    /// <summary>
    /// The index is nullable here and in the two calls below, so an implementer must handle a drag
    /// that carries no cell.
    /// </summary>
    void TableViewOnBeginDrag(UITableView tableView, int? draggedIndex, PointerEventData eventData);
    void TableViewOnDrag(UITableView tableView, int? draggedIndex, PointerEventData eventData);
    void TableViewOnEndDrag(UITableView tableView, int? draggedIndex, PointerEventData eventData);
}

public interface IUITableViewFlickable : IUITableViewInteractable
{
    (float min, float max) FlickDistanceRangeOfTriggerFlickInTableView(UITableView tableView);
    float FlickTimeOfTriggerFlickInTableView(UITableView tableView);
    /// <summary>
    /// The flicked index may be null, so check it before using it to look up data.
    /// </summary>
    void TableViewOnDidFlick(UITableView tableView, int? indexOfFlickedCell, UITableViewDirection direction);
}

public interface IUITableViewMagneticAlignment
{
    float SpeedOfTriggerMagneticAlignmentInTableView(UITableView tableView);
    float SpeedOfCompleteMagneticAlignmentInTableView(UITableView tableView);
    /// <summary>A point in viewport units (0 to 1) measured from the layout's start edge.</summary>
    Vector2 CalibrationPointOfMagneticAlignmentInTableView(UITableView tableView);
    void MagneticStateDidChangeInTableView(UITableView tableView, int ofCellIndex, UITableViewMagneticState state);
}

/// <summary>Base of every cell. The owner of a cell ticks it.</summary>
public class UITableViewCell : Behaviour, Game.Battle.IUpdatable
{
    public string reuseIdentifier;
    public bool isAutoResize;
    public UITableViewCellLifeCycle lifeCycle;
    /// <summary>
    /// Nullable because 0 is a valid data index and could not stand for "no index".
    /// </summary>
    [NonSerializedField] public int? index;
    RectTransform _rectTransform;

    /// <summary>
    /// The cast is repeated here when the cached field is still null, so the property also works
    /// before Awake has run or when a subclass overrides Awake without calling the base. It yields
    /// null if the object's transform is not a RectTransform.
    /// </summary>
    public RectTransform rectTransform => _rectTransform ??= transform as RectTransform;
    /// <summary>
    /// Worked out again on each read; keep the result in a local when using it several times in one
    /// step.
    /// </summary>
    public Rect worldRect => Helper.RectTransformExtensions.WorldRect(rectTransform);

    /// <summary>
    /// Does nothing in the base, so a cell without per-frame work need not override it. An override
    /// runs only when the owner calls it.
    /// </summary>
    public virtual void UpdateDeltaTime(float deltaTime) { }

    protected override void Awake() => _rectTransform = transform as RectTransform;
}
