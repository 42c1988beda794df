/*
 * Measures UI rectangles and positions them. LayoutUtility reads the sizes that the components on
 * a rectangle ask for, layout groups arrange children from those sizes, and ContentSizeFitter
 * resizes its own rectangle. Sizes travel upwards, since a group's preferred size is computed from
 * its children's, while positions travel downwards through LayoutGroup.Place. LayoutRebuilder
 * drives this: marking adds rectangles to UiRegistry.layoutDirty, and RebuildOne runs the
 * controllers of one rectangle, fitters before groups and width before height. Groups refill their
 * _children list before each measurement or placement, so its contents are not a lasting record.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes a layout asks of an element.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>A component that places or sizes rectangles (layout groups, fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the sizes an element reports (negative values mean "not set").</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    /// <summary>
    /// This class does not implement ILayoutElement, so LayoutUtility.Get reads these fields in a
    /// separate loop. There 0 counts as a set value, which lets an element be forced down to
    /// nothing.
    /// </summary>
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>
/// The order matters: AlignmentFraction takes the column from value % 3 and the row from value / 3.
/// MiddleRight is 5, giving 2 and 1, so fractions 1 and 0.5.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Reads the sizes a layout uses for one rectangle.</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rt, int axis) => Get(rt, axis, 1);
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);
    public static float GetPreferredWidth(RectTransform rt) => Get(rt, 0, 1);
    public static float GetPreferredHeight(RectTransform rt) => Get(rt, 1, 1);

    // kind: 0 min, 1 preferred, 2 flexible. The largest source wins; a LayoutElement value replaces it.
    static float Get(RectTransform rt, int axis, int kind)
    {
        // Starting at 0 also means that a negative size reported by an ILayoutElement has no
        // effect on the result.
        float v = 0f;
        bool any = false;
        foreach (var c in rt.gameObject._components)
        {
            if (c is Behaviour b && !b.enabled) continue;
            if (c is ILayoutElement e)
            {
                float x = kind switch
                {
                    0 => axis == 0 ? e.minWidth : e.minHeight,
                    1 => axis == 0 ? e.preferredWidth : e.preferredHeight,
                    _ => axis == 0 ? e.flexibleWidth : e.flexibleHeight,
                };
                v = MathF.Max(v, x);
                any = true;
            }
        }
        // A second loop lets the override win wherever it stands in the component list, and lets
        // it lower a size: text asking for 200 with an override of 50 yields 50. If several
        // enabled overrides are set, the last one counts.
        foreach (var c in rt.gameObject._components)
        {
            if (c is not LayoutElement le || !le.enabled) continue;
            float o = kind switch
            {
                0 => axis == 0 ? le.minWidth : le.minHeight,
                1 => axis == 0 ? le.preferredWidth : le.preferredHeight,
                _ => axis == 0 ? le.flexibleWidth : le.flexibleHeight,
            };
            if (o >= 0f) { v = o; any = true; }
        }
        if (kind == 1)
        {
            // The nested call asks for kind 0, so it goes no deeper. A preferred size of 40 with a
            // minimum of 60 comes out as 60.
            float min = kind == 1 ? Get(rt, axis, 0) : 0f;
            if (!any) return axis == 0 ? rt.rect.width : rt.rect.height; // no source: the rectangle as it is
            return MathF.Max(v, min);
        }
        // Minimum and flexible sizes are 0 when nothing supplies them, unlike the preferred size,
        // which falls back to the current rectangle.
        return v;
    }

    internal static bool Ignored(RectTransform rt)
    {
        foreach (var c in rt.gameObject._components)
            if (c is LayoutElement le && le.enabled && le.ignoreLayout) return true;
        return false;
    }
}

/// <summary>Base of the layout groups: places its active children inside its padding.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Working list owned by this group. Measuring a nested group fills that group's own list, so
    /// the loops here can measure children while iterating.
    /// </summary>
    protected readonly List<RectTransform> _children = new();

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>
    /// Takes direct children in sibling order. It tests activeSelf, so a group under an inactive
    /// parent still counts its children.
    /// </summary>
    protected void CollectChildren()
    {
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c && c.gameObject.activeSelf && !LayoutUtility.Ignored(c)) _children.Add(c);
    }

    protected static float AlignmentFraction(TextAnchor a, int axis)
        => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f; // 0 left/top, 0.5 centre, 1 right/bottom

    /// <summary>Places a child with its top-left corner at (x, y) from the group's top-left, y down.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Both anchors go to the parent's top-left corner, replacing the child's own, so the size
        // delta is the child's full size.
        var up = new Vector2(0f, 1f);
        var pv = child.pivot;
        // Rectangle space has y up, hence the negation, and the pivot must be offset from the
        // corner. With x 10, y 20, size 100 by 40 and a centred pivot, the anchored position is
        // (60, -40).
        child.SetRectValues(up, up, new Vector2(x + w * pv.X, -y - h * (1f - pv.Y)), new Vector2(w, h));
    }

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();
    public abstract float preferredWidth { get; }
    public abstract float preferredHeight { get; }
    /// <summary>
    /// The minimum covers padding alone, so a MinSize fitter shrinks a group to its padding unless
    /// a LayoutElement sets a minimum.
    /// </summary>
    public virtual float minWidth => padding.horizontal;
    public virtual float minHeight => padding.vertical;
    public float flexibleWidth => 0f;
    public float flexibleHeight => 0f;

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}

/// <summary>Lines children up along one axis with spacing; can size them to their preferred sizes
/// and stretch them across.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// When on, a child takes its preferred size on that axis; when off, it keeps its current
    /// rectangle size.
    /// </summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>
    /// Along the main axis this shares out spare space, enlarging controlled children or just the
    /// slots of the others. Across it, a child stretches only if its size is also controlled.
    /// </summary>
    public bool childForceExpandWidth, childForceExpandHeight;
    protected abstract int mainAxis { get; }

    float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        return control ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);
    }

    float Total(int axis)
    {
        CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == mainAxis)
        {
            float sum = 0f;
            foreach (var c in _children) sum += ChildSize(c, axis);
            // Two children of 30 with spacing 10 and padding 5 + 5 need 80. The Math.Max keeps an
            // empty group from subtracting a spacing.
            return pad + sum + spacing * Math.Max(0, _children.Count - 1);
        }
        float max = 0f;
        foreach (var c in _children) max = MathF.Max(max, ChildSize(c, axis));
        return pad + max;
    }

    public override float preferredWidth => Total(0);
    public override float preferredHeight => Total(1);

    /// <summary>
    /// Both calls place the children on both axes, so the second repeats the work with whatever
    /// sizes hold by then.
    /// </summary>
    public override void SetLayoutHorizontal() => Layout();
    public override void SetLayoutVertical() => Layout();

    void Layout()
    {
        CollectChildren();
        var r = rectTransform.rect;
        int main = mainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float innerCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;

        float used = 0f;
        foreach (var c in _children) used += ChildSize(c, main);
        used += spacing * Math.Max(0, _children.Count - 1);
        // Clamped at 0: children that do not fit run past the far edge and are not shrunk.
        float extra = MathF.Max(0f, innerMain - used);
        // With 300 inside, two children of 100 and spacing 20, extra is 80 and each share is 40.
        // Controlled children become 140 long; the others stay 100 in slots of 140. Without
        // expansion, the whole 80 goes to startOffset according to the alignment.
        float grow = expandMain && controlMain && _children.Count > 0 ? extra / _children.Count : 0f;
        float slack = expandMain && !controlMain && _children.Count > 0 ? extra / _children.Count : 0f;
        float startOffset = expandMain ? 0f : extra * AlignmentFraction(childAlignment, main);

        float pos = (main == 0 ? padding.left : padding.top) + startOffset;
        foreach (var c in _children)
        {
            float m = ChildSize(c, main) + grow;
            float cs = controlCross && expandCross ? innerCross : ChildSize(c, cross);
            // Negative when the child is larger than the inner space, so a centred child overhangs
            // both sides equally.
            float crossOffset = (innerCross - cs) * AlignmentFraction(childAlignment, cross);
            float slot = m + slack;
            float mainPos = pos + (slot - m) * AlignmentFraction(childAlignment, main);
            float crossPos = (cross == 0 ? padding.left : padding.top) + crossOffset;
            if (main == 0) Place(c, mainPos, crossPos, m, cs);
            else Place(c, crossPos, mainPos, cs, m);
            // Advances by the slot, not the child, so the slack stays reserved wherever the child
            // sits within it.
            pos += slot + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int mainAxis => 0; }
/// <summary>
/// The first child is at the top, because Place measures y downwards.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int mainAxis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    void Grid(float width, int count, out int columns, out int rows)
    {
        if (constraint == GridConstraint.FixedColumnCount) columns = Math.Max(1, constraintCount);
        else if (constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, constraintCount);
            // Rounds up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns. Cells are still filled
            // row by row.
            columns = Math.Max(1, (count + rows - 1) / rows);
            return;
        }
        else
        {
            // N columns have N - 1 gaps, so adding one spacing lets each column cost cell plus
            // spacing. Width 320, cells of 100 and spacing 10 give 330 / 110 = 3; the small
            // tolerance keeps float rounding from dropping the last column.
            float inner = width - padding.horizontal + spacing.X;
            columns = Math.Max(1, (int)MathF.Floor((inner + 0.001f) / (cellSize.X + spacing.X)));
        }
        rows = Math.Max(1, (count + columns - 1) / columns);
        if (count == 0) rows = 0;
    }

    public override float preferredWidth
    {
        get
        {
            CollectChildren();
            Grid(rectTransform.rect.width, _children.Count, out int cols, out _);
            // Counts no more columns than there are children, but at least one, so an empty grid
            // still asks for one cell of width.
            cols = Math.Min(cols, Math.Max(_children.Count, 1));
            return padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
    }

    public override float preferredHeight
    {
        get
        {
            CollectChildren();
            // The row count can depend on the current width, so the width must be settled before
            // this height is read.
            Grid(rectTransform.rect.width, _children.Count, out _, out int rows);
            return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    public override void SetLayoutHorizontal() => Layout();
    public override void SetLayoutVertical() => Layout();

    void Layout()
    {
        CollectChildren();
        var r = rectTransform.rect;
        Grid(r.width, _children.Count, out int cols, out int rows);
        // Aligns the columns in use: two children in a five-column grid are centred as a block of
        // two.
        int usedCols = Math.Min(cols, Math.Max(1, _children.Count));
        float w = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float h = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = padding.left + (r.width - padding.horizontal - w) * AlignmentFraction(childAlignment, 0);
        float y0 = padding.top + (r.height - padding.vertical - h) * AlignmentFraction(childAlignment, 1);
        for (int i = 0; i < _children.Count; i++)
        {
            // Row-major order: with 3 columns, child 4 lands in column 1, row 1. A short last row
            // starts at the same left edge as the others.
            int col = i % cols, row = i / cols;
            Place(_children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks (text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    RectTransform rt => transform as RectTransform;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || rt == null) return;
        // The size comes from other components on the same object, as the fitter reports none
        // itself. If nothing reports one, PreferredSize keeps the current size and MinSize gives
        // 0.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Allows for stretched anchors: a size of 200 across a 500 anchor span is stored as a size
        // delta of -300.
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rt);
}

/// <summary>Runs layout now or at the end of the frame.</summary>
public static class LayoutRebuilder
{
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        if (rt == null) return;
        // A changed child can alter the size its parent group asks for, so marking climbs until a
        // parent has no controller. Disabled controllers count here too; Run skips them later.
        for (Transform t = rt; t is RectTransform r; t = t.parent)
        {
            bool controller = false;
            foreach (var c in r.gameObject._components) if (c is ILayoutController) { controller = true; break; }
            if (controller) UiRegistry.layoutDirty.Add(r);
            if (r.parent is not RectTransform p || !HasController(p)) break;
        }
    }

    static bool HasController(RectTransform r)
    {
        foreach (var c in r.gameObject._components) if (c is ILayoutController) return true;
        return false;
    }

    /// <summary>Lays out <paramref name="rt"/> and everything under it at once: children first (fitters),
    /// then the groups above them.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        if (rt == null) return;
        RebuildTree(rt);
    }

    static void RebuildTree(RectTransform rt)
    {
        // Children go first so that a group above reads sizes their fitters have already set.
        // Inactive branches are skipped.
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.gameObject.activeInHierarchy) RebuildTree(c);
        RebuildOne(rt);
    }

    internal static void RebuildOne(RectTransform rt)
    {
        // Saved and put back in the finally block, so a nested rebuild or an exception leaves the
        // outer value intact.
        var previous = UiRegistry.applyingLayout;
        UiRegistry.applyingLayout = rt;
        try { Run(rt); }
        finally { UiRegistry.applyingLayout = previous; }
    }

    static void Run(RectTransform rt)
    {
        var comps = rt.gameObject._components;
        // Fitters size the rectangle first, then groups place the children in it.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || comps[i] is Behaviour { enabled: false }) continue;
                bool fitter = lc is ContentSizeFitter;
                // Pass 0 lets through fitters and pass 1 the rest, whatever the component order,
                // so groups place children in the final rectangle.
                if ((pass == 0) != fitter) continue;
                // Width comes first because a height may depend on it, as in a flexible grid. A
                // throwing controller is logged and loses its remaining step, while the others
                // still run.
                try { lc.SetLayoutHorizontal(); lc.SetLayoutVertical(); }
                catch (Exception e) { Log.Exception(e); }
            }
    }
}
