/*
 * Runs the shop screen and its purchases. StartWith finds the services and fills the table, which
 * hands this view to its cells. A currency or ad payment leads to Purchase, which grants and opens
 * the result view; a store payment ends in OnConsumeSucceed or OnConsumeFailed. _busy blocks
 * further taps meanwhile, and SaveAndRefresh, also passed on as the closing callback of result
 * views and popups, saves, clears it and reloads the list.
 */
using System.Globalization;
using Engine;
using Game.AppRoot;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Shop;

/// <summary>
/// The shop. Offers are paid with a currency, granted for a rewarded ad (a few times a day; at once for a
/// no-ads owner) or bought through the store; every grant goes through the purchase service and is shown
/// in the gacha result view, the pass and the no-ads item in a message popup.
/// Opened by class name with no parameter.
/// </summary>
public sealed class ShopView : UIView
{
    [SerializeField] internal ShopTableView _shopTableView;
    [SerializeField] internal CurrencyBar _currencyBar;
    bool _busy;

    /// <summary>The purchase service; the root's unless a caller set another.</summary>
    [NonSerializedField] public PurchasingService purchasing;
    /// <summary>The popup service; the root's unless a caller set another.</summary>
    [NonSerializedField] public PopupService popups;

    public bool busy => _busy;
    public ShopTableView shopTableView => _shopTableView;

    public override void StartWith(object @object)
    {
        // A service set beforehand wins. This has to come before UpdateList, because the table
        // drops store offers when purchasing is null.
        purchasing ??= AppService.instanceExists ? AppService.purchasingService : FindFirstObjectByType<PurchasingService>();
        popups ??= AppService.instanceExists ? AppService.popupService : null;
        UpdateList();
        // Removing first keeps a single subscription when StartWith runs again.
        App.quitting -= OnQuitting;
        App.quitting += OnQuitting;
        UserDataEnvironment.SendEvent("ShowShopView");
        var user = OutgameKit.user;
        foreach (var record in user.purchaseRecords)
        {
            if (OutgameKit.master.purchaseItem.Get(record.purchaseItemId) == null) continue;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PurchasingService PurchaseRecord: ID:{0} Count:{1} Date:{2} Limit:{3}",
                record.purchaseItemId, record.purchaseCount, record.purchaseDate, record.purchaseDate.AddDays(record.purchaseCount)));
        }
        foreach (var id in user.purchasingProductIds) Log.Info("PurchasingService PurchasingProductIds: " + id);
    }

    protected override void Update() => _shopTableView?.UpdateDeltaTime(Time.deltaTime);

    public void UpdateList() => _shopTableView.ReloadData(this);

    // A purchase is saved when its reward popup closes; quitting meanwhile must not undo it.
    void OnQuitting()
    {
        App.quitting -= OnQuitting;
        // Without a running purchase nothing is pending; the null test catches a view that is
        // already destroyed.
        if (!_busy || this == null) return;
        bool saved = OutgameKit.user.Save();
        Log.Info("[ShopView] quit while a purchase's popup showed: the purchase was " + (saved ? "saved." : "not saved (the save failed)."));
    }

    protected override void OnDestroy()
    {
        App.quitting -= OnQuitting;
        base.OnDestroy();
    }

    /// <summary>
    /// Common end of the purchase paths. The lock is released even when saving fails, so the shop
    /// can still be used.
    /// </summary>
    public void SaveAndRefresh()
    {
        if (!OutgameKit.user.Save()) Log.Error("The shop could not save the save document.");
        _busy = false;
        UpdateList();
    }

    public void OnPurchaseButtonClicked(ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        if (_busy) return;
        _busy = true;
        Log.Info("OnPurchaseButtonClicked: " + shop.id);
        if (shop.resourceType == ResourceType.DirectPurchase)
        {
            Log.Info("DirectPurchase: " + shop.id);
            // For store offers price holds the id of a purchase item, not an amount.
            var item = OutgameKit.master.purchaseItem.Get(shop.price);
            if (purchasing == null)
            {
                Log.Error("The shop has no purchase service.");
                OnConsumeFailed(PurchaseFailureReason.PurchasingUnavailable);
                return;
            }
            var request = purchasing.Purchase(item);
            // The result arrives through this callback, so _busy stays set past the return below.
            // OnConsumeSucceed does not read the record, hence the null.
            request.completed += r =>
            {
                if (r.succeeded) OnConsumeSucceed(shop, null, item);
                else OnConsumeFailed(r.purchaseFailureReason);
            };
            return;
        }
        if (OutgameKit.user.TryConsumeResource(shop.resourceType, shop.price))
        {
            Purchase(shop, record, false);
            return;
        }
        _busy = false;
        UpdateList();
    }

    /// <summary>Grants one offer and shows what it gave. A daily grant past today's limit grants nothing.</summary>
    public bool Purchase(ShopMasterData.ShopData shop, UserShopRecordData record, bool isDaily)
    {
        if (record == null)
        {
            Log.Error($"Offer {shop.id} has no shop record; nothing is granted.");
            return false;
        }
        if (isDaily)
        {
            // Has to run before the daily count is read. With a limit of 3, counts 0 to 2 pass and
            // 3 is refused.
            record.DateTimeUpdate();
            if (record.dailyPurchaseCount >= shop.dailyRewardLimit)
            {
                Log.Error($"Offer {shop.id} has reached its daily limit of {shop.dailyRewardLimit}; nothing is granted.");
                return false;
            }
        }
        OutgameUi.PlaySe("purchase");
        // Entered before the bonus test, which reads purchaseCount as it stands after this
        // purchase.
        record.Purchase(isDaily);
        // With a bonusCount of 5, counts 5, 10 and 15 give bonusPurchaseId and those between give
        // purchaseId, with the same purchaseAmount. A bonusCount of zero turns the bonus off, and
        // testing it first avoids a division by zero.
        int grantId = shop.bonusCount > 0 && record.purchaseCount % shop.bonusCount == 0 ? shop.bonusPurchaseId : shop.purchaseId;
        var rewards = purchasing.ApplyPurchase(shop.purchaseType, grantId, shop.purchaseAmount);
        Log.Info($"Purchase: {shop.id} {shop.purchaseType} {shop.purchaseId} {shop.purchaseAmount} Reward:{rewards.Count}");
        // For a currency purchase the save waits for onClosed; until then OnQuitting covers it.
        OutgameKit.viewController.AddSubView<GachaRewardView>(new GachaRewardView.Params
        {
            assetId = shop.assetId,
            rewards = rewards,
            onClosed = SaveAndRefresh,
        });
        return true;
    }

    /// <summary>
    /// Grants an offer for a watched ad, under the daily limit. onResult gets true only if the ad
    /// was earned and Purchase granted; with no ad ready or a purchase running it gets false at
    /// once.
    /// </summary>
    public void OnRewardButtonClicked(ShopMasterData.ShopData shop, UserShopRecordData record, Action<bool> onResult)
    {
        if (!RewardedAdFlow.RewardedReady)
        {
            RewardedAdFlow.PlayAdFailed();
            onResult?.Invoke(false);
            return;
        }
        if (_busy)
        {
            onResult?.Invoke(false);
            return;
        }
        _busy = true;
        StartCoroutine(RewardedAdFlow.CoShowRewardIfNeeded("shop_purchase", shop.id.ToString(CultureInfo.InvariantCulture), earned =>
        {
            bool granted = earned && Purchase(shop, record, true);
            // Runs whatever the outcome, so an ad that earned nothing unlocks the shop too. A
            // grant is saved here already, and once more when the result view closes.
            SaveAndRefresh();
            onResult?.Invoke(granted);
        }));
    }

    public void OnNoAdsRewardButtonClicked(ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        // A second tap while another grant runs would otherwise stack a second result view.
        if (_busy) return;
        _busy = true;
        UserDataEnvironment.SendEvent("shop_purchase_no_ads", shop.id.ToString(CultureInfo.InvariantCulture));
        // Same daily limit as an ad grant. The result is not needed, since the save and unlock
        // below follow either way.
        Purchase(shop, record, true);
        SaveAndRefresh();
    }

    /// <summary>
    /// Shows what a store purchase gave and grants nothing itself. The rewards come from the user's
    /// purchase record with the item's id; no record or no rewards gives an empty list.
    /// </summary>
    public void OnConsumeSucceed(ShopMasterData.ShopData shop, UserShopRecordData record, PurchaseItemData item)
    {
        OutgameUi.PlaySe("purchase");
        var rewards = OutgameKit.user.purchaseRecords.Find(r => r.purchaseItemId == item.id)?.rewards ?? new List<RewardData>();
        Log.Info($"Direct Purchase: {shop.id} {shop.purchaseType} {shop.purchaseId} {shop.purchaseAmount} Reward:{rewards.Count}");
        if (shop.purchaseType is PurchaseType.Pass or PurchaseType.NoAds)
        {
            var popupItem = OutgameKit.master.purchaseItem.Get(shop.price);
            OpenPopup(popupItem?.popupTitle, popupItem?.popupMessage);
            return;
        }
        OutgameKit.viewController.AddSubView<GachaRewardView>(new GachaRewardView.Params
        {
            assetId = shop.assetId,
            rewards = rewards,
            onClosed = SaveAndRefresh,
        });
    }

    /// <summary>
    /// A cancel by the user needs no message, so the shop just unlocks; other reasons appear by
    /// their enum name in a popup without a title.
    /// </summary>
    public void OnConsumeFailed(PurchaseFailureReason reason)
    {
        if (reason == PurchaseFailureReason.UserCancelled)
        {
            SaveAndRefresh();
            return;
        }
        OpenPopup(null, reason.ToString());
    }

    /// <summary>
    /// Both popup buttons end in SaveAndRefresh. Without a popup service it is called directly,
    /// since otherwise _busy would stay set and block further purchases.
    /// </summary>
    void OpenPopup(string title, string message)
    {
        if (popups == null)
        {
            Log.Error($"The shop has no popup service for: {message}");
            SaveAndRefresh();
            return;
        }
        popups.Open(new PopupView.Param
        {
            title = title,
            message = message,
            onOkClicked = SaveAndRefresh,
            onCancelClicked = SaveAndRefresh,
        });
    }
}
