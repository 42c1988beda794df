/*
 * Turns marked-up text into a flat list of runs, each with one colour and size. Parse scans the
 * source once from left to right, keeping the style in force and a stack of outer values for
 * colour and another for size, and closes a run at each tag it recognises. Runs hold positions,
 * not text, so they only make sense together with the string that was parsed. TryValue splits a
 * tag into name and value, TryParseColor and TryParseSize judge the value, and a refusal by any of
 * them leaves the tag in the text. StripTags is built on the same scan, so both agree on what
 * counts as a tag.
 */
using System.Globalization;

namespace Engine.Text;

public enum TextRunKind { Text, Sprite }

/// <summary>One piece of parsed text: a span of the source with one colour and size, or an inline sprite.</summary>
public readonly struct TextRun
{
    public readonly TextRunKind kind;
    /// <summary>Start and length of the characters in the source string (text runs only).</summary>
    public readonly int start, length;
    public readonly Color color;
    public readonly float size;
    /// <summary>
    /// Null for text runs.
    /// </summary>
    public readonly string spriteName;

    public TextRun(TextRunKind kind, int start, int length, Color color, float size, string spriteName)
    {
        this.kind = kind; this.start = start; this.length = length;
        this.color = color; this.size = size; this.spriteName = spriteName;
    }

    public override string ToString() => kind == TextRunKind.Sprite ? $"<sprite {spriteName} {size}>" : $"[{start},{length}) {size} {color}";
}

/// <summary>
/// Rich-text markup: &lt;color=name|#rgb|#rrggbb|#rrggbbaa&gt;…&lt;/color&gt;, &lt;size=N|N%&gt;…&lt;/size&gt;
/// and &lt;sprite name=X&gt;, nestable. A tag that is not one of these, or is malformed, is shown as
/// written; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys match in any case. As in HTML, "green" is the half-bright one and "lime" is full green.
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color(0, 0, 0), ["white"] = new Color(1, 1, 1), ["red"] = new Color(1, 0, 0),
        ["green"] = new Color(0, 0.5f, 0), ["lime"] = new Color(0, 1, 0), ["blue"] = new Color(0, 0, 1),
        ["yellow"] = new Color(1, 1, 0), ["cyan"] = new Color(0, 1, 1), ["aqua"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["fuchsia"] = new Color(1, 0, 1), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128), ["brown"] = Color.FromBytes(165, 42, 42),
        ["navy"] = Color.FromBytes(0, 0, 128), ["teal"] = Color.FromBytes(0, 128, 128),
        ["olive"] = Color.FromBytes(128, 128, 0), ["maroon"] = Color.FromBytes(128, 0, 0),
        ["silver"] = Color.FromBytes(192, 192, 192), ["pink"] = Color.FromBytes(255, 192, 203),
        ["clear"] = new Color(0, 0, 0, 0),
    };

    /// <summary>Parses a colour name or an HTML hex colour (#rgb, #rgba, #rrggbb, #rrggbbaa).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        s = s.Trim();
        if (s.Length == 0) return false;
        if (s[0] != '#')
        {
            // Looks the span up without allocating a string; this relies on the dictionary's
            // comparer being one that also accepts char spans.
            var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
            return lookup.TryGetValue(s, out color);
        }
        var hex = s[1..];
        // Refuses signs, inner spaces, a lone "#" and values over 32 bits.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // The digit count picks the layout, since the number alone cannot: leading zeros vanish in
        // it.
        switch (hex.Length)
        {
            // Times 17 doubles a hex digit (0xA becomes 0xAA), so #f80 gives 255, 136, 0.
            case 3: color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
            case 4: color = Color.FromBytes((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
            case 6: color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    /// <summary>Splits <paramref name="source"/> into runs (appended to <paramref name="runs"/>).
    /// With <paramref name="rich"/> false the whole text is one run.</summary>
    public static void Parse(string source, float baseSize, Color baseColor, List<TextRun> runs, bool rich = true)
    {
        if (string.IsNullOrEmpty(source)) return;
        if (!rich)
        {
            runs.Add(new TextRun(TextRunKind.Text, 0, source.Length, baseColor, baseSize, null));
            return;
        }
        // Outer values wait here while a tag is open. A seventeenth nested opening tag of one kind
        // is not taken as a tag and stays in the text. With separate stacks, colour and size tags
        // may overlap without nesting properly.
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0;
        Color color = baseColor;
        float size = baseSize;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] != '<') { i++; continue; }
            int close = source.IndexOf('>', i + 1);
            // No '>' remains, so the rest is plain text; the run after the loop picks it up.
            if (close < 0) break;
            var tag = source.AsSpan(i + 1, close - i - 1);
            bool handled = true;
            Color nextColor = color;
            float nextSize = size;
            string sprite = null;
            if (tag.SequenceEqual("/color"))
            {
                if (colorDepth > 0) nextColor = colors[--colorDepth];
            }
            else if (tag.SequenceEqual("/size"))
            {
                if (sizeDepth > 0) nextSize = sizes[--sizeDepth];
            }
            else if (TryValue(tag, "color", out var cv) && TryParseColor(cv, out var c) && colorDepth < colors.Length)
            {
                colors[colorDepth++] = color;
                nextColor = c;
            }
            else if (TryValue(tag, "size", out var sv) && TryParseSize(sv, size, out float sz) && sizeDepth < sizes.Length)
            {
                sizes[sizeDepth++] = size;
                nextSize = sz;
            }
            else if (TryValue(tag, "sprite name", out var nv) && nv.Length > 0)
            {
                sprite = nv.ToString();
            }
            else handled = false;

            // runStart stays put, so the unrecognised tag becomes part of the surrounding run.
            if (!handled) { i = close + 1; continue; }
            // Uses the style from before the tag, which is why the new one waits in nextColor and
            // nextSize. "a<color=red>b</color>" gives start 0, length 1 in the base colour, then
            // start 12, length 1 in red.
            if (i > runStart) runs.Add(new TextRun(TextRunKind.Text, runStart, i - runStart, color, size, null));
            // The span covers the whole tag, and the sprite takes the size and colour in force
            // around it.
            if (sprite != null) runs.Add(new TextRun(TextRunKind.Sprite, i, close + 1 - i, color, size, sprite));
            color = nextColor;
            size = nextSize;
            i = close + 1;
            runStart = i;
        }
        // Tags left open simply last to the end of the text.
        if (runStart < source.Length)
            runs.Add(new TextRun(TextRunKind.Text, runStart, source.Length - runStart, color, size, null));
    }

    /// <summary>Text with every recognised tag removed (sprites dropped).</summary>
    public static string StripTags(string source)
    {
        if (string.IsNullOrEmpty(source) || source.IndexOf('<') < 0) return source ?? string.Empty;
        var runs = new List<TextRun>();
        // Size and colour are placeholders here; only the positions are used.
        Parse(source, 1f, Color.white, runs);
        var sb = new System.Text.StringBuilder(source.Length);
        foreach (var r in runs) if (r.kind == TextRunKind.Text) sb.Append(source, r.start, r.length);
        return sb.ToString();
    }

    // name=value, name="value" or name='value'; whitespace around '=' allowed.
    static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // A prefix match is enough because '=' must follow: "colors=red" leaves "s=red" and fails.
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].Trim();
        // Only a matching pair is stripped; any other quote at this point refuses the tag. The
        // length test keeps a single quote mark from counting as its own pair.
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        else if (rest.IndexOfAny('"', '\'') >= 0) return false;
        // May be empty, as in color=""; the callers refuse that themselves.
        value = rest;
        return true;
    }

    static bool TryParseSize(ReadOnlySpan<char> v, float current, out float size)
    {
        size = 0f;
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        // The finite and positive tests keep NaN, infinity, zero and negative sizes out of the
        // runs.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n <= 0f)
            return false;
        // A percentage applies to the enclosing size, not the base, so nested ones multiply: 150%
        // inside 20 gives 30, and 50% inside that gives 15.
        size = percent ? current * n / 100f : n;
        return true;
    }
}
