/*
 * Checks the reward pass from its grant rules up to the sheet inside the gym view. PassFixture
 * loads a document, starts the purchasing service on a local store and replaces the pass's static
 * hooks, so popups and reward views are collected in lists instead of opened. Some tests call the
 * pass's static functions directly with a record and its listed tracks; others open the sheet
 * through GymView and press its buttons. The fixture has to be disposed, because the hooks are
 * static and would otherwise carry over into later tests.
 */
using Engine;
using Game.Screens.Gym;
using Game.Screens.RewardPass;
using Game.Screens.Rewards;
using Game.Tests.SaveData;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using Pass = Game.Screens.RewardPass.RewardPass;

namespace Game.Tests.Screens;

/// <summary>The shipped pass tables over a loaded document, with a local store that answers as told.</summary>
sealed class PassFixture : IDisposable
{
    public readonly SaveFixture save;
    public readonly UserData user;
    public readonly PurchasingService service;
    public readonly LocalStore store;
    /// <summary>
    /// Collects the popups the pass asks for; none is opened, so a test can count them.
    /// </summary>
    public readonly List<PopupView.Param> popups = new();
    public readonly List<RewardView.Params> rewardViews = new();

    readonly Func<PurchasingService> _purchasing;
    readonly Action<PopupView.Param> _openPopup;
    readonly Action<RewardView.Params> _openRewardView;

    /// <summary>
    /// Reads a shipped table as text from the assets folder beside the test binaries; a missing
    /// table throws.
    /// </summary>
    public static string Shipped(string table) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "masterdata", table + ".csv"));

    /// <summary>
    /// setUpStore lets a test change the store before the service starts on it. shippedTables names
    /// further shipped tables that replace the ones SaveFixture would use.
    /// </summary>
    public PassFixture(Action<PassFixture> setUpStore = null, params string[] shippedTables)
    {
        // The pass grants random gems of every rarity: the shipped upgrade table has them.
        var sheets = new Dictionary<string, string> { ["WeaponUpgradeMasterData"] = Shipped("WeaponUpgradeMasterData") };
        foreach (var table in shippedTables) sheets[table] = Shipped(table);
        save = new SaveFixture(sheets);
        user = save.Load();
        // Starts with no packs owned, so a pack found later came from the pass.
        user.enhancement.owningPacks.Clear();
        service = new GameObject("purchasing", typeof(PurchasingService)).GetComponent<PurchasingService>();
        // A fresh file name for each fixture keeps purchases of one test out of another.
        store = new LocalStore(Path.Combine(Path.GetTempPath(), "pass-store-" + Guid.NewGuid().ToString("N") + ".json"));
        // Runs once save, user and store exist but before the service starts, so the prices are in
        // place when the store is first used.
        setUpStore?.Invoke(this);
        service.StartStore(store);
        // The store starts up over several frames, so the host is stepped until the service says
        // it is ready.
        save.host.StepUntil(() => service.initialized);
        service.ForceEnable(true);
        // Whatever ran before (the game root's hooks) gets its hooks back at the end.
        _purchasing = Pass.purchasing;
        _openPopup = Pass.openPopup;
        _openRewardView = Pass.openRewardView;
        Pass.purchasing = () => service;
        Pass.openPopup = popups.Add;
        // Calls onClosed at once, as if the player had dismissed the view, so that code waiting
        // for the close can go on.
        Pass.openRewardView = p => { rewardViews.Add(p); p.onClosed?.Invoke(); };
    }

    /// <summary>
    /// Progress adds to what the record holds and does not set it: Record(3) followed by
    /// Progress(2) stands at 5. The returned record is the one the pass itself works on.
    /// </summary>
    public UserRewardPassRecordData Record(int progress)
    {
        var record = user.GetRewardPassRecord(RewardPassType.StageClear);
        record.Progress(progress);
        return record;
    }

    /// <summary>
    /// Single makes the lookup fail loudly when the tables hold no track, or more than one, for the
    /// rank.
    /// </summary>
    public RewardPassGroupMaster.RewardPassGroupData Track(RewardPassRank rank)
        => save.master.rewardPassGroup.GetByRewardPassType(RewardPassType.StageClear).Single(t => t.rewardPassRank == rank);

    /// <summary>
    /// Writes the purchase straight into the document, past the store. The date matters: it decides
    /// which season the purchase counts for.
    /// </summary>
    public void Buy(RewardPassRank rank, DateTime at)
        => user.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = Track(rank).purchaseItemId, purchaseDateTicks = at.Ticks, purchaseCount = 1 });

    /// <summary>
    /// Builds the gym and opens it as a screen would, with no argument. The pass sheet still has to
    /// be opened with OnClickShowRewardPass.
    /// </summary>
    public GymView Gym()
    {
        GymView.Build(default);
        var gym = EngineObject.FindFirstObjectByType<GymView>();
        gym.StartWith(null);
        return gym;
    }

    public void Dispose()
    {
        // The hooks go back first, so nothing that runs while the document is torn down can reach
        // this fixture's service.
        Pass.purchasing = _purchasing;
        Pass.openPopup = _openPopup;
        Pass.openRewardView = _openRewardView;
        save.Dispose();
    }
}

public class RewardPassTests
{
    /// <summary>
    /// The flag asks for the paid tracks as well. With true, Gold and Platinum are listed although
    /// nothing was bought, so being listed does not mean being valid.
    /// </summary>
    [Fact]
    public void Without_purchases_only_the_free_track_is_listed()
    {
        using var f = new PassFixture();
        Assert.Equal(new[] { RewardPassRank.Free }, Pass.ListedTracks(RewardPassType.StageClear, false).Select(t => t.rewardPassRank));
        Assert.Equal(new[] { RewardPassRank.Free, RewardPassRank.Gold, RewardPassRank.Platinum }, Pass.ListedTracks(RewardPassType.StageClear, true).Select(t => t.rewardPassRank));
    }

    [Fact]
    public void Receiving_grants_the_steps_above_the_received_progress_and_marks_every_valid_track()
    {
        using var f = new PassFixture();
        var record = f.Record(3);
        // Marks steps 1 to 3 as received on the free track without granting them. Raising the
        // progress to 5 then leaves steps 4 and 5 to pay out.
        record.OnReceived(RewardPassRank.Free);
        record.Progress(2);
        // Taken before receiving, so the check is on the difference and does not depend on the
        // coins a loaded document starts with.
        long coins = f.user.GetResourceAmount(ResourceType.Coin);

        var rows = Pass.ReceiveAll(record, Pass.ListedTracks(RewardPassType.StageClear, true), f.service);
        // Free steps 4 (a training pack) and 5 (200 coins); the unbought tracks give nothing.
        Assert.Equal(new[] { ResourceType.TrainingPack, ResourceType.Coin }, rows.Select(r => r.resourceType));
        Assert.Equal(coins + 200, f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(5, record.GetReceivedProgress(RewardPassRank.Free));
        // Gold was in the list passed in but not bought, so its mark must stay at 0; otherwise a
        // later purchase would miss these steps.
        Assert.Equal(0, record.GetReceivedProgress(RewardPassRank.Gold));

        // Receiving again with the same progress must return no rows and add no coins, since the
        // marks already stand at 5.
        Assert.Empty(Pass.ReceiveAll(record, Pass.ListedTracks(RewardPassType.StageClear, true), f.service));
        Assert.Equal(coins + 200, f.user.GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void A_bought_track_pays_every_step_up_to_the_progress_and_a_track_of_an_earlier_season_does_not()
    {
        using var f = new PassFixture();
        var record = f.Record(7);
        // One day before the season starts, so this Platinum purchase must pay nothing, while
        // Gold, bought at the current time, pays from its first step.
        f.Buy(RewardPassRank.Platinum, record.startAt.AddDays(-1));
        f.Buy(RewardPassRank.Gold, f.save.now);
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        var rows = Pass.ReceiveAll(record, Pass.ListedTracks(RewardPassType.StageClear, true), f.service);
        // Works out the coins from the tables: each coin step up to progress 7 on the free and
        // Gold tracks. Platinum is left out, so coins paid from it would break the sum.
        long expected = new[] { RewardPassRank.Free, RewardPassRank.Gold }
            .SelectMany(r => f.save.master.rewardPass.GetByRewardPassGroupID(f.Track(r).id))
            .Where(s => s.progress <= 7 && s.purchaseType == PurchaseType.Coin).Sum(s => (long)s.amount);
        Assert.Equal(coins + expected, f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(7, record.GetReceivedProgress(RewardPassRank.Gold));
        Assert.Equal(7, record.GetReceivedProgress(RewardPassRank.Free));
        Assert.Equal(0, record.GetReceivedProgress(RewardPassRank.Platinum));
        Assert.DoesNotContain(rows, r => r.resourceType == ResourceType.Diamond); // Platinum's first step

        // The season ends: progress and received marks start over, the Gold purchase no longer counts.
        f.save.now = record.endAt.AddMinutes(1);
        // Fetched again after the clock has passed the end by a minute, since the lookup is what
        // gives the new season's record.
        var next = f.user.GetRewardPassRecord(RewardPassType.StageClear);
        Assert.Equal(0, next.clearedProgress);
        Assert.False(f.Track(RewardPassRank.Gold).IsValid(next.startAt));
    }

    /// <summary>
    /// Rows come out one per progress value, with one Empty row behind them that carries no step
    /// and is cut off before the checks.
    /// </summary>
    [Fact]
    public void Rows_group_the_steps_of_every_listed_track_by_progress()
    {
        using var f = new PassFixture();
        var record = f.Record(5);
        var tracks = Pass.ListedTracks(RewardPassType.StageClear, true);
        var rows = RewardPassTableView.BuildParams(record, tracks);
        Assert.Equal(RewardPassTableView.CellType.Empty, rows[^1].cellType);
        var list = rows.Take(rows.Count - 1).ToList();
        Assert.Equal(Enumerable.Range(1, list.Count), list.Select(r => r.progress));
        // Each row also knows the progress before it, starting from 0: row 1 has 0, row 2 has 1,
        // and row 12 has 11.
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Range(1, list.Count - 1)), list.Select(r => r.prevProgress));
        Assert.All(list, r => Assert.Equal(5, r.clearedProgress));
        Assert.Equal(new[] { RewardPassRank.Free, RewardPassRank.Gold, RewardPassRank.Platinum }, list[0].rewards.Keys.OrderBy(k => k));
        var ranks = list[0].rankList;
        // The ranks stand in the order Free, Gold, Platinum. Nothing was bought, so just the first
        // is valid.
        Assert.Equal(new[] { true, false, false }, ranks.Select(r => r.valid));
        Assert.All(ranks, r => Assert.Equal(12, r.lastProgress));
    }

    [Fact]
    public void The_confirmation_merges_equal_grants_and_names_the_last_step()
    {
        // Steps 4 and 3 are swapped on purpose: the last step must be the highest progress, 4, not
        // that of the final element. Coins add up to 100 + 50 = 150, while the two weapon pieces
        // stay apart because their purchaseID differs.
        var steps = new[]
        {
            new RewardPassMaster.RewardPassData { progress = 1, purchaseType = PurchaseType.Coin, amount = 100 },
            new RewardPassMaster.RewardPassData { progress = 2, purchaseType = PurchaseType.WeaponPiece, purchaseID = 3, amount = 5 },
            new RewardPassMaster.RewardPassData { progress = 4, purchaseType = PurchaseType.Coin, amount = 50 },
            new RewardPassMaster.RewardPassData { progress = 3, purchaseType = PurchaseType.WeaponPiece, purchaseID = 4, amount = 5 },
        };
        var (rows, last) = Pass.MergeGrantRows(steps);
        Assert.Equal(4, last);
        Assert.Equal(new[] { (PurchaseType.Coin, 0, 150), (PurchaseType.WeaponPiece, 3, 5), (PurchaseType.WeaponPiece, 4, 5) },
            rows.Select(r => (r.purchaseType, r.purchaseID, r.amount)));
    }

    [Fact]
    public void Each_buy_button_shows_the_listed_price_of_its_own_product()
    {
        // The fixture's tables name test products: the store lists them at prices of their own.
        // The fixture's tables name test products: the store lists each at a price of its own.
        using var f = new PassFixture(p =>
        {
            // The prices run 1.49, 2.49, 3.49 and so on, so a button that shows the price of
            // another product cannot pass by chance.
            int i = 1;
            foreach (var row in p.save.master.purchaseItem.GetAll()) p.store.prices[row.productId] = i++ + 0.49m;
        });
        // Follows the track to its purchase item, then to the product id and the store's price,
        // and formats it as the button should, such as "1.49 USD".
        string Listed(RewardPassRank rank) => $"{f.store.prices[f.save.master.purchaseItem.Get(f.Track(rank).purchaseItemId).productId]:0.00} USD";
        f.Record(1);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        f.save.host.Step(2);
        Assert.Equal(Listed(RewardPassRank.Gold), gym.rewardPass._goldButton._priceText.text);
        Assert.Equal(Listed(RewardPassRank.Platinum), gym.rewardPass._platinumButton._priceText.text);
    }

    [Fact]
    public void Buying_gold_through_the_store_receives_it_at_once_and_closes_the_sheet()
    {
        using var f = new PassFixture();
        var record = f.Record(7);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        Assert.False(gym.rewardPass._closeRewardPassButton.gameObject.activeSelf);
        // The first press just opens the confirmation; the purchase starts with the confirm
        // button.
        gym.rewardPass.OnPurchaseButtonClicked(f.Track(RewardPassRank.Gold));
        Assert.True(gym.rewardPass.confirmShown);

        gym.rewardPass.OnConfirmPurchaseButtonClicked(f.Track(RewardPassRank.Gold));
        // The purchase spans several frames. busy falls when the whole flow is over, so the checks
        // must wait for it.
        f.save.host.StepUntil(() => !gym.rewardPass.busy);
        Assert.False(gym.rewardPass.confirmShown);
        // The steps up to 7 are received as part of the purchase, with no further press, and are
        // shown in a single reward view.
        Assert.Equal(7, record.GetReceivedProgress(RewardPassRank.Gold));
        Assert.Single(f.rewardViews);
        Assert.Empty(f.popups);
        Assert.True(gym.rewardPass._closeRewardPassButton.gameObject.activeSelf);
        // A bought track has nothing left to sell, so its button disappears.
        Assert.False(gym.rewardPass._goldButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_sheet_lists_the_track_in_the_purchase_grid_and_holding_a_grant_shows_its_detail()
    {
        using var f = new PassFixture();
        f.Record(2);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        var gold = f.Track(RewardPassRank.Gold);
        gym.rewardPass.OnPurchaseButtonClicked(gold);
        f.save.host.Step(2);

        var grid = gym.rewardPass.confirmTable;
        // The expected rows come from all steps of the Gold group. The record stands at 2, so this
        // also shows that the confirmation lists the whole track and not just the steps already
        // reached.
        var (rows, _) = Pass.MergeGrantRows(f.save.master.rewardPass.GetByRewardPassGroupID(gold.id));
        Assert.Equal(rows.Select(r => (r.purchaseType, r.purchaseID, r.amount)),
            grid.cellParams.Select(c => (c.purchaseData.purchaseType, c.purchaseData.purchaseID, c.purchaseData.amount)));
        // Single requires exactly one loaded random gem cell, which the merging of equal grants
        // provides.
        var randomGem = grid.GetAllLoadedCells<PurchaseCell>().Single(c => c.purchaseData.purchaseType == PurchaseType.RandomGem);
        // The handlers are called directly and get no event data; pressing shows the detail and
        // letting go hides it.
        randomGem.OnPointerDown(null);
        Assert.True(grid.detail.gameObject.activeSelf);
        Assert.Equal(string.Format(Localization.LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_GEM_NAME"), randomGem.purchaseData.amount), grid.detail.title.text);
        randomGem.OnPointerUp(null);
        Assert.False(grid.detail.gameObject.activeSelf);
    }

    [Fact]
    public void Holding_a_pass_reward_names_what_its_grant_row_gives_and_letting_go_hides_it()
    {
        using var f = new PassFixture();
        f.Record(2);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        f.save.host.Step(2);
        var table = gym.rewardPass.table;
        // The free step at progress 4 is a training pack of kind 1.
        int row = table.cellParams.ToList().FindIndex(p => p.progress == 4);
        var cell = table.GetLoadedCell<RewardPassTableCell>(row);
        // The opener sits on the reward widget itself, and the row enables it just where the
        // widget has a grant to describe.
        var opener = cell._freeReward.rewards[0].GetComponent<PurchaseDataDetailOpener>();
        Assert.True(opener.enabled);
        opener.OnPointerDown(null);
        var detail = table._detail;
        Assert.True(detail.gameObject.activeSelf);
        Assert.Equal(f.save.master.trainingPack.Get(1).name, detail.title.text);
        Assert.Equal(Localization.LocalizationUtil.Localize("RESOURCE_TYPE_ENHANCEMENT_PACK_DESCRIPTION"), detail.description.text);
        opener.OnPointerUp(null);
        Assert.False(detail.gameObject.activeSelf);
        // A column's second widget has no step in this row: it is hidden and its opener off.
        Assert.False(cell._freeReward.rewards[1].GetComponent<PurchaseDataDetailOpener>().enabled);
    }

    [Fact]
    public void A_step_that_grants_a_training_pack_shows_the_kind_that_receiving_puts_into_the_slots()
    {
        // The shipped kinds, with their pictures.
        using var f = new PassFixture(null, "TrainingPackMasterData_LEGACY");
        // Installed before the sheet is opened, so the kinds have pictures to compare when the
        // cells are filled.
        Game.Art.GameArtModule.Install();
        // Progress 4 is just enough to reach the step with the training pack.
        var record = f.Record(4);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        var table = gym.rewardPass.table;
        int row = table.cellParams.ToList().FindIndex(p => p.progress == 4);
        // The list fills its cells over a few frames, fewer on a busy machine: wait for the row as a player would.
        Sprite shown = null;
        // The lambda stores the sprite and tests it in one go; a row that is not loaded yet gives
        // null and keeps the wait running, for at most 600 frames.
        f.save.host.StepUntil(() => (shown = table.GetLoadedCell<RewardPassTableCell>(row)?._freeReward.rewards[0].icon.sprite) != null, 600);

        Pass.ReceiveAll(record, Pass.ListedTracks(RewardPassType.StageClear, true), f.service);
        // Slots can be null, hence the filter. Single also states that steps 1 to 4 give exactly
        // one pack.
        var received = f.user.enhancement.owningPacks.Single(p => p != null).trainingPack;
        Assert.NotNull(shown);
        // Compares the sprites by hand so that a failure can name both pictures.
        Assert.True(received.icon == shown, $"the row shows {shown.name}, the slots got {received.icon?.name}");
    }

    /// <summary>
    /// The flag says whether a popup is expected. Either way the confirmation closes and Gold
    /// receives nothing.
    /// </summary>
    [Theory]
    [InlineData(LocalStore.Answer.Cancel, false)]
    [InlineData(LocalStore.Answer.Fail, true)]
    public void A_cancelled_purchase_closes_silently_and_a_failed_one_says_why(LocalStore.Answer answer, bool popup)
    {
        using var f = new PassFixture();
        f.store.answer = answer;
        f.Record(3);
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        gym.rewardPass.OnPurchaseButtonClicked(f.Track(RewardPassRank.Gold));
        gym.rewardPass.OnConfirmPurchaseButtonClicked(f.Track(RewardPassRank.Gold));
        f.save.host.StepUntil(() => !gym.rewardPass.busy);
        // For a cancel the count must differ from 1, for a failure it must be exactly 1.
        Assert.Equal(popup, f.popups.Count == 1);
        Assert.False(gym.rewardPass.confirmShown);
        Assert.Equal(0, f.user.GetRewardPassRecord(RewardPassType.StageClear).GetReceivedProgress(RewardPassRank.Gold));
    }

    [Fact]
    public void The_gym_switches_to_the_pass_and_back_and_always_opens_on_the_weapons()
    {
        using var f = new PassFixture();
        var gym = f.Gym();
        gym.OnClickShowRewardPass();
        Assert.True(gym.rewardPass.gameObject.activeSelf);
        Assert.False(gym.table.gameObject.activeSelf);
        // Opening the gym again while the pass is showing must bring back the weapon table, so the
        // view may not keep its last tab.
        gym.StartWith(null);
        Assert.False(gym.rewardPass.gameObject.activeSelf);
        Assert.True(gym.table.gameObject.activeSelf);
        Assert.False(gym.detail.gameObject.activeSelf);

        var first = gym.table.cellParams.First(c => c.cellType == TrainingTableView.CellType.Cell).userWeaponRecordData;
        gym.OnClickTrainingCell(first);
        Assert.True(gym.busy);
        Assert.Same(first, gym.detail.record);
        var second = gym.table.cellParams.Last(c => c.cellType == TrainingTableView.CellType.Cell).userWeaponRecordData;
        // While a detail is open the gym is busy and ignores another cell: the record on show must
        // still be the first one.
        gym.OnClickTrainingCell(second);
        Assert.Same(first, gym.detail.record);
        gym.CloseDetail();
        Assert.False(gym.busy);
    }
}
