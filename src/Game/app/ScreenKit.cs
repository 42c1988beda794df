using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Localization;

namespace Game.AppRoot;

/// <summary>Small builders for code-built screens: a scaled canvas, panels, labels and buttons.</summary>
public static class ScreenKit
{
    /// <summary>A screen-overlay canvas scaled from the 1080x1920 reference, with a raycaster.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition = default, Vector2 sizeDelta = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>Caption colour for a button sprite: white reads on the blue, green and grey buttons, the yellow
    /// ones are too light for it and take dark ink.</summary>
    public static Color CaptionColor(string sprite) => sprite == "ui_button_yellow" ? CaptionInk : Color.white;

    public static readonly Color CaptionInk = new(0.16f, 0.14f, 0.24f, 1f);

    /// <summary>A rectangle stretched over its parent.</summary>
    public static RectTransform Fill(string name, Transform parent) => Rect(name, parent, Vector2.Zero, Vector2.One);

    /// <summary>Height of the home's tab bar at the foot of the 1080x1920 canvas. The screens the home hosts as
    /// tabs are drawn under it, so what they show or take taps on stays above it.</summary>
    public const float HomeTabBarHeight = 230f;

    /// <summary>
    /// A rectangle stretched over a full-screen parent less the band of the home's tab bar: the content root
    /// of a screen hosted as a home tab. Whatever is placed in it, at build time or later, lands above the bar.
    /// </summary>
    public static RectTransform AboveTabBar(string name, Transform parent)
    {
        var rt = Fill(name, parent);
        rt.offsetMin = new Vector2(0f, HomeTabBarHeight);
        rt.offsetMax = Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, Color color, Sprite sprite = null)
    {
        var rt = Fill(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Label Label(string name, Transform parent, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
        => LabelOn(Fill(name, parent), text, size, color, alignment);

    /// <summary>
    /// A label that never catches a press, on a rectangle the caller placed. A string-table key as its text
    /// shows that key's text in the selected language from then on; the label draws in the system font of
    /// the selected language. Both follow a language change at once.
    /// </summary>
    public static Label LabelOn(RectTransform rt, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = rt.gameObject.AddComponent<Label>();
        if (LocalizationUtil.IsKey(text)) label.Localized(text);
        else label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        LocalizeTMPFontEvent.ForSystemFonts(label);
        return label;
    }

    /// <summary>A label that shows a string-table key's text and follows a language change.</summary>
    public static Label LocalizedLabel(string name, Transform parent, string key, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
        => Label(name, parent, "", size, color, alignment).Localized(key);

    public static Button Button(string name, Transform parent, string text, Vector2 anchoredPosition, Vector2 size, Color color, Action onClick)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), anchoredPosition, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = color;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        if (onClick != null) button.onClick.AddListener(onClick);
        Label("Label", rt, text, size.Y * 0.42f, Engine.Color.white);
        return button;
    }
}
