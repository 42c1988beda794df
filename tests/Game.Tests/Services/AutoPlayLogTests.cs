/*
 * Exercises AutoPlayLog with real files below the headless host's dataPath. Each SetFailed raises
 * retryCount; once it reaches the limit passed in, the text is exported to a file named after
 * createdAt, a new log begins, and the user's clearedMaxStageNumber drops to 0. SetCompleted
 * restarts the count in between. The now delegate lets a test fix the next log's creation time.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Services;

public class AutoPlayLogTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    /// <summary>
    /// One minute before the end of a month, so the export three hours later falls on another date
    /// and a file named after the export time could not match.
    /// </summary>
    static readonly DateTime Created = new(2025, 1, 31, 23, 59, 30, DateTimeKind.Local);
    string FileOf(DateTime t) => Path.Combine(_host.dataPath, "AutoPlayLog", t.ToString("yyyy-MM-dd-HH-mm") + ".txt");

    [Fact]
    public void The_third_failure_exports_under_the_creation_time_creating_the_folder_then_starts_a_new_log()
    {
        var user = new UserData { clearedMaxStageNumber = 12 };
        var later = Created.AddHours(3);
        var log = new AutoPlayLog { createdAt = Created, now = () => later };
        log.AddLog("run 1");
        log.SetFailed(user, 3);
        log.AddLog("run 2");
        log.SetFailed(user, 3);
        Assert.Equal(2, log.retryCount);
        Assert.Equal(12, user.clearedMaxStageNumber);
        // Two failures are below the limit of 3, so not even the folder may exist yet.
        Assert.False(Directory.Exists(Path.Combine(_host.dataPath, "AutoPlayLog")));

        log.SetFailed(user, 3);
        Assert.Equal("run 1\nrun 2\n", File.ReadAllText(FileOf(Created)));
        Assert.EndsWith("2025-01-31-23-59.txt", FileOf(Created));
        Assert.Equal("", log.log);
        Assert.Equal(0, log.retryCount);
        Assert.Equal(0, user.clearedMaxStageNumber);
        Assert.Equal(later, log.createdAt);
    }

    [Fact]
    public void A_completed_run_between_failures_restarts_the_count()
    {
        var user = new UserData { clearedMaxStageNumber = 5 };
        var log = new AutoPlayLog { createdAt = Created };
        log.SetFailed(user, 3);
        log.SetFailed(user, 3);
        log.SetCompleted();
        log.SetFailed(user, 3);
        log.SetFailed(user, 3);
        Assert.Equal(2, log.retryCount);
        Assert.Equal(5, user.clearedMaxStageNumber);
        Assert.False(File.Exists(FileOf(Created)));
    }

    [Fact]
    public void A_failed_write_keeps_the_text_and_later_failures_still_count_and_reset()
    {
        var user = new UserData { clearedMaxStageNumber = 9 };
        var log = new AutoPlayLog { createdAt = Created };
        // A plain file at the folder's path forces the write to fail.
        File.WriteAllText(Path.Combine(_host.dataPath, "AutoPlayLog"), "a file where the folder belongs");
        log.AddLog("kept");
        log.SetFailed(user, 1);
        Assert.True(_log.Has(LogType.Error, "[AutoPlayLog] the log could not be written"));
        Assert.Equal("kept\n", log.log);
        // Only the text outlives the failed write; count and stage number are reset just as after
        // a good export.
        Assert.Equal(0, log.retryCount);
        Assert.Equal(0, user.clearedMaxStageNumber);

        File.Delete(Path.Combine(_host.dataPath, "AutoPlayLog"));
        log.AddLog("more");
        log.SetFailed(user, 1);
        // The file still carries the first creation time, so the failed export must not have moved
        // createdAt.
        Assert.Equal("kept\nmore\n", File.ReadAllText(FileOf(Created)));
        Assert.Equal("", log.log);
    }

    [Fact]
    public void Export_replaces_an_earlier_file_and_the_log_is_saved_with_the_document()
    {
        var log = new AutoPlayLog { createdAt = Created };
        log.AddLog("first");
        log.ExportLog();
        log.ClearLog();
        log.AddLog("second");
        log.ExportLog();
        Assert.Equal("second\n", File.ReadAllText(FileOf(Created)));

        var doc = new UserData { autoPlayLog = log };
        // A round trip through the save format shows that the text and its creation time persist,
        // so a restart does not lose a run's log.
        var back = Quibel.Vantrel.JsonObjectSerializer.FromJson<UserData>(Quibel.Vantrel.JsonObjectSerializer.ToJson(doc));
        Assert.Equal("second\n", back.autoPlayLog.log);
        Assert.Equal(Created, back.autoPlayLog.createdAt);
    }
}
