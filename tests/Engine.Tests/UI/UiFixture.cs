/*
 * Provides the scene that the UI tests share, plus a component that records pointer events.
 * UiWorld starts a headless host, then creates the canvas and event system in it; Rect and Box add
 * elements, and Screen turns canvas points into pointer coordinates for the host. Whoever creates
 * a UiWorld must dispose it, which shuts the host down.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one overlay canvas (1080x1920, scale 1), its raycaster and an event system.</summary>
sealed class UiWorld : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the first
    /// GameObject is made.
    /// </summary>
    public readonly HeadlessHost host = new();
    public readonly Canvas canvas;
    public readonly EventSystem events;

    public UiWorld()
    {
        var go = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        canvas = go.GetComponent<Canvas>();
        events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>();
    }

    public RectTransform root => canvas.rectTransform;

    public static RectTransform Rect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Passing false keeps local values rather than the world pose. The center is measured from
        // the anchors, so it is relative to the parent's middle as long as those stay centred.
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return rt;
    }

    /// <summary>An image centred at a canvas point (canvas centre is 0,0).</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform parent = null)
    {
        // With no parent given the image goes under the canvas root; with one, center counts from
        // that parent instead.
        var rt = Rect(name, parent ?? root, center, size);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Screen point of a canvas point (overlay canvas at scale 1: offset by the screen centre).</summary>
    public static Vector2 Screen(Vector2 canvasPoint) => canvasPoint + new Vector2(540, 960);

    public void Dispose() => host.Dispose();
}

sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> log = new();
    public void OnPointerDown(PointerEventData e) => log.Add("down");
    public void OnPointerUp(PointerEventData e) => log.Add("up");
    public void OnPointerClick(PointerEventData e) => log.Add("click");
    public void OnBeginDrag(PointerEventData e) => log.Add("begin");
    public void OnDrag(PointerEventData e) => log.Add("drag");
    public void OnEndDrag(PointerEventData e) => log.Add("end");
    public void OnPointerEnter(PointerEventData e) => log.Add("enter");
    public void OnPointerExit(PointerEventData e) => log.Add("exit");
    /// <summary>
    /// Leaves out drag, enter and exit, so the text does not depend on how many moves were made:
    /// enter, down, drag, drag, up reads as "down,up".
    /// </summary>
    public string Joined => string.Join(",", log.Where(s => s != "drag" && s != "enter" && s != "exit"));
}
