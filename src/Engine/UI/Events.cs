using System.Numerics;

namespace Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public struct RaycastResult
{
    public GameObject gameObject;
    public BaseRaycaster module;
    /// <summary>Draw index within its canvas; higher is in front.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public float distance;
    /// <summary>Place in the raycaster's result list when it was added.</summary>
    public float index;
    public int sortingLayer;
    public int displayIndex;
    public bool isValid => gameObject != null;
    public override string ToString() => gameObject == null ? "(none)" : $"{gameObject.name} depth {depth} order {sortingOrder}";
}

/// <summary>One pointer's state as the event system sees it; handed to every handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer (0 for the mouse's left button, the touch).</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public float clickTime;
    public int clickCount;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public GameObject pointerEnter;
    /// <summary>The object that took the press (down handler, or the click handler above the hit).</summary>
    public GameObject pointerPress;
    public GameObject rawPointerPress;
    public GameObject pointerDrag;
    public GameObject pointerClick;
    public readonly List<GameObject> hovered = new();
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public Camera pressEventCamera => pointerPressRaycast.module?.eventCamera;
    public Camera enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
}

/// <summary>Delivers events to the first component up the hierarchy (or exactly on an object) that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/> alone;
    /// returns whether any was found.</summary>
    public static bool Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.activeInHierarchy) return false;
        // A copy of its own: a handler may send another event (or add components) before this one ends.
        var components = target._components.ToArray();
        bool any = false;
        foreach (var c in components)
        {
            if (c is not T h) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>The object (the given one or an ancestor) that has an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return go;
        }
        return null;
    }

    /// <summary>Sends to the first handler at or above <paramref name="start"/>; returns the object that took it.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> scroll = static (h, e) => h.OnScroll(e);
}

/// <summary>Finds what lies under a screen point. Subclass it for other kinds of targets.</summary>
public abstract class BaseRaycaster : Behaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);
    public virtual Camera eventCamera => null;
    /// <summary>Orders raycasters between each other; higher is tried as being in front.</summary>
    public virtual int sortOrderPriority => 0;

    protected override void OnEnable() { if (!UiRegistry.raycasters.Contains(this)) UiRegistry.raycasters.Add(this); }
    protected override void OnDisable() => UiRegistry.raycasters.Remove(this);
    protected override void OnDestroy() => UiRegistry.raycasters.Remove(this);
}

/// <summary>Hits the raycast-target graphics of its canvas at a screen point, front-most first,
/// skipping what a mask clips or a canvas group lets through.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;
    readonly List<RaycastResult> _hits = new();
    int _counter;

    Canvas canvasComponent => GetComponent<Canvas>();
    public override Camera eventCamera => canvasComponent?.eventCamera;
    public override int sortOrderPriority => canvasComponent?.effectiveSortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = canvasComponent;
        if (canvas == null || !canvas.isActiveAndEnabled) return;
        _hits.Clear();
        _counter = 0;
        Walk(canvas.transform, eventData.position, canvas, canvas.eventCamera, true);
        // Front-most first: later in draw order means in front.
        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        results.AddRange(_hits);
    }

    void Walk(Transform t, Vector2 screen, Canvas canvas, Camera cam, bool groupsBlock)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas nested && nested != canvas && nested.enabled && nested.GetComponent<GraphicRaycaster>() is { enabled: true }) return; // its own raycaster covers it
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                groupsBlock = (g.ignoreParentGroups || groupsBlock) && g.blocksRaycasts;
            }
        }
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m && m.enabled && t is RectTransform mrt && !RectTransformUtility.RectangleContainsScreenPoint(mrt, screen, cam))
                masked = true;
        }
        if (masked) return; // nothing under a mask is hit outside it, the mask's own graphic included
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled) continue;
            int depth = ++_counter;
            if (!gr.raycastTarget || !groupsBlock) continue;
            var rt = gr.rectTransform;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local)) continue;
            if (ignoreReversedGraphics && IsReversed(rt, cam)) continue;
            if (!gr.Raycast(local)) continue;
            _hits.Add(new RaycastResult
            {
                gameObject = go, module = this, depth = depth, sortingOrder = canvas.effectiveSortingOrder,
                screenPosition = screen, worldPosition = rt.TransformPoint(new Vector3(local, 0f)),
            });
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), screen, canvas, cam, groupsBlock);
    }

    static bool IsReversed(RectTransform rt, Camera cam)
    {
        var n = rt.TransformDirection(Vector3.UnitZ);
        var view = cam != null ? cam.transform.forward : Vector3.UnitZ;
        return Vector3.Dot(n, view) < 0f;
    }
}
