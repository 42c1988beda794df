using System.Diagnostics;

namespace Engine.Text;

/// <summary>
/// Finds fonts on this machine at run time (none ship with the game): fontconfig's match for the
/// locale first, then known paths, then the built-in font with a single warning.
/// </summary>
public static class SystemFonts
{
    /// <summary>Tried in order after fontconfig; the CJK ones also serve as fallbacks for Japanese.</summary>
    public static readonly string[] knownPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\msgothic.ttc",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    const int Hiragana = 0x3042, LatinA = 'A';

    static readonly Dictionary<string, Font> _cache = new();
    static readonly Dictionary<string, FontFile> _files = new();
    static bool _warned;
    static readonly object _lock = new();

    /// <summary>Replaceable for tests: returns a font file path for a fontconfig pattern, or null.</summary>
    public static Func<string, string> matcher = Match;
    /// <summary>Replaceable for tests: the paths tried after fontconfig.</summary>
    public static IReadOnlyList<string> searchPaths = knownPaths;

    /// <summary>
    /// A file where each locale's fonts are kept between launches (null: none kept). A locale whose kept
    /// files are all still there, unchanged, starts with them and never waits for fontconfig, which rescans
    /// the font folders whose caches are stale (after any font package is installed); fontconfig is asked
    /// afterwards on a worker, and a different answer is kept for the next launch.
    /// </summary>
    public static string memoryPath { get; set; }

    /// <summary>How long after start-up kept fonts are checked: a rescan then does not take CPU from the first screens.</summary>
    public static TimeSpan checkDelay { get; set; } = TimeSpan.FromSeconds(DefaultCheckSeconds);
    const double DefaultCheckSeconds = 3;

    /// <summary>The last check of kept fonts against fontconfig, or write of them, started (tests wait for it).</summary>
    public static Task lastCheck { get; private set; } = Task.CompletedTask;

    /// <summary>The font for a locale ("en", "ja", …), resolved once and cached.</summary>
    public static Font ForLocale(string locale)
    {
        locale = string.IsNullOrWhiteSpace(locale) ? "en" : locale.Trim();
        if (_held == null) ReleaseHeldWarnings();
        lock (_lock)
        {
            if (_cache.TryGetValue(locale, out var f)) return f;
            f = Resolve(locale);
            _cache[locale] = f;
            return f;
        }
    }

    /// <summary>
    /// Resolves a locale's font on a worker thread (fontconfig reads its configuration and the CJK files are
    /// large), so the first text drawn finds it ready; <see cref="ForLocale"/> waits for it if it is not.
    /// </summary>
    public static Task Prefetch(string locale) => Task.Run(() =>
    {
        _held = new List<string>();
        try { ForLocale(locale); }
        finally
        {
            lock (_heldWarnings) _heldWarnings.AddRange(_held);
            if (_held.Count > 0) _anyHeld = true;
            _held = null;
        }
    });

    // Warnings of a prefetch wait for the next lookup, which comes after start-up has opened the log file.
    [ThreadStatic] static List<string> _held;
    static readonly List<string> _heldWarnings = new();
    static volatile bool _anyHeld;

    static void Warn(string message)
    {
        if (_held != null) _held.Add(message);
        else Log.Warning(message);
    }

    static void ReleaseHeldWarnings()
    {
        if (!_anyHeld) return;
        string[] held;
        lock (_heldWarnings)
        {
            _anyHeld = false;
            if (_heldWarnings.Count == 0) return;
            held = _heldWarnings.ToArray();
            _heldWarnings.Clear();
        }
        foreach (var m in held) Log.Warning(m);
    }

    /// <summary>Forgets every resolved font and the warning (tests, or after installing fonts).</summary>
    public static void Reset()
    {
        // A check still running would ask the next owner's matcher.
        try { lastCheck.Wait(); } catch (AggregateException) { }
        lock (_lock)
        {
            _cache.Clear();
            _files.Clear();
            _warned = false;
            lock (_heldWarnings) _heldWarnings.Clear();
            _anyHeld = false;
            matcher = Match;
            searchPaths = knownPaths;
            memoryPath = null;
            checkDelay = TimeSpan.FromSeconds(DefaultCheckSeconds);
        }
    }

    static Font Resolve(string locale)
    {
        string memory = memoryPath;
        if (memory != null && Kept(memory, locale) is { } kept && Chain(kept) is { } keptChain)
        {
            var delay = checkDelay;
            lastCheck = Task.Run(async () =>
            {
                await Task.Delay(delay);
                Check(memory, locale, kept);
            });
            return Made(keptChain);
        }
        var chain = Chain(locale);
        // Written behind the lookup: the write waits for the disk.
        if (memory != null && chain.Count > 0)
        {
            var paths = chain.Select(c => c.path).ToList();
            lastCheck = Task.Run(() => Keep(memory, locale, paths));
        }
        if (chain.Count == 0)
        {
            if (!_warned)
            {
                _warned = true;
                Warn("No system font found (fontconfig or known paths); text uses the built-in font, which has no Japanese.");
            }
            return Font.builtin;
        }
        return Made(chain);
    }

    static Font Made(List<FontFile> chain) => new(Path.GetFileNameWithoutExtension(chain[0].path), chain);

    /// <summary>The faces fontconfig and the known paths give a locale, in order.</summary>
    static List<FontFile> Chain(string locale)
    {
        var chain = new List<FontFile>();
        void TryAdd(string path)
        {
            var file = Open(path);
            if (file != null && !chain.Contains(file)) chain.Add(file);
        }
        string lang = LanguageOf(locale);
        TryAdd(SafeMatch($"sans-serif:lang={lang}"));
        // Japanese must draw in every locale (the string table and the game's own texts carry it).
        if (!chain.Any(c => c.HasGlyph(Hiragana))) TryAdd(SafeMatch("sans-serif:lang=ja"));
        foreach (var p in searchPaths)
        {
            bool needCjk = !chain.Any(c => c.HasGlyph(Hiragana));
            bool needLatin = !chain.Any(c => c.HasGlyph(LatinA));
            if (!needCjk && !needLatin) break;
            var file = Open(p);
            if (file == null || chain.Contains(file)) continue;
            if ((needCjk && file.HasGlyph(Hiragana)) || (needLatin && file.HasGlyph(LatinA))) chain.Add(file);
        }
        return chain;
    }

    /// <summary>The kept files opened, or null when one of them cannot be.</summary>
    static List<FontFile> Chain(IReadOnlyList<string> paths)
    {
        var chain = new List<FontFile>();
        foreach (var p in paths)
        {
            var file = Open(p);
            if (file == null) return null;
            if (!chain.Contains(file)) chain.Add(file);
        }
        return chain.Count > 0 ? chain : null;
    }

    // Asks fontconfig as a launch without kept fonts would, and keeps its answer when it differs.
    static void Check(string memory, string locale, IReadOnlyList<string> kept)
    {
        try
        {
            var now = Chain(locale).Select(c => c.path).ToList();
            if (now.Count > 0 && !now.SequenceEqual(kept)) Keep(memory, locale, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
    }

    static readonly object _memoryGate = new();

    /// <summary>
    /// The kept paths of a locale while every file is where it was, as large and as old; else null. One
    /// line a locale: the locale, then per file its path, length and last write time (ticks, UTC), tab apart.
    /// </summary>
    static List<string> Kept(string memory, string locale)
    {
        string[] lines;
        try
        {
            lock (_memoryGate)
            {
                if (!File.Exists(memory)) return null;
                lines = SafeFile.ReadAllText(memory, MemoryCap).Split('\n');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var line in lines)
        {
            var cells = line.TrimEnd('\r').Split('\t');
            if (cells[0] != locale) continue;
            if (cells.Length < 4 || (cells.Length - 1) % 3 != 0) return null;
            var paths = new List<string>();
            for (int i = 1; i < cells.Length; i += 3)
            {
                if (!long.TryParse(cells[i + 1], out long length) || !long.TryParse(cells[i + 2], out long ticks)) return null;
                try
                {
                    var info = new FileInfo(cells[i]);
                    if (!info.Exists || info.Length != length || info.LastWriteTimeUtc.Ticks != ticks) return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
                paths.Add(cells[i]);
            }
            return paths;
        }
        return null;
    }

    const long MemoryCap = 64 * 1024;

    static void Keep(string memory, string locale, IReadOnlyList<string> paths)
    {
        try
        {
            var cells = new List<string> { locale };
            foreach (var p in paths)
            {
                if (p.Contains('\t') || p.Contains('\n')) return;
                var info = new FileInfo(p);
                cells.Add(p);
                cells.Add(info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                cells.Add(info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            lock (_memoryGate)
            {
                var lines = new List<string>();
                if (File.Exists(memory))
                    lines.AddRange(SafeFile.ReadAllText(memory, MemoryCap).Split('\n')
                        .Where(l => l.Length > 0 && l.Split('\t')[0] != locale));
                lines.Add(string.Join('\t', cells));
                // Two games may keep their answers at once; a lost write only means one more lookup.
                SafeFile.WriteAtomic(memory, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"),
                    tmpPath: memory + "." + Guid.NewGuid().ToString("N") + ".tmp", durable: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    static string LanguageOf(string locale)
    {
        int cut = locale.IndexOfAny(new[] { '-', '_', '.' });
        var lang = (cut > 0 ? locale[..cut] : locale).ToLowerInvariant();
        // Only a plain language code goes into the pattern.
        return lang.All(char.IsAsciiLetterLower) && lang.Length is >= 2 and <= 3 ? lang : "en";
    }

    static string SafeMatch(string pattern)
    {
        try { return matcher?.Invoke(pattern); }
        catch (Exception e) { Warn($"Font lookup failed: {e.Message}"); return null; }
    }

    static FontFile Open(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // A check of kept fonts opens files on a worker while a lookup may on the loop's thread.
        lock (_files) return OpenLocked(path);
    }

    static FontFile OpenLocked(string path)
    {
        if (_files.TryGetValue(path, out var cached)) return cached;
        FontFile file = null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if ((ext == ".ttf" || ext == ".otf" || ext == ".ttc") && File.Exists(path))
        {
            try { file = FontFile.Load(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Warn($"Font '{path}' cannot be used: {e.Message}");
            }
        }
        _files[path] = file;
        return file;
    }

    /// <summary>fontconfig's answer from the library in this process; the fc-match tool only where the library cannot load.</summary>
    public static string Match(string pattern)
    {
        string path = FontConfig.Match(pattern);
        return path != null || FontConfig.available ? path : FcMatch(pattern);
    }

    /// <summary>Runs fontconfig's matcher with an argument list (no shell) and returns the file it names.</summary>
    public static string FcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        Process p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig here
        if (p == null) return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync(); // drained so a chatty matcher cannot block
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0) return null;
            var path = output.Result.Trim();
            return path.Length == 0 ? null : path;
        }
    }
}
