/*
 * Assembles the shop screen in code. Build hangs a ShopView on a new canvas, lays out title,
 * currency bar and scroll list, and fills the ShopTableView with templates kept under an inactive
 * parent. Offer makes the parts that offer cells share; Tall, Wide and Line place them, and NoAds
 * and Pack extend Line. The table takes its row lengths from the template heights but sets cell
 * widths itself. Offsets worked out in the comments below assume centred pivots.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Game.Screens.Training;
using Localization;
using Quibel.ZendrelUI;
using UIKit;

namespace Game.Screens.Shop;

/// <summary>Builds the scene of <see cref="ShopView"/>: backdrop, title, currency bar, the grid and one
/// template per cell kind.</summary>
internal static class ShopScene
{
    /// <summary>
    /// Template heights reach the list through sizeDelta: ShopTableView copies them into
    /// CellParam.cellLength. The offsets in the methods below are fitted to these numbers, so check
    /// them together.
    /// </summary>
    public const float TallHeight = 480f, LineHeight = 280f, PackHeight = 300f, HeaderHeight = 120f, FooterHeight = 160f;
    static readonly Color Paper = new(0.98f, 0.96f, 0.9f, 1f);

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("ShopCanvas");
        ScreenKit.Image("Background", canvas.transform, OutgameKit.Backdrop).raycastTarget = false;
        // The view is attached before its fields are filled. StartWith uses _shopTableView at
        // once, so it has to run after Build has finished.
        var view = canvas.gameObject.AddComponent<ShopView>();
        // The shop is a home tab: its list ends at the top of the home's tab bar.
        var content = ScreenKit.AboveTabBar("Content", canvas.transform);
        var title = OutgameKit.Text("Title", content, "SHOP_TITLE", 64f, Color.white);
        title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -160f), new Vector2(0f, 90f));
        view._currencyBar = CurrencyBar.Build(content);

        // Stretched over the content, 220 shorter and moved down by half of that, so the whole gap
        // falls at the top, under the title, whose lower edge is at depth 205.
        var listRt = ScreenKit.Rect("ShopTable", content, Vector2.Zero, Vector2.One, new Vector2(0f, -110f), new Vector2(-40f, -220f));
        var scroll = listRt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", listRt);
        viewport.gameObject.AddComponent<Mask>();
        // The mask takes its shape from a graphic on the same object; an alpha of 0.01 keeps that
        // graphic practically invisible.
        viewport.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.01f);
        var listContent = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        listContent.pivot = new Vector2(0.5f, 1f);
        scroll.viewport = viewport;
        scroll.content = listContent;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        var table = listRt.gameObject.AddComponent<ShopTableView>();
        table._direction = UITableViewDirection.TopToBottom;

        var templates = ScreenKit.Rect("Templates", canvas.transform, Vector2.Zero, Vector2.Zero);
        // The inactive parent keeps the templates off the screen while the table still uses them
        // as sources for its cells.
        templates.gameObject.SetActive(false);
        table._cellHeader = Header(templates);
        table._cellSingle = Tall<ShopCellSingle>(templates, "Single");
        table._cellHalf = Tall<ShopCellHalf>(templates, "Half");
        table._cellWide = Wide<ShopCellWide>(templates, "Wide");
        table._cellLine = Line<ShopCellLine>(templates, "Line", LineHeight);
        table._cellLineNoAds = NoAds(templates);
        table._cellLineTrainingPack = Pack(templates);
        // A bare cell without graphics: it leaves 160 units of empty space under the last offers.
        table._cellFooter = Cell<ShopCellFooter>(templates, "Footer", FooterHeight);
        view._shopTableView = table;
    }

    /// <summary>
    /// Makes an empty template anchored to the top left. The 360 width is only a starting value,
    /// since ShopTableView.Place sets the width from the cell's units. Place also subtracts the
    /// anchor's share of the row width, which is zero with this anchor.
    /// </summary>
    static T Cell<T>(Transform parent, string name, float height) where T : UITableViewCell
    {
        var rt = ScreenKit.Rect("Cell" + name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(360f, height));
        var cell = rt.gameObject.AddComponent<T>();
        cell.isAutoResize = true;
        return cell;
    }

    static ShopCellHeader Header(Transform parent)
    {
        var cell = Cell<ShopCellHeader>(parent, "Header", HeaderHeight);
        var root = ScreenKit.Rect("Root", cell.transform, Vector2.Zero, Vector2.One, new Vector2(0f, -8f), new Vector2(-12f, -28f));
        cell._bg = OutgameKit.Sliced("Bg", root, "ui_plate", Color.white);
        cell._bg.raycastTarget = false;
        cell._asset = OutgameKit.Icon("Asset", root, null, new Vector2(0f, 0.5f), new Vector2(70f, 4f), new Vector2(110f, 110f));
        cell._title = OutgameKit.Text("Title", root, "", 48f, OutgameKit.Ink, TextAlignment.MiddleLeft);
        // The text box starts at 160 and ends 20 before the right edge (half of 180, shifted by
        // 70). The picture, 110 wide around 70, ends at 125 and stays clear of it.
        cell._title.rectTransform.SetRectValues(Vector2.Zero, Vector2.One, new Vector2(70f, 0f), new Vector2(-180f, 0f));
        return cell;
    }

    /// <summary>The parts every offer cell has; the caller places name, description and picture.</summary>
    static T Offer<T>(Transform parent, string name, float height) where T : ShopCell
    {
        var cell = Cell<T>(parent, name, height);
        var root = ScreenKit.Rect("Root", cell.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14f, -14f));
        cell._root = root;
        OutgameKit.Sliced("Bg", root, "ui_panel", Color.white).raycastTarget = false;
        var band = OutgameKit.Sliced("Band", root, "ui_plate", Color.white);
        band.raycastTarget = false;
        // Band, called for each cell kind, moves element 0 of this array, so the strip has to stay
        // first.
        cell._colorGraphics = new Graphic[] { band };
        // Names and descriptions come from the tables in every language: they shrink to fit their boxes,
        // which the kinds below keep clear of the buttons.
        cell._nameText = OutgameKit.Text("Name", root, "", 38f, OutgameKit.Ink);
        Fit(cell._nameText, 24f, false);
        cell._descriptionText = OutgameKit.Text("Description", root, "", 28f, new Color(0.32f, 0.3f, 0.4f, 1f));
        Fit(cell._descriptionText, 18f, true);
        cell._icon = OutgameKit.Icon("Icon", root, null, new Vector2(0.5f), Vector2.Zero, new Vector2(180f, 180f));

        // The purchase, ad and no-ads buttons take the same place at the foot of the cell, so two
        // shown at once would overlap. Wide and Line therefore move all three together.
        cell._purchaseButton = OutgameKit.Button("PurchaseButton", root, "ui_button_green", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 104f), "", 40f, out var price);
        cell._priceText = price;
        // Pure red reads at 4.5:1 only on a near-black ground: the inert button darkens to that.
        cell._purchaseButton.disabledColor = new Color(0.15f, 0.15f, 0.18f, 1f);
        price.rectTransform.SetRectValues(Vector2.Zero, Vector2.One, new Vector2(25f, 0f), new Vector2(-80f, -56f));
        price.wrap = false;
        price.autoSize = true;
        price.fontSizeMin = 22f;
        price.fontSizeMax = 40f;
        cell._priceIcon = OutgameKit.Icon("PriceIcon", cell._purchaseButton.transform, null, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(52f, 52f));

        cell._rewardButton = OutgameKit.Button("RewardButton", root, "ui_button_blue", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 104f), "", 38f, out _);
        // Covers the ad label while no ad is ready.
        var loading = OutgameKit.Sliced("Loading", cell._rewardButton.transform, "ui_button_gray", new Color(0.32f, 0.32f, 0.38f, 1f));
        AdWaitMark.Attach(OutgameKit.Text("Dots", loading.transform, "...", 44f, Color.white)).label.rectTransform.sizeDelta = new Vector2(-20f, 0f);
        cell._rewardLoading = loading.gameObject;
        loading.gameObject.SetActive(false);
        cell._noAdsRewardButton = OutgameKit.Button("NoAdsRewardButton", root, "ui_button_yellow", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 104f), "", 38f, out _);

        // Opaque: the offer's name and description must not show through the sold-out text.
        var soldout = OutgameKit.Sliced("Soldout", root, "ui_panel", new Color(0.12f, 0.1f, 0.18f, 1f));
        OutgameKit.Icon("Check", soldout.transform, Resources.Load<Sprite>("ui_check"), new Vector2(0.5f), new Vector2(0f, 60f), new Vector2(96f, 96f));
        var soldLabel = OutgameKit.Text("SoldoutLabel", soldout.transform, "SHOP_SOLD_OUT", 40f, Color.white);
        soldLabel.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -20f), new Vector2(0f, 50f));
        cell._soldoutText = OutgameKit.Text("SoldoutText", soldout.transform, "00:00:00", 44f, new Color(1f, 0.9f, 0.5f, 1f));
        cell._soldoutText.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -76f), new Vector2(0f, 56f));
        // Made last among the shared parts, so it draws over the texts, picture and buttons
        // created above.
        cell._soldoutImage = soldout.gameObject;
        return cell;
    }

    /// <summary>
    /// Lets the text shrink from its current font size to minSize, then cuts it with an ellipsis.
    /// The current size becomes the upper bound, so set fontSize before calling: a name goes from
    /// 38 down to 24 on one line, a description from 28 to 18, wrapped.
    /// </summary>
    static void Fit(Label label, float minSize, bool wrap)
    {
        label.wrap = wrap;
        label.autoSize = true;
        label.fontSizeMax = label.fontSize;
        label.fontSizeMin = minSize;
        label.overflow = TextOverflow.Ellipsis;
    }

    // The foot of a cell that its buttons take (from the bottom of the root), with a gap above them.
    const float ButtonTop = 70f + 104f / 2f + 8f;

    static void Band(ShopCell cell, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        => cell._colorGraphics[0].rectTransform.SetRectValues(anchorMin, anchorMax, position, size);

    /// <summary>
    /// A column of name, picture, description and buttons. The root is 466 high (480 less 14): the
    /// name takes depths 6 to 82, the picture 95 to 261 and the description 266 to 336, where the
    /// foot reserved by ButtonTop (70 + 52 + 8 = 130) begins.
    /// </summary>
    static T Tall<T>(Transform parent, string name) where T : ShopCell
    {
        var cell = Offer<T>(parent, name, TallHeight);
        Band(cell, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), new Vector2(-16f, 80f));
        cell._nameText.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), new Vector2(-30f, 76f));
        cell._icon.rectTransform.SetRectValues(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -178f), new Vector2(166f, 166f));
        Between(cell._descriptionText.rectTransform, 266f, ButtonTop, 15f);
        return cell;
    }

    /// <summary>A box across the root (less left and right insets) from a depth under its top down to a height over its bottom.</summary>
    static void Between(RectTransform rt, float fromTop, float fromBottom, float right, float left = -1f)
    {
        // An omitted left inset mirrors the right one. Minus one is the marker, so a negative left
        // inset cannot be asked for.
        if (left < 0f) left = right;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(left, fromBottom);
        rt.offsetMax = new Vector2(-right, -fromTop);
    }

    /// <summary>
    /// Same height and name strip as Tall, but the picture stands on the left, from 25 to 275, and
    /// the description starts at 295. Its box is 232 high: 466 less 104 above and 130 below.
    /// </summary>
    static T Wide<T>(Transform parent, string name) where T : ShopCell
    {
        var cell = Offer<T>(parent, name, TallHeight);
        Band(cell, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), new Vector2(-16f, 80f));
        cell._nameText.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -44f), new Vector2(-30f, 76f));
        cell._icon.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(150f, -30f), new Vector2(250f, 250f));
        // Right of the picture, from under the name down to the buttons.
        Between(cell._descriptionText.rectTransform, 104f, ButtonTop, 15f, 295f);
        // The buttons go to the right corner, ending 20 before the edge. Their centre at 70 and
        // height of 104 stay as in Offer, which keeps ButtonTop valid.
        foreach (var b in new[] { cell._purchaseButton, cell._rewardButton, cell._noAdsRewardButton })
            ((RectTransform)b.transform).SetRectValues(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-170f, 70f), new Vector2(300f, 104f));
        return cell;
    }

    /// <summary>
    /// A full-width row with strip and picture left, texts in the middle and buttons right. The
    /// texts lose 590 of the width and shift left by 45, so they start at 250 and stop 340 before
    /// the right edge; the buttons begin 315 before it, which leaves a gap of 25.
    /// </summary>
    static T Line<T>(Transform parent, string name, float height) where T : ShopCell
    {
        var cell = Offer<T>(parent, name, height);
        Band(cell, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(120f, 0f), new Vector2(220f, -16f));
        cell._icon.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(190f, 190f));
        cell._nameText.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-45f, -60f), new Vector2(-590f, 70f));
        cell._nameText.alignment = TextAlignment.MiddleLeft;
        cell._descriptionText.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(-45f, -40f), new Vector2(-590f, -120f));
        cell._descriptionText.alignment = TextAlignment.UpperLeft;
        foreach (var b in new[] { cell._purchaseButton, cell._rewardButton, cell._noAdsRewardButton })
            ((RectTransform)b.transform).SetRectValues(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(290f, 110f));
        return cell;
    }

    static ShopCellNoAds NoAds(Transform parent)
    {
        var cell = Line<ShopCellNoAds>(parent, "NoAds", LineHeight);
        cell._noAdsLimitText = OutgameKit.Text("NoAdsLimit", cell._root, "", 32f, new Color(0.85f, 0.2f, 0.35f, 1f));
        // Centred 84 above the middle and 50 high, the text ends at 59, just over a button, which
        // reaches up to 55.
        cell._noAdsLimitText.rectTransform.SetRectValues(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-170f, 84f), new Vector2(290f, 50f));
        return cell;
    }

    static ShopCellTrainingPack Pack(Transform parent)
    {
        var cell = Line<ShopCellTrainingPack>(parent, "TrainingPack", PackHeight);
        // The pack has its own picture, so the shared icon is switched off but not removed; the
        // field still holds an object.
        cell._icon.gameObject.SetActive(false);
        cell._trainingPackIcon = OutgameKit.Icon("PackIcon", cell._root, null, new Vector2(0f, 0.5f), new Vector2(128f, 20f), new Vector2(180f, 180f));
        // The pack's calories as the training screens show them, under its picture.
        cell._calorieCountDisplay = TrainingPackDetailView.BuildCalorieDisplay(cell._root, new Vector2(128f, -104f), new Vector2(0f, 0.5f), 4);
        cell._calorieCountDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        // The upper edge lies 104 + 38 = 142 over the middle, just inside the root, whose half
        // height is 143. A smaller PackHeight would push the button out.
        var info = OutgameKit.Icon("InfoButton", cell._root, Resources.Load<Sprite>("ui_info"), new Vector2(0f, 0.5f), new Vector2(212f, 104f), new Vector2(76f, 76f));
        info.raycastTarget = true;
        cell._infoButton = info.gameObject.AddComponent<Button>();
        cell._infoButton.targetGraphic = info;
        return cell;
    }
}
