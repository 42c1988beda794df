/*
 * Builds the gym screen in code and wires it by assigning the created objects to fields of the
 * components that use them. Build is the entry: it makes the canvas and the GymView, lays out the
 * trainer and title area, then calls BuildGrid, BuildDetail and BuildRewardPass. BuildGrid
 * prepares a table with one template for each kind of cell, taking the weapon cell from
 * BuildWeaponCell. Texts created empty and pictures created without a sprite are only placed and
 * styled here. Creation order matters, because later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Quibel.ZendrelUI;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Gym;

/// <summary>Builds the gym scene: trainer, weapon grid and its cell templates, the detail panel.</summary>
public sealed partial class GymView
{
    public const int SortingOrder = 20;

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("GymCanvas", SortingOrder);
        // The backdrop takes no raycasts, so it cannot catch touches meant for something else.
        ScreenKit.Image("Background", canvas.transform, Backdrop).raycastTarget = false;
        // Anchor at the middle of the parent's top edge: negative y values below measure downwards
        // from there, whatever the screen height.
        var top = new Vector2(0.5f, 1f);
        // Added before the parts are made, because the steps below store their results in its
        // fields.
        var view = canvas.gameObject.AddComponent<GymView>();
        // The gym is a home tab: its lists end at the top of the home's tab bar.
        var content = ScreenKit.AboveTabBar("Content", canvas.transform);

        // The trainer and the speech bubble.
        Picture("TrainerGlow", content, "fx_ring", new Vector2(-380, -210), new Vector2(300, 300), new Color(1f, 0.85f, 0.4f, 0.35f), top);
        // Made after the glow and almost at the same spot, so it is drawn over it; at 250 against
        // 300, the glow shows about 25 around each side.
        var trainer = Picture("Trainer", content, "avatar_idle_0", new Vector2(-380, -215), new Vector2(250, 250), null, top);
        trainer.preserveAspect = true;
        var bubble = Picture("Bubble", content, "ui_panel", new Vector2(110, -205), new Vector2(720, 230), null, top);
        // The text box is 60 narrower and 30 lower than the bubble, which leaves a margin of 30 at
        // the sides and 15 above and below.
        view._trainerSerif = Text("TrainerSerif", bubble.transform, "", 40, Ink, Vector2.Zero, new Vector2(660, 200));

        // The reward-pass button with its badge.
        view._showRewardPassButton = SpriteButton("RewardPassButton", content, "ui_button_yellow", "GYM_REWARD_PASS_BUTTON", new Vector2(330, -395), new Vector2(340, 110), 42, top);
        view._showRewardPassButton.Caption().color = Ink;
        // Anchored to the button's top right corner and parented to it, so it moves and hides with
        // the button.
        view._rewardPassBadge = Picture("Badge", view._showRewardPassButton.transform, "ui_badge", new Vector2(-10, -10), new Vector2(56, 56), null, new Vector2(1, 1));
        Text("Title", content, "GYM_TITLE", 64, Gold, new Vector2(-300, -395), new Vector2(420, 100), TextAlignment.MiddleLeft, top);

        view._trainingTableView = BuildGrid(content);
        // Parented to the canvas and not to the content, so that its shield can cover the whole
        // screen, tab bar area included.
        view._trainingDetail = BuildDetail(canvas.transform);
        BuildRewardPass(view, content, canvas.transform);
    }

    /// <summary>The pass panel in the tab's content; its confirm popup and pop-over over the whole screen.</summary>
    static partial void BuildRewardPass(GymView view, Transform parent, Transform overlay);

    /// <summary>
    /// Makes the scroll area, puts the table component on it and gives the table its templates. The
    /// full-width templates are 1000 wide, the same as the grid, so a change of the grid's width
    /// has to be carried over to them.
    /// </summary>
    static TrainingTableView BuildGrid(Transform parent)
    {
        // From under the trainer down to the foot of the content, 10 short of it.
        var scroll = Scroll("WeaponGrid", parent, Vector2.Zero, new Vector2(1000, 0), false, new Vector2(0.5f, 0.5f));
        var gridRt = scroll.GetComponent<RectTransform>();
        // The anchors stretch the grid between the content's bottom and top edges, and the offsets
        // below replace the size passed to Scroll. The width is 500 + 500 = 1000; the height is
        // the content's less 530, so a content 1500 tall leaves 970. The 520 at the top clears the
        // title and the reward-pass button.
        gridRt.anchorMin = new Vector2(0.5f, 0f);
        gridRt.anchorMax = new Vector2(0.5f, 1f);
        gridRt.offsetMin = new Vector2(-500, 10);
        gridRt.offsetMax = new Vector2(500, -520);
        var table = scroll.gameObject.AddComponent<TrainingTableView>();
        table._direction = UITableViewDirection.TopToBottom;

        var header = Template<UITableViewCell>(scroll.transform, new Vector2(1000, 110));
        var headerBg = ScreenKit.Image("Bg", header.transform, PanelMid, Resources.Load<Sprite>("ui_tab_on"));
        headerBg.type = ImageType.Sliced;
        ScreenKit.Label("Text", header.transform, "GYM_WEAPONS", 48, Color.white).rectTransform.sizeDelta = new Vector2(-40, 0);
        table._cellHeader = header;

        var partition = Template<UITableViewCell>(scroll.transform, new Vector2(1000, 34));
        var shelf = ScreenKit.Image("Shelf", partition.transform, new Color(0.45f, 0.34f, 0.24f, 1f));
        // The shelf fills the middle half of the 34 high partition, so it is 17 thick, and the
        // negative width delta leaves 15 free at each end.
        shelf.rectTransform.anchorMin = new Vector2(0, 0.25f);
        shelf.rectTransform.anchorMax = new Vector2(1, 0.75f);
        shelf.rectTransform.sizeDelta = new Vector2(-30, 0);
        table._cellPartition = partition;

        // Has the weapon cell's 320 by 300, so it takes up the same room in a row while drawing
        // nothing.
        table._cellEmpty = Template<UITableViewCell>(scroll.transform, new Vector2(320, 300));
        var footer = Template<UITableViewCell>(scroll.transform, new Vector2(1000, 140));
        ScreenKit.Label("Hint", footer.transform, "GYM_HINT", 34, new Color(0.7f, 0.76f, 0.9f, 1f));
        table._cellFooter = footer;

        table._cell = BuildWeaponCell(scroll.transform);
        return table;
    }

    /// <summary>
    /// Layers one weapon tile inside its frame: icon, dark cover, level, badge, and last the lock,
    /// whose dim layer therefore lies over the rest. The finished cell is a template, so its texts
    /// stay empty and its icon has no sprite.
    /// </summary>
    static TrainingCell BuildWeaponCell(Transform parent)
    {
        var cell = Template<TrainingCell>(parent, new Vector2(320, 300));
        var frame = ScreenKit.Image("Frame", cell.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        frame.type = ImageType.Sliced;
        // The negative delta shrinks the frame to 300 by 286 within the 320 by 300 cell, which
        // makes the gaps between neighbouring tiles.
        frame.rectTransform.sizeDelta = new Vector2(-20, -14);
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        cell._button = button;
        cell._weaponIcon = Picture("Icon", frame.transform, null, new Vector2(0, 22), new Vector2(190, 190));
        cell._weaponIcon.preserveAspect = true;
        // Has the icon's exact position and size, so the two must be changed together. It fills
        // from the top: a fill amount of 0.25 darkens the upper quarter, and a falling amount
        // uncovers the icon from the bottom up.
        cell._fill = Picture("Cover", frame.transform, null, new Vector2(0, 22), new Vector2(190, 190), new Color(0.05f, 0.06f, 0.1f, 0.72f));
        cell._fill.type = ImageType.Filled;
        cell._fill.fillMethod = FillMethod.Vertical;
        cell._fill.fillOrigin = FillOrigin.Top;
        cell._weaponLevel = Text("Level", frame.transform, "", 40, Color.white, new Vector2(0, 30), new Vector2(260, 56), TextAlignment.MiddleCenter, new Vector2(0.5f, 0f));
        cell._levelUpBadge = Picture("LevelUpBadge", frame.transform, "ui_badge", new Vector2(-26, -26), new Vector2(64, 64), null, new Vector2(1, 1));
        Text("Up", cell._levelUpBadge.transform, "<sprite name=arrow_up>", 36, Color.white, Vector2.Zero, new Vector2(64, 64));
        // The padlock and the stage band are children of this dim layer, so switching the one
        // object kept in _lock shows or hides all three.
        var locked = ScreenKit.Image("Lock", frame.transform, new Color(0.04f, 0.05f, 0.09f, 0.55f));
        Picture("LockIcon", locked.transform, "ui_lock", new Vector2(0, 40), new Vector2(110, 110));
        var band = Picture("Band", locked.transform, null, new Vector2(0, 30), new Vector2(280, 60), new Color(0.1f, 0.1f, 0.16f, 1f), new Vector2(0.5f, 0f));
        cell._unlockStage = Text("UnlockStage", band.transform, "", 30, Color.white, Vector2.Zero, new Vector2(270, 56));
        cell._lock = locked.gameObject;
        return cell;
    }

    /// <summary>
    /// Builds the detail popup: a shield, then the panel with name, icon, stats, upgrade line and
    /// footer. All of it hangs under rootRt, so that one object shows or hides the popup.
    /// </summary>
    static TrainingDetail BuildDetail(Transform parent)
    {
        var rootRt = ScreenKit.Fill("TrainingDetail", parent);
        var detail = rootRt.gameObject.AddComponent<TrainingDetail>();
        // Made before the panel so that it lies behind it and dims only what is further back.
        detail._backgroundShield = Shield(rootRt, 0.65f);
        // Centred on what the home's tab bar leaves, so that at its tallest it still clears the bar.
        var panel = Picture("Panel", rootRt, "ui_popup", new Vector2(0, ScreenKit.HomeTabBarHeight / 2f), new Vector2(980, 1400));
        // The panel takes raycasts itself, so a touch on its bare paper does not fall through to
        // the shield.
        panel.raycastTarget = true;
        var root = panel.rectTransform;
        detail._root = root;
        detail._defaultHeight = 1080;
        detail._footerHeight = 250;
        detail._unlockUpgradeHeight = 170;
        // Parts hung from this anchor keep their distance to the panel's top edge when its height
        // changes; the footer is anchored to the bottom edge and follows that instead.
        var topAnchor = new Vector2(0.5f, 1f);

        detail._weaponName = Text("Name", root, "", 54, Ink, new Vector2(0, -80), new Vector2(760, 80), TextAlignment.MiddleCenter, topAnchor);
        detail._closeButton = SpriteButton("Close", root, "ui_close", null, new Vector2(-60, -60), new Vector2(90, 90), 0, new Vector2(1, 1));

        var iconFrame = Picture("IconFrame", root, "ui_frame", new Vector2(-300, -300), new Vector2(280, 280), null, topAnchor);
        detail._weaponIcon = Picture("Icon", iconFrame.transform, null, Vector2.Zero, new Vector2(220, 220));
        detail._weaponIcon.preserveAspect = true;
        // Works like the cover of the weapon cell: same place and size as the icon, filled from
        // the top.
        detail._progress = Picture("Cover", iconFrame.transform, null, Vector2.Zero, new Vector2(220, 220), new Color(0.05f, 0.06f, 0.1f, 0.65f));
        detail._progress.type = ImageType.Filled;
        detail._progress.fillMethod = FillMethod.Vertical;
        detail._progress.fillOrigin = FillOrigin.Top;
        // Created after the icon and the cover so that the sparks are drawn over both.
        var burstRt = ScreenKit.Fill("LevelUpEffect", iconFrame.transform);
        detail._weaponLevelUp = burstRt.gameObject.AddComponent<LevelUpBurst>();
        // The ten sparks start stacked at the icon's centre and are reached through the _sparks
        // list.
        for (int i = 0; i < 10; i++)
            detail._weaponLevelUp._sparks.Add(Picture("Spark", burstRt, "fx_spark", Vector2.Zero, new Vector2(90, 90), new Color(1f, 0.9f, 0.35f, 1f)));
        detail._weaponDescription = Text("Description", root, "", 34, Ink, new Vector2(140, -300), new Vector2(560, 280), TextAlignment.MiddleLeft, topAnchor);

        var statsScroll = Scroll("Stats", root, new Vector2(0, -720), new Vector2(900, 520), false, topAnchor);
        // Scrolling is off because the area is cut to the tiles: 900 / 450 gives 2 columns and 520
        // / 130 gives 4 rows, so up to 8 stats are in view.
        statsScroll.vertical = false;
        var stats = statsScroll.gameObject.AddComponent<TrainingDetailTableView>();
        stats._direction = UITableViewDirection.TopToBottom;
        // Equals the height of the tile template below; change both together, and check the area's
        // 520 as well.
        stats._cellSize = 130f;
        var statCell = Template<TrainingDetailCell>(statsScroll.transform, new Vector2(450, 130));
        var statBg = ScreenKit.Image("Bg", statCell.transform, Color.white, Resources.Load<Sprite>("ui_button_gray"));
        statBg.type = ImageType.Sliced;
        statBg.rectTransform.sizeDelta = new Vector2(-14, -12);
        statCell._background = statBg;
        statCell._title = Text("Title", statBg.transform, "", 30, Color.white, new Vector2(0, -30), new Vector2(400, 44), TextAlignment.MiddleCenter, topAnchor);
        statCell._title.outlineWidth = 3f;
        statCell._value = Text("Value", statBg.transform, "", 44, Color.white, new Vector2(-60, 30), new Vector2(220, 60), TextAlignment.MiddleCenter, new Vector2(0.5f, 0f));
        statCell._upValue = Text("Up", statBg.transform, "", 40, Color.white, new Vector2(110, 30), new Vector2(180, 60), TextAlignment.MiddleLeft, new Vector2(0.5f, 0f));
        // The gain's green is the game's rule and so is the pale green tile: a ring makes it read there.
        statCell._upValue.outlineWidth = 4f;
        stats._cell = statCell;
        detail._trainingDetailTableView = stats;

        // The upgrade line sits under the stats; the footer at the panel's bottom edge.
        var unlock = Picture("UnlockUpgrade", root, "ui_button_gray", new Vector2(0, -1070), new Vector2(900, 140), OutgameUi.Html("#5D708B"), topAnchor);
        // The icon and both texts are children of this line, so switching this object takes them
        // along.
        detail._unlockUpgradeRoot = unlock.gameObject;
        detail._unlockUpgradeGraphics.Add(unlock);
        detail._unlockedUpgradeIcon = Picture("Icon", unlock.transform, null, new Vector2(80, 0), new Vector2(110, 110), null, new Vector2(0, 0.5f));
        detail._unlockedUpgradeIcon.preserveAspect = true;
        // Lies nearly on top of the icon, 90 against 80 from the left edge, and is drawn over it
        // when both are visible.
        detail._unlockUpgradeLevel = Text("Level", unlock.transform, "", 34, Color.white, new Vector2(90, 0), new Vector2(150, 120), TextAlignment.MiddleCenter, new Vector2(0, 0.5f));
        detail._unlockUpgradeDescription = Text("Description", unlock.transform, "", 32, Color.white, new Vector2(80, 0), new Vector2(680, 120), TextAlignment.MiddleLeft);
        // A locked line names its upgrade in olive on the dark line (both the game's rule): ringed, it reads.
        detail._unlockUpgradeDescription.outlineWidth = 3f;
        detail._unlockUpgradeLevel.outlineWidth = 3f;

        // Holds two rows on the left, weapon pieces at y 50 and the resource at y -50, with the
        // level-up button beside them on the right.
        var footer = ScreenKit.Rect("Footer", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(900, 220));
        detail._footerRoot = footer.gameObject;
        var pieceFrame = Picture("PieceFrame", footer, "rarity_frame_normal", new Vector2(-390, 50), new Vector2(90, 90));
        var pieceIcon = Picture("PieceIcon", pieceFrame.transform, null, Vector2.Zero, new Vector2(70, 70));
        pieceIcon.preserveAspect = true;
        // The component sits on the rarity frame and is given the smaller picture inside it as its
        // weapon icon.
        detail._weaponPieceIcon = pieceFrame.gameObject.AddComponent<Game.BattleScreen.WeaponPieceIcon>();
        detail._weaponPieceIcon._weaponIcon = pieceIcon;
        detail._requiredPiece = Text("Pieces", footer, "", 40, Ink, new Vector2(-200, 50), new Vector2(260, 70), TextAlignment.MiddleLeft);
        detail._resourceIcon = Picture("ResourceIcon", footer, "currency_coin", new Vector2(-390, -50), new Vector2(80, 80));
        detail._resourceIcon.preserveAspect = true;
        detail._requiredResource = Text("Resource", footer, "", 40, Ink, new Vector2(-200, -50), new Vector2(260, 70), TextAlignment.MiddleLeft);
        // The owned amounts are pure green or red by the game's rule, on the panel's pale paper: ringed.
        detail._requiredPiece.outlineWidth = detail._requiredResource.outlineWidth = 3f;
        detail._purchaseButton = SpriteButton("LevelUpButton", footer, "ui_button_green", "GYM_LEVEL_UP", new Vector2(240, 0), new Vector2(380, 150), 52);
        // Hidden only after everything is wired, so the gym opens without the popup; showing it
        // means activating this root, which brings the shield back too.
        rootRt.gameObject.SetActive(false);
        return detail;
    }
}
