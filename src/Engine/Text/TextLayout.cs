using System.Numerics;

namespace Engine.Text;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to lines below the rectangle: drawn anyway, dropped, or dropped with "…"; an unwrapped
/// line wider than the rectangle is also cut with "…" under Ellipsis.</summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

public struct TextSettings
{
    public Font font;
    public float fontSize;
    public Color color;
    public TextAlignment alignment;
    public bool wrap;
    public TextOverflow overflow;
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing;
    public bool richText;
    /// <summary>Width and height of the rectangle the text is placed in.</summary>
    public Vector2 size;
    /// <summary>Width / height of an inline sprite by name; null or unknown names count as square.</summary>
    public Func<string, float> spriteAspect;

    public static TextSettings Default(Font font, float fontSize, Vector2 size) => new()
    {
        font = font, fontSize = fontSize, color = Color.white, alignment = TextAlignment.UpperLeft,
        wrap = true, overflow = TextOverflow.Overflow, lineSpacing = 1f, richText = true, size = size,
    };
}

/// <summary>A character placed by the layout; x is the pen position, y the baseline, both from the
/// rectangle's top-left corner with y growing downwards.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public float x, y, size;
    public Color color;
}

public struct PlacedSprite
{
    public string name;
    public float x, y, width, height; // top-left corner, y downwards
    public Color color;
}

public struct TextLine
{
    public int firstGlyph, glyphCount, firstSprite, spriteCount;
    public float width, height, top, baseline;
}

/// <summary>
/// Lays rich text out in a rectangle: runs, wrapping (at spaces, and between Japanese characters),
/// line heights from the largest size on each line, alignment and overflow. Lists are reused, so a
/// warm layout rebuilds without allocating.
/// </summary>
public sealed class TextLayout
{
    struct Item
    {
        public int codepoint;   // -1 sprite, '\n' line break
        public float advance, size;
        public Color color;
        public string sprite;
        public bool breakBefore; // a line may start at this item
        public bool space;
    }

    readonly List<TextRun> _runs = new();
    readonly List<Item> _items = new();
    public readonly List<PlacedGlyph> glyphs = new();
    public readonly List<PlacedSprite> sprites = new();
    public readonly List<TextLine> lines = new();

    /// <summary>Widest line and the height of all lines (before any truncation).</summary>
    public float preferredWidth { get; private set; }
    public float preferredHeight { get; private set; }
    /// <summary>True when lines were dropped to fit the rectangle.</summary>
    public bool truncated { get; private set; }
    bool _wordCut;

    const string NoBreakBefore = "、。，．・：；？！ー」』）】〕〉》…‥ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!?,.:;)]}%";
    const string NoBreakAfter = "「『（【〔〈《([{";

    static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF)
        || (cp >= 0x20000 && cp <= 0x2FFFF) || (cp >= 0x3000 && cp <= 0x303F);

    public void Build(string text, in TextSettings s, float scale = 1f)
    {
        var font = s.font ?? Font.builtin;
        glyphs.Clear(); sprites.Clear(); lines.Clear(); _runs.Clear(); _items.Clear();
        truncated = false;
        preferredWidth = 0f; preferredHeight = 0f;
        float baseSize = s.fontSize * scale;
        float spacing = s.lineSpacing <= 0f ? 1f : s.lineSpacing;
        _wordCut = false;
        if (!string.IsNullOrEmpty(text)) RichText.Parse(text, s.fontSize, s.color, _runs, s.richText);
        if (scale != 1f)
        {
            // Every size, explicit <size> ones included, scales with the label under auto-size.
            for (int i = 0; i < _runs.Count; i++)
            {
                var r = _runs[i];
                _runs[i] = new TextRun(r.kind, r.start, r.length, r.color, r.size * scale, r.spriteName);
            }
        }
        BuildItems(text, font, s);

        float maxWidth = s.wrap ? Math.Max(s.size.X, 0f) : float.PositiveInfinity;
        float y = 0f;
        int i0 = 0;
        float lastSize = baseSize;
        while (_items.Count > 0)
        {
            int end = BreakLine(i0, maxWidth, out float width);
            end = AvoidLoneCjkLastLine(i0, end, maxWidth, ref width);
            float lineSize = 0f, ascent = 0f;
            for (int k = i0; k < end; k++)
            {
                if (_items[k].codepoint == '\n') continue;
                lineSize = Math.Max(lineSize, font.LineHeight(_items[k].size));
                ascent = Math.Max(ascent, font.Ascent(_items[k].size));
                lastSize = _items[k].size;
            }
            if (lineSize == 0f) { lineSize = font.LineHeight(lastSize); ascent = font.Ascent(lastSize); }
            float height = lineSize * spacing;
            lines.Add(new TextLine { firstGlyph = i0, glyphCount = end - i0, width = width, height = height, top = y, baseline = y + ascent });
            preferredWidth = Math.Max(preferredWidth, width);
            y += height;
            if (end >= _items.Count)
            {
                // A trailing line break opens one more, empty line.
                if (_items[end - 1].codepoint == '\n') AddEmptyLine(font, lastSize, spacing, ref y);
                break;
            }
            i0 = end;
        }
        preferredHeight = y;
        ApplyOverflow(font, s);
        Place(s);
    }

    void AddEmptyLine(Font font, float size, float spacing, ref float y)
    {
        float h = font.LineHeight(size) * spacing;
        lines.Add(new TextLine { firstGlyph = _items.Count, glyphCount = 0, width = 0, height = h, top = y, baseline = y + font.Ascent(size) });
        y += h;
    }

    void BuildItems(string text, Font font, in TextSettings s)
    {
        bool prevCjk = false, prevNoBreakAfter = false, prevSpace = false;
        // The two characters before this one: a word may also break after a slash, or after a hyphen
        // between letters (a web address, "x-ray"), but "-10" keeps together.
        int before = 0, prev = 0;
        foreach (var run in _runs)
        {
            if (run.kind == TextRunKind.Sprite)
            {
                float aspect = s.spriteAspect?.Invoke(run.spriteName) ?? 1f;
                if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
                _items.Add(new Item { codepoint = -1, sprite = run.spriteName, size = run.size, advance = run.size * aspect, color = Color.white, breakBefore = true });
                prevCjk = true; prevNoBreakAfter = false; prevSpace = false;
                before = prev = 0;
                continue;
            }
            int end = run.start + run.length;
            for (int i = run.start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    _items.Add(new Item { codepoint = '\n', size = run.size, color = run.color });
                    prevCjk = false; prevNoBreakAfter = false; prevSpace = false;
                    before = prev = 0;
                    continue;
                }
                if (cp == '\t') cp = ' ';
                bool space = cp == ' ' || cp == 0x3000;
                bool cjk = IsCjk(cp);
                bool noBefore = IsNoBreakBefore(cp);
                // Closing punctuation never starts a line, not even after a space.
                bool inWord = prev == '/' && cp != '/' || prev == '-' && IsLetter(before) && IsLetter(cp);
                bool breakBefore = !noBefore && !space && (prevSpace || inWord || (!prevNoBreakAfter && (cjk || prevCjk)));
                _items.Add(new Item
                {
                    codepoint = cp, size = run.size, color = run.color, advance = font.Advance(cp, run.size),
                    breakBefore = breakBefore, space = space,
                });
                prevCjk = cjk; prevSpace = space;
                prevNoBreakAfter = cp < 0x10000 && NoBreakAfter.Contains((char)cp);
                before = prev; prev = cp;
            }
        }
    }

    // Returns the index after the line's last item (a consumed '\n' included) and the line's width
    // without trailing spaces.
    int BreakLine(int start, float maxWidth, out float width)
    {
        float pen = 0f;
        int lastBreak = -1;
        width = 0f;
        for (int i = start; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.codepoint == '\n') { width = TrimmedWidth(start, i); return i + 1; }
            if (i > start && it.breakBefore) lastBreak = i;
            if (!it.space && pen + it.advance > maxWidth + 0.01f && i > start)
            {
                int cut = lastBreak > start ? lastBreak : i;
                if (cut == i && !it.breakBefore)
                {
                    _wordCut = true; // no break opportunity: the word is cut
                    // ...but not in front of closing punctuation: the character before it goes along.
                    int c = i;
                    while (c > start + 1 && (IsNoBreakBefore(_items[c].codepoint) || _items[c].space)) c--;
                    if (!IsNoBreakBefore(_items[c].codepoint) && !_items[c].space) cut = c;
                }
                width = TrimmedWidth(start, cut);
                // Spaces at the break belong to neither line.
                while (cut < _items.Count && _items[cut].space) cut++;
                return cut;
            }
            pen += it.advance;
        }
        width = TrimmedWidth(start, _items.Count);
        return _items.Count;
    }

    static bool IsLetter(int cp) => cp is > 0 and < 0x10000 && char.IsLetter((char)cp) && !IsCjk(cp);

    static bool IsNoBreakBefore(int cp) => cp >= 0 && cp < 0x10000 && NoBreakBefore.Contains((char)cp);

    // A paragraph whose wrap leaves one CJK character alone on its last line, with nothing after it but
    // closing punctuation ("当た" / "る。"), takes more of this line down to it: from this line's last
    // break opportunity, when this line keeps two or more characters and the last line still fits.
    int AvoidLoneCjkLastLine(int start, int end, float maxWidth, ref float width)
    {
        if (end >= _items.Count || end - start < 3 || _items[end - 1].codepoint == '\n') return end;
        int rest = end;
        while (rest < _items.Count && _items[rest].space) rest++;
        if (rest >= _items.Count || !IsCjk(_items[rest].codepoint) || IsNoBreakBefore(_items[rest].codepoint)) return end;
        int after = rest + 1;
        while (after < _items.Count && IsNoBreakBefore(_items[after].codepoint)) after++;
        if (after < _items.Count && _items[after].codepoint != '\n') return end;
        float tail = 0f;
        for (int i = rest; i < after; i++) tail += _items[i].advance;
        for (int k = end - 1; k > start; k--)
        {
            var it = _items[k];
            tail += it.advance;
            if (tail > maxWidth + 0.01f) return end;
            if (it.space || !it.breakBefore || !IsCjk(it.codepoint)) continue;
            int kept = 0;
            for (int i = start; i < k; i++) if (!_items[i].space) kept++;
            if (kept < 2) return end;
            width = TrimmedWidth(start, k);
            return k;
        }
        return end;
    }

    float TrimmedWidth(int start, int end)
    {
        while (end > start && (_items[end - 1].space || _items[end - 1].codepoint == '\n')) end--;
        float w = 0f;
        for (int i = start; i < end; i++) w += _items[i].advance;
        return w;
    }

    void ApplyOverflow(Font font, in TextSettings s)
    {
        if (s.overflow == TextOverflow.Ellipsis && !s.wrap) ShortenWideLines(font, s.size.X);
        if (s.overflow == TextOverflow.Overflow || lines.Count <= 1) return;
        int keep = 0;
        while (keep < lines.Count && lines[keep].top + lines[keep].height <= s.size.Y + 0.01f) keep++;
        keep = Math.Max(keep, 1); // the first line always shows
        if (keep >= lines.Count) return;
        truncated = true;
        lines.RemoveRange(keep, lines.Count - keep);
        if (s.overflow != TextOverflow.Ellipsis) return;
        // End the last kept line with "…", dropping characters until it fits.
        var last = lines[keep - 1];
        int end = last.firstGlyph + last.glyphCount;
        if (!s.wrap && last.glyphCount > 0 && _items[end - 1].codepoint == '…') return; // already cut at its width
        while (end > last.firstGlyph && (_items[end - 1].codepoint == '\n' || _items[end - 1].space)) end--;
        var lastItem = end > last.firstGlyph ? _items[end - 1] : _items[Math.Min(last.firstGlyph, _items.Count - 1)];
        float size = lastItem.size;
        float dots = font.Advance('…', size);
        while (end > last.firstGlyph && TrimmedWidth(last.firstGlyph, end) + dots > s.size.X) end--;
        _items.Insert(end, new Item { codepoint = '…', size = size, color = lastItem.color, advance = dots });
        last.glyphCount = end + 1 - last.firstGlyph;
        last.width = TrimmedWidth(last.firstGlyph, end + 1);
        lines[keep - 1] = last;
    }

    // An unwrapped line wider than the rectangle ends in "…" at its edge, so a one-line label stays in its box.
    // The mark takes the place of the first character dropped: the items after it are no longer in the line.
    void ShortenWideLines(Font font, float width)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.width <= width + 0.01f) continue;
            int end = line.firstGlyph + line.glyphCount;
            var first = _items[line.firstGlyph];
            float dots = font.Advance('…', first.size);
            while (end > line.firstGlyph && TrimmedWidth(line.firstGlyph, end) + dots > width + 0.01f) end--;
            while (end > line.firstGlyph && _items[end - 1].space) end--; // "word…", not "word …"
            var before = end > line.firstGlyph ? _items[end - 1] : first;
            _items[end] = new Item { codepoint = '…', size = first.size, color = before.color, advance = dots };
            line.glyphCount = end + 1 - line.firstGlyph;
            line.width = TrimmedWidth(line.firstGlyph, end + 1);
            lines[li] = line;
            truncated = true;
        }
    }

    void Place(in TextSettings s)
    {
        float total = 0f;
        foreach (var l in lines) total += l.height;
        int v = (int)s.alignment / 3, h = (int)s.alignment % 3;
        float top = v switch { 0 => 0f, 1 => (s.size.Y - total) * 0.5f, _ => s.size.Y - total };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = h switch { 0 => 0f, 1 => (s.size.X - line.width) * 0.5f, _ => s.size.X - line.width };
            float baseline = top + line.baseline;
            int firstGlyph = glyphs.Count, firstSprite = sprites.Count;
            int end = line.firstGlyph + line.glyphCount;
            for (int i = line.firstGlyph; i < end; i++)
            {
                var it = _items[i];
                if (it.codepoint == '\n') continue;
                if (it.codepoint == -1)
                {
                    float hgt = it.size;
                    sprites.Add(new PlacedSprite { name = it.sprite, x = x, y = baseline - hgt * 0.8f, width = it.advance, height = hgt, color = it.color });
                }
                else if (!it.space)
                {
                    glyphs.Add(new PlacedGlyph { codepoint = it.codepoint, x = x, y = baseline, size = it.size, color = it.color });
                }
                x += it.advance;
            }
            line.firstGlyph = firstGlyph; line.glyphCount = glyphs.Count - firstGlyph;
            line.firstSprite = firstSprite; line.spriteCount = sprites.Count - firstSprite;
            line.top += top; line.baseline = baseline;
            lines[li] = line;
        }
    }

    [ThreadStatic] static TextLayout _scratch;

    /// <summary>Preferred size of <paramref name="text"/> wrapped at <paramref name="width"/>
    /// (no wrapping when <paramref name="width"/> is infinite or settings.wrap is false).</summary>
    public static Vector2 Measure(string text, TextSettings s, float width)
    {
        _scratch ??= new TextLayout();
        s.size = new Vector2(width, float.PositiveInfinity);
        s.overflow = TextOverflow.Overflow;
        if (float.IsPositiveInfinity(width)) s.wrap = false;
        _scratch.Build(text, s);
        return new Vector2(_scratch.preferredWidth, _scratch.preferredHeight);
    }

    /// <summary>The largest whole size between <paramref name="minSize"/> and <paramref name="maxSize"/>
    /// at which the text fits the rectangle.</summary>
    public static float BestFitSize(string text, TextSettings s, float minSize, float maxSize)
    {
        _scratch ??= new TextLayout();
        int lo = (int)MathF.Ceiling(Math.Max(1f, minSize)), hi = (int)MathF.Floor(Math.Max(minSize, maxSize));
        if (hi < lo) return Math.Max(1f, minSize);
        int best = lo;
        float baseSize = s.fontSize <= 0f ? 1f : s.fontSize;
        s.overflow = TextOverflow.Overflow;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            _scratch.Build(text, s, mid / baseSize);
            bool fits = _scratch.preferredHeight <= s.size.Y + 0.01f && _scratch.preferredWidth <= s.size.X + 0.01f
                && !_scratch._wordCut;
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }
}
