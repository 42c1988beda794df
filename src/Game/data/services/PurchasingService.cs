/*
 * Connects the game's purchase items with a store and writes each delivered purchase into the save
 * document. StartStore registers the products with this object as listener, and OnInitialized
 * decides whether buying is available. Purchase marks the product as pending, opens the single
 * request and asks the store; ProcessPurchase, OnPurchaseFailed or the timeout in Update then ends
 * that request. A delivery needs no open request: after a timeout or a restart ProcessPurchase
 * grants and records it all the same. The result it returns tells the store whether to keep the
 * purchase for another delivery.
 */
using Engine;
using Localization;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// Grants reward rows and runs store purchases: availability, limits and terms, the request in flight,
/// the records, the paid sums and the grant of every delivered purchase.
/// </summary>
public sealed partial class PurchasingService : MonoBehaviour, IStoreListener
{
    /// <summary>Real seconds after which a request the store never answered gives the input back.</summary>
    public float requestTimeoutSeconds = 90f;

    IStore _store;
    /// <summary>
    /// Non-null exactly while a request is in flight, which makes Purchase refuse a second one.
    /// </summary>
    PurchasingRequest.Handler _purchasingRequestHandler;
    /// <summary>
    /// Taken from the real-time clock, so a changed or paused time scale does not stretch the
    /// timeout.
    /// </summary>
    float _requestStartedAt;
    bool _purchaseAvailable;
    bool _forceEnable;

    /// <summary>
    /// Means that the store has answered, not that it works: a failed initialization sets it too.
    /// </summary>
    public bool initialized { get; private set; }

    static UserData user => UserDataEnvironment.userData ?? throw new InvalidOperationException("No save document is loaded.");

    /// <summary>
    /// Forcing skips both the currency check of OnInitialized and the purchaseEnabled hook, but
    /// still waits for the store's answer.
    /// </summary>
    public bool purchaseAvailable => _forceEnable ? initialized : _purchaseAvailable && SafePurchaseEnabled();

    /// <summary>
    /// A hook that throws counts as purchases switched off, so callers of purchaseAvailable never
    /// see the exception.
    /// </summary>
    static bool SafePurchaseEnabled()
    {
        try { return UserDataEnvironment.purchaseEnabled(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public void ForceEnable(bool enable) => _forceEnable = enable;

    public IStore store => _store;

    /// <summary>
    /// The name the player knows a product by: the shop offer or the reward pass that sells it, in the
    /// current language; the product id only when nothing in the tables sells it.
    /// </summary>
    public static string ProductTitle(string productId)
    {
        // Without loaded tables or a matching item the id itself is returned, or an empty string
        // for a null id.
        var master = UserDataEnvironment.master;
        var item = master?.purchaseItem.GetByProductId(productId);
        if (item == null) return productId ?? "";
        var offer = master.shop.GetDirectPurchasedItem(item.id);
        if (offer != null && !string.IsNullOrEmpty(offer.nameKey)) return LocalizationUtil.Localize(offer.nameKey);
        var pass = master.rewardPassGroup.list.Find(g => g.purchaseItemId == item.id);
        if (pass != null && !string.IsNullOrEmpty(pass.nameKey)) return LocalizationUtil.Localize(pass.nameKey);
        Log.Warning($"No shop offer or reward pass sells {productId}; the purchase dialog shows its id.");
        return productId;
    }

    /// <summary>Starts the store with every purchase item's product.</summary>
    public void StartStore(IStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        // Items without a product id cannot be bought from the store, so they are not registered.
        var products = UserDataEnvironment.master.purchaseItem.GetAll()
            .Where(i => !string.IsNullOrEmpty(i.productId))
            .Select(i => (i.productId, i.consumable ? ProductType.Consumable : ProductType.NonConsumable))
            .ToList();
        _store.Initialize(this, products);
    }

    /// <summary>
    /// Fails the open request once the timeout is reached: with 90 seconds, 89.9 still waits and 90
    /// fails. Only the waiting ends; if the store delivers the purchase later, ProcessPurchase
    /// still handles it.
    /// </summary>
    protected override void Update()
    {
        if (_purchasingRequestHandler == null) return;
        if (Time.realtimeSinceStartup - _requestStartedAt < requestTimeoutSeconds) return;
        Log.Error($"PurchasingService: the store did not answer the purchase of {_purchasingRequestHandler.request.itemData.productId} in time.");
        // The field is cleared before the handlers run, because they run inside OnFailed and may
        // call Purchase again; otherwise that call would be refused as a second request.
        var handler = _purchasingRequestHandler;
        _purchasingRequestHandler = null;
        handler.OnFailed(PurchaseFailureReason.Timeout);
    }

    /// <summary>
    /// The limit has three meanings: 0 is not for sale, a negative number is unlimited, and a
    /// positive one caps the granted purchases. With a limit of 3, a recorded count of 2 still
    /// allows a purchase and 3 does not. An item without a record has not been granted yet.
    /// </summary>
    public bool CanPurchase(PurchaseItemData purchaseItem)
    {
        if (purchaseItem == null || !purchaseAvailable) return false;
        if (!purchaseItem.IsOpen(UserDataEnvironment.Now)) return false;
        if (purchaseItem.obsoleted || purchaseItem.limitCount == 0) return false;
        var product = _store?.GetProduct(purchaseItem.productId);
        if (product == null || !product.availableToPurchase) return false;
        if (purchaseItem.limitCount < 0) return true;
        var record = user.purchaseRecords.Find(r => r.purchaseItemId == purchaseItem.id);
        return record == null || record.purchaseCount < purchaseItem.limitCount;
    }

    public PurchasingRequest Purchase(PurchaseItemData purchaseItem)
    {
        // A refusal returns a request that is already done, so callers can wait on it or add a
        // handler as usual. Its reason is the enum's first value, PurchasingUnavailable.
        if (_purchasingRequestHandler != null || !CanPurchase(purchaseItem))
            return PurchasingRequest.CreateFailure(purchaseItem).request;
        var data = user;
        // The mark is saved before the store is asked, because ProcessPurchase grants a
        // non-consumable only when it finds the mark, even if the game restarts in between. The
        // list holds a product once, however often it is tried.
        if (!data.purchasingProductIds.Contains(purchaseItem.productId))
        {
            data.purchasingProductIds.Add(purchaseItem.productId);
            if (!data.Save()) Log.Error("The purchase was started but its pending mark could not be saved.");
        }
        _purchasingRequestHandler = PurchasingRequest.Create(purchaseItem);
        _requestStartedAt = Time.realtimeSinceStartup;
        _store.InitiatePurchase(purchaseItem.productId);
        return _purchasingRequestHandler.request;
    }

    /// <summary>
    /// Answers are matched by product id, so a late delivery of one product does not complete the
    /// request for another.
    /// </summary>
    bool IsRequestFor(string productId) => _purchasingRequestHandler != null && _purchasingRequestHandler.request.itemData.productId == productId;

    /// <summary>
    /// Does nothing when the delivery belongs to no open request. As in Update, the field is
    /// cleared before the handlers run.
    /// </summary>
    void SucceedRequest(string productId)
    {
        if (!IsRequestFor(productId)) return;
        var handler = _purchasingRequestHandler;
        _purchasingRequestHandler = null;
        handler.OnSucceeded();
    }

    void FailRequest(string productId, PurchaseFailureReason reason)
    {
        if (!IsRequestFor(productId)) return;
        var handler = _purchasingRequestHandler;
        _purchasingRequestHandler = null;
        handler.OnFailed(reason);
    }

    /// <summary>
    /// The order matters: find the item, drop duplicates, grant, record, save, and only then answer
    /// Complete, after which the store may forget the purchase. Every path that finds an open
    /// request for the product ends it, so input is not left blocked.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchaseEvent)
    {
        var product = purchaseEvent.product;
        string productId = product?.productId;
        Log.Info("PurchasingService.ProcessPurchase " + productId);
        var data = user;
        var item = UserDataEnvironment.master.purchaseItem.GetByProductId(productId);
        if (item == null)
        {
            Log.Error("purchaseItem not found");
            FailRequest(productId, PurchaseFailureReason.ProductUnavailable);
            SendErrorLog("process_purchase", "NotFound", productId);
            return PurchaseProcessingResult.Pending;
        }

        // Consumables are granted on each new transaction. A non-consumable needs the mark set by
        // Purchase; delivered without it, the purchase is recorded but gives no reward and adds
        // nothing to the count or the paid sums.
        bool grant = product.type != ProductType.NonConsumable || data.purchasingProductIds.Contains(productId);
        var record = data.purchaseRecords.Find(r => r.purchaseItemId == item.id);
        // A transaction already handled is confirmed without a second grant, and the waiting
        // request succeeds.
        if (record != null && record.HasProcessed(purchaseEvent.transactionId))
        {
            SucceedRequest(productId);
            return PurchaseProcessingResult.Complete;
        }

        // The grant comes first: when it fails, nothing is recorded and the store offers the purchase again.
        List<RewardData> rewards = null;
        if (grant)
        {
            // A grant can throw halfway, for example on a later gacha draw, and the snapshot takes
            // back what was already added.
            var snapshot = JsonSnapshot.Take(data);
            try
            {
                rewards = ApplyPurchase(item.purchaseType, item.purchaseId, item.purchaseAmount);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                snapshot.Restore(data);
                SendErrorLog("process_purchase", "GrantFailed", productId + " " + e.Message);
                FailRequest(productId, PurchaseFailureReason.Unknown);
                return PurchaseProcessingResult.Pending;
            }
        }

        if (record == null)
        {
            record = new PurchaseRecordData { purchaseItemId = item.id };
            data.purchaseRecords.Add(record);
        }
        record.processedTransactionIds ??= new List<string>();
        // The previous transaction id moves into the list before it is overwritten below. A record
        // holding T1 with an empty list that receives T2 ends with T1 and T2 listed and T2 as its
        // latest. Empty ids are not listed, as they could not tell two purchases apart.
        if (!string.IsNullOrEmpty(record.transactionId) && !record.processedTransactionIds.Contains(record.transactionId))
            record.processedTransactionIds.Add(record.transactionId);
        if (!string.IsNullOrEmpty(purchaseEvent.transactionId) && !record.processedTransactionIds.Contains(purchaseEvent.transactionId))
            record.processedTransactionIds.Add(purchaseEvent.transactionId);
        record.productId = productId;
        record.transactionId = purchaseEvent.transactionId;
        record.purchaseDate = purchaseEvent.purchaseDate;

        double price = 0;
        string currency = product.isoCurrencyCode;
        if (grant)
        {
            // CanPurchase compares this count with the item's limit.
            record.purchaseCount++;
            // With the mark gone, another delivery of the same non-consumable is not granted
            // again.
            data.purchasingProductIds.Remove(productId);
            price = (double)product.localizedPrice;
            // Sums are kept per currency, because amounts in different currencies cannot be added.
            var paid = data.paidAmounts.Find(p => p.currencyCode == currency);
            if (paid == null)
            {
                paid = new PaidAmountData { currencyCode = currency, amount = 0 };
                data.paidAmounts.Add(paid);
            }
            paid.amount += price;
            record.rewards = rewards;
            // An exception from the hook is only logged, so it cannot stop the save of a purchase
            // already granted.
            try { UserDataEnvironment.onPurchase(item.id, price, currency, product.localizedPriceString); }
            catch (Exception e) { Log.Exception(e); }
        }

        if (!data.Save())
        {
            // Granted in memory only: the store keeps the purchase, and its redelivery is recognised by its id.
            Log.Error($"The purchase {purchaseEvent.transactionId} could not be saved; the store keeps it.");
            // The rewards are already in the loaded document, so the player sees success although
            // the store is told to keep the purchase.
            SucceedRequest(productId);
            return PurchaseProcessingResult.Pending;
        }
        SucceedRequest(productId);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => OnPurchaseFailed(product, reason, "");

    /// <summary>
    /// Ends the matching request and reports the error, except when the user cancelled. The pending
    /// mark stays in the document, so a later delivery of the product can still be granted.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message)
    {
        string productId = product?.productId;
        Log.Info(string.Format("PurchasingService.OnPurchaseFailed {0} {1}", productId, reason));
        FailRequest(productId, reason);
        if (reason != PurchaseFailureReason.UserCancelled) SendErrorLog("purchase_failed", reason.ToString(), message);
    }

    public void OnInitialized(IStore store)
    {
        Log.Info("PurchasingService.OnInitialized");
        _store = store;
        initialized = true;
        // The first product's currency stands for the whole store: JPY, or an empty product list,
        // leaves purchases unavailable unless they are forced.
        var first = store.products.FirstOrDefault();
        _purchaseAvailable = first != null && first.isoCurrencyCode != "JPY";
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, "");

    public void OnInitializeFailed(InitializationFailureReason reason, string message)
    {
        Log.Info(string.Format("PurchasingService.OnInitializeFailed {0} {1}", reason, message));
        // Availability is not switched on here, so only ForceEnable can make purchaseAvailable
        // true after a failure.
        initialized = true;
        SendErrorLog("initialize_failed", reason.ToString(), message);
    }

    /// <summary>
    /// Packs the three parts into one text, for example "type_purchase_failed
    /// reason_PaymentDeclined message_" when the message is empty.
    /// </summary>
    public static void SendErrorLog(string type, string reason, string message)
        => UserDataEnvironment.SendEvent("qb_purchase_error", "type_" + type + " reason_" + reason + " message_" + message);
}
