/*
 * Checks layout groups, size fitters, labels, sliders, toggles and button cloning by building
 * small UI trees under a headless canvas and comparing the resulting rectangles and values. xUnit
 * makes a new instance for a test case, so it starts with its own UiWorld, which Dispose tears
 * down. Group and fitter results are read after host.Step has run a frame or after a forced
 * rebuild, while label measurements and slider values are read straight after a change. Box
 * restates world rectangles relative to a group, so the expected numbers follow by hand from
 * padding, spacing and cell sizes.
 */
using System.Numerics;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutAndControlTests : IDisposable
{
    readonly UiWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The child's top-left world corner is taken into the group's local space and measured from
    /// the group's left and top edges. Width and height are passed on in world units, so they agree
    /// with group units only while the group has no scale or rotation of its own and the canvas
    /// scale is 1.
    /// </summary>
    static (float x, float top, float w, float h) Box(RectTransform child, RectTransform group)
    {
        // Child rectangle in the group's space, measured from the group's top-left, y down.
        var gr = group.rect;
        var wr = child.worldRect;
        var tl = group.InverseTransformPoint(new Vector3(wr.xMin, wr.yMax, 0));
        return (tl.X - gr.xMin, gr.yMax - tl.Y, wr.width, wr.height);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_alignment()
    {
        var g = UiWorld.Rect("Group", _w.root, Vector2.Zero, new Vector2(300, 500));
        var v = g.gameObject.AddComponent<VerticalLayoutGroup>();
        // Left 10, right 10 and top 20 leave a 280 wide column that starts 20 down. B is centred
        // at 10 + (280 - 200) / 2 = 50, and its top is 20 + 40 + 5 = 65.
        v.padding = new RectOffset(10, 10, 20, 0);
        v.spacing = 5;
        v.childAlignment = TextAnchor.UpperCenter;
        var a = UiWorld.Rect("A", g, Vector2.Zero, new Vector2(100, 40));
        var b = UiWorld.Rect("B", g, Vector2.Zero, new Vector2(200, 60));
        var hidden = UiWorld.Rect("Hidden", g, Vector2.Zero, new Vector2(50, 50));
        // An inactive child takes neither height nor spacing: counted in, it would add 50 + 5 to
        // the preferred height of 125.
        hidden.gameObject.SetActive(false);
        _w.host.Step();
        Assert.Equal((100f, 20f, 100f, 40f), Box(a, g));   // 10 + (280 - 100) / 2
        Assert.Equal((50f, 65f, 200f, 60f), Box(b, g));
        Assert.Equal(20f + 40f + 5f + 60f, v.preferredHeight, 3);

        v.childControlWidth = true; v.childForceExpandWidth = true;
        // The forced rebuild applies the new flags without a frame. A then takes the full 300 - 10
        // - 10 = 280 width in place of its own 100.
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal((10f, 20f, 280f, 40f), Box(a, g));

        // Moving a child (a press animation) does not make the group put it back; resizing one does.
        a.anchoredPosition += new Vector2(0, -8);
        _w.host.Step(2);
        Assert.Equal((10f, 28f, 280f, 40f), Box(a, g));
        // Only the size of B changes here, yet A returns from 28 to 20, because the resize makes
        // the group place its children again.
        b.sizeDelta = new Vector2(200, 100);
        _w.host.Step();
        Assert.Equal((10f, 20f, 280f, 40f), Box(a, g));
        Assert.Equal(20f + 40f + 5f + 100f, v.preferredHeight, 3);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_sizes_the_content_to_it()
    {
        var g = UiWorld.Rect("Grid", _w.root, Vector2.Zero, new Vector2(350, 10));
        g.pivot = new Vector2(0.5f, 1f);
        var grid = g.gameObject.AddComponent<GridLayoutGroup>();
        // Three cells need 3 * 100 + 2 * 10 = 320 of the 350 width and a fourth would need 430.
        // Cell 2 therefore starts at 2 * 110 = 220, and cell 6 opens the third row at 2 * 100 =
        // 200.
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        var fitter = g.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UiWorld.Rect("C" + i, g, Vector2.Zero, Vector2.One)).ToArray();
        _w.host.Step();
        Assert.Equal(3 * 80f + 2 * 20f, g.rect.height, 3);   // 3 per row (350 wide): rows of 3, 3, 1
        Assert.Equal((0f, 0f, 100f, 80f), Box(cells[0], g));
        Assert.Equal((220f, 0f, 100f, 80f), Box(cells[2], g));
        Assert.Equal((0f, 200f, 100f, 80f), Box(cells[6], g));

        grid.constraint = GridConstraint.FixedColumnCount;
        // Two columns put seven cells into four rows, the last with one cell, although three
        // columns would still fit the width.
        grid.constraintCount = 2;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(4 * 80f + 3 * 20f, g.rect.height, 3);
    }

    [Fact]
    public void Label_preferred_height_follows_its_width_and_a_fitter_sizes_the_label()
    {
        var rt = UiWorld.Rect("Msg", _w.root, Vector2.Zero, new Vector2(1000, 10));
        var label = rt.gameObject.AddComponent<Label>();
        label.font = FontFixture.Standard();
        label.fontSize = 20;
        label.text = "one two three four";
        Assert.Equal(20f, label.preferredHeight, 3);
        rt.sizeDelta = new Vector2(90, 10);              // "one two" | "three" | "four"
        Assert.Equal(60f, label.preferredHeight, 3);
        // Preferred width is that of the text on a single line, so it stays 165 while the label is
        // only 90 wide and wraps.
        Assert.Equal(165f, label.preferredWidth, 3);
        var fitter = rt.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        _w.host.Step();
        Assert.Equal(60f, rt.rect.height, 3);
        label.text = "one";
        _w.host.Step();
        Assert.Equal(20f, rt.rect.height, 3);
    }

    [Fact]
    public void Label_auto_size_picks_the_largest_fitting_size()
    {
        var rt = UiWorld.Rect("T", _w.root, Vector2.Zero, new Vector2(100, 40));
        var label = rt.gameObject.AddComponent<Label>();
        label.font = FontFixture.Standard();
        label.text = "Hello world";
        label.autoSize = true;
        // At 20 the text is 5.25 * 20 = 105 wide, too much for 100, so it wraps into two lines
        // that fill the height of 40 exactly; 21 would need 42.
        label.fontSizeMin = 10; label.fontSizeMax = 60;
        Assert.Equal(20f, label.resolvedFontSize);
        rt.sizeDelta = new Vector2(200, 40);
        // At 38 the line is 199.5 wide and at 39 it would be 204.75, so width sets the limit
        // before the height of 40 does.
        Assert.Equal(38f, label.resolvedFontSize);     // one line: 5.25n <= 200
    }

    [Theory]
    // min, max, whole, set, expected value, expected normalized
    [InlineData(0f, 10f, true, 3.4f, 3f, 0.3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, false, 12f, 10f, 1f)]
    [InlineData(5f, 15f, false, -1f, 5f, 0f)]
    [InlineData(2f, 2f, false, 9f, 2f, 0f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float value, float normalized)
    {
        var rt = UiWorld.Rect("S", _w.root, Vector2.Zero, new Vector2(400, 40));
        var s = rt.gameObject.AddComponent<Slider>();
        // Rounding and range are set before the value, so the assignment below is the one that
        // gets clamped and rounded. With min equal to max the normalized value must be 0, not the
        // outcome of a division by zero.
        s.wholeNumbers = whole; s.minValue = min; s.maxValue = max;
        s.value = set;
        Assert.Equal(value, s.value, 4);
        Assert.Equal(normalized, s.normalizedValue, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill_and_toggle_flips_on_tap()
    {
        var area = _w.Box("Slider", Vector2.Zero, new Vector2(400, 40));
        var s = area.gameObject.AddComponent<Slider>();
        var fill = UiWorld.Rect("Fill", area.transform, Vector2.Zero, Vector2.Zero);
        s.fillRect = fill;
        s.maxValue = 100; s.wholeNumbers = true;
        var values = new List<float>();
        // Records the notifications in order: the press must give 25, the move 75, and the release
        // nothing further.
        s.onValueChanged.AddListener(values.Add);
        var p = UiWorld.Screen(new Vector2(-100, 0));   // a quarter from the left
        _w.host.Pointer.Down(p.X, p.Y);
        _w.host.Step();
        _w.host.Pointer.MoveTo(p.X + 200, p.Y);           // three quarters
        _w.host.Step();
        _w.host.Pointer.Up();
        _w.host.Step();
        Assert.Equal(new[] { 25f, 75f }, values);
        Assert.Equal(0.75f, fill.anchorMax.X, 4);
        s.SetValueWithoutNotify(10);
        Assert.Equal(2, values.Count);

        var timg = _w.Box("Toggle", new Vector2(0, 300), new Vector2(80, 80));
        var check = _w.Box("Check", Vector2.Zero, new Vector2(40, 40), timg.transform);
        var toggle = timg.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);
        _w.host.Step();
        Assert.False(check.enabled);
        var tp = UiWorld.Screen(new Vector2(0, 300));
        _w.host.Pointer.Tap(tp.X, tp.Y);
        _w.host.Step();
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        Assert.Equal(new[] { true }, states);
    }

    [Fact]
    public void Cloned_button_has_its_own_listeners()
    {
        var img = _w.Box("Btn", Vector2.Zero, new Vector2(100, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The listener was added at run time and must stay with the source button, while plain
        // state such as sizeDelta is carried over to the copy.
        var copy = EngineObject.Instantiate(img.gameObject, _w.root).GetComponent<Button>();
        Assert.Equal(0, copy.onClick.listenerCount);
        Assert.Equal(new Vector2(100, 100), copy.GetComponent<RectTransform>().sizeDelta);
        copy.onClick.Invoke();
        Assert.Equal(0, clicks);
    }
}
