using System.Diagnostics;
using Desktop;
using Engine;
using Game.AppRoot;
using Xunit.Abstractions;

namespace Game.Tests.DesktopHost;

/// <summary>
/// Folders of the player's only: what the game makes is for its owner, a folder another user owns or every
/// user may write in is refused, and a link goes only to a game the player runs.
/// </summary>
public class ForeignFolderTests : IDisposable
{
    readonly ITestOutputHelper _output;
    readonly string _root = Directory.CreateTempSubdirectory("foreign-").FullName;
    readonly List<Process> _started = new();
    readonly TextWriter _stderr = Console.Error;
    readonly StringWriter _errors = new();

    public ForeignFolderTests(ITestOutputHelper output)
    {
        _output = output;
        AbTest.ResetForTests();
        AppService.ResetForTests();
    }

    public void Dispose()
    {
        Console.SetError(_stderr);
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        AppService.ResetForTests();
        AbTest.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    bool Skip(string why)
    {
        if (why == null) return false;
        _output.WriteLine("Not checked: " + why + ".");
        return true;
    }

    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode Group = UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
    const UnixFileMode Others = UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public static TheoryData<string, bool> Folders => new()
    {
        { "another user's", true },
        { "writable by every user", true },
        { "writable by every user, sticky", true },
        { "the player's, readable by all", false },
        { "the player's, writable by its group", false },
    };

    [Theory, MemberData(nameof(Folders))]
    public void A_data_folder_another_user_owns_or_every_user_may_write_in_is_refused_with_exit_code_2(string kind, bool refused)
    {
        if (kind == "another user's" && Skip(OtherUser.whyNot)) return;
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        switch (kind)
        {
            case "another user's": OtherUser.Own(dir); break;
            case "writable by every user": File.SetUnixFileMode(dir, Private | Group | Others | UnixFileMode.OtherWrite); break;
            case "writable by every user, sticky": File.SetUnixFileMode(dir, Private | Group | Others | UnixFileMode.OtherWrite | UnixFileMode.StickyBit); break;
            case "the player's, readable by all": File.SetUnixFileMode(dir, Private | Group | Others); break;
            default: File.SetUnixFileMode(dir, Private | Group | UnixFileMode.GroupWrite); break;
        }
        if (!refused)
        {
            Assert.Null(StartChecks.DataFolderProblem(dir));
            return;
        }
        var problem = StartChecks.DataFolderProblem(dir);
        Assert.NotNull(problem);
        Console.SetError(_errors);
        Assert.Equal(2, DesktopApp.Start(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--deep-link", "game://for-the-owner" }));
        string said = _errors.ToString();
        Assert.Contains($"The data folder '{dir}' is refused: ", said);
        Assert.Contains(kind == "another user's" ? "belongs to user 'nobody' (uid 65534), not to you" : "every user may write in it", said);
        Assert.Empty(Directory.GetFileSystemEntries(dir)); // no log, lock, socket or save was made there
    }

    static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path);

    Process Start(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
    }

    static (int code, string stdout, string stderr) Finish(Process p, int seconds = 120)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(seconds * 1000), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Under_a_umask_of_000_every_folder_the_game_makes_and_every_file_it_writes_is_the_owners_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_root, "home", "local", "share", "data");
        string cacheHome = Path.Combine(_root, "home", "cache");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", "umask 000; exec \"$@\"", "sh", "dotnet", Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
                     "--headless", "--frames", "30", "--seed", "3", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        var (code, _, stderr) = Finish(Start(psi));
        Assert.True(code == 0, stderr);

        var folders = new List<string>();
        for (var d = data; d != _root; d = Path.GetDirectoryName(d)) folders.Add(d);
        string art = Path.Combine(cacheHome, App.GameFolderName, "art");
        Assert.True(Directory.Exists(art), "the game made no sprite cache");
        folders.AddRange(new[] { cacheHome, Path.GetDirectoryName(art), art });
        folders.AddRange(Directory.GetDirectories(art));
        Assert.All(folders, d => Assert.True(ModeOf(d) == Private, $"{d} is {ModeOf(d)}"));
        var files = Directory.GetFiles(data).Concat(Directory.GetFiles(art, "*", SearchOption.AllDirectories)).ToList();
        Assert.Contains(files, f => f.EndsWith(".px", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True((ModeOf(f) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0, $"{f} is {ModeOf(f)}"));
    }

    // The fonts each language resolved to are kept in the game's cache folder; in another user's folder that
    // file could name any file for the game to map, so the game neither reads nor writes one there.
    [Fact]
    public void No_kept_fonts_file_is_used_in_a_cache_folder_of_another_user()
    {
        if (Skip(OtherUser.whyNot)) return;
        string cacheHome = Path.Combine(_root, "cache");
        string theirs = Directory.CreateDirectory(Path.Combine(cacheHome, App.GameFolderName)).FullName;
        OtherUser.Own(theirs);
        string kept = Path.Combine(theirs, "fonts.txt");
        var psi = Launch(Path.Combine(_root, "data"), "--frames", "30");
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        var (code, _, stderr) = Finish(Start(psi));
        Assert.True(code == 0, stderr);
        // The kept file is written behind the lookup: give a write that would come the time to land.
        Thread.Sleep(1500);
        Assert.False(File.Exists(kept), "the game kept its fonts in another user's folder");
        Assert.Empty(Directory.GetFileSystemEntries(theirs));
    }

    // The other user's game listens on its own folder; the player's launch must not tell it the link,
    // whether it is pointed at that folder or finds that game's socket linked into its own.
    [Fact]
    public void A_link_is_never_handed_to_a_game_another_user_runs()
    {
        if (Skip(OtherUser.WhyCannotRunGame())) return;
        // The other user reaches its folder through ours; nothing else of ours is open to it.
        File.SetUnixFileMode(_root, Private | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        string theirs = Directory.CreateDirectory(Path.Combine(_root, "theirs")).FullName;
        OtherUser.Own(theirs);
        string theirData = Path.Combine(theirs, "data");
        var game = Start(OtherUser.GameIn(theirs, "--headless", "--frames", "2000000000", "--seed", "1", "--data-dir", theirData));
        _ = game.StandardOutput.ReadToEndAsync();
        var gameErrors = game.StandardError.ReadToEndAsync();
        string theirLog = Path.Combine(theirData, "log.txt");
        string theirSocket = DeepLinkHandover.SocketPath(theirData);
        Assert.True(SpinWait.SpinUntil(() => game.HasExited || (File.Exists(theirSocket) && File.Exists(theirLog)
            && ReadShared(theirLog).Contains("LaunchScene: routed", StringComparison.Ordinal)), 90000), "the other user's game did not start");
        Assert.False(game.HasExited, "the other user's game ended: " + (game.HasExited ? gameErrors.Result : ""));

        const string secret = "qbchcdevabc://the-players-secret";
        // Pointed at the other user's folder: refused before anything is sent.
        var (code, stdout, stderr) = Finish(Start(Launch(theirData, "--deep-link", secret)));
        Assert.Equal(2, code);
        Assert.Contains("belongs to user 'nobody' (uid 65534)", stderr);
        Assert.DoesNotContain("handed to the game", stdout);

        // Its socket linked into the player's own folder: the player's launch finds another user at the
        // other end, keeps the link, and starts as the game of its folder.
        string mine = Directory.CreateDirectory(Path.Combine(_root, "mine")).FullName;
        File.CreateSymbolicLink(DeepLinkHandover.SocketPath(mine), theirSocket);
        (code, stdout, stderr) = Finish(Start(Launch(mine, "--deep-link", secret, "--frames", "30")));
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("handed to the game", stdout);
        Assert.Contains("Ran 30 frames.", ReadShared(Path.Combine(mine, "log.txt")));
        Assert.False(game.HasExited);
    }

    static ProcessStartInfo Launch(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in new[] { "--headless", "--seed", "1", "--data-dir", dataDir }.Concat(args)) psi.ArgumentList.Add(a);
        if (!args.Contains("--frames")) { psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add("30"); }
        return psi;
    }

    static string ReadShared(string path)
    {
        using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return r.ReadToEnd();
    }
}
