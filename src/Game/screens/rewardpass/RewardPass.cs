/*
 * Shows the season's reward pass, grants its steps and sells its paid tracks. StartWith stores the
 * callbacks, wires the buttons and calls UpdateView, which draws the rows and the two paid columns
 * from the user's record and the listed tracks. Receiving goes through ReceiveAll, a save, the
 * reward popup and then AfterReceive. Buying goes from a column's button to the confirmation
 * sheet, on to the purchase service, and ends in OnConsumeSucceed, which receives at once, or
 * OnConsumeFailed. _busy spans the purchase, and _groupData remembers the track on the sheet.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.RewardPass;

/// <summary>
/// The season's reward pass inside the gym: a row per progress value with one column per track, receive
/// everything reachable with one button, and buy the paid tracks through a confirmation sheet.
/// </summary>
public sealed partial class RewardPass : MonoBehaviour
{
    [SerializeField] internal Label _rewardPassResetAt;
    [SerializeField] internal RewardPassTableView _rewardPassTableView;
    [SerializeField] internal RewardPassPurchaseButton _goldButton;
    [SerializeField] internal RewardPassPurchaseButton _platinumButton;
    [SerializeField] internal Image _goldCard;
    [SerializeField] internal Image _platinumCard;
    [SerializeField] internal Button _receiveButton;
    [SerializeField] internal Button _closeRewardPassButton;
    [SerializeField] internal GameObject _confirm;
    [SerializeField] internal Label _confirmTitle;
    [SerializeField] internal Image _confirmImage;
    [SerializeField] internal Button _confirmClose;
    [SerializeField] internal Button _confirmYes;
    [SerializeField] internal Label _confirmYesText;
    [SerializeField] internal Image _confirmIcon;
    [SerializeField] internal Label _rewardConfirmDetail;
    [SerializeField] internal PurchaseTableView _confirmTableView;
    [SerializeField] internal Label _confirmRemainTime;
    [SerializeField] internal Image _headerIcon;

    /// <summary>
    /// Selects both the user's record and the tracks, so drawing, receiving and the confirmation
    /// texts all speak of the same pass.
    /// </summary>
    RewardPassType _selectedPassType = RewardPassType.StageClear;
    /// <summary>
    /// True from a confirmed purchase until its outcome is handled; meanwhile a further confirm
    /// press returns at once.
    /// </summary>
    bool _busy;
    Action _onReceived;
    Action<RewardPassGroupMaster.RewardPassGroupData> _onShowConfirm;
    Action _onHideConfirm;
    /// <summary>
    /// The track last put on the confirmation sheet, kept so that OnLocaleChanged can write its
    /// texts again. It is not cleared when the sheet closes.
    /// </summary>
    RewardPassGroupMaster.RewardPassGroupData _groupData;

    /// <summary>The purchase service; the root's when it runs.</summary>
    public static Func<PurchasingService> purchasing = () => AppService.instanceExists ? AppService.purchasingService : null;

    /// <summary>Opens the reward popup over the gym with what a receive granted.</summary>
    public static Action<RewardView.Params> openRewardView = p =>
    {
        // Without the app service no popup can open, so onClosed is called directly and the
        // caller's follow-up, such as AfterReceive, still runs.
        if (AppService.instanceExists) AppService.viewController.AddSubView<RewardView>(p);
        else p.onClosed?.Invoke();
    };

    /// <summary>Shows a failure message.</summary>
    public static Action<PopupView.Param> openPopup = p => { if (AppService.instanceExists) AppService.popupService.Open(p); };

    public bool busy => _busy;
    public bool confirmShown => _confirm.activeSelf;
    public RewardPassTableView table => _rewardPassTableView;
    public PurchaseTableView confirmTable => _confirmTableView;

    /// <summary>
    /// False both when there is no purchase service and when the service reports that it cannot
    /// sell.
    /// </summary>
    static bool purchaseAvailable => purchasing()?.purchaseAvailable ?? false;

    /// <summary>The tracks of a pass type in table order; without purchases only the free track.</summary>
    public static List<RewardPassGroupMaster.RewardPassGroupData> ListedTracks(RewardPassType type, bool purchasesAvailable)
    {
        var tracks = UserDataEnvironment.master.rewardPassGroup.GetByRewardPassType(type);
        // With free, gold and platinum tracks in the table, only the free one remains here, so the
        // paid ones are neither drawn nor granted.
        if (!purchasesAvailable) tracks.RemoveAll(t => t.rewardPassRank != RewardPassRank.Free);
        return tracks;
    }

    /// <summary>
    /// Listeners are cleared before being added, so opening the pass again does not make one press
    /// act twice. The receive and close buttons exclude each other: while something can be received
    /// only the receive button shows, and AfterReceive swaps them.
    /// </summary>
    public void StartWith(Action onReceived, Action onClosed, Action<RewardPassGroupMaster.RewardPassGroupData> onShowConfirm, Action onHideConfirm)
    {
        var record = UserDataEnvironment.userData.GetRewardPassRecord(_selectedPassType);
        UpdateView();
        bool receivable = record.IsReceivableAnyReward();
        _receiveButton.onClick.RemoveAllListeners();
        _receiveButton.onClick.AddListener(OnReceiveButtonClicked);
        _receiveButton.gameObject.SetActive(receivable);
        _closeRewardPassButton.onClick.RemoveAllListeners();
        _closeRewardPassButton.onClick.AddListener(() => onClosed?.Invoke());
        _closeRewardPassButton.gameObject.SetActive(!receivable);
        _onReceived = onReceived;
        _onShowConfirm = onShowConfirm;
        _onHideConfirm = onHideConfirm;
        _confirm.SetActive(false);
        _headerIcon.gameObject.SetActive(purchaseAvailable);
    }

    /// <summary>
    /// Can be called again whenever progress or ownership changes, as it reads everything afresh.
    /// Find gives null for a paid track that is not listed, which is how Column learns that
    /// purchases are unavailable.
    /// </summary>
    public void UpdateView()
    {
        var record = UserDataEnvironment.userData.GetRewardPassRecord(_selectedPassType);
        var end = record.endAt;
        _rewardPassResetAt.text = _confirmRemainTime.text = string.Format(LocalizationUtil.Localize("REWARD_PASS_RESET"), end.Month, end.Day);
        var tracks = ListedTracks(_selectedPassType, purchaseAvailable);
        _rewardPassTableView.ReloadData(record, tracks);
        Column(tracks.Find(t => t.rewardPassRank == RewardPassRank.Gold), record, _goldButton, _goldCard);
        Column(tracks.Find(t => t.rewardPassRank == RewardPassRank.Platinum), record, _platinumButton, _platinumCard);
    }

    void Column(RewardPassGroupMaster.RewardPassGroupData track, UserRewardPassRecordData record, RewardPassPurchaseButton button, Image card)
    {
        // A track that is missing, or already valid for the season starting at record.startAt, has
        // nothing to sell: its button is hidden and the card sits at y 0. A track still for sale
        // gets its button, and the card moves up to 65.
        if (track == null || track.IsValid(record.startAt))
        {
            button.gameObject.SetActive(false);
            card.rectTransform.anchoredPosition = new Vector2(5, 0);
            card.gameObject.SetActive(purchaseAvailable);
            return;
        }
        button.gameObject.SetActive(true);
        button.Initialize(track, OnPurchaseButtonClicked);
        card.rectTransform.anchoredPosition = new Vector2(5, 65);
    }

    /// <summary>
    /// Grants every reachable step of every valid track once. When anything was granted, each valid track's
    /// received progress becomes the season's progress; nothing is saved here.
    /// </summary>
    public static List<RewardData> ReceiveAll(UserRewardPassRecordData record, IEnumerable<RewardPassGroupMaster.RewardPassGroupData> tracks, PurchasingService service)
    {
        var master = UserDataEnvironment.master;
        // The valid tracks are fixed in a list before anything is granted, so the same tracks are
        // walked for granting and for marking as received.
        var valid = tracks.Where(t => t.IsValid(record.startAt)).ToList();
        var rows = new List<RewardData>();
        foreach (var track in valid)
        {
            // A step is due when it lies above the received progress and not above the cleared
            // one. With 3 received and 5 cleared, steps 4 and 5 are granted, while 3 was given
            // before and 6 is not reached.
            int received = record.GetReceivedProgress(track.rewardPassRank);
            foreach (var step in master.rewardPass.GetByRewardPassGroupID(track.id) ?? new List<RewardPassMaster.RewardPassData>())
                if (received < step.progress && step.progress <= record.clearedProgress)
                    rows.AddRange(service.ApplyPurchase(step.purchaseType, step.purchaseID, step.amount));
        }
        // Received progress moves only after all grants, since the loop above compares against it.
        // Once it has moved, a second call finds the same steps no longer due.
        if (rows.Count > 0)
            foreach (var track in valid) record.OnReceived(track.rewardPassRank);
        return rows;
    }

    /// <summary>
    /// Also run by OnConsumeSucceed, not only by the button. Grants and received progress change
    /// first and are saved together before the popup opens, so the save does not wait for the
    /// player to close it.
    /// </summary>
    public void OnReceiveButtonClicked()
    {
        var user = UserDataEnvironment.userData;
        var record = user.GetRewardPassRecord(_selectedPassType);
        var rows = ReceiveAll(record, ListedTracks(_selectedPassType, purchaseAvailable), purchasing());
        Log.Info("OnReceiveButtonClicked: " + rows.Count);
        OutgameUi.PlaySe("Win sound 10");
        if (rows.Count == 0)
        {
            // With nothing granted there is nothing to save or show, but the view and buttons must
            // still settle as after a receive.
            AfterReceive();
            return;
        }
        Log.Info(string.Format("OnReceived:{0}", record.clearedProgress));
        user.Save();
        openRewardView(new RewardView.Params { rewardData = rows, onClosed = AfterReceive });
    }

    /// <summary>
    /// Runs when the reward popup closes, or directly when nothing was granted. The rows are
    /// redrawn against the new received progress before the owner is told through _onReceived.
    /// </summary>
    void AfterReceive()
    {
        UpdateView();
        _busy = false;
        _onReceived?.Invoke();
        _receiveButton.gameObject.SetActive(false);
        _closeRewardPassButton.gameObject.SetActive(true);
    }

    /// <summary>A track's steps as grant rows: equal kinds add up, in first-seen order; and the last progress.</summary>
    public static (List<PurchaseData> rows, int lastProgress) MergeGrantRows(IEnumerable<RewardPassMaster.RewardPassData> steps)
    {
        // Steps of 10 gems at progress 1, 50 coins at 2 and 20 gems at 3 become 30 gems, 50 coins
        // and a last progress of 3. No steps give an empty list and 0. The sums are kept in new
        // PurchaseData rows, so the master's steps keep their own amounts.
        var rows = new List<PurchaseData>();
        int last = 0;
        foreach (var step in steps)
        {
            last = Math.Max(last, step.progress);
            var row = rows.Find(r => r.purchaseType == step.purchaseType && r.purchaseID == step.purchaseID);
            if (row != null) row.amount += step.amount;
            else rows.Add(new PurchaseData { purchaseType = step.purchaseType, purchaseID = step.purchaseID, amount = step.amount });
        }
        return (rows, last);
    }

    /// <summary>Shows the pass (and an open confirmation) again in the selected language.</summary>
    public void OnLocaleChanged()
    {
        // Only texts are written again here. The rows ShowConfirmTexts returns are ignored, as the
        // sheet's table was loaded with them when it opened.
        var record = UserDataEnvironment.userData.GetRewardPassRecord(_selectedPassType);
        var end = record.endAt;
        _rewardPassResetAt.text = _confirmRemainTime.text = string.Format(LocalizationUtil.Localize("REWARD_PASS_RESET"), end.Month, end.Day);
        if (_confirm.activeSelf && _groupData != null) ShowConfirmTexts(_groupData);
    }

    /// <summary>
    /// Both sheet buttons get fresh listeners because the confirm one captures its track: a
    /// listener left from the gold sheet would also buy gold when platinum is confirmed. _groupData
    /// is set along with them, so a language change rewrites the same track.
    /// </summary>
    public void OnPurchaseButtonClicked(RewardPassGroupMaster.RewardPassGroupData group)
    {
        _confirm.SetActive(true);
        _groupData = group;
        _confirmIcon.sprite = group.icon;
        _confirmImage.sprite = group.illust;
        _confirmClose.onClick.RemoveAllListeners();
        _confirmClose.onClick.AddListener(() =>
        {
            _onHideConfirm?.Invoke();
            _confirm.SetActive(false);
        });
        _confirmYes.onClick.RemoveAllListeners();
        _confirmYes.onClick.AddListener(() => OnConfirmPurchaseButtonClicked(group));
        var rows = ShowConfirmTexts(group);
        _confirmTableView.ReloadData(rows);
        _onShowConfirm?.Invoke(group);
    }

    /// <summary>
    /// Writes the sheet's title, price and detail, and returns the merged rows, because the last
    /// progress in the detail comes from the same merge. A missing item or price leaves an empty
    /// price in the button text. The detail receives cleared progress as {0} and last progress as
    /// {1}: "{0}/{1}" with 12 and 30 reads "12/30".
    /// </summary>
    List<PurchaseData> ShowConfirmTexts(RewardPassGroupMaster.RewardPassGroupData group)
    {
        _confirmTitle.text = string.Format(LocalizationUtil.Localize("REWARD_PASS_DETAIL_HEADER"), group.name);
        var item = UserDataEnvironment.master.purchaseItem.Get(group.purchaseItemId);
        _confirmYesText.text = string.Format(LocalizationUtil.Localize("REWARD_PASS_PURCHASE_BUTTON"), item?.PriceString(purchasing()) ?? "");
        var (rows, last) = MergeGrantRows(UserDataEnvironment.master.rewardPass.GetByRewardPassGroupID(group.id) ?? new List<RewardPassMaster.RewardPassData>());
        var record = UserDataEnvironment.userData.GetRewardPassRecord(_selectedPassType);
        _rewardConfirmDetail.text = string.Format(group.detail ?? "", record.clearedProgress, last);
        return rows;
    }

    public void OnConfirmPurchaseButtonClicked(RewardPassGroupMaster.RewardPassGroupData group)
    {
        if (_busy) return;
        _busy = true;
        Log.Info(string.Format("OnPurchaseButtonClicked: {0}", group.id));
        var item = UserDataEnvironment.master.purchaseItem.Get(group.purchaseItemId);
        var service = purchasing();
        // A missing service or item takes the ordinary failure path, which also closes the sheet
        // and clears _busy; returning without it would block every later confirm press.
        if (service == null || item == null)
        {
            OnConsumeFailed(PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        var request = service.Purchase(item);
        // The result arrives through this callback, and _busy stays set until one of the two
        // handlers has run.
        request.completed += r =>
        {
            if (r.succeeded) OnConsumeSucceed(group, item);
            else OnConsumeFailed(r.purchaseFailureReason);
        };
    }

    /// <summary>
    /// Receives straight after buying, so steps cleared before the purchase are granted now,
    /// provided IsValid accepts the track for this season: with 5 cleared and 0 received, steps 1
    /// to 5 come at once. The sheet closes and _busy is cleared without waiting for the reward
    /// popup.
    /// </summary>
    public void OnConsumeSucceed(RewardPassGroupMaster.RewardPassGroupData group, PurchaseItemData purchaseItem)
    {
        Log.Info("Buy " + group.name + " Pass");
        OutgameUi.PlaySe("purchase");
        OnReceiveButtonClicked();
        _confirm.SetActive(false);
        _busy = false;
        _onHideConfirm?.Invoke();
    }

    public void OnConsumeFailed(PurchaseFailureReason reason)
    {
        // A purchase the player cancelled ends silently; for other reasons the popup shows the
        // name of the enum value. Either way the sheet closes and confirming is possible again.
        if (reason != PurchaseFailureReason.UserCancelled)
            openPopup(new PopupView.Param { message = reason.ToString() });
        _confirm.SetActive(false);
        _busy = false;
        _onHideConfirm?.Invoke();
    }
}

/// <summary>The buy button of a paid track: its icon and the store price.</summary>
public sealed class RewardPassPurchaseButton : MonoBehaviour
{
    [SerializeField] internal Image _icon;
    [SerializeField] internal Button _button;
    [SerializeField] internal Label _priceText;

    public Button button => _button;

    /// <summary>
    /// Runs each time UpdateView finds the track still for sale, so the old click listener is
    /// replaced rather than joined by another. A missing item or price leaves the label empty.
    /// </summary>
    public void Initialize(RewardPassGroupMaster.RewardPassGroupData group, Action<RewardPassGroupMaster.RewardPassGroupData> onPurchaseButtonClicked)
    {
        _icon.sprite = group.icon;
        var item = UserDataEnvironment.master.purchaseItem.Get(group.purchaseItemId);
        _priceText.text = item?.PriceString(RewardPass.purchasing()) ?? "";
        var rt = _priceText.rectTransform;
        rt.anchoredPosition = Vector2.Zero;
        // sizeDelta counts from the anchor rectangle, so the label is 30 narrower and 56 lower
        // than that area.
        rt.sizeDelta = new Vector2(-30, -56);
        _priceText.color = Color.white;
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(() =>
        {
            OutgameUi.PlayClick();
            onPurchaseButtonClicked?.Invoke(group);
        });
    }
}
