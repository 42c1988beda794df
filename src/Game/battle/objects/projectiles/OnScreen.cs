using Engine;

namespace Game.Battle;

/// <summary>Whether a renderer shows on the main camera: drawn (enabled and active) and inside its view.</summary>
public static class OnScreen
{
    public static bool IsVisible(Renderer renderer)
    {
        if (renderer == null || !renderer.isVisible) return false;
        var camera = Camera.main;
        if (camera == null) return false;
        Rect view = camera.worldRect;
        if (renderer is SpriteRenderer sprite)
        {
            Rect b = sprite.worldBounds;
            // A sprite-less renderer has an empty rectangle: test its point.
            return b.width <= 0f && b.height <= 0f ? view.Contains(b.position) : view.Overlaps(b);
        }
        var p = renderer.transform.position;
        return view.Contains(new System.Numerics.Vector2(p.X, p.Y));
    }
}
