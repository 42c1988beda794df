using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events each frame (before Update): enter and exit as the hovered
/// object changes, down on press, up and click on release (a click needs the release over the object
/// that took the press, and no drag begun by another object), begin-drag once the pointer has moved
/// <see cref="pixelDragThreshold"/> pixels, drag while held, end-drag on release, and scroll.
/// Only the <see cref="current"/> one (the last enabled) processes input.
/// </summary>
public sealed class EventSystem : Behaviour
{
    static readonly List<EventSystem> _systems = new();
    public static EventSystem current
    {
        get => _systems.Count > 0 ? _systems[^1] : null;
        set
        {
            if (value == null) return;
            _systems.Remove(value);
            _systems.Add(value);
        }
    }

    /// <summary>Pixels the pointer must travel after a press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    readonly PointerEventData _pointer = new();
    readonly List<RaycastResult> _results = new();
    readonly List<GameObject> _enterScratch = new();
    bool _wasHeld;
    static readonly Comparison<RaycastResult> _compare = static (a, b) =>
    {
        // Overlay canvases stand in front of camera canvases; then sorting order, then draw depth.
        int oa = a.module?.eventCamera == null ? 1 : 0, ob = b.module?.eventCamera == null ? 1 : 0;
        if (oa != ob) return ob.CompareTo(oa);
        int k = b.sortingOrder.CompareTo(a.sortingOrder);
        if (k != 0) return k;
        if (a.module != b.module) return (b.module?.GetInstanceID() ?? 0).CompareTo(a.module?.GetInstanceID() ?? 0);
        return b.depth.CompareTo(a.depth);
    };

    public PointerEventData pointerEventData => _pointer;
    /// <summary>True while the pointer is over a UI object that a raycaster hits.</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;
    public GameObject currentSelectedGameObject { get; private set; }
    public void SetSelectedGameObject(GameObject go) => currentSelectedGameObject = go;

    protected override void OnEnable() => current = this;
    protected override void OnDisable()
    {
        _systems.Remove(this);
        ReleaseAll();
    }
    protected override void OnDestroy() => _systems.Remove(this);

    internal static void ResetStatics() => _systems.Clear();

    internal static void ProcessCurrent()
    {
        var es = current;
        if (es != null && es.isActiveAndEnabled) es.Process();
    }

    /// <summary>Every UI object under a screen point, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var list = UiRegistry.raycasters;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            r.Raycast(eventData, results);
        }
        results.Sort(_compare);
    }

    void Process()
    {
        var p = _pointer;
        p.Reset();
        var pos = Input.pointerPosition;
        p.delta = pos - p.position;
        p.position = pos;
        RaycastAll(p, _results);
        p.pointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var hit = p.pointerCurrentRaycast.gameObject;

        bool held = Input.GetMouseButton(0);
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);

        if (down) Press(p, hit);
        UpdateHover(p, hit);
        if (_wasHeld || down) Drag(p);
        if (up) Release(p, hit);
        _wasHeld = held;

        var scroll = Input.mouseScrollDelta;
        if (scroll != 0f && hit != null)
        {
            p.scrollDelta = new Vector2(0f, scroll);
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.scroll);
        }
        p.scrollDelta = Vector2.Zero;
    }

    void Press(PointerEventData p, GameObject hit)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        p.rawPointerPress = hit;
        var pressTarget = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.pointerDown);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.pointerPress = pressTarget ?? clickTarget;
        p.pointerClick = clickTarget;
        if (p.pointerPress != null) currentSelectedGameObject = p.pointerPress;
        float now = Time.unscaledTime;
        if (p.pointerPress != null && now - p.clickTime < 0.3f) p.clickCount++; else p.clickCount = 1;
        p.clickTime = now;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            bool beyond = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDrag);
            p.dragging = true;
            // A drag taken by another object (a list behind a button) cancels the press.
            if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.drag);
    }

    void Release(PointerEventData p, GameObject hit)
    {
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
        var clickUnder = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (p.eligibleForClick && p.pointerClick != null && clickUnder == p.pointerClick)
            ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClick);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag);
        p.dragging = false;
        p.pointerDrag = null;
        p.pointerPress = null;
        p.pointerClick = null;
        p.rawPointerPress = null;
        p.eligibleForClick = false;
    }

    void UpdateHover(PointerEventData p, GameObject hit)
    {
        if (hit == p.pointerEnter) return;
        // The hovered set is the hit object and its ancestors: exit what left it, enter what joined (outermost first).
        _enterScratch.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _enterScratch.Add(t.gameObject);
        for (int i = p.hovered.Count - 1; i >= 0; i--)
        {
            var go = p.hovered[i];
            if (_enterScratch.Contains(go)) continue;
            p.hovered.RemoveAt(i);
            if (EngineObject.IsAlive(go)) ExecuteEvents.Execute(go, p, ExecuteEvents.pointerExit);
        }
        p.pointerEnter = hit;
        for (int i = _enterScratch.Count - 1; i >= 0; i--)
        {
            var go = _enterScratch[i];
            if (p.hovered.Contains(go)) continue;
            p.hovered.Add(go);
            ExecuteEvents.Execute(go, p, ExecuteEvents.pointerEnter);
        }
        _enterScratch.Clear();
    }

    void ReleaseAll()
    {
        var p = _pointer;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag);
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
        foreach (var go in p.hovered) if (EngineObject.IsAlive(go)) ExecuteEvents.Execute(go, p, ExecuteEvents.pointerExit);
        p.hovered.Clear();
        p.pointerEnter = null;
        p.pointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        _wasHeld = false;
    }
}
