/*
 * Switches the gym between its weapon table and the season's reward pass, and builds the pass
 * panel's object tree in code. BuildRewardPass has to run first: it lays out the header, the row
 * table with its cell template, the bottom buttons and the purchase confirm, and stores the panel,
 * hidden, in _rewardPass. GymView.StartWith then calls HideRewardPass and WireRewardPassButton,
 * which rely on what was built. From there the button opens the pass, which is given callbacks for
 * the badge, for closing and for the trainer's line around its confirm. The other static methods
 * are helpers of the build.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.RewardPass;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Gym;

// The gym's switch to the season's reward pass, and the pass panel's scene.
public sealed partial class GymView
{
    /// <summary>
    /// Filled by BuildRewardPass. HideRewardPass and the click handlers use it without a null
    /// check, so the panel must exist before StartWith runs.
    /// </summary>
    [SerializeField] internal RewardPass.RewardPass _rewardPass;

    public RewardPass.RewardPass rewardPass => _rewardPass;

    partial void HideRewardPass() => _rewardPass.gameObject.SetActive(false);

    partial void WireRewardPassButton()
    {
        // StartWith comes here each time it runs. Without clearing the listeners, a second start
        // would leave two of them and one click would open the pass twice.
        _showRewardPassButton.onClick.RemoveAllListeners();
        _showRewardPassButton.onClick.AddListener(OnClickShowRewardPass);
        _showRewardPassButton.gameObject.SetActive(true);
    }

    /// <summary>
    /// Swaps the weapon table for the pass. OnClickCloseRewardPass undoes these switches, so a new
    /// step here needs its counterpart there.
    /// </summary>
    public void OnClickShowRewardPass()
    {
        _trainerSerif.Localized("TRAINER_SERIF_REWARD_PASS");
        _trainingTableView.gameObject.SetActive(false);
        _rewardPass.gameObject.SetActive(true);
        // The first callback asks the user data again whenever the pass calls it, so the badge can
        // go out once nothing is left to receive.
        _rewardPass.StartWith(
            () => _rewardPassBadge.gameObject.SetActive(UserDataEnvironment.userData.AnyRewardPassCanReceive()),
            OnClickCloseRewardPass, OnShowConfirm, OnHideConfirm);
        _showRewardPassButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// The default line is chosen anew from AnyRewardPassCanReceive, so it follows what was
    /// received while the pass was open. The badge is not set here: that is left to the callback
    /// given in OnClickShowRewardPass.
    /// </summary>
    public void OnClickCloseRewardPass()
    {
        SetTrainerDefaultSerif();
        _rewardPass.gameObject.SetActive(false);
        _trainingTableView.gameObject.SetActive(true);
        _showRewardPassButton.gameObject.SetActive(true);
    }

    /// <summary>
    /// The localized text is a format string that takes the group's name as {0}. It is handed over
    /// as a delegate, so the lookup and the formatting happen when the delegate runs, not here.
    /// </summary>
    public void OnShowConfirm(RewardPassGroupMaster.RewardPassGroupData group)
        => _trainerSerif.Localized(() => string.Format(LocalizationUtil.Localize("TRAINER_SERIF_REWARD_PASS_PURCHASE"), group.name));

    public void OnHideConfirm() => _trainerSerif.Localized("TRAINER_SERIF_REWARD_PASS");

    partial void RefreshRewardPassTexts()
    {
        // activeInHierarchy is also false when a parent is off, so a pass that is switched on
        // inside a hidden gym is skipped too.
        if (_rewardPass.gameObject.activeInHierarchy) _rewardPass.OnLocaleChanged();
    }

    /// <summary>
    /// Centre offsets of the free, gold and platinum columns. The header and the row cells both
    /// read them, and both are 1020 wide, so that cards, buttons and rewards stay in line.
    /// </summary>
    static readonly float[] ColumnX = { -225f, 60f, 335f };
    /// <summary>
    /// Used for the tag in BuildPassCell and for the room above the first row in BuildRewardPass,
    /// which must grow together.
    /// </summary>
    const float MarkerTagHeight = 56f;

    /// <summary>
    /// The panel goes under parent, but the confirm and the reward detail go under overlay. Hiding
    /// the panel therefore does not hide those two by itself.
    /// </summary>
    static partial void BuildRewardPass(GymView view, Transform parent, Transform overlay)
    {
        // The anchors stretch from bottom to top, so the -480 is a difference and not a height: a
        // parent 1920 high gives a panel of 1440.
        var rootRt = ScreenKit.Rect("RewardPass", parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1040, -480));
        var pass = rootRt.gameObject.AddComponent<RewardPass.RewardPass>();
        var top = new Vector2(0.5f, 1f);
        var headerBg = Picture("HeaderBg", rootRt, "ui_tab_on", new Vector2(0, -120), new Vector2(1020, 240), PanelMid, top);
        pass._headerIcon = Picture("HeaderIcon", headerBg.transform, "pass_gold", new Vector2(70, -60), new Vector2(90, 90), null, new Vector2(0, 1));
        pass._headerIcon.preserveAspect = true;
        Text("Title", headerBg.transform, "REWARD_PASS_TITLE", 46, Gold, new Vector2(-150, -60), new Vector2(420, 80), TextAlignment.MiddleLeft, top);
        pass._rewardPassResetAt = Text("ResetAt", headerBg.transform, "", 32, Color.white, new Vector2(250, -60), new Vector2(460, 70), TextAlignment.MiddleRight, top);
        Text("FreeName", headerBg.transform, "REWARD_PASS_NAME_1", 38, Color.white, new Vector2(ColumnX[0], 50), new Vector2(260, 70), TextAlignment.MiddleCenter, new Vector2(0.5f, 0f));
        pass._goldCard = Card("GoldCard", headerBg.transform, ColumnX[1], "pass_gold", "REWARD_PASS_NAME_2");
        pass._platinumCard = Card("PlatinumCard", headerBg.transform, ColumnX[2], "pass_platinum", "REWARD_PASS_NAME_3");
        pass._goldButton = BuyButton("GoldButton", headerBg.transform, ColumnX[1]);
        pass._platinumButton = BuyButton("PlatinumButton", headerBg.transform, ColumnX[2]);

        var scroll = Scroll("Rows", rootRt, new Vector2(0, 80), new Vector2(1020, -420), false, new Vector2(0.5f, 0.5f));
        // The scroll is made with a point anchor and then stretched, since its height of -420 only
        // makes sense as "parent height less 420". With a centred pivot, the offset of -40 leaves
        // 210 + 40 = 250 above and 210 - 40 = 170 below. That clears the 240 header and the
        // buttons, which end at 95 + 65 = 160, by 10 each.
        var srt = (RectTransform)scroll.transform;
        srt.anchorMin = new Vector2(0.5f, 0f);
        srt.anchorMax = new Vector2(0.5f, 1f);
        srt.sizeDelta = new Vector2(1020, -420);
        srt.anchoredPosition = new Vector2(0, -40);
        var table = scroll.gameObject.AddComponent<RewardPassTableView>();
        table._direction = UITableViewDirection.TopToBottom;
        table._emptyCell = Template<UITableViewCell>(scroll.transform, new Vector2(1020, 210));
        table._cell = BuildPassCell(scroll.transform);
        // The marker tag is centred on the top edge of its cell, so half of it stands out above:
        // 56 / 2 + 4 = 32 keeps the first row's tag inside the view with 4 to spare.
        table._topRoom = MarkerTagHeight / 2 + 4;
        pass._rewardPassTableView = table;

        // Receive and Back get the same position, size and anchor and so cover each other exactly.
        // Move or resize them together.
        pass._receiveButton = SpriteButton("Receive", rootRt, "ui_button_green", "REWARD_PASS_RECEIVE_ALL", new Vector2(0, 95), new Vector2(460, 130), 48, new Vector2(0.5f, 0f));
        pass._closeRewardPassButton = SpriteButton("Back", rootRt, "ui_button_blue", "GYM_WEAPONS", new Vector2(0, 95), new Vector2(460, 130), 48, new Vector2(0.5f, 0f));

        BuildConfirm(pass, overlay);
        // Built after the confirm, under the same overlay. The rows use this detail, while
        // BuildConfirm makes another one for its own window.
        var detail = RewardWidgets.BuildDetail(overlay);
        table._detail = detail;
        rootRt.gameObject.SetActive(false);
        view._rewardPass = pass;
    }

    /// <summary>
    /// Returns the grey card and not its holder, so the caller's handle reaches the picture, icon
    /// and name, while the holder just keeps the place in the column.
    /// </summary>
    static Image Card(string name, Transform parent, float x, string sprite, string title)
    {
        var holder = Box(name + "Holder", parent, new Vector2(x, 60), new Vector2(260, 120), new Vector2(0.5f, 0f));
        var card = Picture(name, holder, "ui_button_gray", Vector2.Zero, new Vector2(250, 70));
        var icon = Picture("Icon", card.transform, sprite, new Vector2(40, 0), new Vector2(56, 56), null, new Vector2(0, 0.5f));
        icon.preserveAspect = true;
        // One line that shrinks to fit the card: a name must not wrap out of it.
        var label = Text("Name", card.transform, title, 32, Color.white, new Vector2(30, 0), new Vector2(180, 60));
        label.wrap = false;
        label.autoSize = true;
        label.fontSizeMin = 18;
        label.fontSizeMax = 32;
        return card;
    }

    static RewardPassPurchaseButton BuyButton(string name, Transform parent, float x)
    {
        // The price is white: it goes on the green buy button, as in the shop.
        var button = SpriteButton(name, parent, "ui_button_green", null, new Vector2(x, 40), new Vector2(250, 70), 0, new Vector2(0.5f, 0f));
        var buy = button.gameObject.AddComponent<RewardPassPurchaseButton>();
        buy._button = button;
        buy._icon = Picture("Icon", button.transform, null, new Vector2(34, 0), new Vector2(48, 48), null, new Vector2(0, 0.5f));
        buy._icon.preserveAspect = true;
        buy._priceText = Text("Price", button.transform, "", 32, Color.white, Vector2.Zero, Vector2.Zero);
        var rt = buy._priceText.rectTransform;
        // The label is made with zero size because the stretched anchors size it from the button.
        // The width becomes 250 - 30 = 220 and follows the button if that is resized.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        buy._priceText.rectTransform.sizeDelta = new Vector2(-30, -56);
        return buy;
    }

    /// <summary>
    /// Builds the template that the pass table uses for its rows. Siblings made later are drawn
    /// over earlier ones, so the order of the steps matters: background, connectors, circle, reward
    /// columns, and the border last.
    /// </summary>
    static RewardPassTableCell BuildPassCell(Transform parent)
    {
        var cell = Template<RewardPassTableCell>(parent, new Vector2(1020, 210));
        var bg = ScreenKit.Image("Bg", cell.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        bg.type = ImageType.Sliced;
        bg.rectTransform.sizeDelta = new Vector2(-10, -10);
        cell._rootBg = bg;
        cell._rootBgColor = Color.white;
        cell._rootBgColorCleared = new Color(0.55f, 0.55f, 0.62f, 1f);

        cell._topConnect = Connector(cell.transform, "TopConnect", new Vector2(0, 1));
        cell._bottomConnect = Connector(cell.transform, "BottomConnect", new Vector2(0, 0));
        cell._progressCircle = Picture("Circle", cell.transform, null, new Vector2(70, 0), new Vector2(96, 96), null, new Vector2(0, 0.5f));
        // The step number is white or mid-grey: a dark disc before the step is received, a green one after.
        cell._progressCircleSprite = Resources.Load<Sprite>("ui_plate_dark");
        cell._progressCircleSpriteReceived = Resources.Load<Sprite>("ui_button_green");
        cell._progressCircle.type = ImageType.Sliced;
        cell._progressNumber = Text("Number", cell._progressCircle.transform, "", 44, Color.white, Vector2.Zero, new Vector2(90, 90));

        // The order must match ColumnX and the branches on t below: index 0 is free, 1 is gold and
        // goes to _premiumReward, 2 is platinum and goes to _superPremiumReward.
        var ranks = new[] { RewardPassRank.Free, RewardPassRank.Gold, RewardPassRank.Platinum };
        for (int t = 0; t < 3; t++)
        {
            // ColumnX counts from the centre but this box is anchored to the cell's left edge, so
            // half the cell width of 1020 is added: -225, 60 and 335 become 285, 570 and 845.
            var columnRoot = Box(ranks[t] + "Rewards", cell.transform, new Vector2(ColumnX[t] + 510, 0), new Vector2(262, 180), new Vector2(0, 0.5f));
            var table = columnRoot.gameObject.AddComponent<RewardPassTableCell.RewardSmallTable>();
            if (t == 0) cell._freeReward = table;
            else if (t == 1) cell._premiumReward = table;
            else cell._superPremiumReward = table;
            table.rank = ranks[t];
            table.root = columnRoot;
            var col = ScreenKit.Image("Column", table.root, new Color(0f, 0f, 0f, 0.18f));
            col.raycastTarget = false;
            for (int i = 0; i < 2; i++)
            {
                // The two rewards sit at -62 and 62, so their centres are 124 apart within the 262
                // wide column. The left one is added to the list first.
                var reward = RewardWidgets.BuildReward(table.root, 118f);
                ((RectTransform)reward.transform).anchoredPosition = new Vector2(i == 0 ? -62 : 62, 0);
                reward.gameObject.AddComponent<PurchaseDataDetailOpener>();
                // The detail opener needs a graphic that pointer events can hit. An alpha of 0.001
                // keeps this one out of sight while it still takes them.
                var hit = reward.gameObject.AddComponent<Image>();
                hit.color = new Color(1, 1, 1, 0.001f);
                table.rewards.Add(reward);
            }
            // Made after the rewards so that it darkens them, and before the lock and the check
            // mark so that these stay bright. It must not be a raycast target, or it would keep
            // touches from the rewards below.
            table.black50 = ScreenKit.Image("Black50", table.root, new Color(0, 0, 0, 0.5f));
            table.black50.raycastTarget = false;
            table.lockIcon = Picture("Lock", table.root, "ui_lock", new Vector2(-26, -26), new Vector2(60, 60), null, new Vector2(1, 1));
            table.receivedIcon = Picture("Received", table.root, "ui_check", new Vector2(0, 0), new Vector2(90, 90));
        }

        // Centred on the cell's top edge, so half of its height of 12 reaches over the row above.
        // The tag shares the x of 70 with the step circle.
        var border = Box("Border", cell.transform, new Vector2(0, 0), new Vector2(1020, 12), new Vector2(0.5f, 1f));
        border.gameObject.AddComponent<Image>().color = Gold;
        var tag = Picture("Tag", border, "ui_button_yellow", new Vector2(70, 0), new Vector2(110, MarkerTagHeight), null, new Vector2(0, 0.5f));
        cell._borderText = Text("Text", tag.transform, "", 34, Ink, Vector2.Zero, new Vector2(100, 50));
        cell._border = border.gameObject;
        return cell;
    }

    static RewardPassTableCell.CellConnect Connector(Transform parent, string name, Vector2 anchor)
    {
        // A top connector covers +1 to -59 from the cell's top edge, a bottom one -1 to 59 from
        // its lower edge. Neighbouring rows thus overlap by 2 without a gap. The 96 high circle
        // starts 57 from either edge of the 210 cell, so it hides the inner ends by 2.
        var root = Box(name, parent, new Vector2(70, anchor.Y > 0 ? -29 : 29), new Vector2(22, 60), anchor);
        var outer = root.gameObject.AddComponent<Image>();
        outer.color = Ink;
        outer.raycastTarget = false;
        var inner = ScreenKit.Image("Inner", root, Color.white);
        // Taking 8 off the width of 22 leaves a bar of 14 with 4 of the dark outer strip on each
        // side.
        inner.rectTransform.sizeDelta = new Vector2(-8, 0);
        inner.raycastTarget = false;
        var connect = root.gameObject.AddComponent<RewardPassTableCell.CellConnect>();
        connect.root = root;
        connect.inner = inner;
        return connect;
    }

    static void BuildConfirm(RewardPass.RewardPass pass, Transform parent)
    {
        var rootRt = ScreenKit.Fill("PassConfirm", parent);
        pass._confirm = rootRt.gameObject;
        Shield(rootRt, 0.65f);
        // Low on the screen, yet clear of the home's tab bar.
        var window = Picture("Window", rootRt, "ui_popup", new Vector2(0, -40), new Vector2(960, 1320));
        // Lets the window itself catch touches, so they do not fall through to the shield behind
        // it.
        window.raycastTarget = true;
        var top = new Vector2(0.5f, 1f);
        pass._confirmIcon = Picture("Icon", window.transform, null, new Vector2(90, -80), new Vector2(90, 90), null, new Vector2(0, 1));
        pass._confirmIcon.preserveAspect = true;
        pass._confirmTitle = Text("Title", window.transform, "", 50, Ink, new Vector2(0, -80), new Vector2(620, 90), TextAlignment.MiddleCenter, top);
        pass._confirmClose = SpriteButton("Close", window.transform, "ui_close", null, new Vector2(-60, -60), new Vector2(90, 90), 0, new Vector2(1, 1));
        pass._confirmImage = Picture("Illust", window.transform, null, new Vector2(0, -360), new Vector2(820, 420), null, top);
        pass._confirmImage.preserveAspect = true;
        pass._rewardConfirmDetail = Text("Detail", window.transform, "", 34, Ink, new Vector2(0, -650), new Vector2(820, 130), TextAlignment.MiddleCenter, top);
        // The track's contents: two rows of five in view, more by scrolling; holding one shows its detail.
        var detail = RewardWidgets.BuildDetail(window.transform);
        // The table needs the detail as an argument, so the detail has to be created before it.
        pass._confirmTableView = PurchaseTableView.Build(window.transform, new Vector2(0, -210), detail, 168f, 5, 2);
        pass._confirmRemainTime = Text("Remain", window.transform, "", 30, new Color(0.45f, 0.4f, 0.5f, 1f), new Vector2(0, 250), new Vector2(820, 50), TextAlignment.MiddleCenter, new Vector2(0.5f, 0f));
        var yes = SpriteButton("Buy", window.transform, "ui_button_green", "", new Vector2(0, 130), new Vector2(520, 140), 46, new Vector2(0.5f, 0f));
        pass._confirmYes = yes;
        pass._confirmYesText = yes.Caption();
        // Being created early, the detail would lie under the table, the texts and the button.
        // Moving it to the end, once its siblings exist, puts it on top of them.
        detail.transform.SetAsLastSibling();
        rootRt.gameObject.SetActive(false);
    }
}
