using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

/// <summary>What an interrupted save, a damaged file and a full disk leave behind, and what the next start makes of it.</summary>
public class SaveRecoveryTests
{
    // Coins of each copy: the temporary file of an interrupted save is the newest, the backup the oldest.
    const long TmpCoins = 300, BakCoins = 100;

    static byte[] SaveWith(SaveFixture f, long coins)
    {
        var data = f.Load();
        data.EarnCoins(coins - data.GetResourceAmount(ResourceType.Coin));
        Assert.True(data.Save());
        return File.ReadAllBytes(f.savePath);
    }

    // main: "damaged", "missing"; tmp / bak: "good", "cut" (an interrupted write), "none".
    [Theory]
    [InlineData("damaged", "good", "none", TmpCoins, ".tmp")]
    [InlineData("damaged", "good", "good", TmpCoins, ".tmp")]
    [InlineData("damaged", "cut", "good", BakCoins, ".bak")]
    [InlineData("damaged", "none", "good", BakCoins, ".bak")]
    [InlineData("missing", "good", "none", TmpCoins, ".tmp")]
    [InlineData("missing", "good", "good", TmpCoins, ".tmp")]
    [InlineData("missing", "none", "good", BakCoins, ".bak")]
    public void The_newest_copy_that_reads_is_loaded_and_nothing_that_reads_is_lost(string main, string tmp, string bak, long coins, string from)
    {
        using var f = new SaveFixture();
        var bakBytes = SaveWith(f, BakCoins);
        var tmpBytes = SaveWith(f, TmpCoins);
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(f.savePath)!, UserData.FileName + "*")) File.Delete(file);
        var tmpPath = f.savePath + LocalSaveDataUtility.TemporarySuffix;
        var bakPath = f.savePath + LocalSaveDataUtility.BackupSuffix;
        if (bak == "good")
        {
            File.WriteAllBytes(bakPath, bakBytes);
            File.SetLastWriteTimeUtc(bakPath, DateTime.UtcNow.AddMinutes(-10));
        }
        if (tmp != "none") File.WriteAllBytes(tmpPath, tmp == "good" ? tmpBytes : tmpBytes[..(tmpBytes.Length / 2)]);
        if (main == "damaged") File.WriteAllBytes(f.savePath, new byte[] { 9, 9, 9, 9, 1, 2, 3 });

        var loaded = f.Load();
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, loaded.loadResult.status);
        Assert.Equal(coins, loaded.GetResourceAmount(ResourceType.Coin));
        Assert.EndsWith(from, loaded.loadResult.restoredFrom);
        // What happened, in words: a missing file is no damage, and a damaged one names where it was kept.
        var said = string.Join("\n", f.log.Of(LogType.Error).Concat(f.log.Of(LogType.Warning)));
        Assert.DoesNotContain("(kept as )", said);
        if (main == "missing")
        {
            Assert.Contains("missing after an interrupted save", said);
            Assert.DoesNotContain("was damaged", said);
        }
        else Assert.Contains($"was damaged (kept as {loaded.loadResult.damagedCopyPath})", said);

        // The next save keeps the restored progress as its backup: the good copy is not deleted.
        loaded.EarnCoins(1);
        Assert.True(loaded.Save());
        Assert.True(LocalSaveDataUtility.TryLoad(UserData.FileName + LocalSaveDataUtility.BackupSuffix, Key, out UserData backup));
        Assert.Equal(coins, backup.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(coins + 1, f.Load().GetResourceAmount(ResourceType.Coin));
    }

    // What an interrupted save left, with file times that lie (a clock stepped back): the copy is chosen by
    // what it holds, and every copy that is not chosen is still in the folder after the next save.
    // tmp / bak: "newer" or "older" save, "cut" (a temporary file written halfway), "none".
    [Theory]
    [InlineData("missing", "newer", "older", TmpCoins, ".tmp")]
    [InlineData("damaged", "newer", "older", TmpCoins, ".tmp")]
    [InlineData("missing", "older", "newer", TmpCoins, ".bak")]
    [InlineData("damaged", "cut", "older", BakCoins, ".bak")]
    [InlineData("missing", "cut", "none", 0, null)]
    public void The_copy_is_chosen_by_what_it_holds_and_none_is_lost(string main, string tmp, string bak, long coins, string from)
    {
        using var f = new SaveFixture();
        var older = SaveWith(f, BakCoins);
        var newer = SaveWith(f, TmpCoins);
        var dir = Path.GetDirectoryName(f.savePath)!;
        foreach (var file in Directory.GetFiles(dir, UserData.FileName + "*")) File.Delete(file);
        var tmpPath = f.savePath + LocalSaveDataUtility.TemporarySuffix;
        var bakPath = f.savePath + LocalSaveDataUtility.BackupSuffix;
        byte[] Bytes(string copy) => copy switch { "newer" => newer, "older" => older, "cut" => newer[..(newer.Length / 2)], _ => null };
        var planted = new List<byte[]>();
        foreach (var (path, copy) in new[] { (tmpPath, tmp), (bakPath, bak) })
        {
            if (Bytes(copy) is not { } bytes) continue;
            File.WriteAllBytes(path, bytes);
            planted.Add(bytes);
        }
        // The newer copy carries the older file time.
        if (File.Exists(tmpPath)) File.SetLastWriteTimeUtc(tmpPath, DateTime.UtcNow.AddHours(tmp == "newer" ? -5 : 5));
        if (File.Exists(bakPath)) File.SetLastWriteTimeUtc(bakPath, DateTime.UtcNow);
        if (main == "damaged")
        {
            planted.Add(new byte[] { 9, 9, 9, 9, 1, 2, 3 });
            File.WriteAllBytes(f.savePath, planted[^1]);
        }

        var loaded = f.Load();
        Assert.Equal(coins, loaded.GetResourceAmount(ResourceType.Coin));
        if (from == null) Assert.Equal(SaveLoadStatus.Missing, loaded.loadResult.status);
        else Assert.EndsWith(from, loaded.loadResult.restoredFrom);

        loaded.EarnCoins(1);
        Assert.True(loaded.Save());
        var left = Directory.GetFiles(dir, UserData.FileName + "*").Select(File.ReadAllBytes).ToList();
        foreach (var bytes in planted)
            Assert.Contains(left, kept => kept.SequenceEqual(bytes));
        Assert.Equal(coins + 1, f.Load().GetResourceAmount(ResourceType.Coin));
    }

    static byte[] Key => System.Text.Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);

    sealed class DiskFull : IDisposable
    {
        public DiskFull() => SafeFile.writeHook = (_, _) => throw new IOException("No space left on device", 28);
        public void Dispose() => SafeFile.writeHook = null;
    }

    [Fact]
    public void A_save_on_a_full_disk_says_so_keeps_the_last_good_save_and_leaves_no_temporary_file()
    {
        using var f = new SaveFixture();
        SaveWith(f, 40);
        var good = SaveWith(f, 50);
        var backup = File.ReadAllBytes(f.savePath + LocalSaveDataUtility.BackupSuffix);
        var data = f.Load();
        var failures = new List<SaveFailure>();
        LocalSaveDataUtility.saveFailed += failures.Add;
        data.EarnCoins(25);
        using (new DiskFull()) Assert.False(data.Save());

        Assert.True(Assert.Single(failures).diskFull);
        Assert.Contains(f.Errors, m => m.Contains("progress could not be saved: no space left", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(f.savePath));
        Assert.Equal(backup, File.ReadAllBytes(f.savePath + LocalSaveDataUtility.BackupSuffix));
        Assert.False(File.Exists(f.savePath + LocalSaveDataUtility.TemporarySuffix));
        // Once there is room again the same document saves.
        Assert.True(data.Save());
        Assert.Equal(75, f.Load().GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void Preferences_and_the_installation_id_on_a_full_disk_leave_no_empty_files()
    {
        using var f = new SaveFixture();
        var dir = f.host.dataPath;
        var idPath = Path.Combine(dir, Quibel.Zendrel.LocalInstallations.FileName);
        string id;
        using (new DiskFull())
        {
            Prefs.SetInt("x", 1);
            Assert.False(Prefs.Save());
            id = Quibel.Zendrel.LocalPlatform.ReadOrCreateId(Quibel.Zendrel.LocalInstallations.FileName);
        }
        Assert.Equal(32, id.Length); // this run goes on with an id of its own
        Assert.False(File.Exists(Path.Combine(dir, Prefs.FileName + ".tmp")));
        Assert.False(File.Exists(Path.Combine(dir, Prefs.FileName)));
        Assert.False(File.Exists(idPath));
        Assert.False(File.Exists(idPath + ".tmp"));
        // With room the id is written whole and kept.
        var kept = Quibel.Zendrel.LocalPlatform.ReadOrCreateId(Quibel.Zendrel.LocalInstallations.FileName);
        Assert.Equal(kept, File.ReadAllText(idPath));
        Assert.Equal(kept, Quibel.Zendrel.LocalPlatform.ReadOrCreateId(Quibel.Zendrel.LocalInstallations.FileName));
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_throws_not_even_at_close()
    {
        if (!File.Exists("/dev/full")) return;
        using var f = new SaveFixture();
        // /dev/full answers every write with "no space left", as a full disk does.
        // Buffered as the log file is: the lines pile up in the buffer and the close has to flush them.
        Log.UseFileForTests(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite), "/dev/full");
        var error = Record.Exception(() =>
        {
            for (int i = 0; i < 50; i++) Log.Error("line " + i);
            Log.CloseFile();
        });
        Assert.Null(error);
    }
}
