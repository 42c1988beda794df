namespace Engine.Rendering;

/// <summary>
/// The effect shaders and their named parameters. The window backend draws them with GPU shaders; the
/// headless backend keeps the parameters and draws nothing.
/// </summary>
public static class EffectShaders
{
    /// <summary>
    /// Vertical sky: "_BottomColor" at the image's bottom edge blending to "_TopColor" over "_Length" world
    /// units upwards (the colours multiply the image).
    /// </summary>
    public const string SkyGradient = "Effects/SkyGradient";

    /// <summary>
    /// "_Hue" turns the hue by that share of the colour wheel (0.5 = half a turn); "_Saturation" and
    /// "_Brightness" multiply (1 leaves the picture as it is), as the stage table's values are written.
    /// </summary>
    public const string HsbTint = "Effects/HSBTint";

    /// <summary>"_Additive" adds white: 0 leaves the picture, 1 makes it a white silhouette.</summary>
    public const string AdditiveFlash = "Effects/AdditiveFlash";

    /// <summary>"_EmissionColor" is added to the picture's colour (black: none).</summary>
    public const string Emission = "Effects/Emission";

    public static readonly IReadOnlyList<string> all = new[] { SkyGradient, HsbTint, AdditiveFlash, Emission };

    public static Material CreateSky(Color top, Color bottom, float length)
    {
        var m = new Material(SkyGradient, "Sky");
        m.SetColor("_TopColor", top);
        m.SetColor("_BottomColor", bottom);
        m.SetFloat("_Length", length);
        return m;
    }

    public static Material CreateHsbTint(float hue = 0f, float saturation = 1f, float brightness = 1f)
    {
        var m = new Material(HsbTint, "HSBTint");
        m.SetFloat("_Hue", hue);
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Brightness", brightness);
        return m;
    }

    public static Material CreateAdditiveFlash(float additive = 0f)
    {
        var m = new Material(AdditiveFlash, "AdditiveFlash");
        m.SetFloat("_Additive", additive);
        return m;
    }

    public static Material CreateEmission(Color emission = default)
    {
        var m = new Material(Emission, "Emission");
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    /// <summary>Additive blending for glows and sparks (no shader of its own).</summary>
    public static Material CreateAdditiveBlend(string name = "Additive") => new("Default", name) { blendMode = BlendMode.Additive };

    /// <summary>What the GPU shaders compute, on the CPU (tests and software previews). c is the drawn colour.</summary>
    public static Color Shade(Material m, Color c, float heightAboveBottom = 0f)
    {
        if (m == null) return c;
        switch (m.shader)
        {
            case SkyGradient:
            {
                float len = m.GetFloat("_Length");
                float t = len > 0f ? Math.Clamp(heightAboveBottom / len, 0f, 1f) : 1f;
                return c * Color.Lerp(m.GetColor("_BottomColor"), m.GetColor("_TopColor"), t);
            }
            case HsbTint:
            {
                RgbToHsv(c, out float h, out float s, out float v);
                h = (h + m.GetFloat("_Hue")) % 1f;
                if (h < 0f) h += 1f;
                s = Math.Clamp(s * m.GetFloat("_Saturation"), 0f, 1f);
                v = Math.Clamp(v * m.GetFloat("_Brightness"), 0f, 1f);
                var o = HsvToRgb(h, s, v);
                return new Color(o.r, o.g, o.b, c.a);
            }
            case AdditiveFlash:
            {
                float a = m.GetFloat("_Additive");
                return new Color(Math.Min(c.r + a, 1f), Math.Min(c.g + a, 1f), Math.Min(c.b + a, 1f), c.a);
            }
            case Emission:
            {
                var e = m.HasProperty("_EmissionColor") ? m.GetColor("_EmissionColor") : Color.black;
                return new Color(Math.Min(c.r + e.r, 1f), Math.Min(c.g + e.g, 1f), Math.Min(c.b + e.b, 1f), c.a);
            }
            default: return c;
        }
    }

    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        float max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = ((c.g - c.b) / d) / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        if (h < 0f) h += 1f;
    }

    public static Color HsvToRgb(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(((r - 1f) * s + 1f) * v, ((g - 1f) * s + 1f) * v, ((b - 1f) * s + 1f) * v, 1f);
    }
}
