using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// A second local user ("nobody") for tests whose point is another user: it owns folders the test gives it
/// and runs processes the test starts as it. Tests run as root here and in CI; elsewhere, where no second
/// user can be had, <see cref="whyNot"/> says why and the test ends without checking.
/// </summary>
internal static class OtherUser
{
    public const uint Uid = 65534, Gid = 65534;
    const string SetPriv = "/usr/bin/setpriv";

    [DllImport("libc", SetLastError = true)]
    static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    /// <summary>Null when folders can be given to the other user; else why not.</summary>
    public static string whyNot => !OperatingSystem.IsLinux() ? "not Linux"
        : Engine.LocalUsers.me != 0 ? "not running as root, so no folder can be given to another user"
        : null;

    public static void Own(string path)
    {
        if (chown(path, Uid, Gid) != 0) throw new IOException($"chown {path}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Null when the other user can run the game's executable from this build; else why not.</summary>
    public static string WhyCannotRunGame()
    {
        if (whyNot != null) return whyNot;
        if (!File.Exists(SetPriv)) return $"{SetPriv} is not installed";
        try
        {
            using var p = Process.Start(Game("--help"))!;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60000)) { p.Kill(); return "the game did not answer --help as the other user"; }
            return p.ExitCode == 0 ? null : $"the other user cannot run {AppContext.BaseDirectory} (exit {p.ExitCode}: {err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    /// <summary>The game's executable as the other user, its home and cache in <paramref name="home"/> when given.</summary>
    public static ProcessStartInfo Game(params string[] args) => GameIn(null, args);

    public static ProcessStartInfo GameIn(string home, params string[] args)
    {
        var psi = new ProcessStartInfo(SetPriv) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in new[] { $"--reuid={Uid}", $"--regid={Gid}", "--clear-groups", "--", "dotnet", Path.Combine(AppContext.BaseDirectory, "Desktop.dll") }.Concat(args))
            psi.ArgumentList.Add(a);
        string h = home ?? "/tmp";
        psi.Environment["HOME"] = h;
        psi.Environment["DOTNET_CLI_HOME"] = h;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(h, "cache");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(h, "data");
        return psi;
    }
}
