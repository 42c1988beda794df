using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>Saving (and loading) a large save document: 300 gems, stage records, weapons and mails, 100 purchases.</summary>
[MemoryDiagnoser]
public class SaveDocumentBenchmark
{
    HeadlessHost _host;
    UserData _data;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        UserDataEnvironment.Reset();
        UserDataEnvironment.masterData = new MasterData(MasterData.FolderSource(Path.Combine(AppContext.BaseDirectory, "assets", "masterdata")));
        var now = new DateTime(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        UserDataEnvironment.clock = () => now;
        _data = UserData.Load();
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
        if (!_data.Save()) throw new InvalidOperationException("The first save failed.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UserDataEnvironment.Reset();
        _host.Dispose();
    }

    [Benchmark]
    public bool Save() => _data.Save();

    [Benchmark]
    public UserData Load() => UserData.Load();
}
