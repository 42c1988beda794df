/*
 * Checks how PurchasingService turns purchases into rewards, first by calling ApplyPurchase
 * directly and then through a whole purchase with a LocalStore. In the second group the Shop
 * helper builds the fixture, service and store in the order they need, and Buy steps enough frames
 * for the store to answer. A request ends as succeeded or with a failure reason, while the grant
 * shows in the user data, the purchase records, the saved file and the store's queue. The tests
 * share UserDataEnvironment as static state, including its count of held input blocks, which must
 * return to zero when a request ends.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

/// <summary>
/// Covers the grant alone, with no store or request: which rewards ApplyPurchase returns for a
/// purchase type, id and amount, and what it changes in the user data.
/// </summary>
public class PurchaseGrantTests
{
    /// <summary>
    /// Builds a loaded save and a service on a new game object. The caller owns the fixture and has
    /// to dispose it, which the tests do with a using declaration on the returned f.
    /// </summary>
    static (SaveFixture f, UserData data, PurchasingService service) Start()
    {
        var f = new SaveFixture();
        var data = f.Load();
        // Packs already in the loaded data would add to owingPackCount, so the list is emptied and
        // a later count of 2 means the two granted packs.
        data.enhancement.owningPacks.Clear();
        var service = new GameObject("purchasing", typeof(PurchasingService)).GetComponent<PurchasingService>();
        return (f, data, service);
    }

    /// <summary>
    /// Reduces rewards to tuples, which compare by value, so a whole list can be checked for type,
    /// amount, id and order in one assert.
    /// </summary>
    static (ResourceType, long, int)[] Shape(List<RewardData> rewards) => rewards.Select(r => (r.resourceType, r.amount, r.rewardId)).ToArray();

    [Theory]
    [InlineData(PurchaseType.Coin, ResourceType.Coin)]
    [InlineData(PurchaseType.Diamond, ResourceType.Diamond)]
    [InlineData(PurchaseType.Crystal, ResourceType.Crystal)]
    public void Currencies_are_earned(PurchaseType type, ResourceType resource)
    {
        var (f, data, service) = Start();
        using var _ = f;
        Assert.Equal(new[] { (resource, 250L, 0) }, Shape(service.ApplyPurchase(type, 0, 250)));
        Assert.Equal(250, data.GetResourceAmount(resource));
    }

    [Fact]
    public void Gems_pieces_and_packs_are_granted_with_their_ids()
    {
        var (f, data, service) = Start();
        using var _ = f;
        // Two gems come back as two rewards of 1, while five weapon pieces below come back as one
        // reward of 5. In the user data the gems still merge into a single entry with amount 2.
        Assert.Equal(new[] { (ResourceType.Gem, 1L, 7), (ResourceType.Gem, 1L, 7) }, Shape(service.ApplyPurchase(PurchaseType.Gem, 7, 2)));
        Assert.Equal(2, data.ownedGems.Single(g => g.weaponUpgradeId == 7).amount);
        // An amount of zero is valid and yields an empty list, not an exception.
        Assert.Empty(service.ApplyPurchase(PurchaseType.Gem, 7, 0));
        Assert.Equal(new[] { (ResourceType.WeaponPiece, 5L, 3) }, Shape(service.ApplyPurchase(PurchaseType.WeaponPiece, 3, 5)));
        Assert.Equal(5, data.GetUserWeapon(3).weaponPieceAmount);
        Assert.Equal(new[] { (ResourceType.TrainingPack, 2L, 1) }, Shape(service.ApplyPurchase(PurchaseType.TrainingPack, 1, 2)));
        Assert.Equal(2, data.enhancement.owingPackCount);
    }

    [Fact]
    public void Random_gems_and_pieces_come_from_their_candidates()
    {
        var (f, data, service) = Start();
        using var _ = f;
        var normal = f.master.weaponUpgrade.GetByRarity(RarityType.Normal).Select(r => r.id).ToList();
        var gems = service.ApplyPurchase(PurchaseType.RandomGem, 0, 3);
        Assert.Equal(3, gems.Count);
        Assert.All(gems, g => Assert.True(g.resourceType == ResourceType.Gem && g.amount == 1 && normal.Contains(g.rewardId)));
        Assert.Equal(3, data.ownedGems.Sum(g => g.amount));

        // The order matters as much as the contents, because the expected piece is found by index:
        // sorting the candidates differently from the service would point pick at another weapon.
        var candidates = f.master.weapon.GetAll().Where(w => w.HasWeaponPiece()).OrderBy(w => w.requiredStageLevel).ToList();
        // Draws once with seed 5 to learn the index, then seeds again so the service repeats the
        // same draw. This holds only while the choice of weapon is the service's first use of
        // SharedRandom and covers the same range.
        SharedRandom.InitState(5);
        int pick = SharedRandom.Range(0, candidates.Count);
        SharedRandom.InitState(5);
        var piece = Assert.Single(service.ApplyPurchase(PurchaseType.RandomWeaponPiece, 0, 4));
        Assert.Equal((ResourceType.WeaponPiece, 4L, candidates[pick].id), (piece.resourceType, piece.amount, piece.rewardId));
    }

    [Fact]
    public void A_shop_offer_grants_its_own_purchase_times_the_amount()
    {
        var (f, data, service) = Start();
        using var _ = f;
        var offer = f.master.shop.GetAll().First(s => s.purchaseType == PurchaseType.Coin);
        var rewards = service.ApplyPurchase(PurchaseType.Shop, offer.id, 2);
        // The amounts multiply: buying the offer twice gives one coin reward of 2 times its
        // purchaseAmount, not two rewards.
        Assert.Equal(new[] { (ResourceType.Coin, 2L * offer.purchaseAmount, 0) }, Shape(rewards));
    }

    [Fact]
    public void A_shop_offer_that_leads_back_to_itself_stops()
    {
        // Replaces the shop table with two offers that point at each other: 1 buys offer 2, and 2
        // buys offer 1. The grant must end in an exception, since following the chain would never
        // reach a reward.
        using var f = new SaveFixture(new() { ["ShopMasterData"] = "ResourceType,PurchaseType,ID,PurchaseID,PurchaseAmount\nCoin,Shop,1,2,1\nCoin,Shop,2,1,1\n" });
        f.Load();
        var service = new GameObject("purchasing", typeof(PurchasingService)).GetComponent<PurchasingService>();
        Assert.Throws<InvalidOperationException>(() => service.ApplyPurchase(PurchaseType.Shop, 1, 1));
    }

    [Fact]
    public void Gachas_grant_each_kind_of_row()
    {
        var (f, data, service) = Start();
        using var _ = f;
        // For a gacha the amount is the number of draws, so 2 gives two separate rewards of 100
        // coins.
        Assert.Equal(new[] { (ResourceType.Coin, 100L, 0), (ResourceType.Coin, 100L, 0) }, Shape(service.ApplyPurchase(PurchaseType.Gacha, 10, 2)));
        Assert.Equal(new[] { (ResourceType.Gem, 1L, 101) }, Shape(service.ApplyPurchase(PurchaseType.Gacha, 12, 1)));
        // The gem is drawn at random, so only its membership in the Normal rarity list and its
        // amount of 2 can be checked.
        var randomGem = Assert.Single(service.ApplyPurchase(PurchaseType.Gacha, 15, 1));
        Assert.Contains(randomGem.rewardId, f.master.weaponUpgrade.GetByRarity(RarityType.Normal).Select(r => r.id));
        Assert.Equal(2, randomGem.amount);
        var randomPiece = Assert.Single(service.ApplyPurchase(PurchaseType.Gacha, 16, 1));
        Assert.True(f.master.weapon.Get(randomPiece.rewardId).HasWeaponPiece());
        Assert.Equal(new[] { (ResourceType.TrainingPack, 1L, 2) }, Shape(service.ApplyPurchase(PurchaseType.Gacha, 17, 1)));
        Assert.Empty(service.ApplyPurchase(PurchaseType.Gacha, 10, 0));
    }

    [Fact]
    public void A_direct_purchase_row_uses_up_a_draw()
    {
        var (f, data, service) = Start();
        using var _ = f;
        var rewards = service.ApplyPurchase(PurchaseType.Gacha, 13, 20);
        // Twenty draws that return at most 19 rewards mean that at least one draw was spent
        // without adding a reward. The lower bound of 1 shows that the coin row was drawn too.
        Assert.InRange(rewards.Count, 1, 19);
        Assert.All(rewards, r => Assert.Equal((ResourceType.Coin, 7L), (r.resourceType, r.amount)));
    }

    [Fact]
    public void Rows_that_cannot_be_granted_fail()
    {
        var (f, data, service) = Start();
        using var _ = f;
        Assert.Throws<NotImplementedException>(() => service.ApplyPurchase(PurchaseType.Gacha, 11, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => service.ApplyPurchase(PurchaseType.Gacha, 14, 1));
        // The failing draw must also log which gacha and resource type were at fault, here id 14
        // and None.
        Assert.Contains(f.Errors, e => e == "Invalid ResourceType: 14 None");
        Assert.Throws<ArgumentOutOfRangeException>(() => service.ApplyPurchase(PurchaseType.None, 0, 1));
        // A cast can produce an enum value with no name, and 77 must be refused in the same way as
        // None.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.ApplyPurchase((PurchaseType)77, 0, 1));
    }

    [Theory]
    [InlineData(PurchaseType.Pass)]
    [InlineData(PurchaseType.NoAds)]
    public void Entitlements_grant_nothing(PurchaseType type)
    {
        var (f, data, service) = Start();
        using var _ = f;
        // Comparing the whole data as JSON catches a change in any serialized field, not just in
        // the resources.
        var before = Quibel.Vantrel.JsonObjectSerializer.ToJson(data);
        Assert.Empty(service.ApplyPurchase(type, 3, 1));
        Assert.Equal(before, Quibel.Vantrel.JsonObjectSerializer.ToJson(data));
    }
}

/// <summary>
/// Follows purchases from the request through the store's answer to the grant, the save and the
/// acknowledgement, including refusals, failures, repeated deliveries and the confirm dialog.
/// </summary>
public class StorePurchaseTests
{
    /// <summary>
    /// Sets up a running shop for one test. It owns the fixture, even one passed in, and disposes
    /// it with itself.
    /// </summary>
    sealed class Shop : IDisposable
    {
        public readonly SaveFixture f;
        public readonly UserData data;
        public readonly PurchasingService service;
        public readonly LocalStore store;
        /// <summary>
        /// Filled by the onPurchase hook, so a test can see which item, price and currency were
        /// reported.
        /// </summary>
        public readonly List<(int id, double price, string code)> reported = new();

        public Shop(string currency = "USD", Action<LocalStore> setUp = null, SaveFixture fixture = null)
        {
            f = fixture ?? new SaveFixture();
            data = f.Load();
            UserDataEnvironment.onPurchase = (id, price, code, _) => reported.Add((id, price, code));
            service = new GameObject("purchasing", typeof(PurchasingService)).GetComponent<PurchasingService>();
            store = new LocalStore(Path.Combine(f.host.dataPath, LocalStore.QueueFileName)) { currencyCode = currency, price = 2.5m };
            // These cases price every product alike.
            store.prices.Clear();
            // Runs after the defaults and before StartStore, so a test's settings, such as
            // failInitialization, are in place when the store initializes.
            setUp?.Invoke(store);
            service.StartStore(store);
            // The store answers initialization on a later frame; without these steps the service
            // would not be ready when the constructor returns.
            f.host.Step(2);
        }

        public PurchaseItemData Item(int id) => f.master.purchaseItem.Get(id);

        /// <summary>
        /// Starts a purchase and steps four frames so the answer and the grant can run. Tests that
        /// look at the waiting state call Purchase themselves and step later.
        /// </summary>
        public PurchasingRequest Buy(int id)
        {
            var request = service.Purchase(Item(id));
            f.host.Step(4);
            return request;
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void A_purchase_grants_records_sums_reports_and_saves()
    {
        using var shop = new Shop();
        Assert.True(shop.service.initialized);
        Assert.True(shop.service.purchaseAvailable);
        var request = shop.service.Purchase(shop.Item(1));
        // No frame has run yet, so the request is still open and holds one input block, which is
        // released when it ends.
        Assert.True(request.keepWaiting);
        Assert.Equal(1, UserDataEnvironment.heldInputBlocks);
        Assert.Contains("test.diamond", shop.f.Load().purchasingProductIds); // the pending mark is saved at once
        // Makes shop.data the current user data before the grant runs, so the grant lands in the
        // object that the asserts below read, whatever the Load above left there.
        UserDataEnvironment.userData = shop.data;
        bool? seen = null;
        request.completed += r => seen = r.succeeded;
        shop.f.host.Step(4);

        Assert.True(request.isDone);
        Assert.True(seen);
        Assert.Equal(0, UserDataEnvironment.heldInputBlocks);
        Assert.Equal(100, shop.data.GetResourceAmount(ResourceType.Diamond));
        var record = Assert.Single(shop.data.purchaseRecords);
        Assert.Equal((1, "test.diamond", 1), (record.purchaseItemId, record.productId, record.purchaseCount));
        Assert.Equal(new[] { (ResourceType.Diamond, 100L) }, record.rewards.Select(r => (r.resourceType, r.amount)));
        Assert.Empty(shop.data.purchasingProductIds);
        // The price of 2.5 set in Shop must arrive unchanged both in the sum kept per currency and
        // in the report.
        Assert.Equal(("USD", 2.5), (shop.data.paidAmounts.Single().currencyCode, shop.data.paidAmounts.Single().amount));
        Assert.Equal(new[] { (1, 2.5, "USD") }, shop.reported);
        // Reads the save again, which proves that the grant was written and not just made in
        // memory.
        Assert.Equal(100, shop.f.Load().GetResourceAmount(ResourceType.Diamond));
        Assert.Empty(shop.store.queue);

        bool late = false;
        request.completed += r => late = true; // added after completion: runs at once
        Assert.True(late);
    }

    [Fact]
    public void Limits_terms_and_the_switches_decide_what_can_be_bought()
    {
        using var shop = new Shop();
        Assert.True(shop.service.CanPurchase(shop.Item(2)));
        Assert.True(shop.Buy(2).succeeded);
        Assert.False(shop.service.CanPurchase(shop.Item(2)));
        // The second attempt is refused by the item's limit, and the coins stay at the 500 of the
        // first purchase.
        Assert.False(shop.Buy(2).succeeded);
        Assert.Equal(500, shop.data.GetResourceAmount(ResourceType.Coin));
        Assert.False(shop.service.CanPurchase(shop.Item(3)));   // limit 0
        Assert.True(shop.Buy(1).succeeded);
        Assert.True(shop.service.CanPurchase(shop.Item(1)));    // no limit

        Assert.False(shop.service.CanPurchase(shop.Item(7)));   // the spring sale has not begun
        // The start of the term is included: at midnight UTC on 1 April the item can already be
        // bought.
        shop.f.now = new DateTime(2025, 4, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(shop.service.CanPurchase(shop.Item(7)));
        shop.f.now = new DateTime(2025, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.False(shop.service.CanPurchase(shop.Item(7)));   // the end is not part of the term

        UserDataEnvironment.purchaseEnabled = () => false;
        Assert.False(shop.service.CanPurchase(shop.Item(1)));
        // With the switch off, the request comes back already done with a reason, without any
        // frame, and must leave no input block behind.
        var refused = shop.service.Purchase(shop.Item(1));
        Assert.True(refused.isDone);
        Assert.False(refused.succeeded);
        Assert.Equal(PurchaseFailureReason.PurchasingUnavailable, refused.purchaseFailureReason);
        Assert.Equal(0, UserDataEnvironment.heldInputBlocks);
    }

    [Fact]
    public void A_store_that_prices_in_yen_is_off_unless_forced()
    {
        using var shop = new Shop("JPY");
        // The service counts as initialized although buying is off; purchaseAvailable is the value
        // that tells whether the player can buy. A failed store start gives the same pair of
        // values.
        Assert.True(shop.service.initialized);
        Assert.False(shop.service.purchaseAvailable);
        shop.service.ForceEnable(true);
        Assert.True(shop.service.purchaseAvailable);
    }

    [Fact]
    public void A_failed_start_of_the_store_is_reported()
    {
        using var shop = new Shop(setUp: s => s.failInitialization = true);
        Assert.True(shop.service.initialized);
        Assert.False(shop.service.purchaseAvailable);
        Assert.Contains(shop.f.events, e => e.name == "qb_purchase_error" && e.arg.StartsWith("type_initialize_failed reason_PurchasingUnavailable"));
    }

    [Fact]
    public void Only_one_request_is_in_flight()
    {
        using var shop = new Shop();
        var first = shop.service.Purchase(shop.Item(1));
        // While the first request is open, the second comes back finished and failed at once. It
        // must not disturb the first, which still succeeds and grants 100 diamonds a single time.
        var second = shop.service.Purchase(shop.Item(1));
        Assert.True(second.isDone);
        Assert.False(second.succeeded);
        shop.f.host.Step(4);
        Assert.True(first.succeeded);
        Assert.Equal(100, shop.data.GetResourceAmount(ResourceType.Diamond));
    }

    [Theory]
    [InlineData(LocalStore.Answer.Cancel, PurchaseFailureReason.UserCancelled, false)]
    [InlineData(LocalStore.Answer.Fail, PurchaseFailureReason.PaymentDeclined, true)]
    public void Cancelled_and_failed_purchases_fail_the_request(LocalStore.Answer answer, PurchaseFailureReason reason, bool reported)
    {
        using var shop = new Shop(setUp: s => s.answer = answer);
        var request = shop.Buy(1);
        Assert.True(request.isDone);
        Assert.False(request.succeeded);
        Assert.Equal(reason, request.purchaseFailureReason);
        Assert.Equal(0, UserDataEnvironment.heldInputBlocks);
        Assert.Equal(0, shop.data.GetResourceAmount(ResourceType.Diamond));
        // A cancel is the player's choice and sends no error event, while a declined payment does.
        Assert.Equal(reported, shop.f.events.Any(e => e.name == "qb_purchase_error"));
        // The pending mark stays after a cancel or failure; in these tests it is gone only once a
        // purchase has been granted.
        Assert.Contains("test.diamond", shop.data.purchasingProductIds);
    }

    [Fact]
    public void A_redelivered_transaction_grants_once()
    {
        using var shop = new Shop(setUp: s => s.redeliver = true);
        Assert.True(shop.Buy(1).succeeded);
        // Leaves frames for the store to deliver the same transaction a second time before the
        // totals are checked.
        shop.f.host.Step(3);
        Assert.Equal(100, shop.data.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(1, shop.data.purchaseRecords.Single().purchaseCount);
    }

    [Fact]
    public void Every_processed_transaction_is_remembered_not_only_the_latest()
    {
        using var shop = new Shop();
        var product = shop.store.GetProduct("test.diamond");
        // Builds deliveries by hand, so the test chooses the transaction ids and their order
        // without going through a request.
        PurchaseEvent Delivery(string id) => new() { product = product, transactionId = id, purchaseDate = shop.f.now };
        Assert.Equal(PurchaseProcessingResult.Complete, shop.service.ProcessPurchase(Delivery("t-1")));
        Assert.Equal(PurchaseProcessingResult.Complete, shop.service.ProcessPurchase(Delivery("t-2")));
        // By now t-2 is the latest id, so a service that remembered just the last one would grant
        // t-1 again and reach 300 instead of 200.
        Assert.Equal(PurchaseProcessingResult.Complete, shop.service.ProcessPurchase(Delivery("t-1")));
        Assert.Equal(200, shop.data.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(2, shop.data.purchaseRecords.Single().purchaseCount);
        var saved = shop.f.Load();
        // After a load the same id comes once more and still has to be answered with Complete,
        // while the loaded data stays at 200. The remembered ids therefore have to be part of the
        // save.
        Assert.Equal(PurchaseProcessingResult.Complete, shop.service.ProcessPurchase(Delivery("t-1")));
        Assert.Equal(200, saved.GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void A_one_time_product_is_granted_only_when_started_here()
    {
        using var shop = new Shop();
        var product = shop.store.GetProduct("test.noads");
        Assert.Equal(ProductType.NonConsumable, product.type);
        // No request for this product was started here, so the delivery is noted with its
        // transaction id but with a count of 0 and no paid amount.
        shop.service.ProcessPurchase(new PurchaseEvent { product = product, transactionId = "elsewhere", purchaseDate = shop.f.now });
        var record = shop.data.purchaseRecords.Single();
        Assert.Equal((0, "elsewhere"), (record.purchaseCount, record.transactionId));
        Assert.Empty(shop.data.paidAmounts);

        Assert.True(shop.Buy(4).succeeded);
        // The purchase started here updates the same record object from 0 to 1 and sets isNoAds;
        // the reward list stays empty because this is an entitlement.
        Assert.Equal(1, record.purchaseCount);
        Assert.Empty(record.rewards);
        Assert.True(shop.data.isNoAds);
    }

    [Fact]
    public void A_consumable_bought_elsewhere_is_granted()
    {
        using var shop = new Shop();
        // Unlike the one-time product, a consumable is granted even though no request was started
        // here.
        shop.service.ProcessPurchase(new PurchaseEvent { product = shop.store.GetProduct("test.diamond"), transactionId = "other-device", purchaseDate = shop.f.now });
        Assert.Equal(100, shop.data.GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void An_unknown_product_stays_pending_with_the_store()
    {
        using var shop = new Shop();
        // The purchase table has no item for this product, so the service answers Pending, which
        // leaves the purchase with the store, and records nothing.
        var result = shop.service.ProcessPurchase(new PurchaseEvent { product = new StoreProduct { productId = "nope" }, transactionId = "x" });
        Assert.Equal(PurchaseProcessingResult.Pending, result);
        Assert.Contains(("qb_purchase_error", "type_process_purchase reason_NotFound message_nope"), shop.f.events);
        Assert.Empty(shop.data.purchaseRecords);
    }

    [Fact]
    public void A_failed_grant_changes_nothing_and_is_delivered_again_at_the_next_start()
    {
        var fixture = new SaveFixture();
        string queuePath;
        using (var shop = new Shop(fixture: fixture))
        {
            queuePath = Path.Combine(shop.f.host.dataPath, LocalStore.QueueFileName);
            // A starting balance other than zero separates undoing the failed grant from wiping
            // the coins: the balance has to be 5 again, not 0.
            shop.data.EarnCoins(5);
            var request = shop.Buy(6); // its gacha grants coins, then draws a row that cannot be granted
            Assert.False(request.succeeded);
            Assert.Equal(0, UserDataEnvironment.heldInputBlocks);
            Assert.Empty(shop.data.purchaseRecords);
            Assert.Equal(5, shop.data.GetResourceAmount(ResourceType.Coin));
            Assert.Contains("test.badgacha", shop.data.purchasingProductIds);
            // The failed grant was not acknowledged, so the purchase remains in the queue and can
            // be delivered at the next start.
            Assert.Single(shop.store.queue);

            // The next start: the data was fixed meanwhile, the store delivers the queued purchase again.
            shop.f.master.gacha.GetGachaData(18).weights[1].resourceType = ResourceType.Coin;
            // A new store on the same queue path plays the restart; it reads the purchase that the
            // first store left there.
            var store = new LocalStore(queuePath);
            shop.service.StartStore(store);
            shop.f.host.Step(2);
            // The 5 coins from before plus 5000 from one complete grant. Coins left over from the
            // failed attempt would make the sum larger.
            Assert.Equal(5005, shop.data.GetResourceAmount(ResourceType.Coin));
            Assert.Equal(1, shop.data.purchaseRecords.Single().purchaseCount);
            Assert.Empty(store.queue);
            Assert.DoesNotContain("test.badgacha", shop.data.purchasingProductIds);
        }
    }

    [Fact]
    public void A_request_the_store_never_answers_times_out_and_gives_the_input_back()
    {
        // This confirm callback ignores its reply function, so the store never gets an answer and
        // only the service's own timeout can end the request.
        using var shop = new Shop(setUp: s => s.confirm = (_, _) => { });
        shop.service.requestTimeoutSeconds = 2;
        var request = shop.service.Purchase(shop.Item(1));
        shop.f.host.StepSeconds(1);
        Assert.True(request.keepWaiting);
        // Brings the waiting time to 2.5 seconds, past the limit of 2; after the first second the
        // request was still open.
        shop.f.host.StepSeconds(1.5);
        Assert.True(request.isDone);
        Assert.Equal(PurchaseFailureReason.Timeout, request.purchaseFailureReason);
        Assert.Equal(0, UserDataEnvironment.heldInputBlocks);
        Assert.True(shop.service.Purchase(shop.Item(2)).keepWaiting); // a new purchase may start
    }

    [Fact]
    public void A_confirm_dialog_answers_the_purchase()
    {
        // Keeps the reply function so the test can answer later; until it is called the request
        // has to go on waiting, however many frames pass.
        Action<bool> answer = null;
        using var shop = new Shop(setUp: s => s.confirm = (_, reply) => answer = reply);
        var request = shop.service.Purchase(shop.Item(1));
        shop.f.host.Step(5);
        Assert.NotNull(answer);
        Assert.True(request.keepWaiting);
        answer(true);
        shop.f.host.Step(3);
        Assert.True(request.succeeded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_dialog_buys_or_cancels_with_a_tap(bool buy)
    {
        // Only the confirm callback is taken from the store built here; the shop's own store keeps
        // its test queue, currency and prices.
        using var shop = new Shop(setUp: s => s.confirm = LocalStore.WithConfirmDialog().confirm);
        var request = shop.service.Purchase(shop.Item(1));
        shop.f.host.Step(3);
        var dialog = UnityLikeFind();
        Assert.NotNull(dialog);
        Assert.Equal("test.diamond", dialog.product.productId);
        // The button constants are offsets, and adding (540, 960) turns them into the point that
        // the pointer taps.
        var at = (buy ? PurchaseConfirmDialog.BuyPosition : PurchaseConfirmDialog.CancelPosition) + new System.Numerics.Vector2(540, 960);
        shop.f.host.Pointer.Tap(at.X, at.Y);
        shop.f.host.Step(5);
        Assert.True(request.isDone);
        Assert.Equal(buy, request.succeeded);
        Assert.Equal(buy ? 100 : 0, shop.data.GetResourceAmount(ResourceType.Diamond));
        // The dialog has to be gone after either answer.
        Assert.Null(UnityLikeFind());
    }

    [Fact]
    public void A_dialog_closed_without_an_answer_cancels()
    {
        using var shop = new Shop(setUp: s => s.confirm = LocalStore.WithConfirmDialog().confirm);
        var request = shop.service.Purchase(shop.Item(1));
        shop.f.host.Step(3);
        // Destroys the dialog without tapping a button. Its removal has to count as a cancel, or
        // the request would stay open until the timeout.
        EngineObject.Destroy(UnityLikeFind().gameObject);
        shop.f.host.Step(4);
        Assert.Equal(PurchaseFailureReason.UserCancelled, request.purchaseFailureReason);
        Assert.True(request.isDone);
    }

    static PurchaseConfirmDialog UnityLikeFind()
    {
        var d = EngineObject.FindFirstObjectByType<PurchaseConfirmDialog>();
        // Turns anything that compares equal to null into a real null reference, because
        // Assert.Null looks at the reference and would not use an overloaded equality operator.
        return d == null ? null : d;
    }
}
