/*
 * Creates each gem scene in code: a builder makes a canvas, adds the view component, lays out the
 * children and writes their references into the fields of the view and its tables. Shared helpers
 * make the grids, drop highlights, selection frames and cell templates; the templates stay
 * inactive, and the tables get their cells from them. Later siblings draw over earlier ones, so
 * the order of calls sets the layering, and SetAsLastSibling corrects it where needed. GemsModule
 * ties each builder to its view's name.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Localization;
using UIKit;

namespace Game.Screens.Gems;

/// <summary>Builds the scenes of the gem tab, the merge result popup and the effect list.</summary>
internal static class GemScenes
{
    static readonly Color Panel = new(1f, 1f, 1f, 0.95f);
    static readonly Color Highlight = new(0.5f, 1f, 0.55f, 0.35f);
    static readonly Color SubInk = new(0.32f, 0.3f, 0.4f, 1f);

    static Vector2 Top(float x, float y) => new(x, y);

    /// <summary>A grid table on a transparent, raycastable rectangle (drops find grids by it).</summary>
    static T Grid<T>(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool scrolls = false) where T : UITableView
    {
        var rt = OutgameKit.At(name, parent, anchor, position, size);
        // The invisible image has to sit on the same object as the table: a release hits the
        // image, and the drop test looks for the table on the hit object itself.
        rt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        var content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        // With the pivot at the top, the content grows downward from its first row.
        content.pivot = new Vector2(0.5f, 1f);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.vertical = scrolls;
        scroll.movementType = MovementType.Clamped;
        var table = rt.gameObject.AddComponent<T>();
        table._direction = UITableViewDirection.TopToBottom;
        return table;
    }

    /// <summary>
    /// Starts hidden; the cells show it while a gem is dragged. It takes no raycasts, so it does
    /// not block a release meant for the grid it covers.
    /// </summary>
    static GameObject DropHighlight(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = OutgameKit.Panel("DropTarget", parent, "ui_frame", anchor, position, size, Highlight);
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    /// <summary>A yellow outline around a cell's content.</summary>
    static GameObject SelectedFrame(Transform parent)
    {
        var frame = ScreenKit.Fill("SelectedFrame", parent);
        // The frame is 8 larger than its parent, so it stands out by 4 on each side. The edges are
        // 8 thick and grow inward, which puts half of the outline outside the parent's border and
        // half inside.
        frame.sizeDelta = new Vector2(8f, 8f);
        var yellow = new Color(1f, 0.86f, 0.2f, 1f);
        const float w = 8f;
        (Vector2 min, Vector2 max, Vector2 size)[] edges =
        {
            (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, w)),
            (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, w)),
            (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(w, 0f)),
            (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(w, 0f)),
        };
        foreach (var (min, max, size) in edges)
        {
            var edge = ScreenKit.Rect("Edge", frame, min, max, Vector2.Zero, size);
            // Where both anchors share a coordinate, the pivot takes it too, so the strip lies
            // inside the frame: the top edge has y = 1 in both and gets the pivot (0.5, 1).
            edge.pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            // Set again after the pivot, so that the pivot point lies on the frame's border.
            edge.anchoredPosition = Vector2.Zero;
            var img = edge.gameObject.AddComponent<Image>();
            img.color = yellow;
            img.raycastTarget = false;
        }
        frame.gameObject.SetActive(false);
        return frame.gameObject;
    }

    /// <summary>
    /// Template for the equipped grid and the merge preview. The outer rectangle stays in the table
    /// and receives the drag, while the inner root leaves with the pointer, so whatever should move
    /// belongs under root. The size has to match the table's _cellSize.
    /// </summary>
    static EquippedGemCell EquippedCell(Transform parent, float size)
    {
        var rt = ScreenKit.Rect("EquippedGemCell", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(size, size));
        var cell = rt.gameObject.AddComponent<EquippedGemCell>();
        // The 10 left over makes room for the selection frame: 140 + 8 = 148 fits in 150.
        var root = ScreenKit.Rect("Root", rt, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size - 10f, size - 10f));
        cell._root = root;
        // Fully transparent but open to raycasts, so the whole root is the button's tap area.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        cell._button = root.gameObject.AddComponent<Button>();
        cell._button.targetGraphic = hit;
        cell._reward = RewardWidgets.BuildReward(root, size - 10f);
        cell._selectedFrame = SelectedFrame(root);
        rt.gameObject.SetActive(false);
        return cell;
    }

    static OwnedGemCell OwnedCell(Transform parent, float size)
    {
        var rt = ScreenKit.Rect("OwnedGemCell", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(size, size));
        var cell = rt.gameObject.AddComponent<OwnedGemCell>();
        var root = ScreenKit.Rect("Root", rt, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size - 12f, size - 12f));
        cell._root = root;
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        cell._button = root.gameObject.AddComponent<Button>();
        cell._button.targetGraphic = hit;
        cell._reward = RewardWidgets.BuildReward(root, size - 12f);
        // Comes after the reward, so that it dims it, and takes no raycasts, so that a locked gem
        // can still be tapped and dragged. The selection frame and the badge follow and stay above
        // it.
        var locked = OutgameKit.Sliced("LockedFrame", root, "rarity_frame_unknown", new Color(0.1f, 0.08f, 0.16f, 0.62f));
        locked.raycastTarget = false;
        OutgameKit.Icon("Lock", locked.transform, Resources.Load<Sprite>("ui_lock"), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        cell._lockedFrame = locked.gameObject;
        cell._selectedFrame = SelectedFrame(root);
        cell._newBadge = OutgameKit.Icon("New", root, Resources.Load<Sprite>("ui_new"), new Vector2(1f, 1f), new Vector2(-22f, -18f), new Vector2(72f, 48f)).gameObject;
        rt.gameObject.SetActive(false);
        return cell;
    }

    // The gem tab lies in the home above its tab bar, so its column is packed into the 1690 units the bar
    // leaves: currency bar, mode tabs, upper panel, detail panel, owned panel, and the page row straddling
    // the owned panel's foot. Depths are from the top of the screen.
    const float TabsY = -171f;
    /// <summary>
    /// The upper panel ends at 234 + 470 = 704, where the detail panel overlaps it by 8; that one
    /// ends at 696 + 240 = 936, and the owned panel at 936 + 700 = 1636. PagesY is the rest, 1690 -
    /// 1636 = 54, so it has to change along with these heights.
    /// </summary>
    const float UpperTop = 234f, UpperHeight = 470f;
    const float DetailTop = 696f, DetailHeight = 240f;
    const float OwnedTop = 936f, OwnedHeight = 700f, OwnedGridInset = 10f;
    const float PagesY = 54f; // from the foot of the content, which is the top of the tab bar

    /// <summary>
    /// Gives the centre of a panel under a top anchor from its depth and height: Below(234, 470)
    /// has y = -234 - 235 = -469.
    /// </summary>
    static Vector2 Below(float top, float height) => new(0f, -top - height / 2f);

    static Button Tab(Transform parent, string name, string key, float x)
    {
        var button = OutgameKit.Button(name, parent, "ui_button_blue", new Vector2(0.5f, 1f), new Vector2(x, TabsY), new Vector2(480f, 110f), key, 50f, out _);
        // The tab of the current mode is the inert one: it shows bright, the other dimmed.
        button.normalColor = new Color(0.62f, 0.64f, 0.72f, 1f);
        button.highlightedColor = new Color(0.7f, 0.72f, 0.8f, 1f);
        button.disabledColor = Color.white;
        return button;
    }

    public static void BuildEquipView(Scene scene)
    {
        var canvas = ScreenKit.Canvas("EquipCanvas");
        ScreenKit.Image("Background", canvas.transform, OutgameKit.Backdrop).raycastTarget = false;
        var view = canvas.gameObject.AddComponent<EquipView>();
        var root = ScreenKit.AboveTabBar("Content", canvas.transform);
        // Has to exist before this scene is built. If none is found, the tables hold null and a
        // released gem finds no target.
        var eventSystem = EngineObject.FindFirstObjectByType<EventSystem>();
        CurrencyBar.Build(root);
        view._equipToggleButton = Tab(root, "EquipTab", "BUTTON_EQUIP", -250f);
        view._mergeToggleButton = Tab(root, "MergeTab", "BUTTON_MERGE", 250f);

        // Upper panel: equipped grid or merge preview on the left, the avatar with its speech bubble on the right.
        var upper = OutgameKit.Panel("UpperPanel", root, "ui_frame", new Vector2(0.5f, 1f), Below(UpperTop, UpperHeight), new Vector2(1040f, UpperHeight), Color.white);
        upper.raycastTarget = false;
        var avatar = OutgameKit.Icon("Avatar", upper.transform, Resources.Load<Sprite>("avatar_idle_0"), new Vector2(1f, 0f), new Vector2(-190f, 150f), new Vector2(260f, 260f));
        avatar.preserveAspect = true;
        var serif = OutgameKit.Panel("PlayerSerif", upper.transform, "ui_popup", new Vector2(1f, 1f), new Vector2(-190f, -110f), new Vector2(340f, 170f), Color.white);
        serif.raycastTarget = false;
        view._playerSerif = serif.gameObject;
        view._playerSerifText = OutgameKit.Text("Text", serif.transform, "", 30f, OutgameKit.Ink);
        view._playerSerifText.rectTransform.sizeDelta = new Vector2(-40f, -30f);

        var equipPanel = ScreenKit.Fill("EquipView", upper.transform);
        view._equipView = equipPanel.gameObject;
        // Faint slots behind the grid show how many gems can be equipped.
        int slots = Math.Min(12, Quibel.ZendrelUI.Data.UserDataEnvironment.masterData?.gameSettings.gemEquippedLimit ?? 10);
        // Has the same rectangle as the grid created after it, so the gems cover the slots.
        var slotRoot = OutgameKit.At("Slots", equipPanel, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(600f, 450f));
        // At most 12 slots, because three rows of 150 fill the 450 of height. Without master data
        // the count falls back to 10.
        for (int i = 0; i < slots; i++)
        {
            // Filled row by row from the top left: slot 5 is column 1 of row 1, at (75 + 150, -75
            // - 150) = (225, -225). The 4 and the 150 have to match the grid's _column and
            // _cellSize.
            var slot = OutgameKit.Panel("Slot", slotRoot, "ui_frame", new Vector2(0f, 1f), new Vector2(75f + 150f * (i % 4), -75f - 150f * (i / 4)), new Vector2(136f, 136f), new Color(1f, 1f, 1f, 0.25f));
            slot.raycastTarget = false;
        }
        var equipped = Grid<EquippedGemTableView>("EquippedGemTable", equipPanel, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(600f, 450f));
        equipped._eventSystem = eventSystem;
        equipped._cell = EquippedCell(equipPanel, 150f);
        view._equippedGemTable = equipped;
        view._equipEffectListButton = OutgameKit.Button("EffectListButton", equipPanel, "ui_button_yellow", new Vector2(1f, 0f), new Vector2(-190f, 60f), new Vector2(320f, 90f),
            "EQUIP_EFFECT_LIST", 36f, out var effectLabel);
        effectLabel.color = OutgameKit.Ink;

        var mergePanel = ScreenKit.Fill("MergeView", upper.transform);
        view._mergeView = mergePanel.gameObject;
        // The merge column (preview, arrow, result) is centred in the upper panel.
        var preview = Grid<MergePreviewGemTableView>("MergePreviewGemTable", mergePanel, new Vector2(0f, 0.5f), new Vector2(255f, 120f), new Vector2(450f, 150f));
        preview._eventSystem = eventSystem;
        // Three columns of 150 fill the width of 450 in one row. That row ends 45 above the
        // panel's middle and the arrow reaches 35, which leaves 10 between them, and the same
        // below.
        preview._column = 3;
        preview._cell = EquippedCell(mergePanel, 150f);
        var arrow = OutgameKit.Icon("Arrow", mergePanel, Resources.Load<Sprite>("arrow_right"), new Vector2(0f, 0.5f), new Vector2(255f, 0f), new Vector2(70f, 70f));
        // A quarter turn clockwise makes the right-pointing sprite point down, from the preview to
        // the result.
        arrow.rectTransform.localEulerAngles = new Vector3(0f, 0f, -90f);
        var afterRt = OutgameKit.At("MergeAfter", mergePanel, new Vector2(0f, 0.5f), new Vector2(255f, -120f), new Vector2(150f, 150f));
        var afterHit = afterRt.gameObject.AddComponent<Image>();
        afterHit.color = new Color(1f, 1f, 1f, 0f);
        // The button sits on the outer rectangle, so it stays active when the preview switches the
        // reward's object off.
        preview._mergeAfterButton = afterRt.gameObject.AddComponent<Button>();
        preview._mergeAfterButton.targetGraphic = afterHit;
        preview._mergeAfter = RewardWidgets.BuildReward(afterRt, 140f);
        preview._mergeSelected = SelectedFrame(afterRt);
        view._mergeGemTable = preview;
        view._mergeAllButton = OutgameKit.Button("MergeAllButton", mergePanel, "ui_button_green", new Vector2(1f, 0f), new Vector2(-190f, 60f), new Vector2(320f, 90f),
            "BUTTON_MERGE_ALL", 38f, out _);

        // Detail panel.
        var detail = OutgameKit.Panel("DetailPanel", root, "ui_panel", new Vector2(0.5f, 1f), Below(DetailTop, DetailHeight), new Vector2(1040f, DetailHeight), Panel);
        detail.raycastTarget = false;
        var selected = ScreenKit.Fill("SelectedGem", detail.transform);
        view._selectedGemsRoot = selected.gameObject;
        var iconFrame = OutgameKit.Panel("IconFrame", selected, "ui_frame", new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(200f, 200f), Color.white);
        iconFrame.raycastTarget = false;
        view._selectedGeImage = OutgameKit.Icon("Icon", iconFrame.transform, null, new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f));
        view._selectedGemTitle = OutgameKit.Text("Title", selected, "", 44f, OutgameKit.Ink, TextAlignment.MiddleLeft);
        // The anchors stretch, so the width is relative: 1040 - 530 = 510 around x = 515, which is
        // 260 to 770. That clears the icon frame, which ends at 230, and the equip button, which
        // starts at 780.
        view._selectedGemTitle.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-5f, -60f), new Vector2(-530f, 70f));
        view._selectedGemDescription = OutgameKit.Text("Description", selected, "", 30f, SubInk, TextAlignment.UpperLeft);
        // 240 - 130 = 110 high, from 120 to 230 below the panel's top; the title above it ends at
        // 95.
        view._selectedGemDescription.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(-5f, -55f), new Vector2(-530f, -130f));
        var none = ScreenKit.Fill("NoSelectedGem", detail.transform);
        view._noSelectedGemRoot = none.gameObject;
        view._noSelectedGemText = OutgameKit.Text("Text", none, "", 40f, SubInk);

        // Tinted green or red by the view; on the deep grey button those tints stay dark enough for white.
        view._equip = OutgameKit.Button("EquipButton", detail.transform, "ui_button_gray", new Vector2(1f, 0.5f), new Vector2(-140f, -50f), new Vector2(240f, 110f), "", 44f, out var equipLabel);
        view._equipButtonText = equipLabel;
        // The cast needs the button's target graphic to be an Image; another kind would throw
        // while the scene is built.
        view._equipButtonImage = (Image)view._equip.targetGraphic;
        // Has the place and size of the equip button and comes after it, so it covers that button
        // whenever it is shown.
        view._equipLocked = OutgameKit.Button("EquipLockedButton", detail.transform, "ui_button_gray", new Vector2(1f, 0.5f), new Vector2(-140f, -50f), new Vector2(240f, 110f), "", 44f, out _);
        OutgameKit.Icon("Lock", view._equipLocked.transform, Resources.Load<Sprite>("ui_lock"), new Vector2(0.5f), Vector2.Zero, new Vector2(70f, 70f));
        view._equipLocked.gameObject.SetActive(false);

        // The refusal shows over the foot of the upper panel.
        var lockedMessage = OutgameKit.Panel("EquipLockedDescription", root, "ui_button_gray", new Vector2(0.5f, 1f), new Vector2(0f, -(UpperTop + UpperHeight - 40f)), new Vector2(900f, 120f), new Color(0.2f, 0.16f, 0.3f, 0.95f));
        lockedMessage.raycastTarget = false;
        // One group over the panel and its text, so a single alpha fades both.
        view._equipLockedDescriptionRoot = lockedMessage.gameObject.AddComponent<CanvasGroup>();
        view._equipLockedDescription = OutgameKit.Text("Text", lockedMessage.transform, "", 38f, Color.white);
        view._equipLockedDescription.rectTransform.sizeDelta = new Vector2(-40f, -20f);
        lockedMessage.gameObject.SetActive(false);

        // Owned gems, one page at a time.
        var ownedBg = OutgameKit.Panel("OwnedPanel", root, "ui_frame", new Vector2(0.5f, 1f), Below(OwnedTop, OwnedHeight), new Vector2(1040f, OwnedHeight), Color.white);
        ownedBg.raycastTarget = false;
        // Reaches from 946 to 1586, which is 6 x 160 wide and 4 x 160 high, as the table's default
        // counts and cell size need. The row of dots starts at 1606, 20 further down.
        var owned = Grid<OwnedGemTableView>("OwnedGemTable", root, new Vector2(0.5f, 1f), Below(OwnedTop + OwnedGridInset, 640f), new Vector2(960f, 640f));
        owned._eventSystem = eventSystem;
        owned._cell = OwnedCell(owned.transform, 160f);
        var equipHighlight = DropHighlight(upper.transform, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(620f, UpperHeight - 6f));
        var previewHighlight = DropHighlight(mergePanel, new Vector2(0f, 0.5f), new Vector2(255f, 120f), new Vector2(470f, 170f));
        // OwnedGemTableView reads this array by position: the equip highlight has to come first
        // and the preview highlight second.
        owned._dropTargets = new[] { equipHighlight, previewHighlight };
        // Both upper grids hand gems back to the same place, so they share this highlight. As a
        // child of the panel it draws beneath the owned gems, whose grid comes after the panel.
        var ownedHighlight = DropHighlight(ownedBg.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, OwnedHeight - 20f));
        equipped._dropTarget = ownedHighlight;
        preview._dropTarget = ownedHighlight;

        var pages = OutgameKit.At("Pages", root, new Vector2(0.5f, 0f), new Vector2(0f, PagesY), new Vector2(600f, 60f));
        // Keeps the dots centred however many pages there are.
        var layout = pages.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        owned._pageRoot = pages;
        // The template hangs under root, not in the row, so the layout group does not count it;
        // the table puts its copies into the row.
        var indicator = OutgameKit.Icon("PageIndicator", root, Resources.Load<Sprite>("exp_orb"), new Vector2(0.5f), Vector2.Zero, new Vector2(34f, 34f));
        indicator.gameObject.SetActive(false);
        owned._pageIndicator = indicator;
        owned._prevButton = OutgameKit.Button("PrevButton", root, "ui_button_blue", new Vector2(0.5f, 0f), new Vector2(-380f, PagesY), new Vector2(150f, 80f), "<", 52f, out _);
        owned._nextButton = OutgameKit.Button("NextButton", root, "ui_button_blue", new Vector2(0.5f, 0f), new Vector2(380f, PagesY), new Vector2(150f, 80f), ">", 52f, out _);
        view._ownedGemTable = owned;
        // The message was created before the owned grid and the page row, so it has to be moved
        // above them.
        lockedMessage.transform.SetAsLastSibling();
    }

    public static void BuildMergeView(Scene scene)
    {
        var canvas = ScreenKit.Canvas("MergeCanvas", 450);
        var view = canvas.gameObject.AddComponent<MergeView>();
        // Catches taps beside the window. Unlike the shield of the effect list it has no button,
        // so such a tap does not close the popup.
        ScreenKit.Image("Shield", canvas.transform, new Color(0f, 0f, 0f, 0.65f));
        var window = OutgameKit.Panel("Window", canvas.transform, "ui_popup", new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 760f), Color.white);
        var ribbon = OutgameKit.Panel("Ribbon", window.transform, "ui_button_yellow", new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(600f, 120f), Color.white);
        OutgameKit.Text("Title", ribbon.transform, "BUTTON_MERGE", 60f, OutgameKit.Ink);

        // Created first because the table needs the reference, then moved to the end so that it
        // draws over the table and the close button.
        var detail = RewardWidgets.BuildDetail(window.transform);
        var table = Grid<MergeTableView>("MergeTable", window.transform, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(840f, 336f), true);
        table._root = (RectTransform)table.transform;
        table._detail = detail;
        // The size is read from the table just created, so the template and the grid agree even if
        // the default changes.
        table._cell = MergeCellTemplate(table.transform, table._cellSize);
        view.mergeTableView = table;
        var close = OutgameKit.Button("CloseButton", window.transform, "ui_button_green", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(380f, 120f),
            "BUTTON_OK", 56f, out _);
        close.onClick.AddListener(view.Close);
        view._popupCloseButton = close.gameObject;
        detail.transform.SetAsLastSibling();
    }

    static MergeCell MergeCellTemplate(Transform parent, float size)
    {
        var rt = ScreenKit.Rect("MergeCell", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(size, size));
        rt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var cell = rt.gameObject.AddComponent<MergeCell>();
        // Both gems share one spot and the whiteout lies over them, so this order matters. The
        // whiteout starts with alpha 0 and, being 8 smaller than the cell, leaves 4 free on each
        // side.
        cell._before = RewardWidgets.BuildReward(rt, size - 12f);
        cell._after = RewardWidgets.BuildReward(rt, size - 12f);
        cell._whiteout = OutgameKit.Sliced("Whiteout", rt, "rarity_frame_unknown", new Color(1f, 1f, 1f, 0f));
        cell._whiteout.rectTransform.sizeDelta = new Vector2(-8f, -8f);
        cell._whiteout.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return cell;
    }

    /// <summary>
    /// Shared by the measuring text and the cell, so both wrap at 660 - 40 = 620 with the same
    /// font. If one of them used other values, measured heights would no longer fit the text shown.
    /// </summary>
    public const float EffectListWidth = 880f, EffectDetailWidth = 660f, EffectTextInset = 40f, EffectTextFont = 30f;

    public static void BuildEquipGemEffectView(Scene scene)
    {
        var canvas = ScreenKit.Canvas("EquipGemEffectCanvas", 450);
        var view = canvas.gameObject.AddComponent<EquipGemEffectView>();
        var shieldImg = ScreenKit.Image("Shield", canvas.transform, new Color(0f, 0f, 0f, 0.65f));
        // A tap beside the window closes the list. The window is the shield's sibling, not its
        // child, so a tap on it is not passed up to this button.
        var shield = shieldImg.gameObject.AddComponent<Button>();
        shield.targetGraphic = shieldImg;
        shield.onClick.AddListener(view.Close);
        var window = OutgameKit.Panel("Window", canvas.transform, "ui_popup", new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 1500f), Color.white);
        var ribbon = OutgameKit.Panel("Ribbon", window.transform, "ui_button_yellow", new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(600f, 120f), Color.white);
        OutgameKit.Text("Title", ribbon.transform, "EQUIP_EFFECT_LIST", 56f, OutgameKit.Ink);

        // The mask added next finds the viewport by the name that Grid gives it, so a rename there
        // would break this. It cuts off rows that scroll out of the 1200 of height and takes its
        // shape from the image on the same object.
        var table = Grid<EquipGemEffectTableView>("EquipGemEffectTable", window.transform, new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(EffectListWidth, 1200f), true);
        ((RectTransform)table.transform).Find("Viewport").gameObject.AddComponent<Mask>().showMaskGraphic = false;
        ((RectTransform)table.transform).Find("Viewport").gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.01f);
        // Kept for measuring and disabled so that it is not drawn. Its font, alignment and width
        // have to equal those of the description in EffectCell.
        var measure = OutgameKit.Text("TextSizeCalculation", window.transform, "", EffectTextFont, SubInk, TextAlignment.UpperLeft);
        measure.rectTransform.SetRectValues(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(EffectDetailWidth - EffectTextInset, 100f));
        measure.enabled = false;
        table._textSizeCalculation = measure;
        table._cell = EffectCell(table.transform);
        view._equipGemEffectTableView = table;
        view._noDataText = OutgameKit.Text("NoData", window.transform, "EQUIP_EFFECT_NONE", 44f, SubInk).gameObject;

        var close = OutgameKit.Button("CloseButton", window.transform, "ui_button_gray", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), "", 40f, out _);
        OutgameKit.Icon("X", close.transform, Resources.Load<Sprite>("ui_close"), new Vector2(0.5f), Vector2.Zero, new Vector2(60f, 60f));
        close.onClick.AddListener(view.Close);
    }

    static EquipGemEffectCell EffectCell(Transform parent)
    {
        var rt = ScreenKit.Rect("EquipGemEffectCell", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(EffectListWidth, 300f));
        var cell = rt.gameObject.AddComponent<EquipGemEffectCell>();
        cell._rectTransform = rt;
        cell._reward = RewardWidgets.BuildReward(rt, 150f);
        var rewardRt = (RectTransform)cell._reward.transform;
        // The reward spans 25 to 175 from the left and the detail panel 210 to 870, so 35 stays
        // free between them.
        rewardRt.SetRectValues(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(100f, -100f), rewardRt.sizeDelta);

        var detailRt = OutgameKit.At("Detail", rt, new Vector2(1f, 1f), new Vector2(-EffectDetailWidth / 2f - 10f, -10f), new Vector2(EffectDetailWidth, 280f));
        // With the pivot on the top edge, the panel keeps its top 10 below the row's top when its
        // height changes. The position is set again because it now refers to that edge.
        detailRt.pivot = new Vector2(0.5f, 1f);
        detailRt.anchoredPosition = new Vector2(-EffectDetailWidth / 2f - 10f, -10f);
        OutgameKit.Sliced("Bg", detailRt, "ui_panel", Color.white).raycastTarget = false;
        var detail = detailRt.gameObject.AddComponent<RewardDetail>();
        detail._title = OutgameKit.Text("Title", detailRt, "", 38f, OutgameKit.Ink, TextAlignment.MiddleLeft);
        detail._title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -50f), new Vector2(-EffectTextInset, 70f));
        // The description fills what the title leaves: 100 above it, 50 below, as the row height is measured.
        detail._description = OutgameKit.Text("Description", detailRt, "", EffectTextFont, SubInk, TextAlignment.UpperLeft);
        // Stretches with the panel: at 280 high, 280 - 150 = 130 remain for the text, so a text of
        // 200 needs a panel of 350.
        detail._description.rectTransform.SetRectValues(Vector2.Zero, Vector2.One, new Vector2(0f, -25f), new Vector2(-EffectTextInset, -150f));
        cell._detail = detail;
        rt.gameObject.SetActive(false);
        return cell;
    }
}

/// <summary>Registers the gem tab and its popups under their class names.</summary>
public sealed class GemsModule : IGameModule
{
    /// <summary>
    /// Passes the builders as delegates. With nameof, renaming a view class renames its key too, so
    /// code that opens a view should use nameof as well and not a literal.
    /// </summary>
    public void Register()
    {
        SceneManager.Register(nameof(EquipView), GemScenes.BuildEquipView);
        SceneManager.Register(nameof(MergeView), GemScenes.BuildMergeView);
        SceneManager.Register(nameof(EquipGemEffectView), GemScenes.BuildEquipGemEffectView);
    }
}
