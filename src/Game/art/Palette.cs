/*
 * Holds the shared colours as constants and derives others from them or from text. Lighten and
 * Darken blend a colour towards white or black, while FromName turns a string into a hue through
 * Hash, so equal names get equal colours with no stored table.
 */
using Engine;

namespace Game.Art;

/// <summary>The one palette every picture draws from.</summary>
public static class Palette
{
    public static readonly Color Ink = new(0.14f, 0.11f, 0.2f);
    public static readonly Color Paper = new(0.98f, 0.96f, 0.9f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.25f);
    public static readonly Color Skin = new(1f, 0.82f, 0.66f);
    public static readonly Color Coin = new(1f, 0.8f, 0.2f);
    public static readonly Color Diamond = new(0.35f, 0.85f, 1f);
    public static readonly Color Crystal = new(0.85f, 0.4f, 0.95f);
    public static readonly Color Stamina = new(0.45f, 0.9f, 0.35f);
    public static readonly Color Hp = new(1f, 0.3f, 0.35f);
    public static readonly Color Power = new(1f, 0.55f, 0.15f);
    public static readonly Color Ui = new(0.25f, 0.55f, 0.95f);
    public static readonly Color UiGreen = new(0.3f, 0.8f, 0.4f);
    public static readonly Color UiGray = new(0.6f, 0.62f, 0.68f);
    public static readonly Color Rock = new(0.55f, 0.5f, 0.48f);
    public static readonly Color ButtonBlue = new(0.12f, 0.34f, 0.75f);
    public static readonly Color ButtonGreen = new(0.08f, 0.44f, 0.17f);
    public static readonly Color ButtonGray = new(0.34f, 0.36f, 0.42f);

    /// <summary>Frame colours by rarity (Unknown, Normal, Good, Rare, Epic, Legend).</summary>
    public static readonly Color[] Rarity =
    {
        new(0.5f, 0.5f, 0.55f), new(0.7f, 0.72f, 0.76f), new(0.4f, 0.8f, 0.45f),
        new(0.3f, 0.6f, 1f), new(0.7f, 0.42f, 0.95f), new(1f, 0.76f, 0.2f),
    };

    /// <summary>
    /// Runs parallel to Rarity: index 3 is "rare" here and the blue frame there, so reorder or
    /// extend both together.
    /// </summary>
    public static readonly string[] RarityNames = { "unknown", "normal", "good", "rare", "epic", "legend" };

    /// <summary>
    /// The white target carries c's own alpha, so only the RGB channels move and transparency stays
    /// as it was.
    /// </summary>
    public static Color Lighten(Color c, float k) => Color.Lerp(c, new Color(1, 1, 1, c.a), k);
    public static Color Darken(Color c, float k) => Color.Lerp(c, new Color(0, 0, 0, c.a), k);

    /// <summary>Half way between two colours.</summary>
    public static Color Lerp3(Color a, Color b) => Color.Lerp(a, b, 0.5f);

    /// <summary>A stable, pleasant colour for any name (hue from its hash).</summary>
    public static Color FromName(string name, float s = 0.6f, float v = 0.92f)
    {
        uint h = Hash(name);
        // The remainder picks a whole degree and the division scales it below 1: a hash of 725
        // leaves 5, giving hue 5/360.
        return Color.HSVToRGB((h % 360) / 360f, s, v);
    }

    /// <summary>
    /// FNV-1a over UTF-16 units, unlike string.GetHashCode, which can differ between runs. Changing
    /// the constants or the step order recolours existing names.
    /// </summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s ?? "") { h ^= c; h *= 16777619; }
        return h;
    }
}
