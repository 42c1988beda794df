/*
 * Makes the small UI parts that the home scene is put together from. Rect places a fixed-size box
 * at a single anchor, and Plate, Icon, Label and Button each start from it and add their
 * component. Sprites are looked up by resource name, so a part's look is chosen by passing a
 * string. Nothing is kept between calls; the caller owns what it gets back and wires it up.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Color = Engine.Color;

namespace Game.Screens.Home;

/// <summary>Builders of the outgame screens' parts: sprite plates, icons, texts and buttons.</summary>
public static class HomeKit
{
    public static readonly Color Ink = new(0.14f, 0.11f, 0.2f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);

    public static Sprite Sprite(string name) => Resources.Load<Sprite>(name);

    /// <summary>A text key of the string table, or the given text as it is when it is no key.</summary>
    public static string Text(string key)
    {
        // An empty translation counts as a missing one, so the key itself shows on screen rather
        // than a blank.
        string t = LocalizationUtil.Localize(key);
        return string.IsNullOrEmpty(t) ? key : t;
    }

    /// <summary>
    /// The same anchor serves as minimum and maximum, so the box keeps its given size and doesn't
    /// stretch with the parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => ScreenKit.Rect(name, parent, anchor, anchor, position, size);

    public static Image Plate(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Sprite(sprite);
        image.type = ImageType.Sliced;
        image.color = color ?? Color.white;
        // Plates are decoration by default; a caller that wants one to stop taps turns this back
        // on, as the tab bar does.
        image.raycastTarget = false;
        return image;
    }

    public static Image Icon(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Sprite(sprite);
        image.preserveAspect = true;
        image.color = color ?? Color.white;
        image.raycastTarget = false;
        return image;
    }

    public static Label Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlignment alignment = TextAlignment.MiddleCenter)
        => ScreenKit.LabelOn(Rect(name, parent, anchor, position, box), text, size, color, alignment);

    /// <summary>A button on a sliced plate with a centred caption; children never catch the press.</summary>
    public static T Button<T>(string name, Transform parent, string sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 0f) where T : Button
    {
        // Unlike Plate, the background keeps its raycast target, since it is the surface that
        // takes the press. T lets a caller put a Button subclass on the same look.
        var rt = Rect(name, parent, anchor, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprite(sprite);
        bg.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<T>();
        button.targetGraphic = bg;
        // A null caption makes no label at all, which leaves room for an icon. With no font size
        // given the text takes 0.4 of the height: a button 120 high gets 48.
        if (caption != null)
            Label("Caption", rt, caption, fontSize > 0 ? fontSize : size.Y * 0.4f, ScreenKit.CaptionColor(sprite), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return button;
    }

    public static Button Button(string name, Transform parent, string sprite, string caption, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 0f)
        => Button<Button>(name, parent, sprite, caption, anchor, position, size, fontSize);
}
