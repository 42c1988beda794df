/*
 * Starts Desktop.dll in child processes and judges them by exit code, output, log.txt and file
 * modes. Launch records each process in _started, Finish waits for one that ends by itself, and
 * Running returns a long-lived one after its socket file exists and its log says the launch scene
 * was routed. The tests use separate subfolders of _root, and Dispose ends what still runs before
 * it deletes that root. Off Linux the tests return early and so pass without checking anything.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Desktop;

namespace Game.Tests.DesktopHost;

/// <summary>Real game processes on one data folder: one game at a time, hand-overs, a quit by signal, private files.</summary>
public class DataFolderProcessTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("datafolder-").FullName;
    readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            // The wait follows the kill because Kill only asks for the end, and a game still
            // writing could make the folder's deletion fail.
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    Process Launch(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        // The caller's arguments follow the fixed ones. The fixed seed gives every launch the same
        // one.
        foreach (var a in new[] { "--headless", "--data-dir", dataDir, "--seed", "1" }.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
    }

    static (int code, string stdout, string stderr) Finish(Process p, int seconds = 60)
    {
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(seconds * 1000), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // A game that runs until it is ended, once its hand-over listens.
    Process Running(string dataDir)
    {
        var game = Launch(dataDir, "--frames", "2000000000");
        // The output is read and dropped, so a full pipe cannot stall a game that runs through a
        // whole test.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dataDir, "log.txt");
        // An early exit also ends this wait, so a crash shows at once and not after 60 s; the next
        // assertion tells the two outcomes apart.
        Assert.True(SpinWait.SpinUntil(() => game.HasExited || (File.Exists(Path.Combine(dataDir, DeepLinkHandover.SocketFileName))
            && File.Exists(log) && ReadShared(log).Contains("LaunchScene: routed", StringComparison.Ordinal)), 60000));
        Assert.False(game.HasExited, "the first game ended early");
        return game;
    }

    /// <summary>
    /// The share mode lets the game keep the log open for writing while the test reads it.
    /// </summary>
    static string ReadShared(string path) { using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)); return r.ReadToEnd(); }

    static string FirstLine(string path) { using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)); return r.ReadLine(); }

    [Fact]
    public void A_second_launch_on_a_folder_in_use_hands_its_link_over_or_says_the_folder_is_in_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(_root, "data");
        var first = Running(dir);
        var log = Path.Combine(dir, "log.txt");
        // Taken before the second launch, this line serves as the mark of the log: a log begun
        // anew would be expected to start differently.
        string firstLine = FirstLine(log);

        // With no link to hand over, a launch on a folder in use has nothing to do and must end
        // with exit code 2.
        var (code, _, stderr) = Finish(Launch(dir, "--frames", "30"));
        Assert.Equal(2, code);
        Assert.Contains("is in use by another game", stderr);
        Assert.Equal(firstLine, FirstLine(log)); // the running game's log was not made afresh

        // Idle connections held on the socket do not stop a link from getting through.
        var idle = new List<Socket>();
        try
        {
            // Eight connections send nothing and stay open until the link has been handed over.
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(Path.Combine(dir, DeepLinkHandover.SocketFileName)));
                idle.Add(s);
            }
            // The same folder in use now gives exit code 0, because the link reached the running
            // game.
            var handed = Finish(Launch(dir, "--frames", "30", "--deep-link", "summit:hello"));
            Assert.True(handed.code == 0, handed.stderr);
            Assert.Contains("handed to the game running", handed.stdout);
        }
        finally { foreach (var s in idle) s.Dispose(); }
        Assert.False(first.HasExited);
        Assert.Equal(firstLine, FirstLine(log));
    }

    [Fact]
    public void A_scripted_run_ended_by_a_terminate_signal_says_the_game_was_asked_to_quit()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(_root, "scripted");
        // The frame limit is far out of reach, so the signal is what ends this run.
        var game = Launch(dir, "--autoplay", "--autoplay-stages", "50", "--frames", "2000000000");
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "log.txt");
        Assert.True(SpinWait.SpinUntil(() => game.HasExited || (File.Exists(log) && ReadShared(log).Contains("LaunchScene: routed", StringComparison.Ordinal)), 60000));
        using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!) kill.WaitForExit();
        Assert.True(game.WaitForExit(60000));
        _ = stdout.Result;
        // A scripted run cut short counts as failed with exit code 1, while the plain run in the
        // next test ends with 0 on the same signal.
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("the game was asked to quit (SIGTERM)", stderr.Result);
        Assert.DoesNotContain("--frames", stderr.Result);
    }

    [Fact]
    public void A_terminate_signal_is_a_normal_quit_and_the_game_makes_its_files_for_the_owner_only()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(_root, "fresh");
        var game = Running(dir);
        Thread.Sleep(500);
        using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!) kill.WaitForExit();
        Assert.True(game.WaitForExit(30000));
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("[App] Quitting: SIGTERM.", File.ReadAllText(Path.Combine(dir, "log.txt")));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        // Group and other read and write bits must be clear; execute bits are not looked at. Mode
        // 600 leaves 0 under the mask and passes, 644 leaves 044 and fails.
        foreach (var file in Directory.GetFiles(dir))
            Assert.True((File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) == 0,
                $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        // Without a minimum count, the loop above would also pass on a folder with no files in it.
        Assert.True(Directory.GetFiles(dir).Length >= 3, string.Join(", ", Directory.GetFiles(dir).Select(Path.GetFileName)));
    }
}
