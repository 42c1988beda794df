using System.Numerics;
using Engine.Backends.Headless;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A sprite is drawn only over the part of its rectangle that holds some alpha (and a texel round it):
/// the same texel must land on the same pixel as in the whole quad, nothing that shows may be cut, and
/// effects that would still change a pixel where the alpha is zero draw the whole quad.
/// </summary>
public class SpriteTrimTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // A 32x32 page: the sprite's rect is x 4..28, y 2..22 (from the top); a neighbour's opaque texels
    // stand outside the rect, which must not count.
    static readonly Rect SpriteRect = new(4, 2, 24, 20);

    static Texture2D Page(int x0, int y0, int x1, int y1)
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++) t.SetPixel(0, y, Color.white);
        for (int x = 0; x < 32; x++) t.SetPixel(x, 31, Color.white);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) t.SetPixel(x, y, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        t.Apply();
        return t;
    }

    static SpriteRenderer Renderer(Texture2D page, bool flipX = false, bool flipY = false)
    {
        var go = new GameObject("s");
        go.transform.position = new Vector3(1.5f, -2f, 0f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        go.transform.localScale = new Vector3(1.7f, 0.8f, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(page, SpriteRect, new Vector2(0.3f, 0.6f), 10f);
        sr.flipX = flipX;
        sr.flipY = flipY;
        return sr;
    }

    static RecordingGraphics Draw()
    {
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        return g;
    }

    // The pixel where a texture coordinate lands under the whole quad (an affine map from its corners).
    static Vector2 Land(Vector2 uv, (Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) p, (Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) t)
    {
        var du = t.tr - t.tl;
        var dv = t.bl - t.tl;
        var d = uv - t.tl;
        float det = du.X * dv.Y - du.Y * dv.X;
        float s = (d.X * dv.Y - d.Y * dv.X) / det, r = (du.X * d.Y - du.Y * d.X) / det;
        return p.tl + (p.tr - p.tl) * s + (p.bl - p.tl) * r;
    }

    public static TheoryData<int, int, int, int, bool, bool> Contents => new()
    {
        // Content well inside the rect, flipped each way.
        { 10, 6, 15, 12, false, false },
        { 10, 6, 15, 12, true, false },
        { 10, 6, 15, 12, false, true },
        { 10, 6, 15, 12, true, true },
        // Content touching the rect's left and bottom edges: no growth past the rect.
        { 4, 15, 9, 22, false, false },
        // One texel.
        { 20, 20, 21, 21, true, false },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_trimmed_sprite_puts_every_texel_where_the_whole_quad_would_and_keeps_all_that_shows(int x0, int y0, int x1, int y1, bool flipX, bool flipY)
    {
        new GameObject("cam").AddComponent<Camera>();
        var whole = Renderer(Page(0, 0, 32, 32), flipX, flipY);
        var g = Draw();
        var fullPos = g.quads[0];
        var fullUv = g.quadUvs[0];

        whole.sprite = new Sprite(Page(x0, y0, x1, y1), SpriteRect, new Vector2(0.3f, 0.6f), 10f);
        g = Draw();
        Assert.Single(g.quads);
        var q = g.quads[0];
        var uv = g.quadUvs[0];
        var corners = new[] { (q.tl, uv.tl), (q.tr, uv.tr), (q.br, uv.br), (q.bl, uv.bl) };
        foreach (var (p, t) in corners)
        {
            var expected = Land(t, (fullPos.tl, fullPos.tr, fullPos.br, fullPos.bl), fullUv);
            Assert.True(Vector2.Distance(expected, p) < 1e-3f, $"corner {p} should be at {expected}");
        }
        // The texels it covers: the content grown by one texel, within the rect.
        float uMin = corners.Min(c => c.Item2.X) * 32, uMax = corners.Max(c => c.Item2.X) * 32;
        float vMin = corners.Min(c => c.Item2.Y) * 32, vMax = corners.Max(c => c.Item2.Y) * 32;
        Assert.Equal(Math.Max(x0 - 1, 4), uMin, 3);
        Assert.Equal(Math.Min(x1 + 1, 28), uMax, 3);
        Assert.Equal(Math.Max(y0 - 1, 2), vMin, 3);
        Assert.Equal(Math.Min(y1 + 1, 22), vMax, 3);
    }

    public static TheoryData<string, BlendMode, bool> Materials => new()
    {
        { null, BlendMode.Alpha, true },
        { EffectShaders.HsbTint, BlendMode.Alpha, true },
        { EffectShaders.AdditiveFlash, BlendMode.Additive, true },
        { EffectShaders.Emission, BlendMode.Alpha, true },
        // A multiply darkens by the colour even where the alpha is zero.
        { null, BlendMode.Multiply, false },
        { EffectShaders.HsbTint, BlendMode.Multiply, false },
        // The sky's gradient is laid from where its quad stands.
        { EffectShaders.SkyGradient, BlendMode.Alpha, false },
        // An effect nobody vouched for.
        { "Custom/Unknown", BlendMode.Alpha, false },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Only_effects_that_leave_a_zero_alpha_pixel_alone_are_trimmed(string shader, BlendMode blend, bool trims)
    {
        new GameObject("cam").AddComponent<Camera>();
        var sr = Renderer(Page(10, 6, 15, 12));
        if (shader != null || blend != BlendMode.Alpha)
            sr.sharedMaterial = new Material(shader ?? "Default") { blendMode = blend };
        var uv = Draw().quadUvs[0];
        float width = MathF.Abs(uv.tr.X - uv.tl.X) * 32;
        Assert.Equal(trims ? 7f : 24f, width, 3);
    }

    [Fact]
    public void A_sprite_with_nothing_that_shows_is_drawn_whole_until_its_pixels_change()
    {
        new GameObject("cam").AddComponent<Camera>();
        var page = Page(0, 0, 0, 0);
        Renderer(page);
        var whole = Draw().quadUvs.Single();
        Assert.Equal(24f, MathF.Abs(whole.tr.X - whole.tl.X) * 32, 3);

        page.SetPixel(12, 8, Color.white);
        page.Apply(12, 8, 1, 1);
        var uv = Draw().quadUvs.Single();
        Assert.Equal(11f, MathF.Min(uv.tl.X, uv.tr.X) * 32, 3);
        Assert.Equal(14f, MathF.Max(uv.tl.X, uv.tr.X) * 32, 3);
    }

    [Fact]
    public void A_sprite_on_a_write_only_page_the_backend_holds_trims_as_one_with_pixels_would()
    {
        // The window's pages keep no pixels: the content comes from what was written, also after the backend
        // took the patches, and a later write that clears texels shrinks it again.
        var kept = Page(10, 6, 15, 12);
        Texture2D.backendHoldsPixels = true;
        try
        {
            var page = Texture2D.WriteOnly(32, 32, "page");
            Assert.False(page.hasPixels);
            page.Write(0, 0, 32, 32, kept.pixels);
            while (page.TakePatch(out var taken)) taken.Dispose();
            var onKept = new Sprite(kept, SpriteRect, new Vector2(0.5f, 0.5f));
            var onPage = new Sprite(page, SpriteRect, new Vector2(0.5f, 0.5f));
            onKept.GetContent(out float l0, out float t0, out float r0, out float b0);
            onPage.GetContent(out float l1, out float t1, out float r1, out float b1);
            Assert.Equal((l0, t0, r0, b0), (l1, t1, r1, b1));
            Assert.True(l1 > 0f && t1 > 0f && r1 < 1f && b1 < 1f, $"not trimmed: {l1} {t1} {r1} {b1}");

            page.Write(10, 6, 5, 3, new byte[5 * 3 * 4]);
            onPage.GetContent(out _, out float t2, out _, out _);
            Assert.True(t2 > t1, $"the cleared rows still count: {t2} against {t1}");
        }
        finally { Texture2D.backendHoldsPixels = false; }
    }
}
