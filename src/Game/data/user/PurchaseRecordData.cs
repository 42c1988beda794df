namespace Quibel.ZendrelUI.Data;

/// <summary>One purchase item ever bought: its latest transaction and what it gave; also an entitlement.</summary>
[Serializable]
public sealed class PurchaseRecordData
{
    public int purchaseItemId;
    public string productId;
    public string transactionId;
    public long purchaseDateTicks;
    public int purchaseCount;
    public List<RewardData> rewards = new();
    // Every transaction granted or recognised for this item, so a redelivery of an older one never pays twice.
    public List<string> processedTransactionIds = new();

    public DateTime purchaseDate
    {
        get => new(purchaseDateTicks, DateTimeKind.Utc);
        set => purchaseDateTicks = value.ToUniversalTime().Ticks;
    }

    public bool HasProcessed(string id)
        => id != null && (id == transactionId || (processedTransactionIds?.Contains(id) ?? false));
}

/// <summary>The money paid in one currency.</summary>
[Serializable]
public sealed class PaidAmountData
{
    public string currencyCode;
    public double amount;
}
