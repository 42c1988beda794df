using Engine.Text;

namespace Engine.Tests.Text;

[Collection("Engine static state")]
public sealed class SystemFontsTests : IDisposable
{
    public SystemFontsTests() => SystemFonts.Reset();
    public void Dispose() => SystemFonts.Reset();

    [Theory]
    [InlineData("sans-serif:lang=en")]
    [InlineData("sans-serif:lang=ja")]
    [InlineData("serif:weight=bold")]
    public void The_in_process_match_names_the_file_the_fc_match_tool_names(string pattern)
    {
        // Where neither the tool nor the library is installed there is nothing to compare.
        string tool = SystemFonts.FcMatch(pattern);
        string own = SystemFonts.Match(pattern);
        if (tool == null) return;
        Assert.Equal(tool, own);
    }

    [Fact]
    public void No_font_anywhere_gives_the_builtin_font_with_one_warning()
    {
        var patterns = new List<string>();
        SystemFonts.matcher = p => { patterns.Add(p); return null; };
        SystemFonts.searchPaths = new[] { "/nonexistent/a.ttf", "/etc/passwd" };
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.messageReceivedThreaded += OnLog;
        try
        {
            Assert.True(SystemFonts.ForLocale("en").isBuiltin);
            Assert.True(SystemFonts.ForLocale("ja").isBuiltin);
        }
        finally { Log.messageReceivedThreaded -= OnLog; }
        Assert.Single(warnings);
        Assert.Contains("sans-serif:lang=ja", patterns);
    }

    [Fact]
    public void A_prefetch_resolves_ahead_and_its_warnings_come_with_the_next_lookup()
    {
        int matches = 0;
        SystemFonts.matcher = _ => { Interlocked.Increment(ref matches); return null; };
        SystemFonts.searchPaths = Array.Empty<string>();
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Log.messageReceivedThreaded += OnLog;
        try
        {
            SystemFonts.Prefetch("en").Wait();
            int afterPrefetch = matches;
            lock (warnings) Assert.Empty(warnings);
            Assert.True(SystemFonts.ForLocale("en").isBuiltin);
            Assert.True(afterPrefetch > 0);
            Assert.Equal(afterPrefetch, matches); // resolved once, by the prefetch
        }
        finally { Log.messageReceivedThreaded -= OnLog; }
        Assert.Single(warnings, w => w.Contains("No system font found"));
    }

    [Theory]
    [InlineData("ja-JP", "sans-serif:lang=ja")]
    [InlineData("en_US.UTF-8", "sans-serif:lang=en")]
    [InlineData("x:family=evil", "sans-serif:lang=en")]
    public void Locale_becomes_a_plain_language_in_the_pattern(string locale, string first)
    {
        var patterns = new List<string>();
        SystemFonts.matcher = p => { patterns.Add(p); return null; };
        SystemFonts.searchPaths = Array.Empty<string>();
        SystemFonts.ForLocale(locale);
        Assert.Equal(first, patterns[0]);
    }

    [Fact]
    public void Unreadable_match_is_skipped_for_the_next_candidate()
    {
        var bad = Path.Combine(Path.GetTempPath(), $"uitween-bad-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(bad, new byte[] { 1, 2, 3 });
        try
        {
            SystemFonts.matcher = _ => bad;
            SystemFonts.searchPaths = Array.Empty<string>();
            Assert.True(SystemFonts.ForLocale("en").isBuiltin);
        }
        finally { File.Delete(bad); }
    }

    // The machines and CI install a CJK font (fonts-noto-cjk), so Japanese must resolve here.
    [Fact]
    public void System_font_draws_latin_and_japanese_in_both_locales()
    {
        foreach (var locale in new[] { "en", "ja" })
        {
            var font = SystemFonts.ForLocale(locale);
            Assert.False(font.isBuiltin, "no system font found: install fonts-noto-cjk");
            Assert.True(font.HasGlyph('A'));
            Assert.True(font.HasGlyph('あ'), $"no Japanese font for {locale}: install fonts-noto-cjk");
            Assert.True(font.HasGlyph('語'));
            Assert.True(font.Advance('あ', 20f) > font.Advance('i', 20f));
        }
    }
}
