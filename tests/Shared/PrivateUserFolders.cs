using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Each test process has user folders of its own: the sprite cache ($XDG_CACHE_HOME) and the default data
/// folder ($XDG_DATA_HOME) of every game it starts, in this process or as a child, are made afresh in a
/// temporary folder. So a test never reads what another run left there (two runs side by side from two
/// clones share the user's ~/.cache), never has its pictures pruned by another build's start, and never
/// touches the player's own folders. The folder goes when the process ends.
/// </summary>
static class PrivateUserFolders
{
    public static string root { get; private set; }

    [ModuleInitializer]
    internal static void Install()
    {
        root = Directory.CreateTempSubdirectory("test-user-folders-").FullName;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
