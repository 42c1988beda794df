using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>
/// Saving a new player's document and a large one (300 gems, stage records, weapons and mails, 100
/// purchases), side by side with what the disk itself costs: a write and an fsync of the same bytes in the
/// same folder. <see cref="SaveEarlier"/> is the writer as it was (string JSON, four copies, the old file
/// read back and decoded on every save, no folder fsync), kept here for the comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class SaveDocumentBenchmark
{
    HeadlessHost _host;
    UserData _data;
    byte[] _bytes;
    string _folder;
    static byte[] Key => Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);

    [Params("new player", "large")]
    public string Document;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        _folder = App.persistentDataPath;
        UserDataEnvironment.Reset();
        UserDataEnvironment.masterData = new MasterData(MasterData.FolderSource(Path.Combine(AppContext.BaseDirectory, "assets", "masterdata")));
        var now = new DateTime(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        UserDataEnvironment.clock = () => now;
        _data = UserData.Load();
        if (Document == "large")
        {
            var random = new Random(7);
            for (int i = 0; i < 300; i++)
            {
                _data.EarnGem(1000 + i, random.Next(1, 50));
                _data.GetStageRecordDate(i + 1).rewardReceived = true;
                _data.mail.readMailIds.Add(5000 + i);
                _data.EarnWeaponPiece(2000 + i, random.Next(1, 30));
            }
            for (int i = 0; i < 100; i++)
                _data.purchaseRecords.Add(new PurchaseRecordData
                {
                    purchaseItemId = 100 + i,
                    productId = "product." + i,
                    transactionId = "local-" + i,
                    purchaseCount = 1,
                    purchaseDateTicks = now.Ticks,
                    rewards = { new RewardData { resourceType = ResourceType.Diamond, amount = 100 } },
                    processedTransactionIds = { "local-" + i },
                });
        }
        if (!_data.Save() || !_data.Save()) throw new InvalidOperationException("The first saves failed.");
        _bytes = File.ReadAllBytes(LocalSaveDataUtility.FilePath(UserData.FileName));
        Console.WriteLine($"// {Document}: {_bytes.Length} bytes");
        SaveEarlier();
        SaveEarlier();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UserDataEnvironment.Reset();
        _host.Dispose();
    }

    /// <summary>What the disk costs: the document's bytes written to a file of the same folder and flushed.</summary>
    [Benchmark(Baseline = true)]
    public void WriteAndFsync()
    {
        using var fs = new FileStream(Path.Combine(_folder, "plain-write"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        fs.Write(_bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The least a durable replace can cost: the same bytes to a temporary file with an fsync, a rename over
    /// the old file, and an fsync of the folder so the rename itself is on the disk.
    /// </summary>
    [Benchmark]
    public void DurableReplaceFloor()
    {
        var path = Path.Combine(_folder, "plain-replace");
        using (var fs = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            fs.Write(_bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(path + ".tmp", path, overwrite: true);
        SafeFile.SyncFolder(_folder);
    }

    [Benchmark]
    public bool Save() => _data.Save();

    [Benchmark]
    public void SaveEarlier()
    {
        const string name = "tavrinud-earlier";
        int salt = SharedRandom.Range(int.MinValue, int.MaxValue);
        var saltBytes = BitConverter.GetBytes(salt);
        var mixed = LocalSaveDataUtility.XOR(Key, saltBytes);
        var json = JsonObjectSerializer.ToJson(_data);
        var body = LocalSaveDataUtility.XOR(new UTF8Encoding(false).GetBytes(json), mixed);
        var bytes = new byte[4 + body.Length];
        saltBytes.CopyTo(bytes, 0);
        body.CopyTo(bytes, 4);
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(_folder);
        var tmp = path + ".tmp";
        File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path) && !ReadsBack(path)) throw new InvalidDataException("The earlier file does not read.");
        if (File.Exists(path)) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
        else File.Move(tmp, path);
    }

    // The earlier writer's check of the old file: read, unscramble, decode, parse, and look for the keys.
    static bool ReadsBack(string path)
    {
        var bytes = SafeFile.ReadAllBytes(path, SafeFile.SaveFileCap);
        var mixed = LocalSaveDataUtility.XOR(Key, bytes.AsSpan(0, 4).ToArray());
        var text = new UTF8Encoding(false, true).GetString(LocalSaveDataUtility.XOR(bytes.AsSpan(4).ToArray(), mixed));
        var record = JsonObjectSerializer.FromJson(text, typeof(UserData));
        using var document = JsonDocument.Parse(text);
        return record != null && document.RootElement.EnumerateObject().Any();
    }
}
