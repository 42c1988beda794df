/*
 * Checks what the UI draws by letting CanvasRenderer submit to a backend that records quads
 * instead of showing them. A test builds boxes or labels in a UiWorld, calls Draw on the recorder,
 * then reads the quads in the order they were submitted, with their corners, texture coordinates,
 * tint and clip. Draw empties the record first, so it describes one frame only. Expected positions
 * come from the 1080 by 1920 target: a 100 by 100 box at the canvas origin covers x 490 to 590 and
 * y 910 to 1010.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Remembers what the UI asked to draw, in backend pixels.</summary>
sealed class RecordingBackend : IGraphicsBackend
{
    /// <summary>
    /// The list order is the drawing order, so later entries lie on top. The clip is null when no
    /// clip was active.
    /// </summary>
    public readonly List<(Texture2D tex, Vector2[] p, Vector2[] uv, Color tint, Rect? clip)> quads = new();
    public readonly List<Rect> clips = new();
    readonly Stack<Rect> _stack = new();
    public int width => 1080;
    public int height => 1920;
    public int drawCalls => quads.Count;
    public void BeginFrame(Color clear) { quads.Clear(); clips.Clear(); }
    public void EndFrame() { }
    /// <summary>
    /// The corners and texture coordinates go into new arrays on each call, so this backend
    /// allocates as it records and cannot serve to measure the UI's own allocation.
    /// </summary>
    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        => quads.Add((texture, new[] { p0, p1, p2, p3 }, new[] { uv0, uv1, uv2, uv3 }, tint, _stack.Count > 0 ? _stack.Peek() : null));
    /// <summary>
    /// Triangles and backend text are dropped, so the tests here see only what arrives as quads.
    /// </summary>
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) { }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
    public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    /// <summary>
    /// The rectangle is kept as given and is not intersected with the one below it on the stack. A
    /// recorded clip is therefore just the rectangle of the latest open push.
    /// </summary>
    public void PushClip(Rect r) { clips.Add(r); _stack.Push(r); }
    /// <summary>
    /// Pops must match pushes, since Stack.Pop throws when the stack is empty.
    /// </summary>
    public void PopClip() => _stack.Pop();
    public void SetBlendMode(BlendMode mode) { }
    public void SetMaterial(Material material) { }
    public void ReleaseTexture(Texture2D texture) { }
    public bool SaveScreenshot(string path) => false;

    public void Draw() { BeginFrame(Color.black); CanvasRenderer.DrawAll(this); }
    /// <summary>
    /// Taking minima and maxima makes the result independent of corner order. An empty array
    /// throws, so callers check first that something was drawn.
    /// </summary>
    public static Rect Bounds(Vector2[] p) => Rect.MinMaxRect(p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y));
}

public sealed class DrawingTests : IDisposable
{
    readonly UiWorld _w = new();
    readonly RecordingBackend _g = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Borders of 10 on a 40 by 40 texture leave a 20 by 20 middle whose texture coordinates run
    /// from 0.25 to 0.75.
    /// </summary>
    static Sprite Sliceable()
    {
        var t = new Texture2D(40, 40);
        return new Sprite(t, new Rect(0, 0, 40, 40), new Vector2(0.5f), 100f, new Vector4(10, 10, 10, 10), "box");
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_children_over_parents()
    {
        var topGo = new GameObject("Top", typeof(RectTransform), typeof(Canvas));
        // This canvas is created first but has the higher order, so its blue box must come last.
        // Creation order alone would put it first.
        topGo.GetComponent<Canvas>().sortingOrder = 3;
        var onTop = _w.Box("OnTop", Vector2.Zero, new Vector2(10, 10), topGo.transform);
        onTop.color = new Color(0, 0, 1);
        var parent = _w.Box("Parent", Vector2.Zero, new Vector2(100, 100));
        parent.color = new Color(1, 0, 0);
        _w.Box("Child", Vector2.Zero, new Vector2(50, 50), parent.transform).color = new Color(0, 1, 0);
        var hidden = _w.Box("Hidden", Vector2.Zero, new Vector2(50, 50));
        // An inactive object adds no quad, which is why only three tints are expected below.
        hidden.gameObject.SetActive(false);
        _g.Draw();
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }, _g.quads.Select(q => q.tint));
        // Canvas point (0,0) is the screen centre; backend y runs down.
        Assert.Equal(Rect.MinMaxRect(490, 910, 590, 1010), RecordingBackend.Bounds(_g.quads[0].p));
    }

    [Fact]
    public void Groups_fade_what_is_under_them_and_masks_clip_it()
    {
        var view = _w.Box("View", Vector2.Zero, new Vector2(200, 100));
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        view.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var item = _w.Box("Item", Vector2.Zero, new Vector2(400, 50), view.transform);
        item.color = new Color(1, 1, 1, 0.8f);
        _g.Draw();
        var q = Assert.Single(_g.quads);                   // the mask's own graphic is hidden
        // The item's own alpha times that of the group above it: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, q.tint.a, 4);
        // The clip is the view's rectangle, 200 by 100 around the centre (540, 960). The item is
        // 400 wide, so it would otherwise stick out by 100 on each side.
        Assert.Equal(Rect.MinMaxRect(440, 910, 640, 1010), q.clip);
    }

    [Theory]
    [InlineData(ImageType.Simple, 1)]
    [InlineData(ImageType.Sliced, 9)]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle(ImageType type, int quads)
    {
        var img = _w.Box("Panel", Vector2.Zero, new Vector2(300, 100));
        img.sprite = Sliceable();
        img.type = type;
        _g.Draw();
        Assert.Equal(quads, _g.quads.Count);
        // The simple image is one stretched quad, so the piece checks below do not apply to it.
        if (type != ImageType.Sliced) return;
        var corner = RecordingBackend.Bounds(_g.quads[0].p);   // bottom-left corner piece
        Assert.Equal(new Vector2(10, 10), corner.size);
        // Index 4 is the centre of the nine pieces. It takes what the fixed borders leave: 300 - 2
        // * 10 by 100 - 2 * 10.
        var middle = RecordingBackend.Bounds(_g.quads[4].p);
        Assert.Equal(new Vector2(280, 80), middle.size);
        Assert.Equal(0.25f, _g.quads[4].uv[0].X, 4);            // the middle of the texture
    }

    /// <summary>
    /// The whole bar covers x 390 to 690 and y 910 to 1010. A quarter of its width is 75, so a left
    /// fill ends at 465 and a right fill starts at 615. Because backend y runs down, the bottom
    /// half is the one with the larger y values.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 390f, 910f, 465f, 1010f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 615f, 910f, 690f, 1010f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 390f, 960f, 690f, 1010f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 390f, 910f, 690f, 960f)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, FillOrigin origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = _w.Box("Bar", Vector2.Zero, new Vector2(300, 100));
        img.type = ImageType.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        _g.Draw();
        var q = Assert.Single(_g.quads);
        Assert.Equal(Rect.MinMaxRect(x0, y0, x1, y1), RecordingBackend.Bounds(q.p));
    }

    /// <summary>
    /// The sweep is cut at each corner it passes. Half a turn from the top centre passes two
    /// corners and gives three pieces, a full turn passes four and gives five, and an amount of
    /// zero draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]     // top centre to the right edge's middle: split at the top-right corner
    [InlineData(0.5f, 3)]
    [InlineData(1f, 5)]
    [InlineData(0f, 0)]
    public void Radial_fill_sweeps_clockwise_from_the_top(float amount, int pieces)
    {
        var img = _w.Box("Gauge", Vector2.Zero, new Vector2(100, 100));
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial360; img.fillOrigin = FillOrigin.Top; img.fillAmount = amount;
        _g.Draw();
        Assert.Equal(pieces, _g.quads.Count);
        if (pieces == 0) return;
        // The pieces are measured together, so this checks the area they span and not the shape of
        // a single piece.
        var covered = RecordingBackend.Bounds(_g.quads.SelectMany(q => q.p).ToArray());
        if (amount == 0.25f) Assert.Equal(Rect.MinMaxRect(540, 910, 590, 960), covered); // the top-right quarter
        if (amount == 1f) Assert.Equal(Rect.MinMaxRect(490, 910, 590, 1010), covered);
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var img = _w.Box("Icon", Vector2.Zero, new Vector2(200, 100));
        img.sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f), 100f);
        img.preserveAspect = true;
        Assert.Equal(new Rect(-100, -50, 200, 100), img.drawRect);
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        // The sprite is twice as wide as it is high. The first rectangle already had that shape
        // and is filled, while the square one gives up height and keeps the drawing centred, from
        // -50 to 50.
        Assert.Equal(new Rect(-100, -50, 200, 100), img.drawRect);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
    }

    [Theory]
    [InlineData("Pendulum Summit", 110f)]
    [InlineData("Score 1,200", 37f)] // a size between raster buckets
    public void A_prewarmed_text_draws_without_rasterising_again(string text, float size)
    {
        // The cache is static. Glyphs left by another test could already include these, and then
        // the counts would say nothing about Prewarm.
        GlyphCache.Reset();
        Label.Prewarm(text, size);
        int made = GlyphCache.glyphCount;
        Assert.True(made > 0, "prewarming made no glyphs");

        var label = UiWorld.Rect("Text", _w.root, Vector2.Zero, new Vector2(1000, 300)).gameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        _g.Draw();

        // An unchanged count means that drawing found each glyph it needed at this size.
        // Prewarming at a different raster size than the label uses would make the count grow
        // here.
        Assert.Equal(made, GlyphCache.glyphCount);
        // Spaces draw nothing and repeated letters count each time, so "Pendulum Summit" needs 14
        // quads.
        Assert.Equal(text.Count(c => c != ' '), _g.quads.Count(q => q.tex != null && q.tex.name == "glyphs"));
    }

    [Fact]
    public void An_outlined_label_rings_every_glyph_underneath_in_the_colour_that_stands_out()
    {
        var label = UiWorld.Rect("Text", _w.root, Vector2.Zero, new Vector2(600, 200)).gameObject.AddComponent<Label>();
        label.fontSize = 60;
        label.text = "<color=#FFFF00>H</color><color=#303030>H</color>";
        label.outlineWidth = 4;
        _g.Draw();
        var rings = _g.quads.Where(q => q.tex?.name == GlyphCache.OutlinePageName).ToList();
        var glyphs = _g.quads.Where(q => q.tex?.name == GlyphCache.GlyphPageName).ToList();
        Assert.Equal(2, rings.Count);
        Assert.Equal(2, glyphs.Count);
        // Every ring first, so no ring covers the glyph beside it.
        Assert.True(_g.quads.IndexOf(rings[^1]) < _g.quads.IndexOf(glyphs[0]));
        // With no outline colour set, each ring's colour is chosen from its own glyph: black
        // around yellow, white around dark grey.
        Assert.Equal(new[] { Color.black, Color.white }, rings.Select(q => q.tint));
        for (int i = 0; i < 2; i++)
        {
            var ring = RecordingBackend.Bounds(rings[i].p);
            var glyph = RecordingBackend.Bounds(glyphs[i].p);
            // The ring should reach 4 pixels beyond the glyph, with half a pixel allowed for
            // rounding. Since y runs down, yMax is the lower edge.
            Assert.InRange(glyph.xMin - ring.xMin, 3.5f, 4.5f);
            Assert.InRange(ring.yMax - glyph.yMax, 3.5f, 4.5f);
        }
        // The ring's bitmap holds ink where the glyph has none: the middle of the H's left side, just outside it.
        var tex = rings[0].tex;
        var ringUv = rings[0].uv[0];
        // Scaling the first corner's texture coordinates by the page size gives the texel where
        // this ring begins on its page.
        int rx = (int)(ringUv.X * tex.width), ry = (int)(ringUv.Y * tex.height);
        var ringBox = RecordingBackend.Bounds(rings[0].p);
        int midRow = ry + (int)(ringBox.height / 2);
        // The outline is 4 wide, so two texels in from the left edge lies in the band beside the H
        // and outside the letter.
        Assert.True(tex.GetPixel(rx + 2, midRow).a > 0.5f, "no ring left of the glyph");

        // A colour set explicitly replaces the choice made per glyph, so both rings turn red.
        label.outlineColor = new Color(1, 0, 0);
        _g.Draw();
        Assert.All(_g.quads.Where(q => q.tex?.name == GlyphCache.OutlinePageName), q => Assert.Equal(new Color(1, 0, 0), q.tint));
        label.outlineWidth = 0;
        _g.Draw();
        Assert.DoesNotContain(_g.quads, q => q.tex?.name == GlyphCache.OutlinePageName);
    }

    [Fact]
    public void Labels_draw_cached_glyphs_without_allocating_once_warm()
    {
        var rt = UiWorld.Rect("Text", _w.root, Vector2.Zero, new Vector2(800, 400));
        var label = rt.gameObject.AddComponent<Label>();
        // The text mixes Latin, kana and kanji, so the label needs a font that covers Japanese.
        label.font = SystemFonts.ForLocale("ja");
        label.text = "Score <color=yellow>1,200</color> スコア <size=60>日本語</size>";
        _g.Draw();
        Assert.True(_g.quads.Count >= 12, $"glyph quads drawn: {_g.quads.Count}");
        // The counting backend allocates nothing itself, so what is measured is the UI's drawing.
        var counting = _w.host.Graphics;
        counting.BeginFrame(Color.black);
        // One unmeasured frame through this backend comes first, so that work done only on first
        // use stays out of the measurement.
        CanvasRenderer.DrawAll(counting);
        // This counter covers only the current thread, so allocations made by other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { counting.BeginFrame(Color.black); CanvasRenderer.DrawAll(counting); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Equal counts show that the measured loop really drew the label; zero bytes would prove
        // nothing if it had drawn nothing.
        Assert.Equal(_g.quads.Count, counting.drawCalls);
        Assert.Equal(0, allocated);
    }
}
