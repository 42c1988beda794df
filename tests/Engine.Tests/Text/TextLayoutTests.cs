using System.Numerics;
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class TextLayoutTests
{
    static readonly Font F = FontFixture.Standard();

    static TextSettings S(float width = 1000f, float height = 1000f, float size = 20f) =>
        TextSettings.Default(F, size, new Vector2(width, height));

    static string[] Lines(string text, TextSettings s)
    {
        var layout = new TextLayout();
        layout.Build(text, s);
        return layout.lines.Select(l => string.Concat(Enumerable.Range(l.firstGlyph, l.glyphCount)
            .Select(i => char.ConvertFromUtf32(layout.glyphs[i].codepoint)))).ToArray();
    }

    [Theory]
    // text, wrap width, size, expected preferred height (fixture: line height = size)
    [InlineData("Hello world", 1000f, 20f, 20f)]
    [InlineData("Hello world", 100f, 20f, 40f)]          // "Hello" is 50 wide, "Hello world" 105
    [InlineData("one two three four", 90f, 20f, 60f)]    // "one two" | "three" | "four"
    [InlineData("a\nb\n\nc", 1000f, 10f, 40f)]
    [InlineData("trailing\n", 1000f, 10f, 20f)]
    [InlineData("", 1000f, 10f, 0f)]
    [InlineData("<size=40>Big</size> small", 1000f, 20f, 40f)]
    [InlineData("あいうえおかきくけこ", 100f, 20f, 40f)]   // five per line
    [InlineData("Gem <sprite name=g> x", 1000f, 20f, 20f)]
    public void Preferred_height_for_a_width(string text, float width, float size, float expected)
    {
        Assert.Equal(expected, TextLayout.Measure(text, S(size: size), width).Y, 3);
    }

    [Fact]
    public void Preferred_width_ignores_trailing_spaces_and_counts_sprites_by_aspect()
    {
        var s = S(size: 20f);
        Assert.Equal(50f, TextLayout.Measure("Hello   ", s, float.PositiveInfinity).X, 3);
        s.spriteAspect = n => n == "wide" ? 2f : 1f;
        // "a" 10 + sprite 40 (20 high, aspect 2) + "b" 10
        Assert.Equal(60f, TextLayout.Measure("a<sprite name=wide>b", s, float.PositiveInfinity).X, 3);
        s.richText = false;
        Assert.True(TextLayout.Measure("a<sprite name=wide>b", s, float.PositiveInfinity).X > 100f);
    }

    [Fact]
    public void Line_spacing_and_line_gap_scale_line_heights()
    {
        var s = S(size: 20f);
        s.lineSpacing = 1.5f;
        Assert.Equal(90f, TextLayout.Measure("a\nb\nc", s, 1000f).Y, 3);
        var gapFont = new Font("gap", new[] { FontFixture.Make(new Dictionary<int, int> { ['a'] = 500 }, lineGap: 200) });
        Assert.Equal(24f, TextLayout.Measure("a", TextSettings.Default(gapFont, 20f, Vector2.Zero), 1000f).Y, 3);
    }

    [Theory]
    [InlineData("Hello world", 100f, new[] { "Hello", "world" })]
    [InlineData("abcdefghijkl", 50f, new[] { "abcde", "fghij", "kl" })]   // no break opportunity: cut
    [InlineData("あいう。えお", 60f, new[] { "あい", "う。", "えお" })]      // 。 never starts a line
    [InlineData("「あい」うえ", 60f, new[] { "「あ", "い」", "うえ" })]
    [InlineData("あいうえ", 60f, new[] { "あい", "うえ" })]                  // no character alone on the last line
    [InlineData("あいう", 40f, new[] { "あい", "う" })]                      // unless the line above would keep one
    [InlineData("日本語 text", 60f, new[] { "日本語", "text" })]
    // One character and its closing punctuation never make the last line ("当た" / "る。").
    [InlineData("あいうえお。", 100f, new[] { "あいう", "えお。" })]
    [InlineData("あいうえお。」", 100f, new[] { "あいう", "えお。」" })]
    [InlineData("あいうえおかき。", 100f, new[] { "あいうえお", "かき。" })]
    [InlineData("あいう。", 60f, new[] { "あい", "う。" })]                 // the line above would keep one
    [InlineData("あいうえお。\nかきくけこ", 100f, new[] { "あいう", "えお。", "かきくけこ" })]
    // Closing punctuation never starts a line, also where a word has to be cut or follows a space.
    [InlineData("abcdefghij。", 100f, new[] { "abcdefghi", "j。" })]
    [InlineData("abcdefgh 」", 90f, new[] { "abcdefg", "h」" })]    // (the helper drops spaces)
    // A word breaks after a slash or a hyphen between letters, before it is cut.
    [InlineData("https://ab.cd/efgh-ijkl", 100f, new[] { "https://", "ab.cd/", "efgh-ijkl" })]   // ":" and "/" are 12 wide
    [InlineData("abcdefgh-ijkl", 100f, new[] { "abcdefgh-", "ijkl" })]
    [InlineData("abcd -10min", 80f, new[] { "abcd", "-10min" })]
    public void Wraps_at_spaces_and_between_japanese_characters(string text, float width, string[] expected)
    {
        // "あいう。え" is 100 wide at size 20, more than 60, so the kinsoku rule pulls "う" down.
        Assert.Equal(expected, Lines(text, S(width: width)));
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 4, false)]
    [InlineData(TextOverflow.Truncate, 2, true)]
    [InlineData(TextOverflow.Ellipsis, 2, true)]
    public void Overflow_modes_keep_or_drop_lines_below_the_rectangle(TextOverflow mode, int lines, bool truncated)
    {
        var s = S(width: 1000f, height: 45f, size: 20f);
        s.overflow = mode;
        var layout = new TextLayout();
        layout.Build("one\ntwo\nthree\nfour", s);
        Assert.Equal(lines, layout.lines.Count);
        Assert.Equal(truncated, layout.truncated);
        Assert.Equal(80f, layout.preferredHeight, 3);
        if (mode == TextOverflow.Ellipsis) Assert.Equal('…', (char)layout.glyphs[^1].codepoint);
    }

    [Fact]
    public void Ellipsis_drops_characters_until_the_mark_fits()
    {
        var s = S(width: 50f, height: 20f, size: 20f);
        s.overflow = TextOverflow.Ellipsis;
        // Line 1 "abcde" is 50 wide; "…" (20) must fit, so three letters stay.
        Assert.Equal(new[] { "abc…" }, Lines("abcde fghij", s));
    }

    [Theory]
    // text, overflow, expected lines; one line, unwrapped, in a box 50 wide (letters 10, CJK and "…" 20)
    [InlineData("abcde", TextOverflow.Ellipsis, new[] { "abcde" })]                   // fits: untouched
    [InlineData("abcdefgh", TextOverflow.Ellipsis, new[] { "abc…" })]
    [InlineData("ab cdefgh", TextOverflow.Ellipsis, new[] { "ab…" })]                 // no space before the mark
    [InlineData("あいうえお", TextOverflow.Ellipsis, new[] { "あ…" })]                  // no spaces to cut at
    [InlineData("abc\nabcdefgh", TextOverflow.Ellipsis, new[] { "abc", "abc…" })]     // each line on its own
    [InlineData("abcdefgh\nxyz\nuvw", TextOverflow.Ellipsis, new[] { "abc…" })]        // lines below dropped: one mark
    [InlineData("abcdefgh", TextOverflow.Truncate, new[] { "abcdefgh" })]
    [InlineData("abcdefgh", TextOverflow.Overflow, new[] { "abcdefgh" })]
    public void An_unwrapped_line_ends_in_an_ellipsis_at_the_box_edge(string text, TextOverflow mode, string[] expected)
    {
        foreach (var align in new[] { TextAlignment.UpperLeft, TextAlignment.MiddleCenter, TextAlignment.UpperRight })
        {
            var s = S(width: 50f, height: text.Contains("xyz") ? 20f : 100f, size: 20f);
            s.wrap = false;
            s.overflow = mode;
            s.alignment = align;
            Assert.Equal(expected, Lines(text, s));
            var layout = new TextLayout();
            layout.Build(text, s);
            bool cut = expected.Any(l => l.EndsWith('…'));
            Assert.Equal(cut, layout.truncated);
            if (cut)
                Assert.All(layout.glyphs, g => Assert.InRange(g.x, 0f, 50f - F.Advance(g.codepoint, g.size) + 0.01f));
        }
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 25f, 40f)]
    [InlineData(TextAlignment.LowerRight, 50f, 80f)]
    public void Alignment_places_lines_in_the_rectangle(TextAlignment a, float x, float top)
    {
        var s = S(width: 100f, height: 100f, size: 20f);
        s.alignment = a;
        var layout = new TextLayout();
        layout.Build("Hello", s); // 50 wide, 20 high
        Assert.Equal(x, layout.glyphs[0].x, 3);
        Assert.Equal(top, layout.lines[0].top, 3);
        Assert.Equal(top + 16f, layout.glyphs[0].y, 3); // baseline at the ascender
    }

    [Fact]
    public void Glyphs_carry_run_colour_and_size_and_sprites_sit_on_the_line()
    {
        var layout = new TextLayout();
        layout.Build("a<color=red><size=40>b</size></color><sprite name=icon>", S(size: 20f));
        Assert.Equal(2, layout.glyphs.Count);
        Assert.Equal(Color.white, layout.glyphs[0].color);
        Assert.Equal(new Color(1, 0, 0), layout.glyphs[1].color);
        Assert.Equal(40f, layout.glyphs[1].size);
        var sprite = Assert.Single(layout.sprites);
        Assert.Equal("icon", sprite.name);
        Assert.Equal(30f, sprite.x, 3);                  // after a (10) and b (20)
        Assert.Equal(40f, layout.lines[0].height, 3);    // the big b sets the line
    }

    [Fact]
    public void Best_fit_finds_the_largest_size_that_fits()
    {
        var s = S(width: 100f, height: 40f, size: 50f);
        // "Hello world" at size n: one line of 5.25n, or two lines 2n high with "Hello" 2.5n wide.
        // Two lines need 2n <= 40 and 2.5n <= 100: n = 20; one line needs 5.25n <= 100: n = 19.
        Assert.Equal(20f, TextLayout.BestFitSize("Hello world", s, 10f, 60f));
        Assert.Equal(30f, TextLayout.BestFitSize("Hello world", s, 30f, 60f)); // never below the minimum
        Assert.Equal(12f, TextLayout.BestFitSize("abcdefghijklmnop", s, 1f, 60f)); // 8n <= 100, no cut word
    }

    [Fact]
    public void Fallback_face_draws_what_the_first_lacks()
    {
        var latin = FontFixture.Make(new Dictionary<int, int> { ['a'] = 500 });
        var cjk = FontFixture.Make(new Dictionary<int, int> { ['あ'] = 1000, ['a'] = 900 });
        var font = new Font("chain", new[] { latin, cjk });
        Assert.Equal(0, font.FaceFor('a'));
        Assert.Equal(1, font.FaceFor('あ'));
        Assert.Equal(10f + 20f, TextLayout.Measure("aあ", TextSettings.Default(font, 20f, Vector2.Zero), float.PositiveInfinity).X, 3);
        Assert.False(font.HasGlyph('z'));

        // A fallback face whose ascender and descender span more of its height is asked for a larger
        // size, so both faces share one em: fixture 1000-unit ems, 1000 vs 1500 units of height.
        var tall = FontFixture.Make(new Dictionary<int, int> { ['あ'] = 1000 }, ascender: 1200, descender: -300);
        var mixed = new Font("mixed", new[] { latin, tall });
        Assert.Equal(30f, mixed.FaceSize(1, 20f), 3);
        Assert.Equal(20f, mixed.Advance('あ', 20f), 3);   // one em, as in the first face
    }
}
