/*
 * Exercises ScrollRect through its normalized position, dragging, inertia, elastic return and the
 * mouse wheel. Make builds the usual scene, in which the content's anchored Y equals the distance
 * scrolled and runs from 0 at the top to 2000 - 600 = 1400 at the bottom. Normalized position runs
 * the other way, 1 at the top and 0 at the bottom. Pointer actions go through the headless host
 * and are followed by a Step before their effect is read, while positions set from code must hold
 * at once.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    readonly UiWorld _w = new();
    public void Dispose() => _w.Dispose();

    // A 400 x 600 viewport over a 400 x 2000 content anchored to its top.
    ScrollRect Make(MovementType movement = MovementType.Elastic)
    {
        var view = _w.Box("View", Vector2.Zero, new Vector2(400, 600));
        view.gameObject.AddComponent<Mask>();
        var content = UiWorld.Rect("Content", view.transform, Vector2.Zero, new Vector2(0, 2000));
        // The anchors stretch the content across the view, so its sizeDelta of 0 gives the full
        // width of 400. With anchors and pivot at the top edge, a larger anchored Y means further
        // down the list.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Must follow the pivot change: moving the pivot from centre to top keeps the rectangle in
        // place and so shifts the anchored Y by half the height, 1000.
        content.anchoredPosition = Vector2.Zero;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.viewport = view.rectTransform;
        sr.horizontal = false;
        sr.movementType = movement;
        return sr;
    }

    [Theory]
    [InlineData(0f, 1f)]       // content top at the view top: at the top
    [InlineData(700f, 0.5f)]
    [InlineData(1400f, 0f)]
    public void Normalized_position_reads_the_content_offset(float scrolled, float expected)
    {
        var sr = Make();
        sr.content.anchoredPosition = new Vector2(0, scrolled);
        // The value is 1 - scrolled / 1400, so 700 reads as 0.5.
        Assert.Equal(expected, sr.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_content_and_raises_the_event_at_once()
    {
        var sr = Make();
        var seen = new List<Vector2>();
        sr.onValueChanged.AddListener(v => seen.Add(v));
        // A quarter from the bottom is (1 - 0.25) * 1400 = 1050 scrolled.
        sr.verticalNormalizedPosition = 0.25f;
        Assert.Single(seen);                         // before any frame runs
        Assert.Equal(0.25f, seen[0].Y, 4);
        Assert.Equal(1050f, sr.content.anchoredPosition.Y, 3);
        // Setting both axes together must raise one notice, not one for x and another for y.
        sr.normalizedPosition = new Vector2(0, 1f);
        Assert.Equal(2, seen.Count);
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 3);
        _w.host.Step(3);
        Assert.Equal(2, seen.Count);                 // nothing moved since: no further notices
    }

    [Fact]
    public void Position_set_before_the_first_layout_uses_the_laid_out_content()
    {
        var view = _w.Box("View", Vector2.Zero, new Vector2(400, 600));
        // The content starts with no height and gets it from its rows, 10 * 200 = 2000, so Make
        // with its fixed height would not do here.
        var content = UiWorld.Rect("Content", view.transform, Vector2.Zero, Vector2.Zero);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 10; i++) UiWorld.Rect("Row" + i, content, Vector2.Zero, new Vector2(400, 200));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.viewport = view.rectTransform; sr.horizontal = false;
        // The setter has to bring the layout up to date first. Against a height of 0 there would
        // be no range to scroll, whereas the laid-out content gives 0.5 * 1400 = 700.
        sr.verticalNormalizedPosition = 0.5f;          // the fitter has not run yet this frame
        Assert.Equal(2000f, content.rect.height, 3);
        Assert.Equal(700f, content.anchoredPosition.Y, 3);
        // Later frames run layout again and must not move the content back.
        _w.host.Step(5);
        Assert.Equal(700f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Released_drag_coasts_with_decaying_velocity_then_stops()
    {
        var sr = Make();
        // Starts well away from both ends, 0 and 1400, so that neither clamping nor the elastic
        // pull disturbs the coasting.
        sr.content.anchoredPosition = new Vector2(0, 500);
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.Down(p.X, p.Y);
        _w.host.Step();
        // Six moves of 20 add up to 120, so a drag followed in full would end at 620. The check
        // for more than 600 allows part of that to be lost.
        for (int i = 1; i <= 6; i++) { _w.host.Pointer.MoveTo(p.X, p.Y + i * 20); _w.host.Step(); }
        _w.host.Pointer.Up();
        _w.host.Step();
        float y0 = sr.content.anchoredPosition.Y;
        Assert.True(y0 > 600f, $"dragged to {y0}");
        float v = sr.velocity.Y;
        Assert.True(v > 100f, $"velocity {v}");
        float lastY = y0, lastV = v;
        for (int i = 0; i < 30; i++)
        {
            _w.host.Step();
            // Speed may only fall and the content may not turn back; the small tolerance takes up
            // float rounding.
            Assert.True(sr.velocity.Y <= lastV + 1e-3f);
            Assert.True(sr.content.anchoredPosition.Y >= lastY - 1e-3f);
            lastV = sr.velocity.Y;
            lastY = sr.content.anchoredPosition.Y;
        }
        Assert.True(lastY > y0 + 10f, "kept moving after release");
        _w.host.StepSeconds(6);
        // An exact zero is required: a velocity that merely kept shrinking would let the content
        // creep on and fail the rest check below.
        Assert.Equal(0f, sr.velocity.Y);
        float rest = sr.content.anchoredPosition.Y;
        _w.host.Step(10);
        Assert.Equal(rest, sr.content.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void Content_pulled_past_the_end_stays_or_comes_back_inside(MovementType movement)
    {
        var sr = Make(movement);
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.Down(p.X, p.Y);
        _w.host.Step();
        // The pointer goes 200 down while the content is already at its top, so the whole pull is
        // past the end. Clamped holds 0; Elastic gives way, but by less than 200.
        for (int i = 1; i <= 5; i++) { _w.host.Pointer.MoveTo(p.X, p.Y - i * 40); _w.host.Step(); }
        float pulled = sr.content.anchoredPosition.Y;
        if (movement == MovementType.Clamped) Assert.Equal(0f, pulled, 3);
        else Assert.InRange(pulled, -199f, -1f);    // the rubber band gives less than the pointer moved
        _w.host.Pointer.Up();
        _w.host.StepSeconds(1.5);
        // Precision 0 compares whole units, which leaves room for a last fraction of the spring's
        // return.
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 0);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void Scroll_wheel_moves_content_and_unscaled_time_keeps_inertia_going_at_time_scale_zero()
    {
        var sr = Make(MovementType.Clamped);
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.MoveTo(p.X, p.Y);
        _w.host.Pointer.Scroll(-2f); // wheel down: further down the list
        _w.host.Step();
        // Two notches of about three text lines each.
        Assert.Equal(2 * ScrollRect.DefaultScrollSensitivity, sr.content.anchoredPosition.Y, 3);
        Time.timeScale = 0f;
        // The velocity is set by hand while scaled time stands still, so movement in the next five
        // frames can only come from unscaled time.
        sr.velocity = new Vector2(0, 500);
        _w.host.Step(5);
        Assert.True(sr.content.anchoredPosition.Y > 2 * ScrollRect.DefaultScrollSensitivity);
    }

    [Fact]
    public void A_view_its_popup_scales_from_nothing_still_places_its_content()
    {
        var sr = Make();
        var popup = _w.Box("Popup", Vector2.Zero, new Vector2(400, 600));
        sr.transform.SetParent(popup.transform, false);
        popup.transform.localScale = Vector3.Zero; // a popup's open animation starts at scale 0
        // At scale 0 the view has no extent in the world, and that transform cannot be inverted.
        // The setter must therefore work from local sizes to reach 1400.
        sr.verticalNormalizedPosition = 0f;
        Assert.Equal(1400f, sr.content.anchoredPosition.Y, 3);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 4);
        _w.host.Step(3);
        popup.transform.localScale = Vector3.One;
        _w.host.Step();
        Assert.Equal(1400f, sr.content.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    public void The_wheel_stops_at_the_ends_of_the_content(MovementType movement)
    {
        // Unlike an elastic drag, the wheel may not overshoot: both movement types must stand
        // exactly at the end after a single frame, with no spring back to wait for.
        var sr = Make(movement);
        var p = UiWorld.Screen(Vector2.Zero);
        _w.host.Pointer.MoveTo(p.X, p.Y);
        _w.host.Pointer.Scroll(3f); // up, at the top already
        _w.host.Step();
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 3);
        _w.host.Pointer.Scroll(-30f); // far past the bottom: the last view of it (2000 - 600)
        _w.host.Step();
        Assert.Equal(1400f, sr.content.anchoredPosition.Y, 3);
    }
}
