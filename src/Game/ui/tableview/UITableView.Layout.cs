/*
 * Lays cells out along the scroll axis and keeps loaded those the viewport needs. Reloading,
 * rearranging, appending and prepending ask the data source for the count, rebuild the grid rows
 * and let LayOut write positions into _holders and the content size. ReloadCells then turns a
 * scroll position into an index range, unloads cells outside it and loads the missing ones;
 * scrolling enters at that same step. Positions are distances from the layout's start edge, which
 * depends on the direction. _holders has one entry per cell, and _loadedHolders maps the loaded
 * indexes to those same entries.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UIKit;

public partial class UITableView
{
    /// <summary>
    /// Tells Reload whether setting the scroll position already loaded the cells through the change
    /// callback.
    /// </summary>
    bool _onNormalizedPositionChangedCalled;
    /// <summary>
    /// Set while Reload moves the scroll rect, so that OnNormalizedPositionChanged loads cells
    /// without notifying about reached edges.
    /// </summary>
    bool _reloading;

    /// <summary>Full reload keeping the current scroll position.</summary>
    public void ReloadData() => Reload(null, null);

    /// <summary>Full reload starting at that normalized scroll position.</summary>
    public void ReloadData(Vector2 normalizedPosition) => Reload(null, normalizedPosition);

    /// <summary>Full reload starting with that cell in view.</summary>
    public void ReloadData(int startIndex, UITableViewAlignment alignment = UITableViewAlignment.RightOrTop, bool withMargin = false, float displacement = 0f)
        => Reload(new UITableViewCellLocation(startIndex, alignment, withMargin, displacement), null);

    public void ReloadData(UITableViewCellLocation location) => Reload(location, null);

    /// <summary>
    /// Takes a start cell, a start position, or neither, which keeps the current scroll position. A
    /// start index of 0 is rejected when there are no cells, so an empty table has to be reloaded
    /// without a location.
    /// </summary>
    void Reload(UITableViewCellLocation? startLocation, Vector2? startNormalizedPosition)
    {
        SetUp();
        RequireDataSource();
        if (startLocation != null && startNormalizedPosition != null)
            throw new IndexOutOfRangeException("You can only choose one between startLocation and startNormalizedPosition.");
        // Checked before anything is unloaded, so a negative index leaves the loaded cells alone.
        if (startLocation is { index: < 0 }) throw new IndexOutOfRangeException("Start index must be more than zero.");
        int n = dataSource.NumberOfCellsInTableView(this);
        QueryGridRows(n);
        UnloadAllCells();
        // Found only after the unload: the list stays empty until the next good reload.
        if (startLocation is { } tooFar && tooFar.index > n - 1)
            throw new IndexOutOfRangeException("Start index must be less than quantity of cell.");
        // Holders are cut to the new count after the unload, so no dropped holder still owns a
        // cell.
        ResizeHolders(n);
        LayOut(n);
        if (n == 0) return;

        _onNormalizedPositionChangedCalled = false;
        Vector2 start;
        if (magneticAlignment == null)
        {
            start = startLocation is { } loc ? GetNormalizedPositionOfCellAt(loc)
                : startNormalizedPosition ?? _scrollRect.normalizedPosition;
        }
        else
        {
            // With magnetic alignment the chosen cell is placed at the calibration point. Just the
            // index of a start location counts then; its alignment, margin flag and displacement
            // are not used.
            var cp = magneticAlignment.CalibrationPointOfMagneticAlignmentInTableView(this);
            int index = startLocation?.index ?? FindIndexOfCellAtCalibrationPoint(cp, startNormalizedPosition ?? _scrollRect.normalizedPosition);
            start = GetNormalizedPositionOfCellAt(index, cp);
        }
        // The scroll rect reports the move at once; a reload takes the edges in silently.
        _reloading = true;
        // The callback may run data source code that throws, so the flag is cleared in the finally
        // block; left set, it would silence edge notifications while scrolling.
        try { _scrollRect.normalizedPosition = start; }
        finally { _reloading = false; }
        // If the position did not change, the callback may not have come, and the cells are loaded
        // here instead.
        if (!_onNormalizedPositionChangedCalled) ReloadCells(start, false);
        (_isReachingTopmostOrRightmost, _isReachingBottommostOrLeftmost) = CalculateReachableStatus();
    }

    void RequireDataSource()
    {
        if (dataSource == null) throw new InvalidOperationException("DataSource can not be null!");
    }

    /// <summary>
    /// Asks for row sizes until they cover n cells. Seven cells at three per row give rows of 3, 3
    /// and 3: the last keeps its full column count although it holds one cell. A null
    /// _columnPerRowInGrid means a plain list, read elsewhere as one cell per row.
    /// </summary>
    void QueryGridRows(int n)
    {
        if (dataSource is not IUIGridViewDataSource grid)
        {
            _columnPerRowInGrid = null;
            return;
        }
        _gridRows.Clear();
        _alignment = grid.AlignmentOfCellsAtLastRow(this);
        int counted = 0;
        for (int row = 0; counted < n; row++)
        {
            int columns = grid.NumberOfColumnPerRow(this, row);
            // A row of zero columns would never advance the count, and the loop would not end.
            if (columns < 1) throw new InvalidOperationException("Number of cells at row can not be less than 1!");
            _gridRows.Add(columns);
            counted += columns;
        }
        _columnPerRowInGrid = _gridRows;
    }

    /// <summary>
    /// Trims or adds at the end, so existing holders keep their indexes. Callers make sure no
    /// loaded cell is cut off: Reload unloads first and AppendData refuses a smaller count.
    /// </summary>
    void ResizeHolders(int n)
    {
        if (_holders.Count > n) _holders.RemoveRange(n, _holders.Count - n);
        while (_holders.Count < n) _holders.Add(new UITableViewCellHolder());
    }

    /// <summary>
    /// Walks the rows from the start edge. Neighbouring margins add up rather than overlap: with
    /// leading 10, trailing 5 and lengths 100 and 80, the rows start at 10 and 110 + 5 + 10 = 125,
    /// and the content ends at 205 + 5 = 210.
    /// </summary>
    void LayOut(int n)
    {
        int rows = _columnPerRowInGrid?.Count ?? n;
        bool leadingIsUpper = startsAtTopOrRight;
        float total = 0f, previousTrailing = 0f;
        int index = 0;
        for (int r = 0; r < rows && index < n; r++)
        {
            float upper = 0f, lower = 0f;
            if (marginDataSource != null)
            {
                upper = MathF.Max(0f, marginDataSource.LengthForUpperMarginInTableView(this, r));
                lower = MathF.Max(0f, marginDataSource.LengthForLowerMarginInTableView(this, r));
            }
            // Walking from the bottom or left meets the lower margin first, so the two swap roles.
            float leading = leadingIsUpper ? upper : lower, trailing = leadingIsUpper ? lower : upper;
            int columns = _columnPerRowInGrid?[r] ?? 1;
            // The last row may have fewer cells than columns, so its end is capped at the cell
            // count.
            int last = Math.Min(index + columns, n) - 1;
            float rowLength = 0f;
            // The longest cell sets the length of the whole row, and the others in it get the
            // same.
            for (int i = index; i <= last; i++) rowLength = MathF.Max(rowLength, dataSource.LengthForCellInTableView(this, i));
            float position = total + previousTrailing + leading;
            for (int i = index; i <= last; i++)
            {
                var h = _holders[i];
                h.columnIndex = i - index;
                h.rowIndex = r;
                h.length = rowLength;
                // Despite its name, this holds the margin on the side of the start edge, which is
                // the lower one when the layout starts at the bottom or left.
                h.upperMargin = leading;
                h.lowerMargin = trailing;
                h.position = position;
            }
            total += previousTrailing + leading + rowLength;
            previousTrailing = trailing;
            index = last + 1;
        }
        total += previousTrailing;
        var size = _content.sizeDelta;
        _content.sizeDelta = isVertical ? new Vector2(size.X, total) : new Vector2(total, size.Y);
        FitWheelStep(_holders.Count == 0 ? 0 : _holders[Math.Min(n, _holders.Count) - 1].rowIndex + 1, total);
    }

    /// <summary>
    /// Sets the wheel step from the average row pitch, margins included. Ten rows over 1000 have a
    /// pitch of 100; at 3 rows per notch in a view of 250 the step is 300, capped to 250 - 100 =
    /// 150. Without a positive row setting, the scroll rect keeps its own sensitivity.
    /// </summary>
    void FitWheelStep(int rows, float total)
    {
        if (rowsPerWheelNotch <= 0f || rows <= 0 || total <= 0f) return;
        float pitch = total / rows;
        float view = OnAxis(_viewport.rect.size);
        float step = pitch * rowsPerWheelNotch;
        // The row last in view stays in view; a row as long as the view moves one per notch.
        if (view > 0f) step = MathF.Min(step, MathF.Max(pitch, view - pitch));
        _scrollRect.scrollSensitivity = step;
    }

    /// <summary>The index whose cell starts at or before a distance from the layout's start edge
    /// (the cell before it inside a margin; 0 before the first, the last past the end).</summary>
    public int FindIndexOfCellAtPosition(float position) => FindIndexOfCellAtPosition(position, 0, _holders.Count);

    /// <summary>
    /// Binary search for the first cell starting beyond the position, returning the one before it.
    /// It relies on positions never decreasing. With starts 10, 125 and 240, position 130 gives
    /// index 1 and position 5 gives 0. Cells of one grid row share a position, so a hit lands on
    /// the last of them.
    /// </summary>
    public int FindIndexOfCellAtPosition(float position, int startIndex, int length)
    {
        int lo = startIndex, hi = startIndex + length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_holders[mid].position > position) hi = mid;
            else lo = mid + 1;
        }
        return Math.Max(lo - 1, 0);
    }

    (int first, int last) RecalculateVisibleRange(Vector2 normalizedPosition)
    {
        // Normalized positions count from the bottom left, so they are flipped for layouts
        // starting at the top or right. At 0.75 in content of 1000 and a view of 200, the flipped
        // 0.25 shows distances 200 to 400.
        var p = startsAtTopOrRight ? Vector2.One - normalizedPosition : normalizedPosition;
        var contentSize = _content.rect.size;
        // Treating the whole content as the view puts every cell in range, so none is unloaded for
        // leaving it.
        var viewportSize = _ignoreCellLifeCycle ? contentSize : _viewport.rect.size;
        var start = (contentSize - viewportSize) * p;
        var end = start + viewportSize;
        int first = FindIndexOfCellAtPosition(OnAxis(start));
        int last = FindIndexOfCellAtPosition(OnAxis(end));
        if (_columnPerRowInGrid != null)
        {
            // Widens the range to whole rows: back to column 0 of the first row and on to the last
            // column of the last one. The cap at LastIndex covers a last row that is not full.
            first -= _holders[first].columnIndex;
            var h = _holders[last];
            last = Math.Min(_columnPerRowInGrid[h.rowIndex] + last - h.columnIndex - 1, LastIndex);
        }
        return (first, last);
    }

    void OnNormalizedPositionChanged(Vector2 normalizedPosition)
    {
        _onNormalizedPositionChangedCalled = true;
        if (_holders.Count == 0) return;
        ReloadCells(normalizedPosition, false);
        if (!_reloading) NotifyReachability();
    }

    /// <summary>
    /// Pass true for alwaysRearrangeCell after a layout change, so cells already loaded move to
    /// their new places. Plain scrolling passes false, since the cells move along with the content.
    /// </summary>
    void ReloadCells(Vector2 normalizedPosition, bool alwaysRearrangeCell)
    {
        var (first, last) = RecalculateVisibleRange(normalizedPosition);
        UnloadCellsOutside(first, last);
        LoadCells(first, last, alwaysRearrangeCell);
    }

    void UnloadCellsOutside(int first, int last)
    {
        foreach (var kv in _loadedHolders)
        {
            if (kv.Key >= first && kv.Key <= last) continue;
            var cell = kv.Value.loadedCell;
            // Cells with this life cycle stay loaded after they leave the view.
            if (cell != null && cell.lifeCycle == UITableViewCellLifeCycle.RecycleWhenReloaded) continue;
            // Indexes are collected first, so _loadedHolders is not changed while it is being
            // enumerated. PrependData shares _swapper, so it is left empty after use.
            _swapper.Add(kv.Key);
        }
        foreach (int i in _swapper)
        {
            if (_holders[i].loadedCell != null) UnloadCell(i);
            _loadedHolders.Remove(i);
        }
        _swapper.Clear();
    }

    void LoadCells(int first, int last, bool alwaysRearrangeCell)
    {
        // Cells kept loaded outside the range have to follow a layout change too, and the loop
        // below does not reach them.
        if (alwaysRearrangeCell)
            foreach (var kv in _loadedHolders)
                if ((kv.Key < first || kv.Key > last) && kv.Value.loadedCell != null) RearrangeCell(kv.Key);
        for (int i = first; i <= last; i++)
        {
            _loadedHolders[i] = _holders[i];
            LoadCell(i, alwaysRearrangeCell);
        }
    }

    /// <summary>
    /// Does nothing for a loaded cell unless it has to be placed again. For a new one, the index is
    /// set after the data source returns it but before the delegate hears of it, so the delegate
    /// can rely on cell.index and on finding the cell loaded.
    /// </summary>
    void LoadCell(int index, bool alwaysRearrangeCell)
    {
        var holder = _holders[index];
        if (holder.loadedCell != null)
        {
            if (alwaysRearrangeCell) RearrangeCell(index);
            return;
        }
        var cell = dataSource.CellAtIndexInTableView(this, index);
        holder.loadedCell = cell;
        var rt = cell.rectTransform;
        rt.SetParent(_content, false);
        // Scale and rotation are reset so that values from the template or an earlier use do not
        // distort the cell.
        rt.localScale = Vector3.One;
        rt.localRotation = Quaternion.Identity;
        RearrangeCell(index);
        cell.gameObject.SetActive(true);
        cell.index = index;
        @delegate?.CellAtIndexInTableViewWillAppear(this, index);
    }

    /// <summary>
    /// Places a loaded cell from its holder: the position along the scroll axis comes from LayOut,
    /// the one across it from the column slot. The alignment of the last row applies to grids
    /// alone.
    /// </summary>
    void RearrangeCell(int index)
    {
        var holder = _holders[index];
        var cell = holder.loadedCell;
        int columns = 1, slot = holder.columnIndex;
        float shift = 0f;
        if (_columnPerRowInGrid != null && holder.rowIndex == _columnPerRowInGrid.Count - 1)
        {
            columns = _columnPerRowInGrid[^1];
            switch (_alignment)
            {
                case UITableViewAlignment.LeftOrBottom: break;
                // Shifts the row by half its empty slots: one cell in three columns moves by (3 -
                // 0 - 1) * 0.5 = 1 slot, two cells by half a slot.
                case UITableViewAlignment.Center: shift = (columns - _holders[LastIndex].columnIndex - 1) * 0.5f; break;
                // Counts slots from the far end, so column 0 of three goes to slot 2.
                case UITableViewAlignment.RightOrTop: slot = columns - 1 - holder.columnIndex; break;
                default: throw new ArgumentOutOfRangeException(nameof(_alignment), _alignment, null);
            }
        }
        columns = _columnPerRowInGrid?[holder.rowIndex] ?? 1;
        var contentRect = _content.rect;
        var rt = cell.rectTransform;
        var anchorMin = rt.anchorMin;
        var anchorMax = rt.anchorMax;
        var pivot = rt.pivot;
        float x, y;
        Vector2 size;
        if (isVertical)
        {
            float cross = contentRect.width / columns;
            // Finds the pivot's distance across the content and subtracts the anchor's. With a
            // width of 300, three columns, slot 1 and pivot and anchor at 0.5, that is 1.5 * 100 -
            // 150 = 0, the centre.
            x = (shift + slot + pivot.X) * cross - contentRect.width * anchorMax.X;
            // From the top, y runs negative: length 100, position 125, pivot 0.5 and an anchor at
            // 1 give 100 * (0.5 - 1) - 125 = -175, the middle of the cell.
            y = _direction == UITableViewDirection.TopToBottom
                ? holder.length * (pivot.Y - anchorMin.Y) - holder.position
                : holder.position + pivot.Y * holder.length;
            size = new Vector2(cross, holder.length);
        }
        else
        {
            float cross = contentRect.height / columns;
            x = _direction == UITableViewDirection.RightToLeft
                ? holder.length * (pivot.X - anchorMin.X) - holder.position
                : holder.position + pivot.X * holder.length;
            y = (shift + slot + pivot.Y) * cross - contentRect.height * anchorMax.Y;
            size = new Vector2(holder.length, cross);
        }
        rt.anchoredPosition = new Vector2(x, y);
        var lp = rt.localPosition;
        if (lp.Z != 0f) rt.localPosition = new Vector3(lp.X, lp.Y, 0f);
        // A cell without auto resize keeps its own size but is still placed by the row length and
        // column width.
        if (cell.isAutoResize && rt.sizeDelta != size) rt.sizeDelta = size;
    }

    /// <summary>Re-measures and re-places every cell without asking for them again; the count must not change.</summary>
    public void RearrangeData()
    {
        RequireDataSource();
        int n = dataSource.NumberOfCellsInTableView(this);
        // The holders match the old count, so a changed one needs a reload, an append or a
        // prepend.
        if (n != _holders.Count) throw new InvalidOperationException("Rearrange can not be called if count is changed");
        QueryGridRows(n);
        LayOut(n);
        ReloadCells(_scrollRect.normalizedPosition, true);
    }

    /// <summary>Re-measures, then replaces the loaded cell of that index by a fresh one.</summary>
    public void ReloadDataAt(int index)
    {
        RearrangeData();
        // A cell that is not loaded needs no replacement; the data source is asked for it when it
        // comes into range.
        if (GetLoadedCell(index) == null) return;
        UnloadCell(index);
        LoadCell(index, true);
    }

    /// <summary>Unloads every cell and empties the layout.</summary>
    public void UnloadData()
    {
        SetUp();
        RequireDataSource();
        UnloadAllCells();
        _holders.Clear();
        LayOut(0);
    }

    /// <summary>Takes in cells added at the end; what is on screen stays in place.</summary>
    public void AppendData()
    {
        RequireDataSource();
        int n = dataSource.NumberOfCellsInTableView(this);
        if (n < _holders.Count) throw new InvalidOperationException("AppendData() can not be called if number of cells is decreased");
        QueryGridRows(n);
        ResizeHolders(n);
        // Share of the growth by which the content must move to hold its start edge still. With a
        // top start and pivot 1 it is 0; with pivot 0.5, growing by 100 moves the content by -50.
        var k = startsAtTopOrRight ? _content.pivot - Vector2.One : _content.pivot;
        Grow(n, k);
    }

    /// <summary>Takes in cells added at the start; what is on screen stays in place with shifted indexes.</summary>
    public void PrependData()
    {
        RequireDataSource();
        int n = dataSource.NumberOfCellsInTableView(this);
        int added = n - _holders.Count;
        if (added < 0) throw new InvalidOperationException("PrependData() can not be called if number of cells is decreased.");
        QueryGridRows(n);
        // New holders go in front, so the old ones move up by the added count while keeping their
        // cells.
        for (int i = 0; i < added; i++) _holders.Insert(0, new UITableViewCellHolder());
        foreach (var kv in _loadedHolders) _swapper.Add(kv.Key);
        _swapper.Sort();
        // Goes from the highest index down, so a moved entry cannot overwrite one still waiting.
        // Adding one to 2, 3 and 4 moves 4 to 5, then 3 to 4, then 2 to 3.
        for (int j = _swapper.Count - 1; j >= 0; j--)
        {
            int from = _swapper[j];
            var h = _loadedHolders[from];
            _loadedHolders.Remove(from);
            _loadedHolders[from + added] = h;
            if (h.loadedCell != null) h.loadedCell.index = from + added;
        }
        _swapper.Clear();
        // Here the far edge must hold still, so with a top start and pivot 1 the content moves by
        // the full growth.
        var k = startsAtTopOrRight ? _content.pivot : _content.pivot - Vector2.One;
        Grow(n, k);
    }

    /// <summary>
    /// Size and position are read before LayOut changes the content. The content is moved before
    /// the reload, so the visible range is computed from the corrected scroll position.
    /// </summary>
    void Grow(int n, Vector2 k)
    {
        var oldSize = _content.rect.size;
        var oldPosition = _content.anchoredPosition;
        LayOut(n);
        _content.anchoredPosition = oldPosition + k * (_content.rect.size - oldSize);
        ReloadCells(_scrollRect.normalizedPosition, true);
    }

    public Vector2 GetNormalizedPositionOfCellAt(UITableViewCellLocation location)
        => GetNormalizedPositionOfCellAt(location.index, location.alignment, location.withMargin, location.displacement);

    /// <summary>The normalized scroll position that shows the cell as asked. Content that fits the
    /// viewport rests at its start edge (no division by an empty range).</summary>
    public Vector2 GetNormalizedPositionOfCellAt(int index, UITableViewAlignment alignment, bool withMargin, float displacement)
    {
        SetUp();
        var h = _holders[index];
        float p = h.position;
        float viewportLength = OnAxis(_viewport.rect.size);
        // Turns the cell's start into the wanted start of the view. For a cell at 500 of length
        // 100 in a view of 300, without margins, RightOrTop gives 500, Center 500 - 100 = 400 and
        // LeftOrBottom 500 - 200 = 300.
        switch (alignment)
        {
            case UITableViewAlignment.RightOrTop: p -= withMargin ? h.upperMargin : 0f; break;
            case UITableViewAlignment.Center:
                float m = withMargin ? h.lowerMargin - h.upperMargin : 0f;
                p -= (viewportLength - (h.length + m)) / 2f;
                break;
            case UITableViewAlignment.LeftOrBottom: p = p - (viewportLength - h.length) + (withMargin ? h.lowerMargin : 0f); break;
            default: throw new ArgumentOutOfRangeException(nameof(alignment), alignment, null);
        }
        float range = OnAxis(_content.rect.size) - viewportLength;
        float Share(float offset) => range > 1e-4f ? offset / range : 0f;
        // Begins with the current position, so the axis that does not scroll keeps its value.
        var result = _scrollRect.normalizedPosition;
        switch (_direction)
        {
            // The displacement's sign differs by direction so that a positive one always lowers
            // the normalized value, towards the bottom or left.
            case UITableViewDirection.TopToBottom: result.Y = 1f - Share(p + displacement); break;
            case UITableViewDirection.RightToLeft: result.X = 1f - Share(p + displacement); break;
            case UITableViewDirection.BottomToTop: result.Y = Share(p - displacement); break;
            case UITableViewDirection.LeftToRight: result.X = Share(p - displacement); break;
        }
        // Cells near the end may not reach the requested alignment, because the result is held
        // within the scrollable range unless movement is unrestricted.
        if (_scrollRect.movementType != MovementType.Unrestricted)
            result = Vector2.Clamp(result, Vector2.Zero, Vector2.One);
        return result;
    }
}
