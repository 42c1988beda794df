using System.Diagnostics;
using System.Text.Json.Nodes;
using Desktop;
using Xunit.Abstractions;

namespace Game.Tests.DesktopHost;

/// <summary>
/// What a run with other rights (a sudo run) leaves: files of the data folder that belong to another user
/// and that the player's game may not read. The game names the file and its owner, exits with code 2 and
/// changes nothing; given back, the progress is all there. Run as root, the game runs as another user
/// (root reads through any mode); otherwise the files' modes shut the player out.
/// </summary>
public class OtherOwnerProcessTests : IDisposable
{
    const int Nobody = 65534;
    static readonly bool AsRoot = Environment.UserName == "root";
    readonly string _root = Directory.CreateTempSubdirectory("otherowner-").FullName;
    readonly string _dir, _home;
    readonly List<Process> _started = new();

    public OtherOwnerProcessTests(ITestOutputHelper output)
    {
        _output = output;
        _dir = Path.Combine(_root, "data");
        _home = Path.Combine(_root, "home");
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_home);
        if (AsRoot)
        {
            // The player's own folders; the build and the runtime are readable by everyone.
            File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
            foreach (var d in new[] { _dir, _home }) Chown(d, Nobody);
        }
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void Chown(string path, int uid)
    {
        using var p = Process.Start("chown", new[] { $"{uid}:{uid}", path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    readonly ITestOutputHelper _output;

    // Why this machine cannot stage another user's files, or null; the reason is written to the test's output.
    bool CannotRun()
    {
        string reason = null;
        if (!OperatingSystem.IsLinux()) reason = "file owners and modes are the Linux ones here";
        else if (AsRoot && !File.Exists("/usr/bin/setpriv")) reason = "as root the game must run as another user, and setpriv is not installed";
        else if (AsRoot)
            for (var d = AppContext.BaseDirectory.TrimEnd('/'); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
                if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0)
                    reason = $"as root the game must run as another user, who cannot reach the build in {d}";
        if (reason != null) _output.WriteLine("Skipped: " + reason + ".");
        return reason != null;
    }

    (int code, string stdout, string stderr) Play(params string[] args)
    {
        var psi = new ProcessStartInfo(AsRoot ? "/usr/bin/setpriv" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (AsRoot)
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", _dir, "--seed", "7", "--frames", "60000" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_home, ".cache");
        var p = Process.Start(psi)!;
        _started.Add(p);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    // Another user's file that the player cannot read.
    static void ShutOut(string path)
    {
        if (AsRoot)
        {
            Chown(path, 0);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        else File.SetUnixFileMode(path, UnixFileMode.None);
    }

    static void GiveBack(string path)
    {
        if (AsRoot) Chown(path, Nobody);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    // The files that hold progress and A/B groups, and the lock; the run's own records (log, analytics) may grow.
    static readonly string[] Kept = { "tavrinud", "tavrinud.bak", "tavrinud.tmp", "prefs.json", "store-queue.json", StartChecks.LockFileName };

    Dictionary<string, byte[]> Snapshot()
    {
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*").Concat(Directory.GetFiles(_dir, "*.older-*")));
        var files = Directory.GetFiles(_dir).Where(p => Kept.Contains(Path.GetFileName(p))).ToList();
        if (!AsRoot) foreach (var p in files) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return files.ToDictionary(Path.GetFileName, File.ReadAllBytes);
    }

    static string Owner => AsRoot ? "root" : Environment.UserName;

    // A player who cleared stage 1, with a purchase the store has not delivered yet.
    void Progress()
    {
        var (code, stdout, stderr) = Play("--autoplay", "--stage", "1");
        Assert.True(code == 0, stderr);
        Assert.Contains("result=cleared", stdout);
        var queue = Path.Combine(_dir, "store-queue.json");
        File.WriteAllText(queue, "[{\"productId\":\"game.diamond.100\",\"transactionId\":\"t-1\",\"purchaseDateTicks\":0}]");
        File.SetUnixFileMode(queue, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (AsRoot) Chown(queue, Nobody);
        Assert.True(File.Exists(Path.Combine(_dir, "tavrinud.bak")));
    }

    [Theory]
    [InlineData("tavrinud")]
    [InlineData("tavrinud.bak")]
    [InlineData("prefs.json")]
    [InlineData("store-queue.json")]
    [InlineData(StartChecks.LockFileName)]
    public void A_file_the_player_cannot_read_stops_the_start_with_code_2_and_nothing_changes(string file)
    {
        if (CannotRun()) return;
        Progress();
        var path = Path.Combine(_dir, file);
        ShutOut(path);
        var before = Snapshot();
        if (!AsRoot) ShutOut(path);

        var (code, _, stderr) = Play("--autoplay", "--stage", "2");
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains($"'{path}' cannot be", stderr);
        Assert.Contains($"permission denied; it belongs to {Owner}", stderr);
        Assert.DoesNotContain("   at ", stderr);
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");
    }

    // The preference record's first start and A/B groups, and the save's count of saves: a new player would start both afresh.
    (string firstOpen, string groups, long saves) Identity()
    {
        var record = JsonNode.Parse(JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")))![Quibel.Zendrel.SystemService.SaveKey]!.GetValue<string>())!;
        var save = JsonNode.Parse(SaveData.DamagedSaveTests.ReadScrambled(Path.Combine(_dir, "tavrinud")))!;
        return (record["firstOpenTime"]!.GetValue<string>(), record["testGroupValues"]!.ToJsonString(), save["saveSequence"]!.GetValue<long>());
    }

    [Fact]
    public void After_a_run_with_other_rights_the_game_names_the_files_and_once_they_are_given_back_all_progress_is_there()
    {
        if (CannotRun()) return;
        Progress();
        var before = Identity();
        // The run with other rights left every file to its user.
        foreach (var file in Directory.GetFiles(_dir)) ShutOut(file);

        var (code, _, stderr) = Play("--autoplay", "--stage", "2");
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains(StartChecks.LockFileName, stderr);
        // Another user's lock: the rest of the folder is likely that user's too.
        if (AsRoot) Assert.Contains("chown -R", stderr);
        File.Delete(Path.Combine(_dir, StartChecks.LockFileName));
        (code, _, stderr) = Play("--autoplay", "--stage", "2");
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains("prefs.json", stderr);
        Assert.Contains("chown -R", stderr);
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));

        foreach (var file in Directory.GetFiles(_dir)) GiveBack(file);
        var (played, stdout, playErrors) = Play("--autoplay", "--stage", "2");
        Assert.True(played == 0, playErrors);
        Assert.Contains("AUTOPLAY stage=2", stdout);
        var after = Identity();
        Assert.Equal(before.firstOpen, after.firstOpen);
        Assert.Equal(before.groups, after.groups);
        Assert.True(after.saves > before.saves, $"the save counts {after.saves} saves, the player's had {before.saves}");
        // The purchase waiting in the store's queue was delivered.
        Assert.DoesNotContain("t-1", File.ReadAllText(Path.Combine(_dir, "store-queue.json")));
    }
}
