/*
 * Provokes start-ups and scripted runs that must fail, and checks the exit code together with the
 * text on stderr. Most cases call DesktopApp.Start inside the test process with Console.Error
 * redirected to a StringWriter; the screenshot case starts the built program as a child process
 * because it needs a real window. In these cases a refused data folder gives code 2, while a
 * broken table, a missing display or a scripted run without a saved result gives code 1. Console
 * streams, the assets path and the write hook are process-wide, so each change is undone
 * afterwards.
 */
using System.Diagnostics;
using Desktop;
using Engine;
using Game.AppRoot;
using Quibel.Vantrel;
using TestSupport;

namespace Game.Tests.DesktopHost;

/// <summary>Start-up that cannot go on says so: a message, a non-zero exit, no stack trace, no freeze.</summary>
public class StartFailureTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("startfail-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the stderr writer below hold
    /// the values from before the test changed anything.
    /// </summary>
    readonly string _assets = App.assetsPath;
    readonly TextWriter _stderr = Console.Error;
    readonly StringWriter _errors = new();

    public StartFailureTests()
    {
        AbTest.ResetForTests();
        AppService.ResetForTests();
        Console.SetError(_errors);
    }

    /// <summary>
    /// Stderr and the assets path are put back first, so a failure in the later clean-up cannot
    /// leave them pointing at this test's writer or its deleted folder.
    /// </summary>
    public void Dispose()
    {
        Console.SetError(_stderr);
        App.assetsPath = _assets;
        AppService.ResetForTests();
        AbTest.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    public static TheoryData<string> BadFolders => new() { "file as folder", "name too long", "read-only" };

    [Theory, MemberData(nameof(BadFolders))]
    public void A_data_folder_that_cannot_be_written_is_refused_with_exit_code_2(string kind)
    {
        string dir;
        switch (kind)
        {
            // "plain" is an ordinary file, so no folder can be created beneath it.
            case "file as folder":
                File.WriteAllText(Path.Combine(_root, "plain"), "");
                dir = Path.Combine(_root, "plain", "data");
                break;
            // Linux file systems commonly limit one name to 255 bytes; 300 characters go past
            // that.
            case "name too long":
                dir = Path.Combine(_root, new string('d', 300));
                break;
            default:
                if (Environment.UserName == "root") return; // root writes through any mode bits
                dir = Path.Combine(_root, "locked");
                Directory.CreateDirectory(dir);
                // Read and execute without write: the folder can be listed and entered, but
                // nothing can be created in it.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        // The check is asked directly first, then through the full start, which must turn the same
        // problem into exit code 2 and a message without stack trace lines.
        Assert.NotNull(StartChecks.DataFolderProblem(dir));
        Assert.Equal(2, DesktopApp.Start(new[] { "--headless", "--frames", "5", "--data-dir", dir }));
        Assert.Contains("Progress cannot be saved in the data folder", _errors.ToString());
        Assert.DoesNotContain("   at ", _errors.ToString());
    }

    [Fact]
    public void A_writable_data_folder_passes_the_check_and_keeps_nothing_of_it()
    {
        Assert.Null(StartChecks.DataFolderProblem(_root));
        // Whatever the check does to test for write access, it has to leave the folder as empty as
        // it found it.
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    /// <summary>
    /// Copies the shipped assets into the test's own folder, so that damaging a table leaves the
    /// build's files alone. It reads from App.assetsPath and must therefore run before that path is
    /// switched to the copy. File.Copy does not overwrite, so the target has to be fresh.
    /// </summary>
    static void CopyAssets(string to)
    {
        foreach (var file in Directory.GetFiles(App.assetsPath, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(App.assetsPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // A renamed column fails the table's import; an unbalanced quote already fails the sprite declarations,
    // which read the tables on a start-up worker thread.
    [Theory]
    [InlineData("renamed column", "NameKey")]
    [InlineData("unbalanced quote", "a quote opens here and is never closed")]
    public void A_broken_shipped_table_ends_a_headless_start_with_the_message_on_stderr(string damage, string named)
    {
        var assets = Path.Combine(_root, "assets");
        CopyAssets(assets);
        var enemies = Path.Combine(assets, "masterdata", "EnemyMasterData.csv");
        var lines = File.ReadAllLines(enemies);
        // The header becomes "Name_Key", which no longer contains "NameKey". The expected text can
        // thus only come from a message that names the missing column, not from one that merely
        // quotes the damaged header.
        if (damage == "renamed column") lines[0] = lines[0].Replace("NameKey", "Name_Key");
        else lines[1] = "\"" + lines[1];
        File.WriteAllLines(enemies, lines);
        App.assetsPath = assets;

        int code = DesktopApp.Start(new[] { "--headless", "--frames", "3000", "--data-dir", Path.Combine(_root, "data") });
        Assert.Equal(1, code);
        Assert.Contains("EnemyMasterData", _errors.ToString());
        Assert.Contains(named, _errors.ToString());
        Assert.DoesNotContain("   at ", _errors.ToString());
        // The log must exist even though the start failed, and it must not claim that the
        // requested frames were run.
        Assert.DoesNotContain("Ran 3000 frames", File.ReadAllText(Path.Combine(_root, "data", "log.txt")));
    }

    [Fact]
    public void A_scripted_run_whose_frames_end_before_any_battle_exits_1_and_says_why()
    {
        // Thirty frames are too few to reach a battle with this start; the message repeats the
        // number so that the player sees which limit ended the run.
        int code = DesktopApp.Start(new[] { "--autoplay", "--headless", "--seed", "7", "--frames", "30", "--data-dir", Path.Combine(_root, "data") });
        Assert.Equal(1, code);
        var said = _errors.ToString();
        Assert.Contains("No battle was played in 30 frames: ", said);
        Assert.DoesNotContain("   at ", said);
    }

    [Fact]
    public void A_scripted_clear_that_could_not_be_saved_exits_1_and_says_so()
    {
        var dir = Path.Combine(_root, "data");
        var stdout = Console.Out;
        var output = new StringWriter();
        int code;
        // The battle result goes to stdout and the save failure to stderr, so stdout is captured
        // separately here.
        Console.SetOut(output);
        // A full disk: every whole-file write fails as the system would fail it.
        SafeFile.writeHook = (_, _) => throw new IOException("No space left on device", 28);
        // The hook is static and would fail the writes of later tests too, so it is cleared in the
        // finally block even when the start throws.
        try { code = DesktopApp.Start(new[] { "--autoplay", "--headless", "--stage", "1", "--seed", "7", "--frames", "60000", "--data-dir", dir }); }
        finally
        {
            SafeFile.writeHook = null;
            Console.SetOut(stdout);
        }
        Assert.Contains("AUTOPLAY stage=1 result=cleared", output.ToString());
        // The battle was cleared, yet the code is 1: a scripted run counts as successful only if
        // its progress also reached the disk.
        Assert.Equal(1, code);
        Assert.Contains("The last save of this run failed (no space left)", _errors.ToString());
        Assert.False(File.Exists(Path.Combine(dir, "tavrinud")));
    }

    [Fact]
    public void A_folder_at_the_lock_file_name_is_named_with_what_to_remove()
    {
        var dir = Path.Combine(_root, "data");
        var lockPath = Path.Combine(dir, StartChecks.LockFileName);
        // Creates the data folder and, inside it, a folder with the lock file's name, so the lock
        // cannot be opened as a file.
        Directory.CreateDirectory(lockPath);
        Assert.Equal(2, DesktopApp.Start(new[] { "--headless", "--frames", "5", "--data-dir", dir }));
        Assert.Contains($"'{lockPath}' is a folder, where the game keeps its lock file. Remove that folder", _errors.ToString());
    }

    [Fact]
    public void Without_a_display_the_window_host_says_so_and_points_at_headless()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting a variable to null removes it from this process. Both have to go, since
            // either one could lead the window host to a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Equal(1, DesktopApp.Start(new[] { "--frames", "1", "--data-dir", Path.Combine(_root, "data") }));
            Assert.Contains("--headless", _errors.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    public static TheoryData<string> BadScreenshots => new() { "file as folder", "no such device folder" };

    // Needs a window: runs the executable on a virtual display where one is installed.
    [Theory, MemberData(nameof(BadScreenshots))]
    public void A_screenshot_that_cannot_be_written_is_a_clear_message_and_a_non_zero_exit(string kind)
    {
        // Without a virtual display the test returns early and counts as passed, having checked
        // nothing.
        if (!VirtualDisplay.available) return;
        File.WriteAllText(Path.Combine(_root, "plain"), "");
        // The first path has a regular file as its parent; the second lies in /proc, where the
        // kernel lets nobody create files, root included.
        string shot = kind == "file as folder" ? Path.Combine(_root, "plain", "shot.png") : "/proc/shot.png";
        using var display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display.name;
        // With a Wayland display inherited from the desktop, the window might open there instead
        // of on the virtual display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
                     "--frames", "2", "--screenshot", shot, "--data-dir", Path.Combine(_root, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stdout is drained in the background while stderr is read to its end. Reading them one
        // after the other could hang once the child fills the pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr}");
        Assert.Contains($"The screenshot could not be written to '{shot}'.", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }
}
