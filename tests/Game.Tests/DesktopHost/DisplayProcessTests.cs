/*
 * Launches the game with a window against a display the test controls, and checks how it ends when
 * that display fails. One test stops a virtual display after the launch scene was routed; the
 * other offers a TCP listener that accepts the connection and stays silent. Both expect exit code
 * 1 and tell the causes apart by the error text. Launched processes are kept in _started, which
 * Dispose ends before it deletes _root.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Game.Tests.DesktopHost;

/// <summary>The window's display going away during the run, or never answering at the start.</summary>
public class DisplayProcessTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("display-").FullName;
    readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    Process Launch(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        // With this variable left in place, the game could open its window in the machine's
        // Wayland session and miss the display under test.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        // There is no --headless here, because the game has to open a real window for the display
        // to matter.
        foreach (var a in new[] { "--data-dir", Path.Combine(_root, "data"), "--seed", "1" }.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
    }

    static string ReadShared(string path) { using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)); return r.ReadToEnd(); }

    [Fact]
    public void When_the_display_goes_away_the_game_takes_the_normal_quit_path()
    {
        if (!VirtualDisplay.available) return;
        var display = VirtualDisplay.Start();
        var game = Launch(display.name, "--frames", "2000000000");
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(_root, "data", "log.txt");
        // An early exit ends this wait as well; the exit code and messages checked below then
        // judge it.
        bool routed = SpinWait.SpinUntil(() => game.HasExited || (File.Exists(log) && ReadShared(log).Contains("LaunchScene: routed", StringComparison.Ordinal)), 120_000);
        // The display stops only after the wait, so the loss meets a running game, and before the
        // assertion, so it is stopped even if the wait timed out.
        display.Dispose();
        Assert.True(routed && game.WaitForExit(60_000), "the game did not end with its display");
        _ = stdout.Result;
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("The display connection was lost", stderr.Result);
        Assert.Contains("[App] Quitting: the display connection was lost.", File.ReadAllText(log));
    }

    // A display that takes the connection and never says a word: the open would wait for good.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_never_answers_ends_the_start_by_its_deadline_or_a_terminate_signal(bool terminate)
    {
        if (!OperatingSystem.IsLinux()) return;
        TcpListener server = null;
        int number = 0;
        for (int n = 400; n < 500 && server == null; n++)
        {
            try
            {
                server = new TcpListener(IPAddress.Loopback, 6000 + n);
                server.Start();
                number = n;
            }
            catch (SocketException) { server = null; }
        }
        Assert.NotNull(server);
        var held = new List<Socket>();
        try
        {
            var game = Launch($"127.0.0.1:{number}", "--frames", "30");
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var accepted = server.AcceptSocketAsync();
            Assert.True(accepted.Wait(120_000), "the game never asked the display");
            // The accepted socket is kept open and never written to. Closing it would tell the
            // game that the connection failed, and its wait for an answer would not be tested.
            held.Add(accepted.Result);
            // The world's reset, which the log's opening follows, clears a quit asked before it.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(_root, "data", "log.txt")), 60_000));
            // Without the signal, the game's own deadline must end the start.
            if (terminate)
                using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!) kill.WaitForExit();
            Assert.True(game.WaitForExit(120_000), "the start waited for the display for good");
            _ = stdout.Result;
            Assert.Equal(1, game.ExitCode);
            // Both cases exit with 1, so only the message shows whether the signal or the deadline
            // ended the start.
            Assert.Contains(terminate ? "the game was asked to quit (SIGTERM)" : "did not answer within", stderr.Result);
        }
        finally
        {
            foreach (var s in held) s.Dispose();
            server.Stop();
        }
    }
}
