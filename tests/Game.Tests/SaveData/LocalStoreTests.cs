/*
 * Exercises LocalStore through the listener callbacks it makes: pricing, purchase delivery, and
 * the queue file that carries unacknowledged purchases from one store instance to the next. A test
 * builds a store on a path in the fixture's data folder, initializes it with a listener and
 * products, then steps frames, because answers arrive only on a later frame. Another store opened
 * on the same path stands for a restart of the game. The damaged-queue test writes that file by
 * hand before the store reads it.
 */
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class LocalStoreTests
{
    /// <summary>
    /// Keeps one line of text per callback, so tests can compare both order and content. A delivery
    /// of product a is kept as the words process and a and the transaction id, separated by spaces.
    /// </summary>
    sealed class Listener : IStoreListener
    {
        public bool crash;
        public readonly List<string> calls = new();
        public void OnInitialized(IStore store) => calls.Add("initialized");
        public void OnInitializeFailed(InitializationFailureReason reason, string message) => calls.Add("init failed");
        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e)
        {
            // Recorded before the throw, so a crashing listener still leaves the transaction id
            // for the later comparison.
            calls.Add("process " + e.product.productId + " " + e.transactionId);
            if (crash) throw new InvalidOperationException("the game went down");
            return PurchaseProcessingResult.Complete;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message) => calls.Add($"failed {product.productId} {reason}");
    }

    static readonly (string, ProductType)[] Products = { ("a", ProductType.Consumable), ("b", ProductType.NonConsumable) };

    [Fact]
    public void The_price_list_prices_every_product_of_the_store_table_and_the_store_sells_at_it()
    {
        using var f = new SaveFixture();
        var shipped = new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(Engine.App.assetsPath)));
        var ids = shipped.purchaseItem.GetAll().Select(r => r.productId).Distinct().ToList();
        // Guards against an empty table, for which the checks over all ids would pass without
        // testing anything.
        Assert.True(ids.Count >= 5);
        Assert.All(ids, id => Assert.True(LocalStore.PriceList.ContainsKey(id), $"{id} has no price"));
        var store = new LocalStore(Path.Combine(f.host.dataPath, LocalStore.QueueFileName));
        // The extra product has no entry in PriceList, so it must fall back to store.price, as the
        // last assert checks.
        store.Initialize(new Listener(), ids.Select(id => (id, ProductType.Consumable)).Append(("unlisted", ProductType.Consumable)));
        foreach (var id in ids) Assert.Equal(LocalStore.PriceList[id], store.GetProduct(id).localizedPrice);
        Assert.Equal("0.99 USD", store.GetProduct("game.diamond.100").localizedPriceString);
        Assert.Equal("9.99 USD", store.GetProduct("game.diamond.1200").localizedPriceString);
        Assert.Equal(store.price, store.GetProduct("unlisted").localizedPrice);
    }

    [Fact]
    public void A_purchase_the_game_never_acknowledged_comes_back_at_the_next_start()
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalStore.QueueFileName);
        var crashing = new Listener { crash = true };
        var store = new LocalStore(path);
        store.Initialize(crashing, Products);
        f.host.Step(2);
        store.InitiatePurchase("a");
        f.host.Step(3);
        // The text holds the transaction id, so finding the same string at the next start proves
        // that the same transaction came back and not a new one.
        var first = Assert.Single(crashing.calls, c => c.StartsWith("process a "));

        var listener = new Listener();
        var next = new LocalStore(path);
        next.Initialize(listener, Products);
        f.host.Step(2);
        Assert.Equal(new[] { "initialized", first }, listener.calls);
        Assert.Empty(next.queue);

        var third = new LocalStore(path);
        var quiet = new Listener();
        third.Initialize(quiet, Products);
        f.host.Step(2);
        Assert.Equal(new[] { "initialized" }, quiet.calls); // acknowledged: never again
    }

    [Fact]
    public void Answers_come_on_a_later_frame_with_new_ids_and_known_products_only()
    {
        using var f = new SaveFixture();
        var listener = new Listener();
        var store = new LocalStore(Path.Combine(f.host.dataPath, LocalStore.QueueFileName));
        store.Initialize(listener, Products);
        Assert.Empty(listener.calls);
        f.host.Step(2);
        Assert.Equal(ProductType.NonConsumable, store.GetProduct("b").type);
        store.InitiatePurchase("a");
        // Still only the initialized call: InitiatePurchase must not answer before a frame has
        // passed.
        Assert.Single(listener.calls);
        f.host.Step(2);
        store.InitiatePurchase("a");
        f.host.Step(2);
        // A delivery line splits at its spaces into three parts, with the transaction id at index
        // 2.
        var ids = listener.calls.Where(c => c.StartsWith("process")).Select(c => c.Split(' ')[2]).ToList();
        Assert.Equal(2, ids.Distinct().Count());
        store.InitiatePurchase("zzz");
        f.host.Step(2);
        Assert.Contains("failed zzz ProductUnavailable", listener.calls);
    }
}

public class LocalStoreDamagedQueueTests
{
    sealed class Recorder : IStoreListener
    {
        public readonly List<string> delivered = new();
        public void OnInitialized(IStore store) { }
        public void OnInitializeFailed(InitializationFailureReason reason, string message) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e)
        {
            delivered.Add(e.transactionId);
            return PurchaseProcessingResult.Complete;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message) { }
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    [InlineData(3155378976000000000L)] // one tick past the last date
    public void An_entry_with_ticks_no_date_has_is_kept_aside_and_the_rest_delivered(long ticks)
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalStore.QueueFileName);
        // The bad entry sits between two good ones, so the delivery of t2 shows that reading goes
        // on past it. The good entries carry ticks of a valid date.
        File.WriteAllText(path,
            "[{\"productId\":\"a\",\"transactionId\":\"t1\",\"purchaseDateTicks\":638000000000000000}," +
            $"{{\"productId\":\"a\",\"transactionId\":\"bad\",\"purchaseDateTicks\":{ticks}}}," +
            "{\"productId\":\"b\",\"transactionId\":\"t2\",\"purchaseDateTicks\":638000000000000000}]");
        var listener = new Recorder();
        var store = new LocalStore(path);
        store.Initialize(listener, new[] { ("a", Quibel.ZendrelUI.Data.ProductType.Consumable), ("b", Quibel.ZendrelUI.Data.ProductType.Consumable) });
        f.host.Step(2);

        Assert.Equal(new[] { "t1", "t2" }, listener.delivered);
        Assert.Contains(f.Errors, m => m.Contains("transaction bad", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(f.host.dataPath, LocalStore.QueueFileName + ".damaged-*"));
        Assert.Contains("\"bad\"", File.ReadAllText(aside));
        // Nothing is left to deliver again: the good entries were acknowledged, and the bad one
        // lives on only in the copy set aside.
        Assert.Equal("[]", File.ReadAllText(path));
    }
}
