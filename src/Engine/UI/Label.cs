using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Text on a canvas: font size, colour, alignment, wrapping, overflow, line spacing, rich text with
/// inline sprites, and auto-size between two sizes. The layout is rebuilt only when something changes,
/// so a label drawn every frame allocates nothing once its glyphs are cached.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    [SerializeField] string _text = "";
    [SerializeField] float _fontSize = 36f;
    [SerializeField] TextAlignment _alignment = TextAlignment.UpperLeft;
    [SerializeField] bool _wrap = true;
    [SerializeField] TextOverflow _overflow = TextOverflow.Overflow;
    [SerializeField] float _lineSpacing = 1f;
    [SerializeField] bool _richText = true;
    [SerializeField] bool _autoSize;
    [SerializeField] float _fontSizeMin = 18f, _fontSizeMax = 72f;
    [SerializeField] Font _font;
    [SerializeField] float _outlineWidth;
    [SerializeField] Color _outlineColor = Color.clear;
    /// <summary>Looks up inline sprites named by &lt;sprite name=…&gt;; the global resolver when null.</summary>
    public Func<string, Sprite> spriteResolver;
    /// <summary>Resolver used by labels without their own (e.g. the game's sprite atlas).</summary>
    public static Func<string, Sprite> defaultSpriteResolver;
    /// <summary>Locale whose system font labels use when no font is set.</summary>
    public static string defaultLocale = "en";

    readonly TextLayout _layout = new();
    Vector2 _layoutSize = new(float.NaN);
    float _layoutFontSize;
    bool _dirty = true;
    Color _layoutColor;
    string[] _builtinLines;

    public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetDirty(); } } }
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1f, value); SetDirty(); } } }
    public TextAlignment alignment { get => _alignment; set { _alignment = value; SetDirty(); } }
    public bool wrap { get => _wrap; set { _wrap = value; SetDirty(); } }
    public TextOverflow overflow { get => _overflow; set { _overflow = value; SetDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }
    public bool richText { get => _richText; set { _richText = value; SetDirty(); } }
    public bool autoSize { get => _autoSize; set { _autoSize = value; SetDirty(); } }
    public float fontSizeMin { get => _fontSizeMin; set { _fontSizeMin = value; SetDirty(); } }
    public float fontSizeMax { get => _fontSizeMax; set { _fontSizeMax = value; SetDirty(); } }
    public Font font { get => _font ?? SystemFonts.ForLocale(defaultLocale); set { _font = value; SetDirty(); } }
    public override Color color { get => _color; set { if (_color != value) { _color = value; SetDirty(); } } }
    /// <summary>A ring of this width (layout units) drawn under every glyph; 0 draws none.</summary>
    public float outlineWidth { get => _outlineWidth; set => _outlineWidth = Math.Max(0f, value); }
    /// <summary>The ring's colour; a clear colour (the default) takes black or white for each glyph, whichever
    /// stands out more from the glyph's own colour, so text of any colour reads on any ground.</summary>
    public Color outlineColor { get => _outlineColor; set => _outlineColor = value; }

    /// <summary>The size actually used (auto-size picks it).</summary>
    public float resolvedFontSize { get { EnsureLayout(); return _layoutFontSize; } }
    public TextLayout layout { get { EnsureLayout(); return _layout; } }
    public bool isTruncated { get { EnsureLayout(); return _layout.truncated; } }

    /// <summary>Width of the text without wrapping.</summary>
    public float preferredWidth => GetPreferredValues(float.PositiveInfinity).X;
    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => GetPreferredValues(rectTransform.rect.width).Y;

    /// <summary>Preferred size when wrapped at <paramref name="width"/> (infinite: one line per paragraph).</summary>
    public Vector2 GetPreferredValues(float width) => TextLayout.Measure(_text, Settings(Vector2.Zero, _fontSize), _wrap ? width : float.PositiveInfinity);

    public void SetDirty()
    {
        _dirty = true;
        if (gameObject != null && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    TextSettings Settings(Vector2 size, float fs) => new()
    {
        font = font, fontSize = fs, color = _color, alignment = _alignment, wrap = _wrap, overflow = _overflow,
        lineSpacing = _lineSpacing, richText = _richText, size = size, spriteAspect = _spriteAspect ??= SpriteAspect,
    };

    // Made once: a label whose text changes often lays itself out again each time.
    Func<string, float> _spriteAspect;

    float SpriteAspect(string spriteName)
    {
        var s = ResolveSprite(spriteName);
        return s != null && s.rect.height > 0 ? s.rect.width / s.rect.height : 1f;
    }

    Sprite ResolveSprite(string spriteName) => (spriteResolver ?? defaultSpriteResolver)?.Invoke(spriteName);

    void EnsureLayout()
    {
        var size = rectTransform.rect.size;
        if (!_dirty && size == _layoutSize) return;
        float fs = _fontSize;
        if (_autoSize) fs = TextLayout.BestFitSize(_text, Settings(size, _fontSizeMax), _fontSizeMin, _fontSizeMax);
        _layout.Build(_text, Settings(size, fs));
        _layoutFontSize = fs;
        _layoutSize = size;
        _layoutColor = _color;
        _dirty = false;
        _builtinLines = null;
    }

    static int RasterPixels(Font f, int faceIndex, float glyphSize, float pxScale) => GlyphCache.RasterSize(f.FaceSize(faceIndex, glyphSize) * pxScale);

    /// <summary>
    /// Rasterises the glyphs a label of this text and size draws at this many backend pixels per unit (in
    /// the default font), so its first frame finds them made. Needs no window: start-up runs it while the
    /// window opens, when nothing draws.
    /// </summary>
    public static void Prewarm(string text, float fontSize, float pixelScale = 1f)
    {
        var f = SystemFonts.ForLocale(defaultLocale);
        if (f.isBuiltin || string.IsNullOrEmpty(text) || pixelScale <= 0f) return;
        var layout = new TextLayout();
        // Unbounded, so no glyph is cut; the sizes do not depend on where the glyphs sit.
        layout.Build(text, TextSettings.Default(f, fontSize, new Vector2(1e6f, 1e6f)));
        foreach (var g in layout.glyphs)
        {
            int faceIndex = f.FaceFor(g.codepoint);
            if (faceIndex >= 0) GlyphCache.TryGet(f.faces[faceIndex], g.codepoint, RasterPixels(f, faceIndex, g.size, pixelScale), out _);
        }
        GlyphCache.Flush();
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        EnsureLayout();
        var f = font;
        var r = rectTransform.rect;
        // Layout space: origin at the rectangle's top-left, y down.
        var origin = new Vector2(r.xMin, r.yMax);
        if (f.isBuiltin) { DrawBuiltin(ctx, origin); return; }
        float pxScale = ctx.PixelScale(transform);
        if (pxScale <= 0f) return;
        var glyphs = _layout.glyphs;
        int ring = _outlineWidth > 0f ? Math.Clamp((int)MathF.Round(_outlineWidth * pxScale), 1, 16) : 0;
        // Rasterise what is missing first, so new glyphs are uploaded before any quad uses them; the
        // outlines go under every glyph, so a ring never covers the glyph beside it.
        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 1 && ring == 0) continue;
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                int faceIndex = f.FaceFor(g.codepoint);
                if (faceIndex < 0) continue;
                float faceSize = f.FaceSize(faceIndex, g.size);
                int px = RasterPixels(f, faceIndex, g.size, pxScale);
                var face = f.faces[faceIndex];
                if (pass == 0)
                {
                    if (ring > 0) GlyphCache.TryGetOutline(face, g.codepoint, px, ring, out _);
                    else GlyphCache.TryGet(face, g.codepoint, px, out _);
                    continue;
                }
                GlyphBitmap bmp;
                if (pass == 1 ? !GlyphCache.TryGetOutline(face, g.codepoint, px, ring, out bmp) : !GlyphCache.TryGet(face, g.codepoint, px, out bmp)) continue;
                float k = faceSize / px; // local units per raster pixel
                float x = origin.X + g.x + bmp.offsetX * k;
                float yTop = origin.Y - (g.y + bmp.offsetY * k);
                var quad = new Rect(x, yTop - bmp.height * k, bmp.width * k, bmp.height * k);
                var c = g.color * tintColor;
                ctx.Quad(transform, quad, bmp.page, bmp.uv, ctx.Tint(pass == 1 ? OutlineFor(c) : c));
            }
            if (pass == 0) GlyphCache.Flush();
        }
        var sprites = _layout.sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var sprite = ResolveSprite(s.name);
            if (sprite == null) continue;
            var t = sprite.texture;
            var uv = new Rect(sprite.rect.x / t.width, sprite.rect.y / t.height, sprite.rect.width / t.width, sprite.rect.height / t.height);
            var quad = new Rect(origin.X + s.x, origin.Y - s.y - s.height, s.width, s.height);
            ctx.Quad(transform, quad, t, uv, ctx.Tint(new Color(1, 1, 1, _color.a) * tintColor));
        }
    }

    Color OutlineFor(Color text)
    {
        var o = _outlineColor;
        if (o.a <= 0f) o = Luminance(text) > 0.179f ? Color.black : Color.white; // the two contrasts meet at 0.179
        return new Color(o.r, o.g, o.b, o.a * text.a);
    }

    static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    void DrawBuiltin(UiDrawContext ctx, Vector2 origin)
    {
        // The built-in font draws whole lines in the backend's own font (tags removed).
        var lines = _layout.lines;
        if (_builtinLines == null)
        {
            _builtinLines = new string[lines.Count];
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                var chars = new System.Text.StringBuilder();
                for (int k = l.firstGlyph; k < l.firstGlyph + l.glyphCount; k++) chars.Append(char.ConvertFromUtf32(_layout.glyphs[k].codepoint));
                _builtinLines[i] = chars.ToString();
            }
        }
        float pxScale = ctx.PixelScale(transform);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.glyphCount == 0) continue;
            var g0 = _layout.glyphs[l.firstGlyph];
            var topLeft = ctx.ToBackend(transform, new Vector2(origin.X + g0.x, origin.Y - l.top));
            ctx.backend.DrawText(_builtinLines[i], topLeft, _layoutFontSize * pxScale, ctx.Tint(_color * tintColor));
        }
    }

    // Layout element: preferred size is the text's, no flexible space.
    public float minWidth => 0f;
    public float minHeight => 0f;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;
    public float flexibleWidth => 0f;
    public float flexibleHeight => 0f;
}
