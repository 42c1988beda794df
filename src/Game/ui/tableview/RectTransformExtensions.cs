using System.Numerics;
using Engine;
using Engine.UI;

namespace UIKit.Helper;

public static class RectTransformExtensions
{
    /// <summary>The rectangle in world units: size delta times world scale around the transformed centre.
    /// Assumes collapsed anchors, as every cell has.</summary>
    public static Rect WorldRect(this RectTransform rectTransform)
    {
        var scale = rectTransform.lossyScale;
        var size = rectTransform.sizeDelta * new Vector2(scale.X, scale.Y);
        var c = rectTransform.TransformPoint(new Vector3(rectTransform.rect.center, 0f));
        return new Rect(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>Overlap area with another world rectangle; touching or apart gives float.MinValue,
    /// so that shared edges never count as intersecting.</summary>
    public static float CalculateAreaOfIntersection(this RectTransform rectTransform, Rect other)
    {
        var a = WorldRect(rectTransform);
        if (a.yMax > other.y && other.yMax > a.y && other.xMax > a.x && a.xMax > other.x)
        {
            float w = MathF.Min(a.xMax, other.xMax) - MathF.Max(a.x, other.x);
            float h = MathF.Min(a.yMax, other.yMax) - MathF.Max(a.y, other.y);
            return w * h;
        }
        return float.MinValue;
    }
}
