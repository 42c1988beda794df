/*
 * Assembles the reward widgets in code: the reward square, its hold-down detail panel, the grid
 * that shows rewards, and the popup scene around them. BuildRewardView makes the window, then
 * BuildDetail and BuildTable; BuildTable uses GridFrame for the scroll area and GridCell for an
 * inactive template, which in turn holds a square from BuildReward. Each builder adds the
 * component and fills its internal fields directly, so a field added to such a component must be
 * filled here too. Drawing order follows the order of siblings, so the order of the build calls
 * matters. RewardsModule hands the popup's builder to the scene manager.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Art;
using Game.BattleScreen;
using Localization;
using Quibel.ZendrelUI;
using UIKit;

namespace Game.Screens.Rewards;

/// <summary>Builders of the reward widgets and the reward popup's scene.</summary>
public static class RewardWidgets
{
    /// <summary>
    /// Side for which the offsets, picture sizes and font size in BuildReward are written; another
    /// side is reached by scaling the finished square.
    /// </summary>
    public const float RewardSize = 160f;
    static readonly Color Ink = new(0.16f, 0.14f, 0.24f, 1f);

    static Sprite S(string name) => GameSprites.Get(name);

    /// <summary>
    /// The first rarity name is skipped, so index 0 of the result belongs to the second name. Code
    /// that picks a sprite by rarity has to allow for that shift of one.
    /// </summary>
    static Sprite[] Frames(string prefix) => Palette.RarityNames.Skip(1).Select(n => S(prefix + n)).ToArray();

    /// <summary>
    /// The prefix chooses the set of art: the same names are looked up behind "rarity_frame_" for a
    /// border and behind "rarity_badge_" for the gem. Ability and training pack frames borrow the
    /// epic and good sprites of that set. The inset comes off the whole width and height, not off
    /// each side.
    /// </summary>
    static RarityFrame Frame(string name, Transform parent, string prefix, float inset)
    {
        var rt = ScreenKit.Fill(name, parent);
        rt.sizeDelta = new Vector2(-inset, -inset);
        var img = rt.gameObject.AddComponent<Image>();
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var frame = rt.gameObject.AddComponent<RarityFrame>();
        frame._frame = img;
        frame._rarityFrameSprites = Frames(prefix);
        frame._abilityFrameSprite = S(prefix + "epic");
        frame._trainingPackFrameSprite = S(prefix + "good");
        // Gives the image a picture before a rarity is set; this needs at least two names in
        // Palette.RarityNames.
        img.sprite = frame._rarityFrameSprites[0];
        return frame;
    }

    /// <summary>
    /// Centres the picture 8 units above the middle of its parent, which leaves room for the amount
    /// below. A caller that wants it in the exact middle resets the position, as BuildDetail does.
    /// </summary>
    static Image Picture(string name, Transform parent, float size)
    {
        var rt = ScreenKit.Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 8f), new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A reward square of the given side.</summary>
    public static Reward BuildReward(Transform parent, float size = RewardSize)
    {
        // The root is made at RewardSize whatever side was asked for, because the children below
        // use fixed offsets; the requested side is applied at the end as a scale.
        var rt = ScreenKit.Rect("Reward", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(RewardSize, RewardSize));
        var reward = rt.gameObject.AddComponent<Reward>();
        reward._rarityFrame = Frame("Frame", rt, "rarity_frame_", 0f);
        var gemRt = ScreenKit.Rect("GemIcon", rt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(120f, 120f));
        reward._gemIcon = Frame("Gem", gemRt, "rarity_badge_", 0f);
        reward._icon = Picture("Icon", rt, 104f);

        // Kept clear of the amount in the lower right corner.
        var pieceRt = ScreenKit.Rect("WeaponPiece", rt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(96f, 96f));
        var pieceBg = pieceRt.gameObject.AddComponent<Image>();
        pieceBg.sprite = S("ui_frame");
        pieceBg.type = ImageType.Sliced;
        pieceBg.raycastTarget = false;
        var piece = pieceRt.gameObject.AddComponent<WeaponPieceIcon>();
        piece._weaponIcon = Picture("WeaponIcon", pieceRt, 80f);
        reward._weaponPieceIcon = piece;

        // The weapon picture gets a root object of its own, and Reward receives both: the object
        // and the image inside it.
        var weaponRoot = ScreenKit.Rect("WeaponIconRoot", rt, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(RewardSize, RewardSize));
        reward._weaponIconRoot = weaponRoot.gameObject;
        reward._weaponIcon = Picture("WeaponIcon", weaponRoot, 84f);

        // Every frame is light inside: the amount is dark ink.
        var amount = ScreenKit.Label("Amount", rt, "", 40f, Ink, TextAlignment.LowerRight);
        // Amounts sit over the pictures, and an ability's green (the game's rule) over its tile: ringed.
        amount.outlineWidth = 3f;
        amount.rectTransform.sizeDelta = new Vector2(-22f, -14f);
        amount.richText = true;
        reward._amount = amount;
        // Scaling shrinks borders, text and offsets together, which a smaller sizeDelta would not
        // do. A side of 80 gives a scale of 0.5, while the rect itself still measures 160. The
        // tolerance skips the step when the side is the default.
        if (Math.Abs(size - RewardSize) > 0.01f) rt.localScale = new Vector3(size / RewardSize, size / RewardSize, 1f);
        return reward;
    }

    /// <summary>The tap-and-hold detail panel, hidden.</summary>
    public static RewardDetail BuildDetail(Transform parent)
    {
        var rt = ScreenKit.Rect("RewardDetail", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620f, 230f));
        // With the pivot on the bottom edge, the panel's position marks its foot and the panel
        // extends upwards from there.
        rt.pivot = new Vector2(0.5f, 0f);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = S("ui_popup");
        bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        var detail = rt.gameObject.AddComponent<RewardDetail>();
        var iconRt = ScreenKit.Rect("IconFrame", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(105f, 0f), new Vector2(150f, 150f));
        detail._background = Frame("Background", iconRt, "rarity_frame_", 0f);
        detail._icon = Picture("Icon", iconRt, 110f);
        // Undoes the raise of 8 units from Picture, since no amount is shown under this icon.
        detail._icon.rectTransform.anchoredPosition = Vector2.Zero;
        detail._title = ScreenKit.Label("Title", rt, "", 40f, Ink, TextAlignment.UpperLeft);
        // The text column is 620 - 250 = 370 wide and its middle lies 100 right of the panel's.
        // With a centred pivot it runs from 225 to 595, clear of the icon frame, which ends at 105
        // + 75 = 180.
        detail._title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(100f, -55f), new Vector2(-250f, 60f));
        detail._title.richText = true;
        detail._description = ScreenKit.Label("Description", rt, "", 30f, new Color(0.35f, 0.33f, 0.42f, 1f), TextAlignment.UpperLeft);
        detail._description.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(100f, -40f), new Vector2(-250f, -100f));
        detail._description.wrap = true;
        detail._description.richText = true;
        rt.gameObject.SetActive(false);
        return detail;
    }

    /// <summary>A reward grid centred at a position; detail is the shared pop-over (built when null).</summary>
    public static RewardTableView BuildTable(Transform parent, Vector2 anchoredPosition, RewardDetail detail = null, float cellSize = 168f, int maxColumn = 5, int maxRow = 2)
    {
        var scroll = GridFrame("RewardTable", parent, anchoredPosition, cellSize, maxColumn);
        // GridFrame has already turned horizontal scrolling off, so this grid does not scroll by
        // hand on either axis.
        scroll.vertical = false;
        var table = scroll.gameObject.AddComponent<RewardTableView>();
        var cell = GridCell<RewardCell>("RewardCell", scroll.transform, cellSize);
        // A detail panel built here becomes a later sibling than the table and so draws over it. A
        // panel passed in keeps its place, and the caller must see to the order.
        table.Configure((RectTransform)scroll.transform, cell, detail ?? BuildDetail(parent), cellSize, maxColumn, maxRow);
        return table;
    }

    /// <summary>The scroll rect of a reward or purchase grid: one row high until the grid sizes itself.</summary>
    internal static ScrollRect GridFrame(string name, Transform parent, Vector2 anchoredPosition, float cellSize, int maxColumn)
    {
        // With the defaults this is 168 * 5 = 840 wide and 168 high.
        var rt = ScreenKit.Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, new Vector2(cellSize * maxColumn, cellSize));
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        // The mask clips by the graphic on its own object, so the viewport needs an image even
        // though nothing of it is to be seen.
        viewport.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        // Anchored and pivoted at the top edge, the content grows downwards when its height is
        // set, and the first row stays in place.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        return scroll;
    }

    /// <summary>The inactive cell template of a grid: a reward on a movable root with its flash.</summary>
    internal static TCell GridCell<TCell>(string name, Transform parent, float cellSize) where TCell : RewardGridCell
    {
        var rt = ScreenKit.Rect(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(cellSize, cellSize));
        // The cell itself takes the press for the detail.
        rt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        // The 8 units are the gap between neighbours. A cell of 168 leaves a root of 160, exactly
        // the side BuildReward uses by default.
        var root = ScreenKit.Rect("Root", rt, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(cellSize - 8f, cellSize - 8f));
        var reward = BuildReward(root);
        // Made after the reward so that it draws over it. It ignores raycasts, otherwise it would
        // take the press meant for the cell.
        var flash = ScreenKit.Image("Flash", root, new Color(1f, 1f, 0.85f, 0.75f), S("rarity_frame_unknown"));
        flash.type = ImageType.Sliced;
        flash.raycastTarget = false;
        flash.gameObject.SetActive(false);
        var cell = rt.gameObject.AddComponent<TCell>();
        cell._root = root;
        cell._reward = reward;
        cell._flashEffect = flash.gameObject;
        rt.gameObject.SetActive(false);
        return cell;
    }

    /// <summary>The reward popup: a dimmed shield, a window with a title, the grid and a close button.</summary>
    public static void BuildRewardView(Scene scene)
    {
        var canvas = ScreenKit.Canvas("RewardCanvas", 450);
        var view = canvas.gameObject.AddComponent<RewardView>();
        ScreenKit.Image("Shield", canvas.transform, new Color(0f, 0f, 0f, 0.6f));
        var window = ScreenKit.Rect("Window", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 720f));
        var bg = window.gameObject.AddComponent<Image>();
        bg.sprite = S("ui_popup");
        bg.type = ImageType.Sliced;
        var ribbon = ScreenKit.Rect("Ribbon", window, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(640f, 120f));
        var ribbonImage = ribbon.gameObject.AddComponent<Image>();
        ribbonImage.sprite = S("ui_button_yellow");
        ribbonImage.type = ImageType.Sliced;
        ScreenKit.Label("Title", ribbon, "REWARD_VIEW_TITLE", 60f, Ink);
        // Built before the table so that the table uses this panel instead of making a second one.
        var detail = BuildDetail(window);
        view.rewardTableView = BuildTable(window, new Vector2(0f, 30f), detail);
        var close = ScreenKit.Button("CloseButton", window, "BUTTON_OK", new Vector2(0f, -260f), new Vector2(380f, 120f), Color.white, null);
        var closeImage = close.GetComponent<Image>();
        closeImage.sprite = S("ui_button_green");
        closeImage.type = ImageType.Sliced;
        // Clears the button first, so that view.Close is the one listener added in code and runs
        // once for a tap.
        close.onClick.RemoveAllListeners();
        close.onClick.AddListener(view.Close);
        // The open and close animations play on the window alone; the shield is its sibling and
        // stays out of them.
        view._popupRoot = window;
        // The panel was made before the grid and the button, so it has to move to the end to draw
        // over both.
        detail.transform.SetAsLastSibling();
    }
}

/// <summary>Registers the reward popup's scene.</summary>
public sealed class RewardsModule : IGameModule
{
    /// <summary>
    /// The scene takes its name from the class, so renaming RewardView also renames the scene. Only
    /// the builder is handed over; no widget is made here.
    /// </summary>
    public void Register() => SceneManager.Register(nameof(RewardView), RewardWidgets.BuildRewardView);
}
