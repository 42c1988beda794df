namespace Desktop;

/// <summary>What the desktop checks before the game starts, so it never runs without saving or dies unexplained.</summary>
public static class StartChecks
{
    /// <summary>
    /// Null when progress can be saved in the folder (created when missing); otherwise why not. A folder
    /// that cannot be written would let the game run and keep nothing.
    /// </summary>
    public static string DataFolderProblem(string dataDir)
    {
        for (var dir = Path.GetDirectoryName(dataDir); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) return $"Progress cannot be saved in the data folder '{dataDir}': '{dir}' is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(dataDir);
            var probe = Path.Combine(dataDir, ".write-check-" + Guid.NewGuid().ToString("N"));
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"Progress cannot be saved in the data folder '{dataDir}': {e.Message}";
        }
    }
}
