/*
 * Checks the debug text mesh, the frame rate view and the font atlas without a window. The test
 * framework builds a new instance for each test, so each gets its own headless host, and Dispose
 * ends it. Mesh tests go through Text(), which lays out a string on a rectangle of known size and
 * reads the mesh back. Rate tests feed frame times to Step by hand, so no real time is involved.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.Services;

public class DebugTextAndFpsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// module registers.
    /// </summary>
    public DebugTextAndFpsTests() => new PlatformOverlaysModule().Register();
    public void Dispose() => _host.Dispose();

    static DebugText Text(string text)
    {
        // With a centred pivot, 400 x 200 puts the local corners at (-200, -100) and (200, 100),
        // which the position checks rely on.
        var rt = ScreenKit.Rect("t", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var t = rt.gameObject.AddComponent<DebugText>();
        t.fontTexture = new Texture2D(16, 16);
        t.Text = text;
        return t;
    }

    [Fact]
    public void Glyphs_advance_by_width_and_space_and_a_line_feed_returns_to_the_margin_one_line_down()
    {
        var t = Text("AB\nC");
        var m = t.mesh;
        // Four background vertices plus four for each of A, B and C make 16; the line feed adds
        // none.
        Assert.Equal(4 + 3 * 4, m.currentVertCount);
        Assert.Equal(2 + 3 * 2, m.triangleCount);
        // Background corners, then each glyph's top-left first: pivot at the centre of 400 x 200.
        Assert.Equal(new Vector2(-200, 100), m.vertices[0].position);
        Assert.Equal(DebugText.SolidUv, m.vertices[2].uv);
        float x0 = -200 + t.margin, top = 100 - t.margin;
        Assert.Equal(new Vector2(x0, top), m.vertices[4].position);
        Assert.Equal(new Vector2(x0 + t.charWidth + t.charSpace, top), m.vertices[8].position);
        Assert.Equal(new Vector2(x0, top - t.lineHeight), m.vertices[12].position);
        // Vertex 6 is A's corner diagonally opposite its top-left, so a glyph is twice as high as
        // it is wide.
        Assert.Equal(new Vector2(x0 + t.charWidth, top - 2 * t.charWidth), m.vertices[6].position);
        // 'A' is code 65: column 1, row 4 from the top.
        Assert.Equal(new Vector2(0.0625f, 1f - 4 * 0.0625f), m.vertices[4].uv);
        // The first six indices draw the background. A's two triangles share the diagonal from
        // vertex 4 to 6.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, m.indices.Skip(6).Take(6));
    }

    [Theory]
    [InlineData("", 4, 2)]
    [InlineData("   ", 4, 2)]
    [InlineData("a b", 12, 6)]
    [InlineData("\t!", 8, 4)]
    public void Spaces_and_control_characters_add_no_vertices(string text, int vertices, int triangles)
    {
        var m = Text(text).mesh;
        Assert.Equal((vertices, triangles), (m.currentVertCount, m.triangleCount));
    }

    [Fact]
    public void Setting_the_text_rebuilds_the_mesh()
    {
        var t = Text("A");
        Assert.Equal(8, t.mesh.currentVertCount);
        t.Text = "ABC";
        Assert.Equal(16, t.mesh.currentVertCount);
    }

    [Fact]
    public void The_spike_weighted_rate_stays_below_the_average_under_alternating_frames_and_runs_while_hidden()
    {
        var view = FpsView.Instantiate(null);
        for (int i = 0; i < 600; i++) view.Step(i % 2 == 0 ? 1f / 120f : 1f / 30f);
        Assert.False(view.Visible);
        Assert.InRange(view.averageFps, 45f, 50f);   // mean frame time 0.0208 s
        // By hand: ((1/120)^8 + (1/30)^8) / 2, to the power 1/8, is about 0.0306 s, or some 33
        // frames per second.
        Assert.InRange(view.spikeFps, 30f, 37f);     // the long frames dominate the eighth-power mean
        Assert.True(view.spikeFps < view.averageFps);

        var system = new GameObject("s").AddComponent<SystemService>();
        view.Show(system);
        view.Step(1f / 60f);
        var lines = view.text.Text.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("AVG: ", lines[0]);
        Assert.StartsWith("SPK: ", lines[1]);
        Assert.Equal($"{Screen.renderWidth}x{Screen.renderHeight}(0)", lines[2]);
        Assert.Equal("adT: 0.0", lines[3]);
        view.Hide();
        Assert.False(view.Visible);
    }

    [Fact]
    public void The_first_frames_show_very_large_rates_until_the_averages_settle()
    {
        var view = FpsView.Instantiate(null);
        view.Step(1f / 60f);
        // A plain mean of this single frame would give 60.
        Assert.True(view.averageFps > 1000f);
    }

    [Fact]
    public void The_font_atlas_keeps_a_solid_cell_at_code_127()
    {
        var atlas = DebugFont.atlas;
        Assert.Equal(16 * DebugFont.Cell, atlas.width);
        // V runs up from the bottom while the pixel row is counted from the top, hence the flip.
        int x = (int)(DebugText.SolidUv.X * atlas.width), y = (int)((1f - DebugText.SolidUv.Y) * atlas.height);
        Assert.Equal(1f, atlas.GetPixel(x, y).a);
    }
}
