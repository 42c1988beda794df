using System.Text.Json;
using Engine;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// The store of this build: nothing is charged. It answers on a later frame; a purchase the game has not
/// acknowledged stays in a queue file and is delivered again at the next start.
/// </summary>
public sealed class LocalStore : IStore
{
    public const string QueueFileName = "store-queue.json";

    public enum Answer
    {
        Succeed,
        Cancel,
        Fail,
    }

    [Serializable]
    public sealed class QueuedPurchase
    {
        public string productId { get; set; }
        public string transactionId { get; set; }
        public long purchaseDateTicks { get; set; }
    }

    readonly string _queuePath;
    readonly List<StoreProduct> _products = new();
    readonly List<QueuedPurchase> _queue = new();
    IStoreListener _listener;

    /// <summary>How the next purchases end when no dialog answers them.</summary>
    public Answer answer = Answer.Succeed;

    /// <summary>Deliver each successful purchase a second time, as a store may.</summary>
    public bool redeliver;

    /// <summary>The currency every product is priced in.</summary>
    public string currencyCode = "USD";

    /// <summary>The local store's price list (in <see cref="currencyCode"/>), one price per product id of the
    /// store table, as a store's catalogue prices each product on its own.</summary>
    public static readonly IReadOnlyDictionary<string, decimal> PriceList = new Dictionary<string, decimal>
    {
        ["game.diamond.100.v1"] = 0.99m,
        ["game.diamond.100"] = 0.99m,
        ["game.diamond.550"] = 4.99m,
        ["game.diamond.1200"] = 9.99m,
        ["game.noads.30d"] = 2.99m,
        ["game.pass.gold"] = 4.99m,
        ["game.pass.platinum"] = 9.99m,
        ["game.starter.bundle"] = 1.99m,
        ["game.winter.sale"] = 14.99m,
    };

    /// <summary>The prices this store sells at; starts as <see cref="PriceList"/>.</summary>
    public readonly Dictionary<string, decimal> prices = new(PriceList);

    /// <summary>The price of a product the list does not name (logged: the list is missing a row).</summary>
    public decimal price = 1.99m;

    public bool failInitialization;

    /// <summary>
    /// Asks the player to confirm (true) or cancel (false) a purchase; when null, <see cref="answer"/> decides.
    /// The answer may come on any later frame.
    /// </summary>
    public Action<StoreProduct, Action<bool>> confirm;

    /// <summary>Makes the transaction ids of a new purchase (unique, never reused).</summary>
    public Func<string> newTransactionId = () => "local-" + Guid.NewGuid().ToString("N");

    public LocalStore(string queuePath = null)
    {
        _queuePath = queuePath ?? Path.Combine(App.persistentDataPath, QueueFileName);
    }

    /// <summary>The desktop's store: every purchase asks the player in a small buy or cancel dialog.</summary>
    public static LocalStore WithConfirmDialog(string queuePath = null)
        => new(queuePath) { confirm = (product, reply) => PurchaseConfirmDialog.Show(product, reply) };

    public IReadOnlyList<StoreProduct> products => _products;

    public IReadOnlyList<QueuedPurchase> queue => _queue;

    public StoreProduct GetProduct(string productId) => _products.Find(p => p.productId == productId);

    public void Initialize(IStoreListener listener, IEnumerable<(string productId, ProductType type)> products)
    {
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _products.Clear();
        foreach (var (id, type) in products)
        {
            if (string.IsNullOrEmpty(id) || GetProduct(id) != null) continue;
            if (!prices.TryGetValue(id, out decimal listed))
            {
                Log.Warning($"[LocalStore] {id} has no price in the local store's list; it sells at {price}.");
                listed = price;
            }
            _products.Add(new StoreProduct
            {
                productId = id,
                type = type,
                isoCurrencyCode = currencyCode,
                localizedPrice = listed,
                localizedPriceString = FormatPrice(listed, currencyCode),
                availableToPurchase = true,
            });
        }
        // Read now, so a queue file that cannot be read stops the start-up that asked for the store.
        if (!failInitialization) LoadQueue();
        Later(() =>
        {
            if (failInitialization)
            {
                _listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "The local store was set to fail.");
                return;
            }
            _listener.OnInitialized(this);
            foreach (var purchase in _queue.ToList()) Deliver(purchase);
        });
    }

    public void InitiatePurchase(string productId)
    {
        var product = GetProduct(productId);
        if (product == null)
        {
            Later(() => _listener?.OnPurchaseFailed(new StoreProduct { productId = productId }, PurchaseFailureReason.ProductUnavailable, "Unknown product."));
            return;
        }
        if (confirm != null)
        {
            Later(() => confirm(product, ok => Later(() => Finish(product, ok ? Answer.Succeed : Answer.Cancel))));
            return;
        }
        var chosen = answer;
        Later(() => Finish(product, chosen));
    }

    void Finish(StoreProduct product, Answer result)
    {
        switch (result)
        {
            case Answer.Cancel:
                _listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled, "");
                return;
            case Answer.Fail:
                _listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined, "The local store was set to fail.");
                return;
        }
        var purchase = new QueuedPurchase
        {
            productId = product.productId,
            transactionId = newTransactionId(),
            purchaseDateTicks = DateTime.UtcNow.Ticks,
        };
        // Queued and written before the game sees it: a crash from here on redelivers it.
        _queue.Add(purchase);
        SaveQueue();
        Deliver(purchase);
        if (redeliver)
        {
            var again = new QueuedPurchase { productId = purchase.productId, transactionId = purchase.transactionId, purchaseDateTicks = purchase.purchaseDateTicks };
            Later(() => Deliver(again));
        }
    }

    void Deliver(QueuedPurchase purchase)
    {
        var product = GetProduct(purchase.productId) ?? new StoreProduct { productId = purchase.productId };
        var result = _listener.ProcessPurchase(new PurchaseEvent
        {
            product = product,
            transactionId = purchase.transactionId,
            purchaseDate = new DateTime(purchase.purchaseDateTicks, DateTimeKind.Utc),
        });
        if (result != PurchaseProcessingResult.Complete) return;
        if (_queue.RemoveAll(q => q.transactionId == purchase.transactionId) > 0) SaveQueue();
    }

    /// <summary>Delivers every queued purchase again now (as a store does after the game asked it to wait).</summary>
    public void RedeliverPending()
    {
        foreach (var purchase in _queue.ToList()) Deliver(purchase);
    }

    static void Later(Action action) => MainThread.Post(action);

    static string FormatPrice(decimal value, string code)
        => code == "JPY" ? $"¥{decimal.Round(value):0}" : $"{value:0.00} {code}";

    void LoadQueue()
    {
        _queue.Clear();
        if (!File.Exists(_queuePath)) return;
        try
        {
            var items = JsonSerializer.Deserialize<List<QueuedPurchase>>(SafeFile.ReadAllText(_queuePath, SafeFile.SettingsFileCap));
            if (items == null) return;
            var bad = items.Where(q => !IsDeliverable(q)).ToList();
            _queue.AddRange(items.Where(IsDeliverable));
            if (bad.Count > 0) KeepAside(bad);
        }
        // Gone between the look and the read: nothing is queued.
        catch (FileNotFoundException) { }
        // Permission or an I/O error: no damage, the file stays as it is and the caller hears of it.
        catch (UnreadableFileException) { throw; }
        catch (Exception e)
        {
            // The queue is kept aside rather than lost: its purchases can still be recovered by hand.
            Log.Exception(e);
            try { File.Move(_queuePath, _queuePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss")); }
            catch (Exception moveError) { Log.Exception(moveError); }
        }
    }

    static bool IsDeliverable(QueuedPurchase q)
        => q?.productId != null && q.transactionId != null
           && q.purchaseDateTicks >= DateTime.MinValue.Ticks && q.purchaseDateTicks <= DateTime.MaxValue.Ticks;

    // Entries that cannot be delivered are logged and written beside the queue, so they can be recovered by
    // hand; the queue file is rewritten without them and the others are delivered.
    void KeepAside(List<QueuedPurchase> bad)
    {
        var aside = _queuePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var q in bad)
            Log.Error($"[LocalStore] a queued purchase cannot be delivered (product {q?.productId ?? "none"}, transaction {q?.transactionId ?? "none"}, ticks {q?.purchaseDateTicks}); kept in {aside}");
        try
        {
            using (var fs = SafeFile.CreateNewPrivate(aside)) fs.Write(JsonSerializer.SerializeToUtf8Bytes(bad));
            SaveQueue();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    void SaveQueue()
    {
        try
        {
            SafeFile.WriteAtomic(_queuePath, JsonSerializer.SerializeToUtf8Bytes(_queue));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
