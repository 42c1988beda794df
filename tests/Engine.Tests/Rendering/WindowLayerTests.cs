/*
 * Pins the pixel equality of three routes to one picture: quads drawn straight onto the canvas,
 * quads drawn into a cached layer that is then copied, and quads drawn into the window itself. Run
 * opens a window on a virtual display, hands the test body a RaylibGraphics and takes everything
 * down again in reverse order. Inside the body, Frame draws one canvas frame and returns its bytes
 * through Pixels, so results leave Run as plain arrays and can be compared after the window is
 * gone. Backdrop and OnTop supply the same drawing to each route.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using TestSupport;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// A cached layer copied into the frame, and a frame drawn straight into the window, must give the pixels
/// the canvas would have had. Needs a virtual display; skips where none can be started.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowLayerTests
{
    const int W = 96, H = 64;
    static readonly Color Clear = new(0.2f, 0.4f, 0.6f, 1f);

    // Translucent, additive and textured drawing over the clear colour: what a backdrop does.
    static void Backdrop(RaylibGraphics g, Texture2D stripes)
    {
        // All quads use logical 96x64 coordinates, so the same calls also serve a canvas of 48x32.
        g.DrawQuad(null, new(0, 0), new(64, 0), new(64, 40), new(0, 40), default, default, default, default, new Color(1f, 0f, 0f, 0.5f));
        g.DrawQuad(stripes, new(10, 10), new(90, 14), new(86, 60), new(6, 56), new(0, 0), new(1, 0), new(1, 1), new(0, 1), new Color(1f, 1f, 1f, 0.7f));
        g.SetBlendMode(BlendMode.Additive);
        g.DrawQuad(null, new(40, 20), new(96, 20), new(96, 64), new(40, 64), default, default, default, default, new Color(0f, 0.3f, 0f, 1f));
        // Back to alpha blending, because OnTop follows without setting a mode of its own.
        g.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// The square from 30 to 50 crosses the red quad's lower edge (y = 40) and the additive quad's
    /// left edge (x = 40), so it blends over several different results of the backdrop.
    /// </summary>
    static void OnTop(RaylibGraphics g)
        => g.DrawQuad(null, new(30, 30), new(50, 30), new(50, 50), new(30, 50), default, default, default, default, new Color(1f, 1f, 0f, 0.6f));

    [Theory]
    [InlineData(W, H)]       // canvas at the logical size
    [InlineData(W / 2, H / 2)] // a canvas scaled down from it
    public void A_copied_layer_gives_the_pixels_of_drawing_straight_and_is_drawn_again_after_a_resize(int cw, int ch)
    {
        if (!VirtualDisplay.available) return;
        var stripes = Stripes();
        var layer = new RenderTexture();
        var frames = Run(cw, ch, g =>
        {
            var straight = Frame(g, () => { Backdrop(g, stripes); OnTop(g); });
            // Declared outside the drawing callback because BeginLayer's answer is only known
            // inside it, while the assertions run after the window has closed.
            bool begun = false, current = false;
            var copied = Frame(g, () =>
            {
                // Only the backdrop goes between BeginLayer and EndLayer. OnTop is drawn after the
                // copy, so its blending reads what DrawLayer put on the canvas.
                begun = g.BeginLayer(layer);
                Backdrop(g, stripes);
                g.EndLayer();
                g.DrawLayer(layer);
                OnTop(g);
            });
            current = g.LayerCurrent(layer);
            // A later frame copies the kept layer without drawing it again.
            var again = Frame(g, () => { g.DrawLayer(layer); OnTop(g); });
            // Any size other than the present one will do: 96x64 becomes 104x68, and 48x32 becomes
            // 56x36.
            g.ResizeCanvas(cw + 8, ch + 4);
            bool afterResize = g.LayerCurrent(layer);
            return (straight, copied, again, begun, current, afterResize);
        });
        Assert.True(frames.begun);
        Assert.True(frames.current);
        Assert.False(frames.afterResize);
        // Byte for byte, alpha included and with no tolerance: a copied layer may not differ even
        // by rounding.
        Assert.Equal(frames.straight, frames.copied);
        Assert.Equal(frames.straight, frames.again);
    }

    [Fact]
    public void A_frame_drawn_straight_into_a_window_of_the_canvas_size_shows_the_canvas_colours()
    {
        if (!VirtualDisplay.available) return;
        var stripes = Stripes();
        var (canvas, window) = Run(W, H, g =>
        {
            var onCanvas = Frame(g, () => { Backdrop(g, stripes); OnTop(g); });
            // Must be set before BeginFrame. Frame sets it to false for itself, so the canvas
            // frame above is unaffected.
            g.intoWindow = true;
            g.BeginFrame(Clear);
            Backdrop(g, stripes);
            OnTop(g);
            g.EndFrame();
            Assert.True(g.frameInWindow);
            // Captured before EndDrawing, which swaps the window's buffers; the screenshot is
            // saved from this capture afterwards.
            g.CaptureWindow();
            RL.EndDrawing();
            string path = Path.Combine(Path.GetTempPath(), $"window-frame-{Environment.ProcessId}.png");
            try
            {
                Assert.True(g.SaveScreenshot(path));
                var img = RL.LoadImage(path);
                try { return (onCanvas, Pixels(img)); }
                finally { RL.UnloadImage(img); }
            }
            finally { File.Delete(path); }
        });
        // Compares red, green and blue only, with one step of tolerance; the alpha byte at i + 3
        // is left out.
        for (int i = 0; i < canvas.Length; i += 4)
            for (int k = 0; k < 3; k++)
                Assert.True(Math.Abs(canvas[i + k] - window[i + k]) <= 1, $"pixel {i / 4}: canvas {canvas[i + k]}, window {window[i + k]}");
    }

    // The canvas is made when a frame first needs it: after frames drawn straight into the window (then a
    // resize), the canvas made for the next frame holds that frame.
    [Fact]
    public void A_canvas_first_needed_after_frames_into_the_window_holds_the_next_frame()
    {
        if (!VirtualDisplay.available) return;
        var stripes = Stripes();
        var later = Run(W, H, g =>
        {
            g.intoWindow = true;
            // A green clear colour, unlike Clear, so that anything left over from this frame would
            // show in the corner checked below.
            g.BeginFrame(new Color(0f, 1f, 0f, 1f));
            Backdrop(g, stripes);
            g.EndFrame();
            RL.EndDrawing();
            g.ResizeCanvas(W, H);
            return Frame(g, () => Backdrop(g, stripes));
        });
        // A corner no quad covers shows the clear colour; the translucent red half covers another.
        AssertPixel(later, 95, 0, 51, 102, 153);
        // Half-transparent red over the clear colour (51, 102, 153): red 127.5 + 25.5 = 153, green
        // 51, blue 76.5, rounded to 77. The stripes start further down and do not reach this
        // pixel.
        AssertPixel(later, 2, 2, 153, 51, 77);
    }

    static void AssertPixel(byte[] rgba, int x, int y, int r, int g, int b)
    {
        // The row length is the constant W, so this only reads pictures 96 wide: (2, 2) is at byte
        // (2 * 96 + 2) * 4 = 776.
        int i = (y * W + x) * 4;
        var got = (rgba[i], rgba[i + 1], rgba[i + 2]);
        Assert.True(Math.Abs(got.Item1 - r) <= 2 && Math.Abs(got.Item2 - g) <= 2 && Math.Abs(got.Item3 - b) <= 2, $"pixel ({x}, {y}): {got}, wanted ({r}, {g}, {b})");
    }

    static Texture2D Stripes()
    {
        // Point filtering keeps the columns hard-edged: opaque white on even x, translucent blue
        // on odd x. Tests call this before a window exists, so it only prepares pixels in memory.
        var t = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, x % 2 == 0 ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 1f, 0.4f));
        t.Apply();
        return t;
    }

    static unsafe byte[] Frame(RaylibGraphics g, Action draw)
    {
        g.intoWindow = false;
        g.BeginFrame(Clear);
        draw();
        g.EndFrame();
        var img = RL.LoadImageFromTexture(g.canvas.Texture);
        try
        {
            // Framebuffer rows run bottom-up; after the flip, row 0 is the top one, as in a loaded
            // screenshot.
            RL.ImageFlipVertical(ref img);
            return Pixels(img);
        }
        finally { RL.UnloadImage(img); }
    }

    static unsafe byte[] Pixels(Raylib_cs.Image img)
    {
        // A loaded PNG may have another pixel layout, so it is brought to four bytes per pixel
        // before the length is computed from that. The array is a copy, since callers unload the
        // image.
        RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
    }

    static T Run<T>(int cw, int ch, Func<RaylibGraphics, T> body)
    {
        using var display = VirtualDisplay.Start();
        string before = Environment.GetEnvironmentVariable("DISPLAY");
        // Set in the process's own environment, which native code reads; .NET's Environment keeps
        // a separate copy on Unix.
        setenv("DISPLAY", display.name, 1);
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // No hidden-window flag: the window library keeps its flags for the next window of the process.
            RL.InitWindow(cw, ch, "layer test");
            Assert.True(RL.IsWindowReady(), "no window on the virtual display");
            try
            {
                // The graphics object lives inside the window's lifetime: it is disposed before
                // CloseWindow takes the GL context away, and the virtual display goes last of all.
                var g = new RaylibGraphics(W, H, (cw, ch));
                try { return body(g); }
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

    [DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    static extern int unsetenv(string name);
}
