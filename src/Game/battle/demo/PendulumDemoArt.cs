using Engine;

namespace Game.Battle.Demo;

/// <summary>Small code-drawn sprites for the demo scene, one unit across.</summary>
static class PendulumDemoArt
{
    public static Sprite Disc(int size, Color fill, Color outline, float outlineWidth = 0.1f)
    {
        var t = new Texture2D(size, size) { name = "pendulum_demo_disc" };
        float r = size / 2f - 1, c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Mathf.Clamp01(r - d + 0.5f);
                t.SetPixel(x, y, (d > r - size * outlineWidth ? outline : fill).WithAlpha(a));
            }
        t.Apply();
        return Sprite.Create(t, size, t.name);
    }

    /// <summary>A bar with rounded ends, drawn along its height.</summary>
    public static Sprite Bar(int size, Color fill, Color edge)
    {
        int width = size, height = size;
        var t = new Texture2D(width, height) { name = "pendulum_demo_bar" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2f - 1f;
                float a = Mathf.Clamp01((1f - MathF.Abs(u)) * width * 0.5f);
                t.SetPixel(x, y, (MathF.Abs(u) > 0.6f ? edge : fill).WithAlpha(a));
            }
        t.Apply();
        return Sprite.Create(t, width, t.name);
    }

    /// <summary>A blade pointing down, widest near the hilt.</summary>
    public static Sprite Blade(int size, Color fill, Color edge)
    {
        int width = size, height = size;
        var t = new Texture2D(width, height) { name = "pendulum_demo_blade" };
        for (int y = 0; y < height; y++)
        {
            // Texture rows run top down: the last row is the tip, the first the hilt.
            float half = width * 0.5f * MathF.Min(1f, (height - y) / (height * 0.35f));
            for (int x = 0; x < width; x++)
            {
                float dx = MathF.Abs(x + 0.5f - width * 0.5f);
                float a = y < 1 || y >= height - 1 ? 0f : Mathf.Clamp01(half - dx + 0.5f);
                t.SetPixel(x, y, (dx > half - 2f ? edge : fill).WithAlpha(a));
            }
        }
        t.Apply();
        return Sprite.Create(t, width, t.name);
    }

    /// <summary>A mountain silhouette, brighter at its snowy top.</summary>
    public static Sprite Mountain(int size, Color rock, Color snow)
    {
        var t = new Texture2D(size, size) { name = "pendulum_demo_mountain" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texture rows run top down: v is the height above the foot.
                float v = 1f - (y + 0.5f) / size;
                float half = (1f - v) * 0.5f * size;
                float dx = MathF.Abs(x + 0.5f - size * 0.5f);
                // The edge rows stay clear so that filtering does not wrap a line round the sprite.
                float a = y < 2 || y >= size - 2 ? 0f : Mathf.Clamp01(half - dx + 0.5f);
                t.SetPixel(x, y, (v > 0.82f ? snow : rock).WithAlpha(a));
            }
        t.Apply();
        return Sprite.Create(t, size, t.name);
    }

}
