using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>World rectangles of rect transforms and their overlaps.</summary>
public static class RectTransformExtensions
{
    /// <summary>Size delta times world scale, centred on the transformed centre of the local rectangle.</summary>
    public static Rect WorldRect(this RectTransform rectTransform) => UIKit.Helper.RectTransformExtensions.WorldRect(rectTransform);

    /// <summary>Whether the two world rectangles overlap; shared edges do not count.</summary>
    public static bool Overlaps(this RectTransform a, RectTransform b) => WorldRect(a).Overlaps(WorldRect(b));

    /// <summary>The same, turning rectangles of negative width or height the right way round first when allowed.</summary>
    public static bool Overlaps(this RectTransform a, RectTransform b, bool allowInverse)
    {
        var ra = WorldRect(a);
        var rb = WorldRect(b);
        if (allowInverse)
        {
            ra = Normalized(ra);
            rb = Normalized(rb);
        }
        return ra.Overlaps(rb);
    }

    /// <summary>The area the two rectangles share; 0 when they do not overlap.</summary>
    public static float CalculateIntersectArea(this RectTransform rectTransform, Rect otherWorldRect)
    {
        var a = WorldRect(rectTransform);
        float w = MathF.Min(a.xMax, otherWorldRect.xMax) - MathF.Max(a.xMin, otherWorldRect.xMin);
        float h = MathF.Min(a.yMax, otherWorldRect.yMax) - MathF.Max(a.yMin, otherWorldRect.yMin);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    static Rect Normalized(Rect r) => Rect.MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));
}
