/*
 * Runs the headless game and the local analytics writer against temporary folders and reads back
 * the files they leave. Both kinds of record follow the same scheme: the current file has a plain
 * name and its predecessor carries a ".1". The log moves over at each start, the analytics file
 * only once it would outgrow its cap.
 */
using Desktop;
using Engine;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.DesktopHost;

/// <summary>What a run leaves for the player to send after a problem: the last run's log, and records that stay bounded.</summary>
public class RunRecordTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("runrecords-").FullName;

    public RunRecordTests()
    {
        AbTest.ResetForTests();
        AppService.ResetForTests();
    }

    public void Dispose()
    {
        AppService.ResetForTests();
        AbTest.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_start_keeps_the_last_runs_log_beside_its_own()
    {
        var dir = Path.Combine(_root, "data");
        var log = Path.Combine(dir, "log.txt");
        string Run(int frames)
        {
            // Several starts share this process, so the service state of the previous run is
            // cleared before the next.
            AppService.ResetForTests();
            Assert.Equal(0, DesktopApp.Start(new[] { "--headless", "--frames", frames.ToString(), "--seed", "3", "--data-dir", dir }));
            return File.ReadAllText(log);
        }
        var first = Run(5);
        var second = Run(6);
        Assert.Contains("Ran 5 frames.", first);
        Assert.Contains("Ran 6 frames.", second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "log.1.txt")));
        Run(7);
        Assert.Equal(second, File.ReadAllText(Path.Combine(dir, "log.1.txt")));
        // After three runs only log.txt and log.1.txt remain: run 7 pushed out the log of run 5
        // instead of adding a third file.
        Assert.Equal(2, Directory.GetFiles(dir, "log*").Length);
    }

    [Fact]
    public void The_analytics_record_starts_afresh_past_its_cap_and_keeps_the_one_before()
    {
        using var f = new SaveData.SaveFixture();
        var path = LocalPlatform.PathOf(LocalAnalyticsSdk.EventsFileName);
        var before = Path.Combine(f.host.dataPath, "analytics_events.1.jsonl");
        var sdk = new LocalAnalyticsSdk();

        sdk.LogEvent("below_the_cap");
        Assert.False(File.Exists(before));
        // As many starts' events as the cap holds.
        var line = new string('x', 1023) + "\n";
        // Each line is 1024 ASCII characters, hence 1024 bytes, and the whole division fills the
        // file up to the cap without passing it. The next event is the one that no longer fits.
        File.WriteAllText(path, string.Concat(Enumerable.Repeat(line, (int)(LocalPlatform.AppendedFileCap / line.Length))));
        var full = File.ReadAllBytes(path);

        sdk.LogEvent("past_the_cap");
        Assert.Equal(full, File.ReadAllBytes(before));
        var fresh = File.ReadAllLines(path);
        Assert.Contains("past_the_cap", Assert.Single(fresh));
    }
}
