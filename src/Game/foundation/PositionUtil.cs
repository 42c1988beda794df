/*
 * Wraps the engine's camera and rectangle projections so that callers get a plain Vector2 in one
 * call.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Conversions between screen, world and canvas coordinates; (0, 0) where a point cannot be mapped.</summary>
public static class PositionUtil
{
    /// <summary>
    /// The null camera is what the engine expects for an overlay canvas, which is drawn in screen
    /// space.
    /// </summary>
    public static Vector2 ScreenPositionToCanvasOverlayLocalPosition(RectTransform rectTransform, Vector2 screenPosition)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPosition, null, out var local) ? local : Vector2.Zero;

    public static Vector2 ScreenPositionToCanvasScreenLocalPosition(Camera camera, RectTransform rectTransform, Vector2 screenPosition)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPosition, camera, out var local) ? local : Vector2.Zero;

    public static Vector2 WorldPositionToScreenPosition(Camera camera, Vector3 worldPosition)
    {
        var s = camera.WorldToScreenPoint(worldPosition);
        // The depth in s.Z is dropped, so the result alone can't tell how far the point is from
        // the camera.
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 WorldPositionToCanvasOverlayWorldPosition(Camera camera, Vector3 worldPosition)
        => RectTransformUtility.WorldToScreenPoint(camera, worldPosition);

    /// <summary>
    /// The 2D point is taken on the plane z = 0, and one camera serves both for projecting it and
    /// for mapping it into the rectangle.
    /// </summary>
    public static Vector2 WorldPositionToCanvasScreenLocalPosition(Camera camera, RectTransform rectTransform, Vector2 worldPosition)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(worldPosition, 0f));
        return ScreenPositionToCanvasScreenLocalPosition(camera, rectTransform, screen);
    }
}
