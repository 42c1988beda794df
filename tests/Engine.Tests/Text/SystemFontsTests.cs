/*
 * Checks how a locale is resolved to a system font: the pattern asked for, the fall back to the
 * builtin font, warnings, prefetching and the fonts remembered between launches. SystemFonts keeps
 * its state in statics, so tests replace its matcher and search paths and reset it around each
 * case. Some tests use the machine's real fonts; the others answer through a fake matcher. The
 * nested Launches class imitates successive processes sharing one memory file.
 */
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>
/// The shared collection name stops xUnit from running these tests in parallel with other classes
/// of that collection, which would disturb the static state.
/// </summary>
[Collection("Engine static state")]
public sealed class SystemFontsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the reset runs before and after every
    /// theory row.
    /// </summary>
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
        // The in-process match runs even when the tool gave nothing, so it must at least not throw
        // there.
        string own = SystemFonts.Match(pattern);
        if (tool == null) return;
        Assert.Equal(tool, own);
    }

    /// <summary>
    /// The search paths cover both a missing file and a file that is no font. Two locales are
    /// looked up but a single warning is expected, so the warning must not repeat per locale.
    /// </summary>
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
        // The prefetch may call the matcher on another thread, hence the interlocked count and the
        // lock around the warnings list.
        SystemFonts.matcher = _ => { Interlocked.Increment(ref matches); return null; };
        SystemFonts.searchPaths = Array.Empty<string>();
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Log.messageReceivedThreaded += OnLog;
        try
        {
            // Waiting first makes the count final, so any later increase could only come from
            // ForLocale.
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

    /// <summary>
    /// Region and encoding are cut off, so en_US.UTF-8 asks for en. A locale that is no plain
    /// language falls back to en, which keeps its colon from adding a property to the pattern. Only
    /// the first pattern is compared, as a lookup may ask for more.
    /// </summary>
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

    /// <summary>
    /// The matcher names the same three-byte file for every pattern and there are no search paths,
    /// so once it is rejected only the builtin font remains.
    /// </summary>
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
            // A kana wider than a narrow Latin letter shows that the advances come from real
            // glyphs.
            Assert.True(font.Advance('あ', 20f) > font.Advance('i', 20f));
        }
    }
    // Kept fonts: a launch whose kept files are unchanged starts with them and asks fontconfig only afterwards.
    sealed class Launches : IDisposable
    {
        public readonly string dir = Directory.CreateTempSubdirectory("kept-fonts-").FullName;
        /// <summary>
        /// The cache folder is not created here, so saving the memory file has to create it.
        /// </summary>
        public string memory => Path.Combine(dir, "cache", "fonts.txt");
        /// <summary>
        /// The path the fake matcher returns. It is read at each call, so a test can change it
        /// between launches.
        /// </summary>
        public string answer;
        /// <summary>Asks made by the lookup itself (on the caller's thread), and by the check behind it.</summary>
        public int asked, checkedBehind;

        public string Font(string name, int advance)
        {
            string path = Path.Combine(dir, name);
            File.WriteAllBytes(path, FontFixture.Make(new Dictionary<int, int> { ['A'] = advance, ['あ'] = 1000 }).bytes.ToArray());
            return path;
        }

        /// <summary>A new process: nothing resolved yet, the same memory file.</summary>
        public Font Launch()
        {
            // The reset comes before the settings, so that they apply to a state with nothing
            // resolved.
            SystemFonts.Reset();
            SystemFonts.memoryPath = memory;
            SystemFonts.checkDelay = TimeSpan.Zero;
            SystemFonts.searchPaths = Array.Empty<string>();
            // Thread identity tells the two kinds of ask apart: calls on this thread belong to the
            // lookup, calls on any other to the check behind it.
            int caller = Environment.CurrentManagedThreadId;
            SystemFonts.matcher = _ =>
            {
                if (Environment.CurrentManagedThreadId == caller) Interlocked.Increment(ref asked);
                else Interlocked.Increment(ref checkedBehind);
                return answer;
            };
            // Zeroed just before the lookup, so the counts describe this launch alone.
            asked = checkedBehind = 0;
            return SystemFonts.ForLocale("en");
        }

        public void Dispose() { SystemFonts.Reset(); Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A changed answer shows one launch late. Launch one asks and keeps a; launch two starts with
    /// a without asking while its check learns b; launch three starts with b, again without asking.
    /// </summary>
    [Fact]
    public void Kept_fonts_start_a_launch_without_fontconfig_and_a_new_answer_is_kept_for_the_next()
    {
        using var l = new Launches();
        string a = l.Font("a.ttf", 500), b = l.Font("b.ttf", 700);
        l.answer = a;
        Assert.Equal(a, l.Launch().faces[0].path);
        Assert.True(l.asked > 0, "a first launch asks fontconfig");
        // The memory file is only certain to exist once the background check has ended.
        SystemFonts.lastCheck.Wait();
        Assert.True(File.Exists(l.memory));

        l.answer = b; // fontconfig now prefers another font (one was installed)
        Assert.Equal(a, l.Launch().faces[0].path);
        Assert.Equal(0, l.asked); // the lookup itself did not ask
        SystemFonts.lastCheck.Wait();
        Assert.True(l.checkedBehind > 0, "the check afterwards asked");

        Assert.Equal(b, l.Launch().faces[0].path);
        Assert.Equal(0, l.asked);
    }

    /// <summary>
    /// Each case spoils the kept record differently: a changed file length, a missing file, or a
    /// field that is not a number. All must make the lookup ask on the caller's thread again.
    /// </summary>
    [Theory]
    [InlineData("rewritten")]
    [InlineData("removed")]
    [InlineData("damaged memory")]
    public void Kept_fonts_that_no_longer_hold_are_looked_up_again(string change)
    {
        using var l = new Launches();
        string a = l.Font("a.ttf", 500), b = l.Font("b.ttf", 700);
        l.answer = a;
        l.Launch();
        SystemFonts.lastCheck.Wait(); // kept
        switch (change)
        {
            // The 16 extra bytes lie after the last table, so the directory offsets still hold and
            // the font still loads from the same path.
            case "rewritten": File.WriteAllBytes(a, File.ReadAllBytes(a).Concat(new byte[16]).ToArray()); break;
            // The answer moves to b because a can no longer be loaded.
            case "removed": File.Delete(a); l.answer = b; break;
            case "damaged memory": File.WriteAllText(l.memory, "en\t" + a + "\tnot-a-number\t1\n"); break;
        }
        var font = l.Launch();
        Assert.True(l.asked > 0, "the lookup asked fontconfig");
        Assert.Equal(l.answer, font.faces[0].path);
        Assert.Equal(l.answer, l.Launch().faces[0].path); // and kept its answer
        Assert.Equal(0, l.asked);
    }
}
