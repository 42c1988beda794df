using System.Globalization;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Quibel.Zendrel;

/// <summary>
/// The log of automated play-testing runs, kept in the save document. After the configured number of
/// failed runs in a row it is written to a text file and the cleared stage number starts again from 0.
/// </summary>
[Serializable]
public sealed class AutoPlayLog
{
    public const string FolderName = "AutoPlayLog";

    /// <summary>Start of the current log (device local time); names the exported file.</summary>
    public DateTime createdAt = DateTime.Now;
    public string log;
    public int retryCount;

    /// <summary>The current local time (tests fix it).</summary>
    [NonSerializedField] public Func<DateTime> now = () => DateTime.Now;

    public void AddLog(string text) => log += text + "\n";
    public void ClearLog() => log = "";
    public void PrintLog() => Log.Info(log ?? "");

    /// <summary>The file the log goes to: a folder of its own inside the data folder, named by the creation time.</summary>
    public string exportPath => Path.Combine(App.persistentDataPath, FolderName,
        string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd-HH-mm}.txt", createdAt));

    /// <summary>Writes the log, replacing a file of the same name; creates the folder when missing.</summary>
    public void ExportLog()
    {
        var path = exportPath;
        SafeFile.CreatePrivateFolder(Path.GetDirectoryName(path)!);
        SafeFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(log ?? ""));
    }

    public void SetCompleted() => retryCount = 0;

    /// <summary>Counts a failed run against the game settings' retry count, on the live save document.</summary>
    public void SetFailed() => SetFailed(Game.AppRoot.AppService.userData, Game.AppRoot.AppService.masterData?.gameSettings?.autoPlayRetryCount ?? 3);

    /// <summary>
    /// Counts a failed run; at the limit the log is exported and cleared, the cleared stage number reset and
    /// a new log begun. A failed write keeps the text (nothing is lost) and still starts the count again.
    /// </summary>
    public void SetFailed(UserData userData, int autoPlayRetryCount)
    {
        retryCount++;
        if (retryCount < autoPlayRetryCount) return;
        bool written;
        try
        {
            ExportLog();
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[AutoPlayLog] the log could not be written to {exportPath}: {e.Message}; it is kept for the next export.");
            written = false;
        }
        if (written)
        {
            ClearLog();
            createdAt = now();
        }
        if (userData != null) userData.clearedMaxStageNumber = 0;
        retryCount = 0;
    }
}
