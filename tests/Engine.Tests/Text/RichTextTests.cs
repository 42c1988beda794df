/*
 * Checks how rich text markup is split into runs, stripped and read as colours. Describe parses a
 * source at size 10 in white and flattens the runs into one string, so each theory row can state
 * its whole expected result as text.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Text comes from the source by start and length, which also proves that a run's range
    /// excludes the tags. White is left out of the description.
    /// </summary>
    static string Describe(string source)
    {
        var runs = new List<TextRun>();
        RichText.Parse(source, 10f, Color.white, runs);
        return string.Join(" | ", runs.Select(r => r.kind == TextRunKind.Sprite
            ? $"sprite:{r.spriteName}@{r.size}"
            : $"{source.Substring(r.start, r.length)}@{r.size}{(r.color == Color.white ? "" : ":" + Hex(r.color))}"));
    }

    static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{(c.A8 == 255 ? "" : c.A8.ToString("X2"))}";

    /// <summary>
    /// Size and colour close independently, so the overlapping row keeps yellow after its size
    /// ends. Unknown or invalid opening tags stay as text, while stray closing tags disappear.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@10")]
    [InlineData("a<color=red>b</color>c", "a@10 | b@10:#FF0000 | c@10")]
    [InlineData("<color=#00ff0080>x</color>", "x@10:#00FF0080")]
    [InlineData("<color=\"#abc\">x", "x@10:#AABBCC")]
    [InlineData("<size=30>big <color=yellow>both</size> colour</color> end", "big @30 | both@30:#FFFF00 |  colour@10:#FFFF00 |  end@10")]
    [InlineData("<size=50%>half</size>", "half@5")]
    [InlineData("Gem <sprite name=gem_1> x3", "Gem @10 | sprite:gem_1@10 |  x3@10")]
    [InlineData("<size=20><sprite name=\"coin\"></size>", "sprite:coin@20")]
    [InlineData("<b>bold</b> 1 < 2", "<b>bold</b> 1 < 2@10")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x@10")]
    [InlineData("<size=-3>x", "<size=-3>x@10")]
    [InlineData("</color>x</size>", "x@10")]
    [InlineData("open <color=red", "open <color=red@10")]
    [InlineData("日本<color=#FF0000>語</color>", "日本@10 | 語@10:#FF0000")]
    public void Parses_runs(string source, string expected) => Assert.Equal(expected, Describe(source));

    /// <summary>
    /// With rich off the single run spans the whole source: 11 + 1 + 8 = 20 characters.
    /// </summary>
    [Fact]
    public void Plain_mode_keeps_tags_as_text_and_strip_removes_them()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<color=red>x</color>", 10f, Color.white, runs, rich: false);
        Assert.Single(runs);
        Assert.Equal(20, runs[0].length);
        Assert.Equal("x and y", RichText.StripTags("<color=red>x</color> and <size=3>y</size><sprite name=a>"));
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 = 0.50196. Failing rows check only the return value.
    /// </summary>
    [Theory]
    [InlineData("#fff", true, 1f, 1f, 1f, 1f)]
    [InlineData("#FF000080", true, 1f, 0f, 0f, 0.50196f)]
    [InlineData("Green", true, 0f, 0.5f, 0f, 1f)]
    [InlineData("#12", false, 0, 0, 0, 0)]
    [InlineData("#GGGGGG", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Parses_colours(string s, bool ok, float r, float g, float b, float a)
    {
        Assert.Equal(ok, RichText.TryParseColor(s, out var c));
        if (!ok) return;
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(a, c.a, 3);
    }
}
