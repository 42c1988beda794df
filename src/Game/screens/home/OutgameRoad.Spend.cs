/*
 * Spends what the player holds by visiting the shop, gym, training and gems in turn, and holds
 * helpers the other routines share, such as ScrollTo and AppService_user. The shop part makes up
 * to three purchases: one for in-game currency, one through the store dialog and one paid by an
 * ad. Each picks an offer from the table's data, scrolls to its cell, presses, checks the effect,
 * closes the granted view and waits for ShopIdle. Steps report to _hand as Ok, Skip or Fail, and
 * _hand.failed stops the chain.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Screens.Rewards;
using Game.Screens.Shop;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Home;

public sealed partial class OutgameRoad
{
    /// <summary>
    /// Each flag is set only after its purchase has gone through to an idle shop. A skip leaves it
    /// false, so a later visit tries that purchase again, while a finished one is not repeated.
    /// </summary>
    bool _boughtSoft, _boughtReal, _watchedAd;

    /// <summary>Spends what the battles paid, each where the home offers it.</summary>
    IEnumerator Spend()
    {
        yield return Shop();
        if (_hand.failed) yield break;
        yield return Gym();
        if (_hand.failed) yield break;
        yield return Training();
        if (_hand.failed) yield break;
        yield return Gems();
    }

    /// <summary>The closing summary line; the pointer goes back to the mouse.</summary>
    public void Finish()
    {
        _hand.Release();
        _hand.WriteSummary();
    }

    /// <summary>Turns the wheel over the list until the cell is pressable (the list loads cells as they come into view).</summary>
    IEnumerator ScrollTo(string action, ScrollRect scroll, Func<Component> target, string what)
    {
        // Falls back to the scroll view's own rectangle when no viewport is assigned; its centre
        // is where the pointer rests while scrolling.
        var viewport = (RectTransform)(scroll.viewport != null ? scroll.viewport : scroll.transform);
        var at = viewport.worldRect.center;
        // Notch by notch, as a hand turns it: a notch moves the list a few rows.
        foreach (float notch in new[] { -1f, 1f })
        {
            // Up to 240 frames in one direction, then up to 240 in the other, so a target on
            // either side of the starting position can be reached. The target is asked for anew
            // each frame, because the list loads cells while it moves.
            for (int frame = 0; frame < 240; frame++)
            {
                var t = target();
                if (t != null && RoadHand.Unpressable(t, out _) == null) yield break;
                _hand.pointer.MoveTo(at.X, at.Y);
                _hand.pointer.Scroll(notch);
                yield return null;
            }
        }
        var last = target();
        // The message separates three cases: no cell was ever found, the cell exists but something
        // makes it unpressable, or it became pressable only after the last check.
        _hand.Fail(action, last == null ? $"the list never showed {what}" : RoadHand.Unpressable(last, out _) ?? $"{what} did not come into view");
    }

    static ShopView shop => Find<ShopView>();

    /// <summary>
    /// Covers only loaded, active cells, so an offer further down the list is missing here until
    /// ScrollTo has brought it into view.
    /// </summary>
    static IEnumerable<ShopCell> ShopCells() => shop.shopTableView.GetAllLoadedCells<ShopCell>().Where(c => c.shopData != null && c.gameObject.activeInHierarchy);

    IEnumerator OpenShop(string action)
    {
        if (OnTab(HomeView.SubViewType.Shop)) yield break;
        yield return _hand.PressFor(action, home._shopButton, () => OnTab(HomeView.SubViewType.Shop) && shop != null, "the shop tab opens");
    }

    /// <summary>
    /// Closing the granted view is not enough to go on: the shop must also be on its tab, not busy,
    /// and without a reward view or confirm dialog.
    /// </summary>
    static bool ShopIdle() => OnTab(HomeView.SubViewType.Shop) && shop is { busy: false } && Find<GachaRewardView>() == null && Find<PurchaseConfirmDialog>() == null;

    /// <summary>A result view of what was granted, closed by its button; then the shop answers again.</summary>
    IEnumerator CloseGrant(string action)
    {
        yield return _hand.Until(action, () => Find<GachaRewardView>() != null, "the view of what was granted");
        if (_hand.failed) yield break;
        var view = Find<GachaRewardView>();
        yield return _hand.PressFor(action, view._closeButton, () => Find<GachaRewardView>() == null, "the granted view closes");
    }

    IEnumerator Shop()
    {
        if (!home._shopButton.gameObject.activeInHierarchy)
        {
            foreach (var a in new[] { "shop.buy_soft", "shop.buy_real", "shop.watch_ad" }) _hand.Skip(a, "the tutorial keeps the shop closed");
            yield break;
        }
        if (!_boughtSoft) yield return BuySoft();
        if (_hand.failed) yield break;
        if (!_boughtReal) yield return BuyReal();
        if (_hand.failed) yield break;
        if (!_watchedAd) yield return WatchAd();
    }

    /// <summary>The first offer paid in coins, diamonds or crystals that the player can pay.</summary>
    IEnumerator BuySoft()
    {
        const string action = "shop.buy_soft";
        yield return OpenShop(action);
        if (_hand.failed) yield break;
        var user = AppService_user;
        // Searches the table's data rather than its cells, so offers out of view count too. The
        // or-pattern covers just the resource type; the null, price and balance conditions apply
        // to all three currencies.
        var offer = shop.shopTableView.cellParams.Select(p => p.shopData)
            .FirstOrDefault(s => s != null && s.price > 0 && s.resourceType is ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal
                && user.HaveEnoughResource(s.resourceType, s.price));
        if (offer == null)
        {
            _hand.Skip(action, "no offer the player can pay");
            yield break;
        }
        yield return ScrollTo(action, shop.shopTableView.scrollRect, () => ShopCells().FirstOrDefault(c => c.shopData.id == offer.id)?._purchaseButton, $"offer {offer.id}");
        if (_hand.failed) yield break;
        // Taken before the press as the base for an exact check: with 500 held and a price of 120,
        // the wait ends at 380.
        long before = user.GetResourceAmount(offer.resourceType);
        var cell = ShopCells().First(c => c.shopData.id == offer.id);
        yield return _hand.PressFor(action, cell._purchaseButton, () => user.GetResourceAmount(offer.resourceType) == before - offer.price, $"offer {offer.id} is paid");
        if (_hand.failed) yield break;
        yield return CloseGrant(action);
        if (_hand.failed) yield break;
        yield return _hand.Until(action, ShopIdle, "the shop answers again");
        if (_hand.failed) yield break;
        _boughtSoft = true;
        _hand.Ok(action);
    }

    /// <summary>The smallest diamond pack through the store's confirm dialog, answered Buy.</summary>
    IEnumerator BuyReal()
    {
        const string action = "shop.buy_real";
        yield return OpenShop(action);
        if (_hand.failed) yield break;
        // Takes the first match in table order; prices are not compared.
        var offer = shop.shopTableView.cellParams.Select(p => p.shopData)
            .FirstOrDefault(s => s != null && s.resourceType == ResourceType.DirectPurchase && s.purchaseType == PurchaseType.Diamond);
        // The pattern also matches a null purchasing object, so a missing store is skipped like an
        // unavailable one.
        if (offer == null || shop.purchasing is not { purchaseAvailable: true })
        {
            _hand.Skip(action, offer == null ? "the shop sells no diamonds for money" : "the store is not available");
            yield break;
        }
        yield return ScrollTo(action, shop.shopTableView.scrollRect, () => ShopCells().FirstOrDefault(c => c.shopData.id == offer.id)?._purchaseButton, $"offer {offer.id}");
        if (_hand.failed) yield break;
        var user = AppService_user;
        long before = user.GetResourceAmount(ResourceType.Diamond);
        var cell = ShopCells().First(c => c.shopData.id == offer.id);
        yield return _hand.PressFor(action, cell._purchaseButton, () => Find<PurchaseConfirmDialog>() != null, "the store's confirm dialog");
        if (_hand.failed) yield break;
        var dialog = Find<PurchaseConfirmDialog>();
        // Any rise in diamonds counts here, whereas the soft purchase checks for an exact amount.
        yield return _hand.PressFor(action, ButtonNamed(dialog, "Buy"), () => user.GetResourceAmount(ResourceType.Diamond) > before, "the diamonds are granted");
        if (_hand.failed) yield break;
        yield return CloseGrant(action);
        if (_hand.failed) yield break;
        yield return _hand.Until(action, ShopIdle, "the shop answers again");
        if (_hand.failed) yield break;
        _boughtReal = true;
        _hand.Ok(action);
    }

    /// <summary>An offer paid by a rewarded ad: the ad is watched to its end and closed, the offer is granted.</summary>
    IEnumerator WatchAd()
    {
        const string action = "shop.watch_ad";
        yield return OpenShop(action);
        if (_hand.failed) yield break;
        // Free offers without a daily limit are left out; a zero price together with a positive
        // limit marks an ad offer here.
        var offers = shop.shopTableView.cellParams.Select(p => p.shopData).Where(s => s != null && s.price == 0 && s.dailyRewardLimit > 0).ToList();
        if (offers.Count == 0)
        {
            _hand.Skip(action, "the shop has no ad offer");
            yield break;
        }
        // An ad offer is good a few times a day; one used up for today shows no ad button.
        var offer = offers.FirstOrDefault(s => AppService_user.shopRecords.Find(r => r.shopId == s.id) is not { } r || DailyCount(r) < s.dailyRewardLimit);
        // An offer with no shop record counts as unused. With a limit of 3, a count of 2 still
        // qualifies and a count of 3 does not.
        if (offer == null)
        {
            _hand.Skip(action, "today's ad offers are used up");
            yield break;
        }
        var ads = Quibel.ZendrelUI.RewardedAds.current;
        // A null ads object is skipped the same way as one that has no ad ready.
        if (ads is not { RewardedReady: true })
        {
            _hand.Skip(action, "no rewarded ad is ready");
            yield break;
        }
        yield return ScrollTo(action, shop.shopTableView.scrollRect, () => ShopCells().FirstOrDefault(c => c.shopData.id == offer.id)?._rewardButton, $"the ad offer {offer.id}");
        if (_hand.failed) yield break;
        var cell = ShopCells().First(c => c.shopData.id == offer.id);
        yield return _hand.PressFor(action, cell._rewardButton, () => Find<AdOverlay>() is { showing: true }, "the ad starts");
        if (_hand.failed) yield break;
        // Kept in a local so the waits below watch the same overlay. The end of the ad is
        // recognised by the exact countdown text, so rewording that label would break this step.
        var overlay = Find<AdOverlay>();
        // A rewarded ad rewards only when watched to its end; then its close button closes it.
        yield return _hand.Until(action, () => overlay.closeButton.IsInteractable() && overlay.countdown.text == "Reward granted!", "the ad plays to its end", 60f);
        if (_hand.failed) yield break;
        yield return _hand.PressFor(action, overlay.closeButton, () => !overlay.showing, "the ad closes");
        if (_hand.failed) yield break;
        // The grant is awaited only after the overlay has closed, and the flag is set once the
        // shop is idle again.
        yield return CloseGrant(action);
        if (_hand.failed) yield break;
        yield return _hand.Until(action, ShopIdle, "the shop answers again");
        if (_hand.failed) yield break;
        _watchedAd = true;
        _hand.Ok(action);
    }

    static UserData AppService_user => AppRoot.AppService.userData;

    /// <summary>
    /// DateTimeUpdate must run before the count is read, so the comparison with the daily limit
    /// uses the record as that call leaves it.
    /// </summary>
    static int DailyCount(UserShopRecordData record)
    {
        record.DateTimeUpdate();
        return record.dailyPurchaseCount;
    }
}
