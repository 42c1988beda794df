/*
 * Puts a named pipe or a link to /dev/zero where the game expects a save, prefs, queue, table or
 * temporary file, and checks that the code comes back with a sensible result. Plant makes the
 * obstacle and MustReturn runs the access on a worker task with a time limit, because opening a
 * pipe nobody writes to blocks and /dev/zero never ends. SaveFixture supplies the paths, the host
 * and the log. Outside Linux both tests end without checking.
 */
using System.Runtime.InteropServices;
using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;
using Game.Tests.SaveData;

namespace Game.Tests.Foundation;

/// <summary>A pipe or a link to an endless device in place of one of the game's files.</summary>
public class SpecialFileTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // mkfifo and CreateSymbolicLink both fail on a path that already exists.
        if (File.Exists(path)) File.Delete(path);
        // The mode is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        if (kind == "pipe") Assert.Equal(0, mkfifo(path, 0x1B6));
        else File.CreateSymbolicLink(path, "/dev/zero");
    }

    // A regression would block for good or fill the memory: run the loader beside the test and give up on it.
    static void MustReturn(Action load)
    {
        var task = Task.Run(load);
        // Wait also rethrows what the loader threw, so an unexpected exception fails the test as
        // well. After a time-out the task is left running.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the loader did not come back");
    }

    [Theory]
    [InlineData("save", "pipe")]
    [InlineData("save", "zero")]
    [InlineData("prefs", "pipe")]
    [InlineData("prefs", "zero")]
    [InlineData("queue", "pipe")]
    [InlineData("queue", "zero")]
    [InlineData("table", "pipe")]
    [InlineData("table", "zero")]
    public void Only_regular_files_are_read_and_never_beyond_their_cap(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var f = new SaveFixture();
        switch (file)
        {
            case "save":
            {
                Plant(f.savePath, kind);
                UserData loaded = null;
                MustReturn(() => loaded = UserData.Load());
                Assert.Equal(SaveLoadStatus.Damaged, loaded.loadResult.status);
                // Either refusal will do: by the kind of file, or by its size while reading.
                Assert.Contains(f.log.Of(LogType.Exception), m => m.Contains("regular file", StringComparison.Ordinal) || m.Contains("larger than", StringComparison.Ordinal));
                break;
            }
            case "prefs":
            {
                Prefs.Reset();
                Plant(Path.Combine(f.host.dataPath, Prefs.FileName), kind);
                string value = null;
                MustReturn(() => value = Prefs.GetString("x", "fallback"));
                Assert.Equal("fallback", value);
                Assert.Contains(f.Errors, m => m.StartsWith("[Prefs]", StringComparison.Ordinal));
                // Saving must still work with the obstacle at the prefs path.
                Assert.True(Prefs.Save());
                break;
            }
            case "queue":
            {
                var path = Path.Combine(f.host.dataPath, LocalStore.QueueFileName);
                Plant(path, kind);
                var store = new LocalStore(path);
                var listener = new QueueListener();
                store.Initialize(listener, new[] { ("a", ProductType.Consumable) });
                // The stepping goes under the time limit because the listener gets its answer
                // while frames run.
                MustReturn(() => f.host.Step(2));
                Assert.True(listener.initialized);
                Assert.Empty(store.queue);
                Assert.NotEmpty(f.log.Of(LogType.Exception));
                break;
            }
            case "table":
            {
                var folder = Path.Combine(f.host.dataPath, "tables");
                Plant(Path.Combine(folder, "EnemyMasterData.csv"), kind);
                var source = MasterData.FolderSource(folder);
                Exception error = null;
                // Recorded inside the task, so the exception arrives as itself and not wrapped in
                // the AggregateException that Wait would throw.
                MustReturn(() => error = Record.Exception(() => source("EnemyMasterData")));
                Assert.IsType<Quibel.Vantrel.MasterData.MasterDataException>(error);
                break;
            }
        }
    }

    sealed class QueueListener : IStoreListener
    {
        public bool initialized;
        public void OnInitialized(IStore store) => initialized = true;
        public void OnInitializeFailed(InitializationFailureReason reason, string message) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e) => PurchaseProcessingResult.Complete;
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message) { }
    }

    [Fact]
    public void A_pipe_in_place_of_a_temporary_file_does_not_block_the_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var f = new SaveFixture();
        var data = f.Load();
        // Planted only after the load, so that Save alone meets the pipe; the load at the end
        // shows that a complete save was written.
        Plant(f.savePath + LocalSaveDataUtility.TemporarySuffix, "pipe");
        bool saved = false;
        MustReturn(() => saved = data.Save());
        Assert.True(saved);
        Assert.Equal(SaveLoadStatus.Loaded, f.Load().loadResult.status);
    }
}
