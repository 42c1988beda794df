using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;

namespace Quibel.ZendrelUI;

/// <summary>
/// The game's toast: an opaque framed panel at the top of the window that slides down into place and back
/// up out of it. It never fades, so nothing under it shows through while it comes and goes.
/// </summary>
public static class ToastPanel
{
    const float Margin = 25f; // between the panel and the window's top edge, shown or hidden
    public static readonly Vector2 Size = new(960f, 170f);

    /// <summary>A panel of this size, hidden above the window's top edge.</summary>
    public static RectTransform Panel(string name, Transform parent, Vector2 size)
    {
        var top = new Vector2(0.5f, 1f);
        var panel = ScreenKit.Rect(name, parent, top, top, new Vector2(0f, Travel(size.Y)), size);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.sprite = Game.Art.GameSprites.Get("ui_frame");
        bg.type = ImageType.Sliced;
        bg.color = Color.white;
        bg.raycastTarget = false;
        return panel;
    }

    // Half the panel and the margin: the panel's centre sits this far above the top edge when hidden, below it when shown.
    static float Travel(float height) => height * 0.5f + Margin;

    /// <summary>Puts the panel <paramref name="shown"/> of the way in: 0 wholly above the window, 1 in place;
    /// fast at first, settling at the end.</summary>
    public static void Place(RectTransform panel, float shown)
    {
        float a = Math.Clamp(shown, 0f, 1f);
        float eased = 1f - (1f - a) * (1f - a);
        float h = Travel(panel.sizeDelta.Y);
        panel.anchoredPosition = new Vector2(0f, h - 2f * h * eased);
    }

    /// <summary>How far in the panel is now (what <see cref="Place"/> was given).</summary>
    public static float Shown(RectTransform panel)
    {
        float h = Travel(panel.sizeDelta.Y);
        float eased = Math.Clamp((h - panel.anchoredPosition.Y) / (2f * h), 0f, 1f);
        return 1f - MathF.Sqrt(1f - eased);
    }
}
