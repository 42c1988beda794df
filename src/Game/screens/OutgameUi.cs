using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;

namespace Game.Screens;

/// <summary>Builders shared by the gym, pass, training and mail scenes: sprite panels, texts and buttons.</summary>
public static class OutgameUi
{
    public static readonly Color Backdrop = new(0.11f, 0.15f, 0.24f, 1f);
    public static readonly Color PanelDark = new(0.16f, 0.2f, 0.31f, 1f);
    public static readonly Color PanelMid = new(0.23f, 0.29f, 0.42f, 1f);
    public static readonly Color Ink = new(0.16f, 0.14f, 0.22f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static CultureInfo Invariant => CultureInfo.InvariantCulture;

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var a = anchor ?? Center;
        return ScreenKit.Rect(name, parent, a, a, position, size);
    }

    /// <summary>An image on a rectangle; sprites with borders are drawn sliced.</summary>
    public static Image Picture(string name, Transform parent, string spriteName, Vector2 position, Vector2 size, Color? color = null, Vector2? anchor = null)
    {
        var rt = Box(name, parent, position, size, anchor);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = string.IsNullOrEmpty(spriteName) ? null : Resources.Load<Sprite>(spriteName);
        img.color = color ?? Color.white;
        if (img.sprite != null && img.sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img;
    }

    public static Label Text(string name, Transform parent, string text, float size, Color color, Vector2 position, Vector2 box, TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? anchor = null)
    {
        var label = ScreenKit.LabelOn(Box(name, parent, position, box, anchor), text, size, color, alignment);
        label.wrap = true;
        return label;
    }

    /// <summary>A sprite button with a centred caption; the caption is the button's first label.</summary>
    public static Button SpriteButton(string name, Transform parent, string spriteName, string caption, Vector2 position, Vector2 size, float fontSize = 0, Vector2? anchor = null)
    {
        var img = Picture(name, parent, spriteName, position, size, null, anchor);
        img.raycastTarget = true;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (caption != null)
        {
            var label = ScreenKit.Label("Caption", img.transform, caption, fontSize > 0 ? fontSize : size.Y * 0.36f, ScreenKit.CaptionColor(spriteName));
            label.rectTransform.sizeDelta = new Vector2(-24, -12);
            label.wrap = true;
        }
        return button;
    }

    /// <summary>A full-screen tap catcher of a dim colour.</summary>
    public static Button Shield(Transform parent, float alpha = 0.6f)
    {
        var img = ScreenKit.Image("Shield", parent, new Color(0, 0, 0, alpha));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.pressedColor = button.highlightedColor = Color.white;
        return button;
    }

    /// <summary>A popup's dimmed shield and paper window with a close button; a tap on either closes.</summary>
    public static Image PopupWindow(Transform parent, Vector2 size, Action onClose)
    {
        Shield(parent).onClick.AddListener(() => onClose());
        var window = Picture("Window", parent, "ui_popup", Vector2.Zero, size);
        window.raycastTarget = true;
        SpriteButton("Close", window.transform, "ui_close", null, new Vector2(-60, -60), new Vector2(90, 90), 0, new Vector2(1, 1)).onClick.AddListener(() => onClose());
        return window;
    }

    /// <summary>
    /// A button over a picture whose sprite the code changes: the button takes taps on its own clear image,
    /// so its pressed look never puts back the picture's first sprite.
    /// </summary>
    public static Button HitButton(Transform over)
    {
        var hit = ScreenKit.Image("Hit", over, new Color(1, 1, 1, 0));
        hit.raycastTarget = true;
        var button = hit.gameObject.AddComponent<Button>();
        button.targetGraphic = hit;
        return button;
    }

    /// <summary>Moves a button's own picture to a child under its caption and leaves the button a clear hit area.</summary>
    public static Image DetachPicture(Button button)
    {
        var own = (Image)button.targetGraphic;
        var picture = ScreenKit.Image("Picture", button.transform, Color.white, own.sprite);
        picture.type = own.type;
        picture.raycastTarget = false;
        picture.transform.SetAsFirstSibling();
        own.sprite = null;
        own.color = new Color(1, 1, 1, 0);
        return picture;
    }

    public static Label Caption(this Button button) => button.GetComponentInChildren<Label>(true);

    /// <summary>
    /// A scroll rect with a masked viewport: vertical with the content hanging from the top, or horizontal
    /// with the content starting at the left (at the right with <paramref name="fromRight"/>).
    /// </summary>
    public static ScrollRect Scroll(string name, Transform parent, Vector2 position, Vector2 size, bool horizontal = false, Vector2? anchor = null, bool fromRight = false)
    {
        var rt = Box(name, parent, position, size, anchor);
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        viewport.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
        float side = fromRight ? 1f : 0f;
        var content = horizontal
            ? ScreenKit.Rect("Content", viewport, new Vector2(side, 0f), new Vector2(side, 1f))
            : ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.pivot = horizontal ? new Vector2(side, 0.5f) : new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.movementType = MovementType.Elastic;
        return scroll;
    }

    /// <summary>An inactive cell template of a size under a parent (its builder fills it).</summary>
    public static T Template<T>(Transform parent, Vector2 size) where T : Component
    {
        var rt = ScreenKit.Rect(typeof(T).Name + "Template", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, size);
        var cell = rt.gameObject.AddComponent<T>();
        rt.gameObject.SetActive(false);
        return cell;
    }

    /// <summary>An HTML colour text ("#RRGGBB"); an unreadable text gives white.</summary>
    public static Color Html(string html) => RichText.TryParseColor(html, out var c) ? c : Color.white;

    /// <summary>An analytics event without parameters through the root's system service, when it runs.</summary>
    public static void SendEvent(string name)
    {
        if (AppService.instanceExists && AppService.instance._systemService != null)
            AppService.systemService.SendEvent(name, Array.Empty<Quibel.Zendrel.Analytics.Param>());
    }

    public static void PlayClick() => Quibel.SoundManager.Instance?.PlaySe("click3");

    public static void PlaySe(string name) => Quibel.SoundManager.Instance?.PlaySe(name);
}
