namespace Quibel.ZendrelUI.Data;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>Why a purchase failed. The first value is also the reason of a request refused before the store.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Timeout = 7,
    Unknown = 8,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>The store's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The store may forget the purchase.</summary>
    Complete = 0,
    /// <summary>The store keeps the purchase and offers it again later.</summary>
    Pending = 1,
}

/// <summary>A product as the store knows it.</summary>
public sealed class StoreProduct
{
    public string productId;
    public ProductType type;
    public string isoCurrencyCode;
    public string localizedPriceString;
    public decimal localizedPrice;
    public bool availableToPurchase;
}

/// <summary>One completed purchase the store delivers (also after a restart).</summary>
public sealed class PurchaseEvent
{
    public StoreProduct product;
    public string transactionId;
    public DateTime purchaseDate;
}

/// <summary>What the game asks of a store.</summary>
public interface IStore
{
    /// <summary>Registers the products and answers through the listener on a later frame.</summary>
    void Initialize(IStoreListener listener, IEnumerable<(string productId, ProductType type)> products);

    /// <summary>The product of that id, or null when the store does not know it.</summary>
    StoreProduct GetProduct(string productId);

    IReadOnlyList<StoreProduct> products { get; }

    void InitiatePurchase(string productId);
}

/// <summary>The store's calls back into the game; all on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStore store);
    void OnInitializeFailed(InitializationFailureReason reason, string message);
    PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchaseEvent);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message);
}
