using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class SaveSoakTests
{
    /// <summary>A player deep into the game: hundreds of gems, stage records, purchases and read mails.</summary>
    internal static void Grow(UserData data, Random random, int scale)
    {
        for (int i = 0; i < scale; i++)
        {
            data.EarnGem(1000 + i, random.Next(1, 50));
            data.GetStageRecordDate(i + 1).rewardReceived = random.Next(2) == 0;
            data.mail.readMailIds.Add(5000 + i);
            data.EarnWeaponPiece(2000 + i, random.Next(1, 30));
        }
        for (int i = 0; i < scale / 3; i++)
            data.purchaseRecords.Add(new PurchaseRecordData
            {
                purchaseItemId = 100 + i,
                productId = "product." + i,
                transactionId = "local-" + i,
                purchaseCount = 1,
                purchaseDateTicks = data.lastUpdateTicks + i,
                rewards = { new RewardData { resourceType = ResourceType.Diamond, amount = 100 } },
                processedTransactionIds = { "local-" + i },
            });
    }

    enum Crash { None, DuringTemporaryWrite, BeforeRename, BetweenRenames }

    [Fact]
    public void A_thousand_interrupted_saves_never_lose_the_last_good_save()
    {
        using var f = new SaveFixture();
        var random = new Random(20251226);
        var data = f.Load();
        Grow(data, random, 300);
        Assert.True(data.Save());
        string lastGood = JsonObjectSerializer.ToJson(data);
        string main = f.savePath, tmp = main + LocalSaveDataUtility.TemporarySuffix, bak = main + LocalSaveDataUtility.BackupSuffix;

        for (int i = 0; i < 1000; i++)
        {
            data.EarnCoins(random.Next(1, 1000));
            data.EarnGem(1000 + random.Next(400), 1);
            data.mail.readMailIds.Add(9000 + i);
            byte[] before = File.ReadAllBytes(main);
            byte[] backupBefore = File.Exists(bak) ? File.ReadAllBytes(bak) : null;
            Assert.True(data.Save());
            string attempted = JsonObjectSerializer.ToJson(data);
            byte[] written = File.ReadAllBytes(main);

            // Put the folder back into what a crash at that moment of the save would have left.
            var crash = (Crash)random.Next(4);
            switch (crash)
            {
                case Crash.DuringTemporaryWrite:
                    File.WriteAllBytes(main, before);
                    Restore(bak, backupBefore);
                    File.WriteAllBytes(tmp, written.AsSpan(0, random.Next(0, written.Length)).ToArray());
                    break;
                case Crash.BeforeRename:
                    File.WriteAllBytes(main, before);
                    Restore(bak, backupBefore);
                    File.WriteAllBytes(tmp, written);
                    break;
                case Crash.BetweenRenames:
                    File.Delete(main);
                    File.WriteAllBytes(bak, before);
                    File.WriteAllBytes(tmp, written);
                    break;
            }

            data = f.Load(); // the restart
            string loaded = JsonObjectSerializer.ToJson(data);
            if (crash == Crash.None) Assert.Equal(attempted, loaded);
            else Assert.True(loaded == lastGood || loaded == attempted, $"save {i} after {crash} lost the last good save");
            lastGood = loaded;
            if (!File.Exists(main)) Assert.True(data.Save());
        }
        Assert.True(data.ownedGems.Count >= 300);
        Assert.True(data.mail.readMailIds.Count > 300); // the saves that completed kept their mails
    }

    static void Restore(string path, byte[] bytes)
    {
        if (bytes == null) File.Delete(path);
        else File.WriteAllBytes(path, bytes);
    }
}
