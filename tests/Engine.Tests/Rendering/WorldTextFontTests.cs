/*
 * Checks which of two routes a WorldText takes through RenderWorld: glyph quads when it has a
 * font, a text call to the backend when it has none. Each test sets up a camera and a text under a
 * headless host, renders into a RecordingGraphics and counts what was recorded. The host is
 * created and disposed for each test, because xunit makes a new instance of the class every time.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Text;

namespace Engine.Tests.Rendering;

/// <summary>A world text in a font of its own draws its glyphs (the built-in font has no Japanese).</summary>
public class WorldTextFontTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static WorldText Text(string text, Font font)
    {
        var go = new GameObject("text");
        var t = go.AddComponent<WorldText>();
        t.text = text;
        t.fontSize = 0.5f;
        t.font = font;
        return t;
    }

    [Fact]
    public void A_font_draws_one_glyph_quad_per_visible_character_centred_on_the_point_and_no_builtin_text()
    {
        new GameObject("cam").AddComponent<Camera>();
        var font = SystemFonts.ForLocale("ja");
        // Fails rather than skips when no Japanese font is installed.
        Assert.False(font.isBuiltin, "no system font found: install fonts-noto-cjk");
        Text("タップ！", font);
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        Assert.Equal(4, g.quads.Count);
        // No text call beside the quads, or the string would be drawn twice.
        Assert.Equal(0, g.texts);
        // Centred on the camera's centre, where the text stands.
        float left = g.quads.Min(q => q.tl.X), right = g.quads.Max(q => q.tr.X);
        Assert.InRange((left + right) / 2f, g.width / 2f - 20f, g.width / 2f + 20f);
        float top = g.quads.Min(q => q.tl.Y), bottom = g.quads.Max(q => q.bl.Y);
        Assert.InRange((top + bottom) / 2f, g.height / 2f - 40f, g.height / 2f + 40f);
    }

    [Fact]
    public void Without_a_font_the_backend_draws_the_text_and_a_changed_text_is_laid_out_again()
    {
        new GameObject("cam").AddComponent<Camera>();
        var t = Text("Tap!", null);
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        Assert.Equal(1, g.texts);
        Assert.Empty(g.quads);

        t.font = SystemFonts.ForLocale("en");
        t.text = "ab";
        // A new recorder for each render, so the counts start from zero: 2 quads for "ab", then 3
        // for "abc". A layout kept from the earlier text would still give 2.
        g = new RecordingGraphics();
        RenderWorld.Render(g);
        Assert.Equal(2, g.quads.Count);
        t.text = "abc";
        g = new RecordingGraphics();
        RenderWorld.Render(g);
        Assert.Equal(3, g.quads.Count);
    }
}
