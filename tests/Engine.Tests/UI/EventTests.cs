/*
 * Checks how pointer input turns into raycast hits and handler calls. Most tests build boxes in a
 * UiWorld, queue actions on the host's pointer and call Step to deliver them, then read a
 * Recorder's log or a click counter. Canvas points go through UiWorld.Screen first, because the
 * pointer and the raycaster work in screen pixels. Other tests skip the pointer and call
 * RaycastAll or ExecuteEvents directly, and two small handlers in the class pass a click on to
 * another object.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventTests : IDisposable
{
    readonly UiWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Raycasts at once, without a pointer action or a frame, and returns the names in the order
    /// the event system gave them.
    /// </summary>
    List<string> HitsAt(Vector2 canvasPoint)
    {
        var results = new List<RaycastResult>();
        var data = new PointerEventData { position = UiWorld.Screen(canvasPoint) };
        _w.events.RaycastAll(data, results);
        return results.Select(r => r.gameObject.name).ToList();
    }

    [Fact]
    public void Raycast_returns_targets_front_most_first_across_siblings_children_and_canvases()
    {
        var back = _w.Box("Back", Vector2.Zero, new Vector2(300, 300));
        _w.Box("Child", Vector2.Zero, new Vector2(100, 100), back.transform);
        _w.Box("Front", new Vector2(50, 0), new Vector2(100, 100));
        var decor = _w.Box("Decor", Vector2.Zero, new Vector2(400, 400));
        decor.raycastTarget = false;
        // Decor is created last, so it would lie in front of its siblings. Moving it to the first
        // place puts it behind them, and with raycastTarget off it must not be reported in either
        // place.
        decor.transform.SetAsFirstSibling();

        var topGo = new GameObject("Top", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        topGo.GetComponent<Canvas>().sortingOrder = 5;
        _w.Box("Popup", new Vector2(0, 0), new Vector2(20, 20), topGo.transform);

        // Along x, Back covers -150 to 150, Child -50 to 50, Front 0 to 100 and Popup -10 to 10.
        // At x = 5 all four overlap, and Popup leads because its canvas has the higher order.
        // Front beats Child because it is a later sibling of Child's parent.
        Assert.Equal(new[] { "Popup", "Front", "Child", "Back" }, HitsAt(new Vector2(5, 0)));
        Assert.Equal(new[] { "Child", "Back" }, HitsAt(new Vector2(-20, 0)));
        Assert.Equal(new[] { "Back" }, HitsAt(new Vector2(-120, 0)));
        Assert.Empty(HitsAt(new Vector2(-180, 0)));   // only the non-target decoration is there

        _w.Box("Front", new Vector2(50, 0), new Vector2(100, 100)).transform.SetSiblingIndex(0); // behind Back now
        // The earlier Front also covers x = 90, so the name appears twice in the result. Only the
        // last entry shows that the new box lies behind Back.
        Assert.Equal("Front", HitsAt(new Vector2(90, 0))[^1]);
    }

    [Fact]
    public void Masks_clip_hits_and_canvas_groups_can_let_them_through()
    {
        var view = _w.Box("View", Vector2.Zero, new Vector2(200, 200));
        view.gameObject.AddComponent<Mask>();
        _w.Box("Item", new Vector2(150, 0), new Vector2(200, 50), view.transform);
        // Item covers x 50 to 250 and the mask ends at 100, so 90 lies inside both while 150 lies
        // only in the hidden part of Item.
        Assert.Equal(new[] { "Item", "View" }, HitsAt(new Vector2(90, 0)));
        Assert.Empty(HitsAt(new Vector2(150, 0)));   // the part of Item outside the mask

        var group = view.gameObject.AddComponent<CanvasGroup>();
        // The group sits on View and also governs its children, so neither View nor Item stops the
        // ray.
        group.blocksRaycasts = false;
        Assert.Empty(HitsAt(new Vector2(90, 0)));
        var inner = _w.Box("Inner", Vector2.Zero, new Vector2(20, 20), view.transform);
        // Ignoring the parent groups frees Inner from View's setting, so it takes hits again while
        // View behind it still lets them through.
        inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Assert.Equal(new[] { "Inner" }, HitsAt(Vector2.Zero));
    }

    /// <summary>
    /// The threshold is inclusive: 9.9 pixels is still a plain click and 10 starts a drag. When a
    /// drag does start, its end is delivered after up and click.
    /// </summary>
    [Theory]
    // move after the press (pixels), expected events on the pressed object
    [InlineData(0f, "down,up,click")]
    [InlineData(6f, "down,up,click")]
    [InlineData(9.9f, "down,up,click")]
    [InlineData(10f, "down,begin,up,click,end")]   // the same object takes the drag: its click stays
    [InlineData(40f, "down,begin,up,click,end")]
    public void Drag_begins_past_the_threshold(float move, string expected)
    {
        var box = _w.Box("Box", Vector2.Zero, new Vector2(300, 300));
        var rec = box.gameObject.AddComponent<Recorder>();
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.Down(p.X, p.Y);
        // Press, move and release each get their own frame, so the drag decision is made while the
        // pointer is held down.
        _w.host.Step();
        _w.host.Pointer.MoveTo(p.X, p.Y + move);
        _w.host.Step();
        _w.host.Pointer.Up();
        _w.host.Step();
        // The box reaches 150 from its centre, so even the 40 pixel move ends over it and the
        // release can still count as a click.
        Assert.Equal(expected, rec.Joined);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_list_cancels_the_button_click()
    {
        var list = _w.Box("List", Vector2.Zero, new Vector2(500, 800));
        var listRec = list.gameObject.AddComponent<Recorder>();
        var buttonImage = _w.Box("Button", Vector2.Zero, new Vector2(200, 100), list.transform);
        var button = buttonImage.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var p = UiWorld.Screen(Vector2.Zero);
        // A tap queues press and release together, and one Step delivers both. This first click
        // shows that the button works before a drag is involved.
        _w.host.Pointer.Tap(p.X, p.Y);
        _w.host.Step();
        Assert.Equal(1, clicks);

        _w.host.Pointer.Down(p.X, p.Y);
        _w.host.Step();
        Assert.True(button.isPressed);
        // 30 pixels is past the drag threshold but still inside the button, which is 100 high. The
        // press is therefore lost to the list's drag and not to the pointer leaving the button.
        _w.host.Pointer.MoveTo(p.X, p.Y + 30);
        _w.host.Step();
        Assert.False(button.isPressed);
        // Going back to the starting point does not restore the click: once the list has taken the
        // drag, the release over the button counts for nothing.
        _w.host.Pointer.MoveTo(p.X, p.Y);
        _w.host.Step();
        _w.host.Pointer.Up();
        _w.host.Step();
        Assert.Equal(1, clicks);
        Assert.Contains("begin", listRec.log);
        Assert.Contains("end", listRec.log);
    }

    [Fact]
    public void Press_and_release_over_different_objects_is_no_click_and_disabled_buttons_ignore_taps()
    {
        var a = _w.Box("A", new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var b = _w.Box("B", new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var pa = UiWorld.Screen(new Vector2(-200, 0));
        var pb = UiWorld.Screen(new Vector2(200, 0));
        _w.host.Pointer.Down(pa.X, pa.Y);
        _w.host.Step();
        _w.host.Pointer.MoveTo(pb.X, pb.Y);
        _w.host.Step();
        _w.host.Pointer.Up();
        _w.host.Step();
        // The Recorder handles drags too, and moving 400 units to B starts one. Those two entries
        // are removed because only the missing click matters here.
        Assert.Equal("down,up", a.Joined.Replace(",begin", "").Replace(",end", ""));
        Assert.DoesNotContain("click", b.log);
        // Joined leaves out enter and exit, so they are read from the raw log.
        Assert.Equal(new[] { "enter", "exit" }, a.log.Where(s => s is "enter" or "exit"));

        var img = _w.Box("Btn", new Vector2(0, 300), new Vector2(100, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        // The disabled look goes into a separate tint, so enabling the button again has no stored
        // colour to restore.
        Assert.Equal(button.disabledColor, img.tintColor);
        Assert.Equal(Color.white, img.color);             // the image keeps its own colour
        var pc = UiWorld.Screen(new Vector2(0, 300));
        _w.host.Pointer.Tap(pc.X, pc.Y);
        _w.host.Step();
        // The button's own flag is on again before the next tap, so only the group on the root can
        // be what blocks it. A single click at the end shows that both earlier taps were ignored.
        button.interactable = true;
        var group = _w.root.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        _w.host.Pointer.Tap(pc.X, pc.Y);
        _w.host.Step();
        Assert.Equal(0, clicks);
        group.interactable = true;
        _w.host.Pointer.Tap(pc.X, pc.Y);
        _w.host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing_and_the_last_enabled_is_current()
    {
        var rec = _w.Box("Box", Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        // Enabling a second system makes it current, and disabling it falls back to the one still
        // enabled. With none left, current is null.
        var second = new GameObject("ES2", typeof(EventSystem)).GetComponent<EventSystem>();
        Assert.Same(second, EventSystem.current);
        second.enabled = false;
        Assert.Same(_w.events, EventSystem.current);
        _w.events.enabled = false;
        Assert.Null(EventSystem.current);
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.Tap(p.X, p.Y);
        _w.host.Step();
        Assert.Empty(rec.log);
        _w.events.enabled = true;
        _w.host.Pointer.Tap(p.X, p.Y);
        _w.host.Step();
        // The log holds one tap only, so the tap made while the system was disabled is dropped and
        // not delivered later.
        Assert.Equal("down,up,click", rec.Joined);
    }

    // The tutorial's hole: four panels block everything around a focus target; a tap in the hole is
    // raycast through the hole's own panel and handed to the first object under it, and to it alone.
    [Fact]
    public void Focus_hole_passes_exactly_one_tap_to_the_target_below()
    {
        var target = _w.Box("Target", new Vector2(100, 100), new Vector2(120, 60)).gameObject.AddComponent<Button>();
        int clicks = 0;
        target.onClick.AddListener(() => clicks++);
        var other = _w.Box("Other", new Vector2(-300, -300), new Vector2(100, 100)).gameObject.AddComponent<Button>();
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);

        var overlay = new GameObject("Overlay", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        overlay.GetComponent<Canvas>().sortingOrder = 100;
        // The hole covers x 46 to 154 and y 73 to 127, slightly less than the target's 40 to 160
        // and 70 to 130, so a tap inside the hole has the target below it.
        var hole = _w.Box("Hole", new Vector2(100, 100), new Vector2(108, 54), overlay.transform);
        var holeHandler = hole.gameObject.AddComponent<HoleForwarder>();
        holeHandler.events = _w.events;
        // Each panel's centre is moved 1000 away from the hole's edge, half its own size, so its
        // near side meets that edge exactly. North, for example, is 2000 high around y = 1127 and
        // starts at 127. Changing the hole means changing these numbers too.
        foreach (var (n, c, s) in new[] {
            ("North", new Vector2(100, 127 + 1000), new Vector2(3000, 2000)), ("South", new Vector2(100, 73 - 1000), new Vector2(3000, 2000)),
            ("West", new Vector2(46 - 1000, 100), new Vector2(2000, 54)), ("East", new Vector2(154 + 1000, 100), new Vector2(2000, 54)) })
            _w.Box(n, c, s, overlay.transform);

        // This point lies over Other, but the South panel covers it on the higher canvas, so the
        // tap must stop there.
        var po = UiWorld.Screen(new Vector2(-300, -300));
        _w.host.Pointer.Tap(po.X, po.Y);
        _w.host.Step();
        var ph = UiWorld.Screen(new Vector2(100, 100));
        _w.host.Pointer.Tap(ph.X, ph.Y);
        _w.host.Step();
        Assert.Equal(0, otherClicks);
        Assert.Equal(1, clicks);
        Assert.Equal(1, holeHandler.forwarded);
    }

    sealed class HoleForwarder : Behaviour, IPointerClickHandler
    {
        public EventSystem events;
        public int forwarded;
        /// <summary>
        /// Reused from click to click and emptied after each one, so no hit objects stay referenced
        /// in between.
        /// </summary>
        readonly List<RaycastResult> _results = new();

        /// <summary>
        /// Raycasts again at the event's position and hands the same event to the first object that
        /// is not the hole. The counter goes up whether or not that object handles clicks, and
        /// stays as it is when nothing else lies there.
        /// </summary>
        public void OnPointerClick(PointerEventData e)
        {
            events.RaycastAll(e, _results);
            foreach (var r in _results)
            {
                // The current raycast names the object that was hit, here the hole itself. Without
                // this check the click would come straight back to this handler.
                if (r.gameObject == e.pointerCurrentRaycast.gameObject) continue;
                ExecuteEvents.Execute(r.gameObject, e, ExecuteEvents.pointerClick);
                forwarded++;
                // Stopping after one object keeps whatever lies under the target from getting the
                // click as well.
                break;
            }
            _results.Clear();
        }
    }

    /// <summary>
    /// Logs the click, then sends it on from inside its own handler, so a second delivery runs
    /// before the first has finished. A null next ends the chain.
    /// </summary>
    sealed class Relay : MonoBehaviour, IPointerClickHandler
    {
        public GameObject next;
        public readonly List<string> log = new();
        public void OnPointerClick(PointerEventData e)
        {
            log.Add(name);
            if (next != null) ExecuteEvents.Execute(next, e, ExecuteEvents.pointerClick);
        }
    }

    [Fact]
    public void A_handler_that_sends_another_event_does_not_break_the_delivery_in_progress()
    {
        var first = new GameObject("first");
        var a = first.AddComponent<Relay>();
        var b = first.AddComponent<Relay>();
        var second = new GameObject("second");
        var c = second.AddComponent<Relay>();
        // Only the first of the two handlers on this object forwards. Its nested delivery runs
        // before b has had its turn, so b would be skipped if both deliveries shared a handler
        // list that the inner one overwrote.
        a.next = second;
        // Execute is given its object directly, so no canvas, raycast or pointer is needed. It
        // returns true when a handler received the event.
        Assert.True(ExecuteEvents.Execute(first, new PointerEventData(), ExecuteEvents.pointerClick));
        Assert.Single(a.log);
        Assert.Single(b.log); // the outer delivery still reached its second handler
        Assert.Single(c.log);
    }
}
