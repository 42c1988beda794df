namespace Desktop;

/// <summary>What the desktop checks before the game starts, so it never runs without saving or dies unexplained.</summary>
public static class StartChecks
{
    public const string LockFileName = "game.lock";
    const string InUseText = "is in use by another game";

    /// <summary>
    /// Holds the data folder for this run: an exclusive lock on a file in it, let go when the process ends
    /// in any way. Null, with the reason, when another game holds it (or the lock cannot be made).
    /// </summary>
    public static IDisposable LockDataFolder(string dataDir, out string problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, LockFileName);
        try
        {
            if (Engine.SafeFile.IsLink(path)) File.Delete(path);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Engine.SafeFile.PrivateFileMode;
            // Exclusive sharing is an exclusive advisory lock on Unix: a second game's open fails here.
            return new FileStream(path, options);
        }
        catch (IOException e) when (File.Exists(path))
        {
            problem = $"The data folder '{dataDir}' {InUseText} (or a game that is still ending); only one game runs on a data folder at a time. ({e.Message})";
            return null;
        }
        // Something at the lock's name the game may not open: the player is told what it is and what to remove.
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            problem = $"Progress cannot be saved in the data folder '{dataDir}': '{path}' is a folder, where the game keeps its lock file. Remove that folder and start again.";
            return null;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            string owner = Engine.UnreadableFileException.OwnerOf(path), user = Environment.UserName;
            string whose = owner == null ? "" : $"; it belongs to {owner}, the game runs as {user}";
            // A run with other rights leaves the folder's other files to that user too.
            string rest = owner == null || owner == user ? "" : $" Files left by a run with other rights can be given back with: sudo chown -R {user} '{dataDir}'.";
            problem = $"Progress cannot be saved in the data folder '{dataDir}': its lock file '{path}' cannot be opened (permission denied{whose}). "
                      + $"If no game is running on this folder, remove '{path}' (it holds nothing) and start again.{rest}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Progress cannot be saved in the data folder '{dataDir}': its lock file cannot be made ({e.Message}).";
            return null;
        }
    }

    public static bool InUse(string problem) => problem != null && problem.Contains(InUseText, StringComparison.Ordinal);

    /// <summary>
    /// Why the data folder is not the player's to use (null when it is, or when it does not exist yet):
    /// another user owns it or every user may write in it, and could change the progress and hand the
    /// game its settings, mails and links.
    /// </summary>
    public static string ForeignFolderProblem(string dataDir)
    {
        var problem = Engine.LocalUsers.FolderProblem(dataDir);
        return problem == null ? null
            : $"The data folder '{dataDir}' is refused: {problem}. Another user could change your progress there and hand the game its settings, mails and links; use a folder of your own (--data-dir DIR).";
    }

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
            Engine.SafeFile.CreatePrivateFolder(dataDir);
            if (ForeignFolderProblem(dataDir) is string foreign) return foreign;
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
