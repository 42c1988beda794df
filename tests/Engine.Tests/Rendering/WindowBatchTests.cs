using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using TestSupport;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window backend batches quads and draws the rest through rlgl: what reaches the canvas must still
/// come in the order it was drawn, under the blend, clip and texture it was drawn with. Needs a virtual
/// display; skips where none can be started.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowBatchTests
{
    static readonly Color Clear = new(0.5f, 0.5f, 0.5f, 1f);

    [Fact]
    public void Quads_triangles_blends_clips_and_texture_changes_reach_the_canvas_in_drawing_order()
    {
        if (!VirtualDisplay.available) return;
        var px = Render(96, 64, g =>
        {
            // Row 0: a batched quad, rlgl triangles over part of it, then batched quads over the triangles.
            g.DrawQuad(null, new(0, 0), new(32, 0), new(32, 16), new(0, 16), default, default, default, default, Color.red);
            g.DrawTriangles(null, new Vector2[] { new(16, 0), new(48, 0), new(48, 16), new(16, 0), new(48, 16), new(16, 16) },
                ReadOnlySpan<Vector2>.Empty, new[] { Color.green });
            g.DrawQuads(null, new Vector2[] { new(40, 0), new(52, 0), new(52, 16), new(40, 16), new(52, 0), new(64, 0), new(64, 16), new(52, 16) },
                ReadOnlySpan<Vector2>.Empty, new[] { Color.blue, Color.blue, Color.blue, Color.blue, Color.cyan, Color.cyan, Color.cyan, Color.cyan });

            // Row 1: a quad in alpha blending, then one in additive blending over it and over the clear colour.
            g.DrawQuad(null, new(0, 16), new(64, 16), new(64, 32), new(0, 32), default, default, default, default, Color.red);
            g.SetBlendMode(BlendMode.Additive);
            g.DrawQuad(null, new(32, 16), new(96, 16), new(96, 32), new(32, 32), default, default, default, default, Color.blue);
            g.SetBlendMode(BlendMode.Alpha);

            // Row 2: two textures taking turns, and a texture whose pixels change between two of its quads.
            var green = Solid(Color.green);
            var magenta = Solid(Color.magenta);
            var changing = Solid(Color.cyan);
            for (int i = 0; i < 4; i++) Cell(g, i % 2 == 0 ? green : magenta, i * 16, 32);
            Cell(g, changing, 64, 32);
            Fill(changing, Color.yellow);
            Cell(g, changing, 80, 32);

            // Row 3: a quad across the whole row under a clip of its left half; then one outside the clip.
            g.PushClip(new Rect(0, 48, 48, 16));
            g.DrawQuad(null, new(0, 48), new(96, 48), new(96, 64), new(0, 64), default, default, default, default, Color.yellow);
            g.PopClip();
            g.DrawQuad(null, new(80, 48), new(96, 48), new(96, 64), new(80, 64), default, default, default, default, Color.red);
        });

        var additive = new Color(Clear.r, Clear.g, 1f, 1f);
        var expected = new (int x, int y, Color c, string what)[]
        {
            (8, 8, Color.red, "quad before the triangles"), (24, 8, Color.green, "triangles over the quad"),
            (44, 8, Color.blue, "first of two quads over the triangles"), (58, 8, Color.cyan, "second quad, its own colour"),
            (80, 8, Clear, "nothing drawn"),
            (16, 24, Color.red, "quad before the blend changed"), (48, 24, Color.magenta, "additive over red"),
            (80, 24, additive, "additive over the clear colour"),
            (8, 40, Color.green, "texture A"), (24, 40, Color.magenta, "texture B"), (40, 40, Color.green, "texture A again"),
            (56, 40, Color.magenta, "texture B again"), (72, 40, Color.cyan, "quad drawn before its texture changed"),
            (88, 40, Color.yellow, "quad drawn after its texture changed"),
            (24, 56, Color.yellow, "inside the clip"), (64, 56, Clear, "clipped away"), (88, 56, Color.red, "after the clip"),
        };
        foreach (var (x, y, c, what) in expected) AssertPixel(px, 96, x, y, c, what);
    }

    [Fact]
    public void A_rectangle_applied_on_an_uploaded_texture_sends_that_rectangle_and_nothing_else()
    {
        if (!VirtualDisplay.available) return;
        // A shared page: its left half drawn once (uploaded), then a new picture put in its right half.
        var page = new Texture2D(4, 2) { filterMode = FilterMode.Point };
        Fill(page, Color.cyan);
        var px = Render(64, 16, g =>
        {
            Half(g, page, 0, left: true);
            for (int y = 0; y < 2; y++) { page.SetPixel(2, y, Color.yellow); page.SetPixel(3, y, Color.yellow); }
            // Changed in memory but outside the applied rectangle: the uploaded pixels stay.
            page.SetPixel(0, 0, Color.red); page.SetPixel(1, 1, Color.red);
            page.Apply(2, 0, 2, 2);
            Half(g, page, 16, left: false);
            Half(g, page, 32, left: true);
        });
        AssertPixel(px, 64, 8, 8, Color.cyan, "left half before the new picture");
        AssertPixel(px, 64, 24, 8, Color.yellow, "the applied rectangle");
        AssertPixel(px, 64, 40, 8, Color.cyan, "left half after: only the rectangle was sent");
    }

    [Fact]
    public void A_write_only_texture_starts_clear_and_shows_the_patches_written_before_and_after_its_upload()
    {
        if (!VirtualDisplay.available) return;
        Texture2D.backendHoldsPixels = true;
        try
        {
            var page = Texture2D.WriteOnly(4, 2, "written");
            page.filterMode = FilterMode.Point;
            page.Write(0, 0, Patch(1, 2, Color.green));
            var px = Render(64, 16, g =>
            {
                Half(g, page, 0, left: true);
                page.Write(2, 0, Patch(2, 2, Color.yellow));
                Half(g, page, 16, left: false);
            });
            Assert.False(page.hasPixels);
            AssertPixel(px, 64, 2, 8, Color.green, "a patch written before the first upload");
            AssertPixel(px, 64, 12, 8, Clear, "nothing written there: clear");
            AssertPixel(px, 64, 24, 8, Color.yellow, "a patch written after the first upload");

            // A picture of its own: the texture is made from its one whole patch.
            var own = Texture2D.WriteOnly(2, 2, "own");
            own.Write(0, 0, Patch(2, 2, Color.magenta));
            px = Render(16, 16, g => Cell(g, own, 0, 0));
            AssertPixel(px, 16, 8, 8, Color.magenta, "a texture made from its whole first patch");
        }
        finally { Texture2D.backendHoldsPixels = false; }
    }

    static TexturePatch Patch(int w, int h, Color c)
    {
        var p = new TexturePatch(w, h);
        var px = p.pixels;
        for (int i = 0; i < w * h; i++) { px[i * 4] = c.R8; px[i * 4 + 1] = c.G8; px[i * 4 + 2] = c.B8; px[i * 4 + 3] = c.A8; }
        return p;
    }

    static void Half(RaylibGraphics g, Texture2D t, float x, bool left)
    {
        float u0 = left ? 0f : 0.5f, u1 = left ? 0.5f : 1f;
        g.DrawQuad(t, new(x, 0), new(x + 16, 0), new(x + 16, 16), new(x, 16), new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1), Color.white);
    }

    [Fact]
    public void More_quads_than_one_batch_holds_are_all_drawn()
    {
        if (!VirtualDisplay.available) return;
        const int W = 100, H = 60; // 6,000 one-pixel quads
        var px = Render(W, H, g =>
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    g.DrawQuad(null, new(x, y), new(x + 1, y), new(x + 1, y + 1), new(x, y + 1), default, default, default, default,
                        (x + y) % 2 == 0 ? Color.white : Color.black);
        });
        int wrong = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (!Near(At(px, W, x, y), (x + y) % 2 == 0 ? Color.white : Color.black)) wrong++;
        Assert.Equal(0, wrong);
    }

    static void Cell(RaylibGraphics g, Texture2D t, float x, float y)
        => g.DrawQuad(t, new(x, y), new(x + 16, y), new(x + 16, y + 16), new(x, y + 16), new(0, 0), new(1, 0), new(1, 1), new(0, 1), Color.white);

    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(2, 2);
        Fill(t, c);
        return t;
    }

    static void Fill(Texture2D t, Color c)
    {
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        t.Apply();
    }

    /// <summary>Draws one frame into a canvas of this size and returns its pixels, top row first.</summary>
    static unsafe byte[] Render(int w, int h, Action<RaylibGraphics> draw)
    {
        using var display = VirtualDisplay.Start();
        string before = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library reads the process's own environment, not .NET's copy of it.
        setenv("DISPLAY", display.name, 1);
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            RL.InitWindow(w, h, "batch test");
            Assert.True(RL.IsWindowReady(), "no window on the virtual display");
            try
            {
                var g = new RaylibGraphics(w, h);
                try
                {
                    g.BeginFrame(Clear);
                    draw(g);
                    g.EndFrame();
                    var img = RL.LoadImageFromTexture(g.canvas.Texture);
                    try
                    {
                        // Framebuffer rows run bottom-up.
                        RL.ImageFlipVertical(ref img);
                        return new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
                    }
                    finally { RL.UnloadImage(img); }
                }
                finally { g.Dispose(); }
            }
            finally { RL.CloseWindow(); }
        }
        finally
        {
            if (before != null) setenv("DISPLAY", before, 1);
            else unsetenv("DISPLAY");
        }
    }

    static Color At(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    static bool Near(Color a, Color b)
        => Math.Abs(a.R8 - b.R8) <= 1 && Math.Abs(a.G8 - b.G8) <= 1 && Math.Abs(a.B8 - b.B8) <= 1;

    static void AssertPixel(byte[] px, int w, int x, int y, Color expected, string what)
    {
        var got = At(px, w, x, y);
        Assert.True(Near(got, expected), $"({x}, {y}) {what}: expected {expected.R8},{expected.G8},{expected.B8}, got {got.R8},{got.G8},{got.B8}");
    }

    [DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    static extern int unsetenv(string name);
}

/// <summary>One window at a time in this process: the window library is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
