/*
 * Pins down the rectangle arithmetic of RectTransform: anchors, pivot, position and size going in,
 * rectangles coming out, and the conversions between screen, world and local points. Rectangles
 * hang under the 1080 x 1920 canvas of a UiWorld, which belongs to one test case and is disposed
 * after it. Most checks read geometry right after a property is set, with no frame in between. A
 * frame is stepped where a canvas has to take up a new camera or screen size.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    readonly UiWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x, y, w, h) in the parent's space
    // Parent: 400 x 200, pivot at its centre, so its rect spans (-200,-100)..(200,100).
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -80f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 90f, 40f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 30f, -200f, 65f, 400f, 30f)]   // top strip
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 8f, 0f, 50f, 0f, -192f, -100f, 50f, 200f)]   // left strip
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 40f, -100f, 0f, 200f, 40f)]
    public void Anchors_pivot_position_and_size_give_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float ax, float ay, float sx, float sy, float rx, float ry, float rw, float rh)
    {
        // Size is the anchor span plus sizeDelta, and the pivot sits at anchoredPosition from the
        // matching point between the anchors. In the last row the anchors span x -100 to 100 and y
        // 0, so the result is 200 x 40 with its corner at (-100, 0). For the top strip, the
        // parent's top 100 - 5 - 30 gives a bottom edge of 65.
        var parent = UiWorld.Rect("Parent", _w.root, Vector2.Zero, new Vector2(400, 200));
        var child = UiWorld.Rect("Child", parent, Vector2.Zero, Vector2.Zero);
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(ax, ay);
        child.sizeDelta = new Vector2(sx, sy);
        var r = child.rect;
        // The rect is relative to the child's own pivot, so adding localPosition moves its corner
        // into the parent's space.
        var min = new Vector2(child.localPosition.X, child.localPosition.Y) + r.min;
        Assert.Equal(rx, min.X, 3);
        Assert.Equal(ry, min.Y, 3);
        Assert.Equal(rw, r.width, 3);
        Assert.Equal(rh, r.height, 3);
        // Position was set before size, so this also shows that a size change leaves
        // anchoredPosition alone.
        Assert.Equal(new Vector2(ax, ay), child.anchoredPosition);
    }

    [Fact]
    public void Resizing_the_parent_keeps_anchored_position_and_size_delta()
    {
        var parent = UiWorld.Rect("Parent", _w.root, Vector2.Zero, new Vector2(400, 200));
        // Under full-stretch anchors a sizeDelta of -20 means 20 less than the parent on both
        // axes: 600 x 300 gives 580 x 280.
        var stretch = UiWorld.Rect("Stretch", parent, Vector2.Zero, new Vector2(-20, -20));
        stretch.anchorMin = Vector2.Zero; stretch.anchorMax = Vector2.One;
        var corner = UiWorld.Rect("Corner", stretch, new Vector2(10, 10), new Vector2(30, 30));
        corner.anchorMin = corner.anchorMax = Vector2.Zero;
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), stretch.rect.size);
        Assert.Equal(new Vector2(10, 10), corner.anchoredPosition);
        // The corner box stays 10 units in from the stretched rectangle's lower-left corner.
        var world = corner.TransformPoint(Vector3.Zero);
        // The point compared is the corner box's pivot, which is its centre, not its edge. The
        // stretched rectangle spans -290 to 290 and -140 to 140, so the expected point is (-280,
        // -130).
        var inStretch = stretch.InverseTransformPoint(world);
        Assert.Equal(-290f + 10f, inStretch.X, 3);
        Assert.Equal(-140f + 10f, inStretch.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position_and_offsets_follow()
    {
        var rt = UiWorld.Rect("R", _w.root, new Vector2(5, 5), new Vector2(100, 100));
        // The anchors lie at the canvas centre, which is also the canvas pivot, so local and
        // anchored position have the same numbers here.
        rt.localPosition = new Vector3(50, -20, 0);
        Assert.Equal(new Vector2(50, -20), rt.anchoredPosition);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
        // Under full stretch the offsets are the insets of the lower-left and upper-right corners:
        // 1080 - 10 - 30 = 1040 and 1920 - 20 - 40 = 1860. Setting one corner must leave the other
        // in place, so both are read back at the end.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(1080 - 40, 1920 - 60), rt.rect.size);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_rectangle_in_place()
    {
        var rt = UiWorld.Rect("R", _w.root, new Vector2(100, 100), new Vector2(200, 100));
        var before = rt.worldRect;
        // The pivot goes from the centre to the top-left corner, half the width left and half the
        // height up. The anchored position takes up that shift: 100 - 100 = 0 and 100 + 50 = 150.
        rt.pivot = new Vector2(0, 1);
        Assert.Equal(before, rt.worldRect);
        Assert.Equal(new Vector2(0, 150), rt.anchoredPosition);
    }

    [Fact]
    public void Screen_points_convert_to_rect_local_and_back_on_overlay_and_camera_canvases()
    {
        var rt = UiWorld.Rect("R", _w.root, new Vector2(100, 200), new Vector2(50, 50));
        rt.localScale = new Vector3(2, 2, 1);
        rt.localEulerAngles = new Vector3(0, 0, 90);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, UiWorld.Screen(new Vector2(100, 220)), null, out var local));
        Assert.Equal(10f, local.X, 3);   // 20 up on screen is +x after a 90 degree turn, halved by the scale
        Assert.Equal(0f, local.Y, 3);
        // Scaled by 2, the 50 unit box reaches 50 screen units from its centre at y 200, so 240
        // lies inside and 260 outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, UiWorld.Screen(new Vector2(100, 240))));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, UiWorld.Screen(new Vector2(100, 260))));

        var camGo = new GameObject("Cam", typeof(Camera));
        var cam = camGo.GetComponent<Camera>();
        // A half height of 9.6 shows 19.2 world units over 1920 pixels, which is 100 pixels to the
        // unit. The camera stands away from the origin, so a conversion that ignored its position
        // would miss the expected point.
        cam.orthographicSize = 9.6f;
        camGo.transform.position = new Vector3(3, 4, -10);
        var cgo = new GameObject("CamCanvas", typeof(RectTransform), typeof(Canvas));
        var canvas = cgo.GetComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5f;
        _w.host.Step();
        var box = UiWorld.Rect("Box", cgo.transform, new Vector2(-270, 480), new Vector2(100, 100));
        var screen = RectTransformUtility.WorldToScreenPoint(cam, box.position);
        Assert.Equal(540f - 270f, screen.X, 2);
        Assert.Equal(960f + 480f, screen.Y, 2);
        // Without a scaler one canvas unit is one pixel here, so a pixel offset of (25, -10) from
        // the box's centre comes back as the same local offset.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, screen + new Vector2(25, -10), cam, out var l2));
        Assert.Equal(25f, l2.X, 2);
        Assert.Equal(-10f, l2.Y, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1440, 1920, 0.5f, 1.1547005f)]   // sqrt(4/3): the logarithmic blend
    public void Scaler_matches_width_height_or_between(int w, int h, float match, float expected)
    {
        var scaler = _w.canvas.GetComponent<CanvasScaler>();
        // With the 1080 x 1920 reference, 1440 x 1920 has ratios of 4/3 and 1. Blending their
        // logarithms halfway gives 1.1547, where a plain average would give 1.1667.
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.CalculateScale(w, h), 4);
    }

    [Fact]
    public void Overlay_canvas_covers_the_screen_in_scaled_units()
    {
        // Half the reference size on both axes gives scale 0.5 whatever the match setting is. The
        // canvas keeps its 1080 x 1920 units, while its world position is in pixels.
        Screen.Set(540, 960, 60);
        _w.host.Step();
        Assert.Equal(0.5f, _w.canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), _w.root.rect.size);
        Assert.Equal(new Vector3(270, 480, 0), _w.root.position);
        // The box's right edge lies at 490 + 50 = 540 canvas units, which in the world is 270 +
        // 540 * 0.5 = 540.
        var box = _w.Box("B", new Vector2(540 - 50, 0), new Vector2(100, 100));
        // Right edge of the canvas is the right edge of the screen.
        Assert.Equal(540f, box.rectTransform.worldRect.xMax, 3);
    }
}
