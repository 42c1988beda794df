using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// fontconfig's match asked in this process (as `fc-match -f %{file} PATTERN` would answer it), so start-up
/// starts no child process for its font. Where the library is missing the answer is null.
/// </summary>
static class FontConfig
{
    const string Lib = "libfontconfig.so.1";
    const int MatchPattern = 0, ResultMatch = 0;
    static readonly object _gate = new();
    static int _state; // 0 untried, 1 ready, -1 not here

    public static string Match(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        lock (_gate)
        {
            if (_state == 0)
            {
                try { _state = FcInit() != 0 ? 1 : -1; }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { _state = -1; }
            }
            if (_state < 0) return null;
            IntPtr pat = FcNameParse(pattern);
            if (pat == IntPtr.Zero) return null;
            try
            {
                if (FcConfigSubstitute(IntPtr.Zero, pat, MatchPattern) == 0) return null;
                FcDefaultSubstitute(pat);
                IntPtr font = FcFontMatch(IntPtr.Zero, pat, out int result);
                if (font == IntPtr.Zero) return null;
                try
                {
                    if (result != ResultMatch || FcPatternGetString(font, "file", 0, out IntPtr file) != ResultMatch) return null;
                    string path = Marshal.PtrToStringUTF8(file);
                    return string.IsNullOrEmpty(path) ? null : path;
                }
                finally { FcPatternDestroy(font); }
            }
            finally { FcPatternDestroy(pat); }
        }
    }

    /// <summary>Whether the library answered (false before the first match and where it is missing).</summary>
    public static bool available => _state > 0;

    [DllImport(Lib)] static extern int FcInit();
    [DllImport(Lib)] static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [DllImport(Lib)] static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr s);
    [DllImport(Lib)] static extern void FcPatternDestroy(IntPtr pattern);
}
