using System.Text;
using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

/// <summary>
/// A file the system refuses to read (permission, an I/O error, busy) is no damage: nothing is moved, no
/// new player starts, nothing replaces it. The refusal is made at the open, as the system would; the
/// same with real permissions and real processes is in DesktopHost/OtherOwnerProcessTests.
/// </summary>
public class UnreadableFileTests : IDisposable
{
    const int EACCES = UnreadableFileException.EACCES, EIO = UnreadableFileException.EIO, EBUSY = UnreadableFileException.EBUSY;

    public void Dispose() => SafeFile.openFault = null;

    static void Refuse(string fileName, int errno) => SafeFile.openFault = p => Path.GetFileName(p) == fileName ? errno : 0;

    static Dictionary<string, byte[]> Snapshot(string dir)
        => Directory.GetFiles(dir).ToDictionary(Path.GetFileName, File.ReadAllBytes);

    static void AssertUnchanged(Dictionary<string, byte[]> before, string dir)
    {
        var after = Snapshot(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");
    }

    // A player with progress: two saves, so a backup holds the one before.
    static UserData Progressed(SaveFixture f)
    {
        var data = f.Load();
        data.EarnCoins(70);
        Assert.True(data.Save());
        data.EarnCoins(30);
        Assert.True(data.Save());
        return data;
    }

    // the unreadable file; what stands beside it: "good" (the save reads), "missing" or "damaged" (the main save)
    [Theory]
    [InlineData("tavrinud", "good", EACCES)]
    [InlineData("tavrinud", "good", EIO)]
    [InlineData("tavrinud.bak", "damaged", EACCES)]
    [InlineData("tavrinud.bak", "good", EACCES)]
    [InlineData("tavrinud.tmp", "missing", EACCES)]
    [InlineData("tavrinud.tmp", "good", EIO)]
    public void A_save_file_that_cannot_be_read_stops_the_load_and_nothing_is_moved_or_replaced(string unreadable, string main, int errno)
    {
        using var f = new SaveFixture();
        var dir = f.host.dataPath;
        Progressed(f);
        // An interrupted save's temporary file, complete.
        File.Copy(f.savePath, f.savePath + LocalSaveDataUtility.TemporarySuffix);
        if (main == "missing") File.Delete(f.savePath);
        if (main == "damaged") File.WriteAllBytes(f.savePath, new byte[] { 9, 9, 9, 9, 1, 2, 3 });
        var before = Snapshot(dir);

        Refuse(unreadable, errno);
        var error = Assert.Throws<UnreadableFileException>(() => UserData.Load());
        Assert.Equal(Path.Combine(dir, unreadable), error.path);
        Assert.Equal(errno, error.errno);
        Assert.Contains(unreadable, error.startMessage);
        Assert.Contains("Nothing was changed", error.startMessage);
        // Nor does a save of some other document go over it in this run.
        Assert.False(new UserData().Save());
        SafeFile.openFault = null;
        AssertUnchanged(before, dir);

        // Readable again, the progress is all there.
        var loaded = f.Load();
        Assert.Equal(100, loaded.GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void A_busy_save_is_read_again_and_loads()
    {
        using var f = new SaveFixture();
        Progressed(f);
        var before = Snapshot(f.host.dataPath);
        int refusals = 0;
        SafeFile.openFault = p => p == f.savePath && refusals++ < 2 ? EBUSY : 0;

        var loaded = f.Load();
        Assert.Equal(SaveLoadStatus.Loaded, loaded.loadResult.status);
        Assert.Equal(100, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.Empty(f.Errors);
        AssertUnchanged(before, f.host.dataPath);
    }

    [Fact]
    public void A_save_that_vanishes_while_it_is_opened_is_missing_and_the_next_save_is_written()
    {
        using var f = new SaveFixture();
        Progressed(f);
        // Gone between the look at the folder and the open (another program took it away).
        SafeFile.openFault = p =>
        {
            if (p == f.savePath && File.Exists(p)) File.Delete(p);
            return 0;
        };

        var loaded = f.Load();
        SafeFile.openFault = null;
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, loaded.loadResult.status);
        Assert.False(loaded.loadResult.saveFileWasDamaged);
        Assert.Equal(70, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.True(loaded.Save());
        Assert.Equal(70, f.Load().GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void Preferences_that_cannot_be_read_stop_the_start_and_are_never_replaced()
    {
        using var f = new SaveFixture();
        Prefs.SetString("ab", "group B");
        Assert.True(Prefs.Save());
        Prefs.Reset();
        var before = Snapshot(f.host.dataPath);

        Refuse(Prefs.FileName, EACCES);
        var error = Assert.Throws<UnreadableFileException>(Prefs.Load);
        Assert.EndsWith(Prefs.FileName, error.path);
        Prefs.SetString("ab", "drawn again");
        Assert.False(Prefs.Save());
        SafeFile.openFault = null;
        AssertUnchanged(before, f.host.dataPath);

        Prefs.Reset();
        Assert.Equal("group B", Prefs.GetString("ab"));
    }

    sealed class Listener : IStoreListener
    {
        public void OnInitialized(IStore store) { }
        public void OnInitializeFailed(InitializationFailureReason reason, string message) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e) => PurchaseProcessingResult.Pending;
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message) { }
    }

    [Fact]
    public void A_store_queue_that_cannot_be_read_stops_the_store_and_stays_as_it_is()
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalStore.QueueFileName);
        File.WriteAllText(path, "[{\"productId\":\"a\",\"transactionId\":\"t1\",\"purchaseDateTicks\":0}]");
        var before = Snapshot(f.host.dataPath);

        Refuse(LocalStore.QueueFileName, EACCES);
        var store = new LocalStore(path);
        Assert.Throws<UnreadableFileException>(() => store.Initialize(new Listener(), new[] { ("a", ProductType.Consumable) }));
        SafeFile.openFault = null;
        f.host.Step(2);
        AssertUnchanged(before, f.host.dataPath);
    }

    [Fact]
    public void A_real_input_output_error_while_reading_is_told_apart_from_damage()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The process's own memory file answers a read at address 0 with EIO.
        var error = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllBytes("/proc/self/mem", 1024));
        Assert.Equal(EIO, error.errno);
        Assert.Contains("input/output error", error.Message);
    }
}
