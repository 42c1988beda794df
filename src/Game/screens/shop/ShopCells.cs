/*
 * Fills the rows of the shop list: offers, section headers and the footer. UpdateCell stores the
 * view, layout, offer and record, and UpdateCellInternal draws the cell from them, wires its
 * buttons and ends by arranging them; taps go back to the ShopView. UpdateTime then runs with the
 * frame time, refreshes the ad state and the countdown once a second, and refills a sold-out cell
 * when its day has passed. ShopCellNoAds and ShopCellTrainingPack let the base fill run first and
 * then change parts of its result. A cell can be filled again and again, so each fill has to set
 * every state it relies on.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens.Rewards;
using Game.Screens.Training;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Quibel.ZendrelUI.Data.ShopLayoutMasterData;

namespace Game.Screens.Shop;

/// <summary>One offer of the shop: name, description, picture, price, the rewarded-ad buttons with their
/// daily limit and the sold-out mark with its countdown to the next 00:00 UTC.</summary>
public class ShopCell : UITableViewCell
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Label _nameText;
    [SerializeField] internal Label _descriptionText;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Button _noAdsRewardButton;
    [SerializeField] internal Button _rewardButton;
    [SerializeField] internal GameObject _rewardLoading;
    [SerializeField] internal Button _purchaseButton;
    [SerializeField] internal Image _priceIcon;
    [SerializeField] internal Label _priceText;
    [SerializeField] internal GameObject _soldoutImage;
    [SerializeField] internal Label _soldoutText;
    /// <summary>
    /// Graphics that take the layout's colour; empty by default, so a cell without any needs no
    /// check.
    /// </summary>
    [SerializeField] internal Graphic[] _colorGraphics = Array.Empty<Graphic>();

    protected ShopView _shopView;
    protected ShopLayoutData _shopLayoutData;
    protected ShopMasterData.ShopData _shopData;
    /// <summary>
    /// May be null for an offer without a record, which then counts as nothing bought so far.
    /// </summary>
    protected UserShopRecordData _shopRecordData;
    /// <summary>
    /// Seconds left until the next refresh; zero or less makes the next UpdateTime do its work.
    /// </summary>
    float _timer;

    public ShopMasterData.ShopData shopData => _shopData;
    public UserShopRecordData shopRecordData => _shopRecordData;

    static readonly string[] RarityNames = Enum.GetNames<RarityType>();

    /// <summary>
    /// Overrides must call this first: it stores the data they read, and its fill would overwrite
    /// whatever they had set before.
    /// </summary>
    public virtual void UpdateCell(ShopView shopView, ShopLayoutData layout, ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        _shopView = shopView;
        _shopLayoutData = layout;
        _shopData = shop;
        _shopRecordData = record;
        UpdateCellInternal();
    }

    /// <summary>
    /// Draws the whole cell from the stored fields, so it can also run without new data, as
    /// UpdateTime does when the daily limit renews.
    /// </summary>
    public void UpdateCellInternal()
    {
        // Every fill adds listeners again. Without this a refilled cell would answer one tap
        // several times, with the older offers among the answers.
        _rewardButton.onClick.RemoveAllListeners();
        _purchaseButton.onClick.RemoveAllListeners();
        _noAdsRewardButton.onClick.RemoveAllListeners();
        var shop = _shopData;
        var record = _shopRecordData;
        _nameText.text = shop.name ?? "";
        _descriptionText.text = Describe(shop, record);
        _icon.sprite = string.IsNullOrEmpty(_shopLayoutData.assetID) ? null : Resources.Load<Sprite>(_shopLayoutData.assetID);
        // An image without a sprite would show as a plain block, so it is switched off.
        _icon.enabled = _icon.sprite != null;
        foreach (var g in _colorGraphics) g.color = _shopLayoutData.color;

        int daily = record?.dailyPurchaseCount ?? 0;
        // With a limit of 3, the ad offer shows at 0, 1 and 2 uses today and disappears at 3. A
        // limit of 0 means the offer has no ad at all.
        if (shop.dailyRewardLimit > 0 && daily < shop.dailyRewardLimit)
        {
            if (UserDataEnvironment.userData?.isNoAds == true)
            {
                _noAdsRewardButton.gameObject.SetActive(true);
                _noAdsRewardButton.interactable = true;
                _rewardButton.gameObject.SetActive(false);
                _noAdsRewardButton.onClick.AddListener(() =>
                {
                    RewardedAdFlow.PlayAdSkipped();
                    OutgameUi.PlayClick();
                    // Switched off before the request goes out, so that a second tap cannot claim
                    // twice; the next fill that still offers it switches it on again.
                    _noAdsRewardButton.interactable = false;
                    _shopView.OnNoAdsRewardButtonClicked(shop, record);
                });
            }
            else
            {
                _noAdsRewardButton.gameObject.SetActive(false);
                _rewardButton.gameObject.SetActive(true);
                _rewardButton.interactable = true;
                _rewardButton.onClick.AddListener(() =>
                {
                    OutgameUi.PlayClick();
                    _rewardButton.interactable = false;
                    _shopView.OnRewardButtonClicked(shop, record, granted =>
                    {
                        // Only a refused or failed ad gives the button back; after a grant it
                        // waits for the next fill. The ad may outlast the cell, hence the null
                        // check.
                        if (!granted && _rewardButton != null) _rewardButton.interactable = true;
                    });
                });
            }
            SetAdLabels(shop, daily);
            _soldoutImage.SetActive(false);
        }
        else
        {
            _noAdsRewardButton.gameObject.SetActive(false);
            _rewardButton.gameObject.SetActive(false);
            // An offer that still has a price can be bought after its ads are used up, so only one
            // with a price of 0 gets the mark.
            _soldoutImage.SetActive(shop.price == 0 && shop.resourceType != ResourceType.DirectPurchase);
            // A timer of 0 makes the call below work at once, so the countdown does not show old
            // text for up to a second.
            _timer = 0f;
            UpdateTime(0f);
        }

        if (shop.price <= 0)
        {
            _purchaseButton.gameObject.SetActive(false);
        }
        else
        {
            _purchaseButton.gameObject.SetActive(true);
            var priceRt = _priceText.rectTransform;
            if (shop.resourceType == ResourceType.DirectPurchase)
            {
                _priceIcon.gameObject.SetActive(false);
                // For a direct purchase the price is not an amount but the id of a purchase item,
                // which supplies the text to show. An unknown id leaves the label empty.
                var item = UserDataEnvironment.master.purchaseItem.Get(shop.price);
                _priceText.text = item?.PriceString(_shopView?.purchasing) ?? "";
                priceRt.anchoredPosition = Vector2.Zero;
                priceRt.sizeDelta = new Vector2(-30f, -56f);
                _purchaseButton.interactable = true;
                _priceText.color = Color.white;
            }
            else
            {
                _priceIcon.gameObject.SetActive(true);
                _priceIcon.sprite = UserDataEnvironment.master.currency.Get(shop.resourceType)?.sprite;
                _priceText.text = shop.price.ToString(CultureInfo.InvariantCulture);
                // Makes room for the currency icon: the label moves 25 to the right and is 50
                // narrower than without the icon.
                priceRt.anchoredPosition = new Vector2(25f, 0f);
                priceRt.sizeDelta = new Vector2(-80f, -56f);
                // No user data counts as not enough, which leaves the button off and the price
                // red.
                bool enough = UserDataEnvironment.userData?.HaveEnoughResource(shop.resourceType, shop.price) == true;
                _purchaseButton.interactable = enough;
                _priceText.color = enough ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0f, 0f, 1f);
            }
            _purchaseButton.onClick.AddListener(() =>
            {
                OutgameUi.PlayClick();
                // Blocks a second tap while the purchase runs; the next fill decides afresh
                // whether the button can be used.
                _purchaseButton.interactable = false;
                _shopView.OnPurchaseButtonClicked(shop, record);
            });
        }
        // Has to come last, because it reads which buttons the steps above have switched on.
        ArrangeButtons();
    }

    /// <summary>
    /// Places and size as first found, kept because ArrangeButtons overwrites them. Measuring again
    /// at each fill would add shift upon shift and halve the width each time.
    /// </summary>
    Vector2? _adHome, _priceHome, _buttonSize;

    // An offer sold both for a price and for an ad shows the two buttons together: side by side at the
    // foot of a tall cell, one above the other in a line cell.
    void ArrangeButtons()
    {
        var price = (RectTransform)_purchaseButton.transform;
        var ad = (RectTransform)_rewardButton.transform;
        var free = (RectTransform)_noAdsRewardButton.transform;
        _adHome ??= ad.anchoredPosition;
        _priceHome ??= price.anchoredPosition;
        _buttonSize ??= price.sizeDelta;
        bool both = _purchaseButton.gameObject.activeSelf && (_rewardButton.gameObject.activeSelf || _noAdsRewardButton.gameObject.activeSelf);
        var size = _buttonSize.Value;
        Vector2 adShift = Vector2.Zero, priceShift = Vector2.Zero, buttonSize = size;
        // A price button anchored to the bottom marks a tall cell. For a width of 200 each button
        // becomes 94 wide and moves 53 from the middle, so together they still span 200 with a gap
        // of 12.
        if (both && price.anchorMin.Y == 0f)
        {
            buttonSize = new Vector2(size.X / 2f - 6f, size.Y);
            adShift = new Vector2(-size.X / 4f - 3f, 0f);
            priceShift = new Vector2(size.X / 4f + 3f, 0f);
        }
        else if (both)
        {
            // The buttons keep their size here. For a height of 60 each moves 36 up or down, which
            // leaves a gap of 12 if both started at the same place.
            adShift = new Vector2(0f, size.Y / 2f + 6f);
            priceShift = new Vector2(0f, -size.Y / 2f - 6f);
        }
        // Both ad buttons are moved, though at most one is showing, so whichever a later fill
        // shows is in place. Without a pair the shifts are zero and this restores the first
        // layout.
        foreach (var rt in new[] { ad, free })
        {
            rt.anchoredPosition = _adHome.Value + adShift;
            rt.sizeDelta = buttonSize;
        }
        price.anchoredPosition = _priceHome.Value + priceShift;
        price.sizeDelta = buttonSize;
    }

    // The ad buttons carry the ad mark and what is left of today's limit.
    void SetAdLabels(ShopMasterData.ShopData shop, int daily)
    {
        // With a limit of 5 and 2 used today this reads 3/5.
        string left = $"{shop.dailyRewardLimit - daily}/{shop.dailyRewardLimit}";
        if (_rewardButton.GetComponentInChildren<Label>() is { } ad) ad.text = $"<sprite name=movie> {left}";
        if (_noAdsRewardButton.GetComponentInChildren<Label>() is { } free) free.text = $"{LocalizationUtil.Localize("SHOP_FREE")} {left}";
    }

    /// <summary>The offer's description with its placeholders filled.</summary>
    public static string Describe(ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        string text = shop.description ?? "";
        // Purchases left until the next bonus: with a bonus every 10 and 13 bought, 10 - 13 % 10 =
        // 7. Right after a bonus it reads 10, not 0. The check also keeps a bonusCount of 0 out of
        // the division.
        if (shop.bonusCount > 0)
            text = text.Replace("<BonusCount>", (shop.bonusCount - (record?.purchaseCount ?? 0) % shop.bonusCount).ToString(CultureInfo.InvariantCulture));
        // Replaces each rarity name wherever it stands in the text, even inside a longer word, and
        // only in the exact case of the enum.
        foreach (var name in RarityNames)
            text = text.Replace(name, NotationUtility.ToRarityNotation(Enum.Parse<RarityType>(name)));
        return text.Replace("<Bonus>", shop.bonusCount.ToString(CultureInfo.InvariantCulture));
    }

    public override void UpdateDeltaTime(float deltaTime) => UpdateTime(deltaTime);

    /// <summary>
    /// Called with the frame time, but works only about once a second; the early return skips the
    /// other frames.
    /// </summary>
    public void UpdateTime(float deltaTime)
    {
        _timer -= deltaTime;
        if (_timer > 0f) return;
        _timer = 1f;
        // Ad readiness can change at any time without notice to the cell, so it is polled here
        // while the ad button shows.
        if (_rewardButton.gameObject.activeSelf) _rewardLoading.SetActive(!RewardedAdFlow.RewardedReady);
        if (!_soldoutImage.activeSelf) return;
        var record = _shopRecordData;
        if (_shopData.dailyRewardLimit > 0 && record != null && record.lastUpdateTicks > 0)
        {
            var remaining = ResetTimeAfter(record.lastUpdateAtDateTime) - UserDataEnvironment.Now;
            _soldoutText.text = CountdownText(remaining);
            // At exactly zero the cell still waits and shows 00:00. Past it, the record is updated
            // first and the cell refilled from it. The refill can lead back into this method,
            // which stops only when the update has lowered the count or moved the stamp.
            if (remaining < TimeSpan.Zero && record.dailyPurchaseCount >= _shopData.dailyRewardLimit)
            {
                record.DateTimeUpdate();
                UpdateCellInternal();
            }
        }
        else
        {
            // Sold out with no daily limit, or with no stamp to count from: there is no reset to
            // announce.
            _soldoutText.text = "00:00:00";
        }
    }

    /// <summary>00:00 UTC of the day after the stamp.</summary>
    public static DateTime ResetTimeAfter(DateTime stamp)
    {
        // A stamp not marked as UTC is read as local time and converted, or the day could be the
        // wrong one. A stamp of Monday 23:30 UTC gives Tuesday 00:00, and one of Monday 00:00
        // gives the same.
        var utc = stamp.Kind == DateTimeKind.Utc ? stamp : stamp.ToUniversalTime();
        return DateTime.SpecifyKind(utc.Date.AddDays(1), DateTimeKind.Utc);
    }

    public static string CountdownText(TimeSpan remaining)
    {
        // Uses the total hours, since the Hours part would drop whole days: 25 hours read
        // 25:00:00. Below one hour the hours are left out, so 125 seconds read 02:05. Fractions of
        // a second are cut off.
        if (remaining.TotalHours >= 1)
            return $"{(int)remaining.TotalHours:00}:{remaining.Minutes:00}:{remaining.Seconds:00}";
        if (remaining > TimeSpan.Zero)
            return $"{remaining.Minutes:00}:{remaining.Seconds:00}";
        return "00:00";
    }
}

/// <summary>
/// Adds no behaviour; the separate type is what lets a table or a caller tell this kind of cell
/// from the others.
/// </summary>
public sealed class ShopCellSingle : ShopCell { }
public sealed class ShopCellHalf : ShopCell { }
public sealed class ShopCellLine : ShopCell { }
public class ShopCellWide : ShopCell { }

/// <summary>The no-ads item: after the base fill, the days left of a running no-ads period.</summary>
public sealed class ShopCellNoAds : ShopCellWide
{
    [SerializeField] internal Label _noAdsLimitText;

    public override void UpdateCell(ShopView shopView, ShopLayoutData layout, ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        base.UpdateCell(shopView, layout, shop, record);
        var user = UserDataEnvironment.userData;
        var now = UserDataEnvironment.Now;
        if (user != null && user.noAdsLimitDate > now)
        {
            _noAdsLimitText.gameObject.SetActive(true);
            // Whole days, cut off and not rounded: 6.9 days left read as 6, and the last day reads
            // as 0.
            int days = (int)(user.noAdsLimitDate - now).TotalDays;
            _noAdsLimitText.text = string.Format(CultureInfo.InvariantCulture, LocalizationUtil.Localize("SHOP_ITEM_NO_ADS_REMAIN"), days);
            // The base fill has just enabled the button, so it can only be blocked after that; no
            // second period can be bought while one runs.
            _purchaseButton.interactable = false;
        }
        else
        {
            // Hidden explicitly, because an earlier fill of the same cell may have shown it. The
            // button stays as the base fill left it.
            _noAdsLimitText.gameObject.SetActive(false);
        }
    }
}

/// <summary>A training pack on sale: the pack's icon, calorie and name instead of the offer's, and an info
/// button that describes the pack kind.</summary>
public sealed class ShopCellTrainingPack : ShopCellWide
{
    [SerializeField] internal Image _trainingPackIcon;
    [SerializeField] internal CalorieCountDisplay _calorieCountDisplay;
    [SerializeField] internal Button _infoButton;
    TrainingPackData _pack;

    public TrainingPackData pack => _pack;

    public override void UpdateCell(ShopView shopView, ShopLayoutData layout, ShopMasterData.ShopData shop, UserShopRecordData record)
    {
        base.UpdateCell(shopView, layout, shop, record);
        // The offer's purchaseId is the key of the pack. When no pack is found the icon is hidden,
        // the calorie count is 0 and the offer's own name stays.
        _pack = UserDataEnvironment.master.trainingPack.Get(shop.purchaseId);
        _trainingPackIcon.sprite = _pack?.icon;
        _trainingPackIcon.enabled = _trainingPackIcon.sprite != null;
        _calorieCountDisplay.count = _pack?.calorie ?? 0;
        // Overwrites the name set by the base fill, so it must come after it.
        if (_pack != null) _nameText.text = _pack.name ?? "";
        OutgameKit.Rebind(_infoButton, OnInfoButtonClicked);
    }

    public void OnInfoButtonClicked()
    {
        OutgameUi.PlayClick();
        // Reads the pack at the time of the tap, so it describes the one from the latest fill.
        // Without a view controller only the click is heard.
        OutgameKit.viewController?.AddSubView<TrainingPackShopInfoView>(new TrainingPackShopInfoView.Param(_pack));
    }
}

/// <summary>A section title with its picture and tint.</summary>
public sealed class ShopCellHeader : UITableViewCell
{
    [SerializeField] internal Image _bg;
    [SerializeField] internal Image _asset;
    [SerializeField] internal Label _title;

    /// <summary>
    /// A header has no offer or record, so it is filled from the layout alone, and the picture is
    /// switched off when none is found.
    /// </summary>
    public void UpdateCell(ShopView shopView, ShopLayoutData layout)
    {
        _bg.color = layout.color;
        _asset.sprite = Resources.Load<Sprite>(layout.assetID ?? "");
        _asset.enabled = _asset.sprite != null;
        _title.text = layout.text ?? "";
    }
}

/// <summary>The room at the end of the list.</summary>
public sealed class ShopCellFooter : UITableViewCell { }
