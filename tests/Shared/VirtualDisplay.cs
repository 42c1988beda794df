using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A virtual display of a test's own. The server picks a free number itself and names it once it
/// answers, so neither a second display starting at the same moment nor one shutting down can take it.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    public const string ServerPath = "/usr/bin/Xvfb";
    readonly Process _server;
    public readonly string name;

    VirtualDisplay(Process server, string name) { _server = server; this.name = name; }

    /// <summary>Whether this machine can start one (tests that need a window skip without it).</summary>
    public static bool available => File.Exists(ServerPath);

    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo(ServerPath) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { }; // drained, so a chatty server never blocks
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromMinutes(2)) || !int.TryParse(number.Result, out int n))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose();
            throw new InvalidOperationException("The virtual display did not start.");
        }
        return new VirtualDisplay(server, ":" + n);
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
