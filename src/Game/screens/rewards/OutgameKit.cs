/*
 * Builds the common interface pieces of these screens in code and gives access to the loaded user,
 * master data and view controller. Placed elements go through At, which fixes them to a single
 * anchor point, and captions go through Text, so that inline sprites resolve the same way
 * everywhere it is used. CurrencyBar is built from the same helpers; its static Shown array sets
 * the order of both slots and labels, and Update rewrites the amounts each frame.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Quibel;
using Quibel.Vantrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards;

/// <summary>Builders and small helpers shared by the gem, shop and reward screens: the sliced panels and
/// buttons of the game's art and the currency bar (colours and sounds: <see cref="OutgameUi"/>).</summary>
public static class OutgameKit
{
    public static readonly Color Ink = new(0.14f, 0.11f, 0.2f, 1f);
    public static readonly Color Backdrop = new(0.16f, 0.22f, 0.36f, 1f);
    public static readonly Color BackdropDark = new(0.1f, 0.13f, 0.24f, 1f);

    /// <summary>
    /// Passing one anchor as both minimum and maximum pins the element to a point, so size is its
    /// real size and doesn't follow the parent's.
    /// </summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => ScreenKit.Rect(name, parent, anchor, anchor, position, size);

    /// <summary>
    /// Takes no position: the rectangle stays as ScreenKit.Image makes it. Use Panel when the
    /// element needs a place and size.
    /// </summary>
    public static Image Sliced(string name, Transform parent, string sprite, Color color)
    {
        var img = ScreenKit.Image(name, parent, color, Resources.Load<Sprite>(sprite));
        // Sliced drawing keeps the sprite's borders at their own size while the middle stretches,
        // so one sprite serves panels of many sizes.
        img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>A sliced panel of the given sprite at a place.</summary>
    public static Image Panel(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = At(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    public static Label Text(string name, Transform parent, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = ScreenKit.Label(name, parent, text, size, color, alignment);
        label.wrap = true;
        label.richText = true;
        // Rich text can name a sprite inline; the name is used as a resource path.
        label.spriteResolver = SpriteByName;
        return label;
    }

    /// <summary>A sliced sprite button with a label; the label is returned through <paramref name="label"/>.</summary>
    public static Button Button(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, out Label label)
    {
        var rt = At(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<Button>();
        // The target graphic is what the button tints for its states, so it must be the image on
        // the same object.
        button.targetGraphic = img;
        // The caption colour is chosen by the button's sprite, so changing the sprite can change
        // the text colour too.
        label = Text("Label", rt, text, fontSize, ScreenKit.CaptionColor(sprite));
        // The size is relative to the button the label stretches over: a button 420 wide leaves
        // 396 for the caption.
        label.rectTransform.sizeDelta = new Vector2(-24f, 0f);
        return button;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = At(name, parent, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        // Icons don't take pointer events, so a press on one reaches the button or cell behind it.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Rebinds a button: every earlier listener goes, so a refilled cell never stacks handlers.</summary>
    public static void Rebind(Button button, Action onClick)
    {
        button.onClick.RemoveAllListeners();
        // A null handler is allowed and leaves the button without listeners added in code.
        if (onClick != null) button.onClick.AddListener(onClick);
    }

    static Sprite SpriteByName(string name) => Resources.Load<Sprite>(name);

    /// <summary>
    /// Falls back to searching the scene when no AppService is running; the result is null if the
    /// scene holds no controller either.
    /// </summary>
    public static UIViewController viewController
        => AppService.instanceExists ? AppService.viewController : EngineObject.FindFirstObjectByType<UIViewController>();

    /// <summary>
    /// Throws when no save is loaded, so callers get a clear error instead of a null. Code that can
    /// run before loading, such as CurrencyBar, reads UserDataEnvironment.userData itself.
    /// </summary>
    public static UserData user => UserDataEnvironment.userData ?? throw new InvalidOperationException("No save document is loaded.");

    public static MasterData master => UserDataEnvironment.master;
}

/// <summary>The player's coins, diamonds and crystals, read from the save document every frame so a grant
/// shows at once.</summary>
public sealed class CurrencyBar : MonoBehaviour
{
    /// <summary>
    /// Parallel to Shown: the label at an index displays the currency at the same index. Empty
    /// until Build assigns it.
    /// </summary>
    [SerializeField] internal Label[] _amounts = Array.Empty<Label>();
    static readonly ResourceType[] Shown = { ResourceType.Coin, ResourceType.Diamond, ResourceType.Crystal };

    /// <summary>
    /// Only the types in Shown are valid; for another type IndexOf gives -1 and the array access
    /// throws.
    /// </summary>
    public string TextOf(ResourceType type) => _amounts[Array.IndexOf(Shown, type)].text;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var user = UserDataEnvironment.userData;
        // The bar may be on screen before a save is loaded; it then keeps its last text, which is
        // "0" after Build.
        if (user == null) return;
        // Both lengths bound the loop, so a bar whose labels aren't assigned yet is skipped
        // without an error.
        for (int i = 0; i < Shown.Length && i < _amounts.Length; i++)
            _amounts[i].text = user.GetResourceAmount(Shown[i]).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static CurrencyBar Build(Transform parent)
    {
        // Anchored along the parent's top edge, so its width follows the parent, less 40 units,
        // while its height stays 96.
        var rt = ScreenKit.Rect("CurrencyBar", parent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -60f), new Vector2(-40f, 96f));
        var bar = rt.gameObject.AddComponent<CurrencyBar>();
        var labels = new Label[Shown.Length];
        for (int i = 0; i < Shown.Length; i++)
        {
            // Each slot takes a third of the width: slot 1 runs from 0.333 to 0.667. The 3 is
            // written out and must change along with the number of entries in Shown; the f keeps
            // the division from rounding down to 0.
            var slot = ScreenKit.Rect(Shown[i] + "Slot", rt, new Vector2(i / 3f, 0f), new Vector2((i + 1) / 3f, 1f), Vector2.Zero, new Vector2(-20f, -12f));
            OutgameKit.Sliced("Bg", slot, "ui_frame", new Color(1f, 1f, 1f, 0.9f)).raycastTarget = false;
            // Missing master data or an unknown currency leaves the icon without a sprite, and the
            // amount still shows.
            var currency = UserDataEnvironment.masterData?.currency.Get(Shown[i]);
            OutgameKit.Icon("Icon", slot, currency?.sprite, new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(72f, 72f));
            labels[i] = OutgameKit.Text("Amount", slot, "0", 44f, Color.white, TextAlignment.MiddleRight);
            labels[i].rectTransform.SetRectValues(Vector2.Zero, Vector2.One, new Vector2(-10f, 0f), new Vector2(-120f, 0f));
        }
        bar._amounts = labels;
        return bar;
    }
}
