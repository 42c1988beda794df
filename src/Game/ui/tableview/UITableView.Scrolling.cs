/*
 * Drives the table view's timed scrolls and magnetic snapping, and turns pointer events into
 * callbacks about cells. Scroll requests end in ScrollToNormalizedPosition, which arms the single
 * _scrollState; Update then writes its interpolated position to the scroll rect each frame and
 * ends it when its time is up. The magnetic step follows in the same Update: a finished drag sets
 * the state to Scrolling, and once the list is slow enough a scroll starts that centres the cell
 * under the calibration point. The pointer handlers share one hit test, while _clickCellIndex and
 * _dragCellIndex carry the chosen cell from one event to the next.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UIKit;

public partial class UITableView
{
    /// <summary>A timed programmatic scroll between two normalized positions, on scaled game time.</summary>
    public sealed class ScrollState
    {
        public bool started { get; private set; }
        float _startAt;
        float _duration;
        Vector2 _from, _to;
        /// <summary>
        /// Marks a scroll of zero duration as complete from the start, which also keeps progress
        /// from dividing by zero.
        /// </summary>
        bool _stopImmediately;
        OnScrollingStopped _onScrollingStopped;

        public float progress => _stopImmediately ? 1f : MathF.Min((Time.time - _startAt) / _duration, 1f);
        /// <summary>
        /// Linear between the two ends: from 0.2 to 0.8 at a quarter of the duration gives 0.2 +
        /// 0.6 * 0.25 = 0.35.
        /// </summary>
        public Vector2 normalizedPosition => _from + (_to - _from) * Math.Clamp(progress, 0f, 1f);
        public bool stopped => _stopImmediately || Mathf.Approximately(progress, 1f);

        /// <summary>
        /// Replaces the stored callback without calling it, so a running scroll has to be ended
        /// with Stop first, as ScrollToNormalizedPosition does.
        /// </summary>
        public void Start(Vector2 from, Vector2 to, float duration, OnScrollingStopped onScrollingStopped)
        {
            _onScrollingStopped = onScrollingStopped;
            started = true;
            _from = from;
            _to = to;
            _duration = duration > 0f ? duration : 0f;
            _stopImmediately = Mathf.Approximately(_duration, 0f);
            _startAt = Time.time;
        }

        /// <summary>
        /// Serves both the natural end and an interruption, told apart by elapsed time: a
        /// one-second scroll stopped after 0.4 s passes true to the callback, one that ran its full
        /// time passes false. A second call does nothing, so a callback runs at most once.
        /// </summary>
        public void Stop()
        {
            if (!started) return;
            started = false;
            // Taken before the call: the callback may start the next scroll with a callback of its own.
            var callback = _onScrollingStopped;
            _onScrollingStopped = null;
            callback?.Invoke(!stopped);
        }
    }

    readonly ScrollState _scrollState = new();
    UITableViewMagneticInternalState _magneticInternalState = UITableViewMagneticInternalState.Stopped;
    bool _isReachingTopmostOrRightmost, _isReachingBottommostOrLeftmost;
    int? _clickCellIndex, _dragCellIndex;
    Vector2 _flickPositionAt;
    float _flickStartAt;

    /// <summary>
    /// True from Start until Stop, so a zero-duration scroll also counts as scrolling until the
    /// next Update has applied it.
    /// </summary>
    public bool isScrolling => _scrollState.started;
    public UITableViewMagneticInternalState magneticInternalState => _magneticInternalState;

    protected override void Update()
    {
        UpdateScrollState();
        // Runs after the timed scroll has moved the list, so it judges the position of this frame.
        // The null arguments mark the automatic check, as opposed to a requested cell.
        UpdateMagneticState(null, null, null);
    }

    void UpdateScrollState()
    {
        if (!_scrollState.started) return;
        // Written before the end test, so the last frame still puts the list on the target before
        // the callback hears of completion.
        _scrollRect.normalizedPosition = _scrollState.normalizedPosition;
        if (_scrollState.stopped) _scrollState.Stop();
    }

    public void ScrollToNormalizedPosition(Vector2 from, Vector2 to, float duration, OnScrollingStopped onScrollingStopped)
    {
        SetUp();
        // Ends the running scroll first, so its callback learns of the interruption before the new
        // scroll takes over the shared state.
        StopScroll();
        // Left-over inertia would carry the list past where it was sent.
        _scrollRect.StopMovement();
        _scrollState.Start(from, to, duration, onScrollingStopped);
    }

    public void StopScroll() => _scrollState.Stop();

    public void ScrollToCellAt(int index, UITableViewAlignment alignment = UITableViewAlignment.RightOrTop, bool withMargin = false, float displacement = 0f)
        => ScrollToCellAt(index, 0f, alignment, withMargin, displacement, null);

    public void ScrollToCellAt(UITableViewCellLocation location, float duration = 0f, OnScrollingStopped onScrollingStopped = null)
        => ScrollToCellAt(location.index, duration, location.alignment, location.withMargin, location.displacement, onScrollingStopped);

    public void ScrollToCellAt(int index, float duration, UITableViewAlignment alignment = UITableViewAlignment.RightOrTop,
        bool withMargin = false, float displacement = 0f, OnScrollingStopped onScrollingStopped = null)
    {
        SetUp();
        // With no cells LastIndex is -1, so any index throws here, 0 included.
        if (index < 0 || index > LastIndex) throw new IndexOutOfRangeException("Index must be less than cells' number and more than zero.");
        if (magneticAlignment != null)
        {
            Log.Warning("Table view with Magnetic will ignore alignment, withMargin and displacement.");
            // The duration is handed on even when it is 0, so it replaces the one computed from
            // the magnetic speed.
            UpdateMagneticState(index, duration, onScrollingStopped);
            return;
        }
        ScrollToNormalizedPosition(_scrollRect.normalizedPosition, GetNormalizedPositionOfCellAt(index, alignment, withMargin, displacement), duration, onScrollingStopped);
    }

    /// <summary>The index under a calibration point (viewport units from the layout's start edge).</summary>
    public int FindIndexOfCellAtCalibrationPoint(Vector2 calibrationPoint, Vector2 normalizedPosition)
    {
        // Turns the position into progress from the start edge, because the scroll rect counts 1
        // as top or right.
        var p = startsAtTopOrRight ? Vector2.One - normalizedPosition : normalizedPosition;
        // Same as p * (content - viewport) + point * viewport. With content 1000, viewport 200, p
        // 0.25 and point 0.5: 250 - (0.25 - 0.5) * 200 = 300, which is 200 scrolled past plus 100
        // into the viewport.
        var point = _content.rect.size * p - (p - calibrationPoint) * _viewport.rect.size;
        return FindIndexOfCellAtPosition(OnAxis(point));
    }

    /// <summary>The normalized position that centres a cell on a calibration point.</summary>
    public Vector2 GetNormalizedPositionOfCellAt(int index, Vector2 calibrationPoint)
    {
        // The point counts from the start edge, the displacement towards the top or right.
        float cp = OnAxis(calibrationPoint);
        // A point of 0.25 in a list starting at the top lies a quarter viewport above the centre
        // and gives +0.25; in a list starting at the bottom it lies below the centre and gives
        // -0.25.
        float towardsTopOrRight = startsAtTopOrRight ? 0.5f - cp : cp - 0.5f;
        return GetNormalizedPositionOfCellAt(index, UITableViewAlignment.Center, false, towardsTopOrRight * OnAxis(_viewport.rect.size));
    }

    void UpdateMagneticState(int? toIndexOfCellAt, float? overrideDuration, OnScrollingStopped overrideOnScrollingStopped)
    {
        var magnetic = magneticAlignment;
        if (magnetic == null || _holders.Count == 0) return;
        // The automatic check goes on only after a drag has ended and the speed along the axis has
        // dropped to the trigger speed or below. A requested index skips both conditions.
        if (toIndexOfCellAt == null
            && (_magneticInternalState != UITableViewMagneticInternalState.Scrolling
                || MathF.Abs(OnAxis(_scrollRect.velocity)) > magnetic.SpeedOfTriggerMagneticAlignmentInTableView(this)))
            return;
        // Leaving Scrolling keeps the following frames from starting the same attraction again.
        _magneticInternalState = UITableViewMagneticInternalState.Attracting;
        var cp = magnetic.CalibrationPointOfMagneticAlignmentInTableView(this);
        var p = _scrollRect.normalizedPosition;
        int index = toIndexOfCellAt ?? FindIndexOfCellAtCalibrationPoint(cp, p);
        var target = GetNormalizedPositionOfCellAt(index, cp);
        // Distance over speed: a difference of 0.1 on content 2000 long is 200 units, which at
        // speed 10000 takes 0.02 s.
        float duration = overrideDuration
            ?? MathF.Abs(OnAxis(target) - OnAxis(p)) * OnAxis(_content.rect.size) / magnetic.SpeedOfCompleteMagneticAlignmentInTableView(this);
        magnetic.MagneticStateDidChangeInTableView(this, index, UITableViewMagneticState.Start);
        Attract(magnetic, index, p, target, duration, overrideOnScrollingStopped);
    }

    // Apart from the frame's check above: a lambda over its parameters would make its closure on every frame.
    void Attract(IUITableViewMagneticAlignment magnetic, int index, Vector2 from, Vector2 to, float duration, OnScrollingStopped overrideOnScrollingStopped)
        => ScrollToNormalizedPosition(from, to, duration, interrupted =>
        {
            // Reset before the callbacks, so they already see Stopped. The caller's callback runs
            // before the magnetic one, for completion and interruption alike.
            _magneticInternalState = UITableViewMagneticInternalState.Stopped;
            overrideOnScrollingStopped?.Invoke(interrupted);
            magnetic.MagneticStateDidChangeInTableView(this, index,
                interrupted ? UITableViewMagneticState.Interrupted : UITableViewMagneticState.Completed);
        });

    // ---- Reachability -------------------------------------------------------------------------

    /// <summary>Whether the list stands at the screen's top-or-right and bottom-or-left end, within the tolerance.</summary>
    public (bool topmostOrRightmost, bool bottommostOrLeftmost) CalculateReachableStatus()
    {
        if (reachable == null) return (false, false);
        float tolerance = reachable.TableViewReachableEdgeTolerance(this);
        float range = OnAxis(_content.rect.size) - OnAxis(_viewport.rect.size);
        float t = OnAxis(_scrollRect.normalizedPosition);
        // Distance from the top or right end, in content units. With content 1000 and viewport 200
        // the range is 800: position 1 gives 0, the top end, and position 0 gives 800, the bottom
        // end. When content and viewport are equally long the range is 0, and a positive tolerance
        // makes both ends true.
        float d = range * (1f - t);
        return (d < tolerance, d > range - tolerance);
    }

    void NotifyReachability()
    {
        if (reachable == null) return;
        var (top, bottom) = CalculateReachableStatus();
        // The flag holds what was last reported, so reached and left are told only on a change. It
        // is set before the call, so a callback that leads back here does not get the same report
        // twice.
        if (top && !_isReachingTopmostOrRightmost) { _isReachingTopmostOrRightmost = true; reachable.TableViewReachedTopmostOrRightmost(this); }
        else if (!top && _isReachingTopmostOrRightmost) { _isReachingTopmostOrRightmost = false; reachable.TableViewLeftTopmostOrRightmost(this); }
        if (bottom && !_isReachingBottommostOrLeftmost) { _isReachingBottommostOrLeftmost = true; reachable.TableViewReachedBottommostOrLeftmost(this); }
        else if (!bottom && _isReachingBottommostOrLeftmost) { _isReachingBottommostOrLeftmost = false; reachable.TableViewLeftBottommostOrLeftmost(this); }
    }

    // ---- Pointer ------------------------------------------------------------------------------

    Vector3 TransformPoint(PointerEventData eventData, IUITableViewInteractable interactable)
    {
        var screen = new Vector3(eventData.position, 0f);
        var camera = interactable?.TableViewCameraForInteractive(this);
        // Without a camera the screen position itself is used as the world point.
        return camera != null ? camera.ScreenToWorldPoint(screen) : screen;
    }

    bool TryFindClickedLoadedCell(PointerEventData eventData, IUITableViewInteractable interactable, out UITableViewCell target)
    {
        target = null;
        if (_holders.Count == 0) return false;
        var w = TransformPoint(eventData, interactable);
        var local = _viewport.InverseTransformPoint(w);
        var size = _viewport.rect.size;
        var pivot = _viewport.pivot;
        // A collapsed viewport has no usable fractions, and the next step divides by its size.
        if (size.X <= 0f || size.Y <= 0f) return false;
        // Fraction of the viewport counted from its top right corner, with the pivot taken out:
        // height 200, pivot 0.5 and local Y 50 give (100 - 50) / 200 = 0.25. Lists starting at the
        // other edge flip it below.
        var cp = new Vector2((size.X * (1f - pivot.X) - local.X) / size.X, (size.Y * (1f - pivot.Y) - local.Y) / size.Y);
        if (!startsAtTopOrRight) cp = Vector2.One - cp;
        int index = FindIndexOfCellAtCalibrationPoint(cp, _scrollRect.normalizedPosition);
        // The lookup uses only the scroll axis and may land on any column, so the scan goes back
        // to the row's first cell: index 7 in column 1 starts at 6.
        if (_columnPerRowInGrid != null) index -= _holders[index].columnIndex;
        var point = new Vector2(w.X, w.Y);
        for (int i = index; i < _holders.Count; i++)
        {
            var cell = _holders[i].loadedCell;
            // Indexes without a real cell are passed over; the scan can run to the end of the list
            // before it reports a miss.
            if (cell == null) continue;
            if (cell.worldRect.Contains(point)) { target = cell; return true; }
        }
        return false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (clickable == null) return;
        // Cleared before the hit test, so a press beside the cells leaves no candidate from an
        // earlier press.
        _clickCellIndex = null;
        if (!TryFindClickedLoadedCell(eventData, clickable, out var cell)) return;
        clickable.TableViewOnPointerDownCellAt(this, cell.index.Value, eventData);
        _clickCellIndex = cell.index;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (clickable == null) return;
        // A click counts only when the release is over the same index the press recorded. Both
        // sides are nullable, and a cleared candidate matches no loaded cell's index.
        if (TryFindClickedLoadedCell(eventData, clickable, out var cell) && cell.index == _clickCellIndex)
            clickable.TableViewOnPointerClickCellAt(this, cell.index.Value, eventData);
        _clickCellIndex = null;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (clickable == null) return;
        if (!TryFindClickedLoadedCell(eventData, clickable, out var cell)) return;
        clickable.TableViewOnPointerUpCellAt(this, cell.index.Value, eventData);
        // On a match the index is kept, because OnPointerClick still compares against it.
        if (cell.index != _clickCellIndex) _clickCellIndex = null;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Ends a running attraction, so the timed scroll does not write positions against the
        // drag.
        if (magneticAlignment != null) StopScroll();
        if (flickable != null)
        {
            _flickPositionAt = eventData.position;
            _flickStartAt = Time.time;
        }
        if (!keepClickEvenIfBeginDrag) _clickCellIndex = null;
        _dragCellIndex = null;
        if (draggable == null) return;
        if (TryFindClickedLoadedCell(eventData, draggable, out var cell)) _dragCellIndex = cell.index;
        if (_dragCellIndex is { } d && draggable.TableViewDragCellMovable(this))
            _holders[d].loadedCell.transform.localPosition = _content.InverseTransformPoint(new Vector3(eventData.position, 0f));
        // Called even when the drag began beside the cells; the index is then null.
        draggable.TableViewOnBeginDrag(this, _dragCellIndex, eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (TryUpdateDrag(eventData, out var index)) draggable.TableViewOnDrag(this, index, eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Comes first because it reads _dragCellIndex, which is cleared below; the callback gets
        // the saved index.
        bool report = TryUpdateDrag(eventData, out var index);
        // Arms the automatic check in UpdateMagneticState, which waits for the remaining speed to
        // fall.
        if (magneticAlignment != null) _magneticInternalState = UITableViewMagneticInternalState.Scrolling;
        EvaluateFlick(eventData);
        _dragCellIndex = null;
        if (report) draggable.TableViewOnEndDrag(this, index, eventData);
    }

    /// <summary>
    /// Returns false only without a draggable, which tells the callers to skip their callback.
    /// Movable cells follow the pointer and keep the index picked at the start; otherwise the index
    /// is that of the cell under the pointer, or the picked one when there is none.
    /// </summary>
    bool TryUpdateDrag(PointerEventData eventData, out int? index)
    {
        index = null;
        if (draggable == null)
        {
            _dragCellIndex = null;
            return false;
        }
        index = _dragCellIndex;
        if (!draggable.TableViewDragCellMovable(this))
        {
            if (TryFindClickedLoadedCell(eventData, draggable, out var under)) index = under.index;
        }
        else if (_dragCellIndex is { } d && _holders[d].loadedCell is { } cell && cell != null)
        {
            cell.transform.localPosition = _content.InverseTransformPoint(TransformPoint(eventData, draggable));
        }
        return true;
    }

    void EvaluateFlick(PointerEventData eventData)
    {
        if (flickable == null) return;
        if (Time.time - _flickStartAt > flickable.FlickTimeOfTriggerFlickInTableView(this)) return;
        int? index = TryFindClickedLoadedCell(eventData, flickable, out var cell) ? cell.index : null;
        // Only movement along the scroll axis counts, with up and right positive.
        float d = OnAxis(eventData.position - _flickPositionAt);
        var (min, max) = flickable.FlickDistanceRangeOfTriggerFlickInTableView(this);
        // Both bounds are exclusive. With a range of 40 to 100 in a vertical list, +60 is
        // BottomToTop and -60 is TopToBottom, while 40 or 120 report nothing.
        if (min < d && d < max)
            flickable.TableViewOnDidFlick(this, index, isVertical ? UITableViewDirection.BottomToTop : UITableViewDirection.LeftToRight);
        else if (-max < d && d < -min)
            flickable.TableViewOnDidFlick(this, index, isVertical ? UITableViewDirection.TopToBottom : UITableViewDirection.RightToLeft);
    }
}
