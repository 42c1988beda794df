using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Text;

/// <summary>A rasterised glyph: where it sits in an atlas page, and its bitmap's offset from the pen
/// position on the baseline (pixels, y down).</summary>
public struct GlyphBitmap
{
    public Texture2D page;
    public Rect uv;          // normalised, y from the top
    public float offsetX, offsetY;
    public int width, height;
}

/// <summary>
/// Glyphs rasterised on demand (CPU-side, no window needed) into shared atlas pages and kept.
/// A face that cannot be rasterised is logged once and draws nothing.
/// </summary>
public static class GlyphCache
{
    const int PageSize = 1024;
    /// <summary>Pages kept before the whole cache is dropped and rebuilt on demand.</summary>
    const int MaxPages = 12;

    /// <summary>The name of the atlas pages of glyphs and of glyph outlines.</summary>
    public const string GlyphPageName = "glyphs", OutlinePageName = "glyph-outlines";

    sealed class Page
    {
        public Page(string name) => texture = new(PageSize, PageSize) { name = name, filterMode = FilterMode.Bilinear };
        public readonly Texture2D texture;
        public int x, y, rowHeight;
        public bool dirty;
        // The bounds of the glyphs written since the last upload: only those rows go to the card again.
        public int dirtyX0, dirtyY0, dirtyX1, dirtyY1;

        public void Mark(int px, int py, int w, int h)
        {
            if (!dirty) { dirtyX0 = px; dirtyY0 = py; dirtyX1 = px + w; dirtyY1 = py + h; dirty = true; return; }
            dirtyX0 = Math.Min(dirtyX0, px); dirtyY0 = Math.Min(dirtyY0, py);
            dirtyX1 = Math.Max(dirtyX1, px + w); dirtyY1 = Math.Max(dirtyY1, py + h);
        }
    }

    static readonly Dictionary<(FontFile face, int codepoint, int pixels), GlyphBitmap> _glyphs = new();
    static readonly Dictionary<(FontFile face, int codepoint, int pixels, int radius), GlyphBitmap> _outlines = new();
    static readonly List<Page> _outlinePages = new();
    static readonly Dictionary<FontFile, byte[]> _standalone = new();
    static readonly HashSet<FontFile> _broken = new();
    static readonly List<Page> _pages = new();
    static bool _nativeMissing;
    static readonly List<Texture2D> _retired = new();

    /// <summary>Pages dropped since the last call; the drawing side hands them back to the backend.</summary>
    public static void TakeRetired(List<Texture2D> into)
    {
        into.AddRange(_retired);
        _retired.Clear();
    }

    /// <summary>The raster size used for a wanted pixel size: sizes are bucketed so animated scales
    /// reuse a few rasters instead of making one per frame.</summary>
    public static int RasterSize(float pixels)
    {
        int p = (int)MathF.Ceiling(Math.Clamp(pixels, 4f, 512f));
        int step = p <= 16 ? 2 : p <= 64 ? 4 : 8;
        return (p + step - 1) / step * step;
    }

    public static int glyphCount => _glyphs.Count;
    public static int pageCount => _pages.Count;

    public static void Reset()
    {
        _glyphs.Clear();
        _outlines.Clear();
        foreach (var p in _pages) _retired.Add(p.texture);
        foreach (var p in _outlinePages) _retired.Add(p.texture);
        _pages.Clear();
        _outlinePages.Clear();
        _broken.Clear();
        // Standalone face copies stay: they only depend on the file.
    }

    /// <summary>The glyph at a whole pixel size; false when it has no ink (a space) or cannot be drawn.</summary>
    public static bool TryGet(FontFile face, int codepoint, int pixels, out GlyphBitmap glyph)
    {
        pixels = Math.Clamp(pixels, 4, 512);
        if (_glyphs.TryGetValue((face, codepoint, pixels), out glyph)) return glyph.page != null;
        glyph = default;
        if (_nativeMissing || _broken.Contains(face)) return false;
        try { glyph = Rasterise(face, codepoint, pixels); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _nativeMissing = true;
            Log.Warning($"Glyph rasteriser unavailable ({e.Message}); text is measured but not drawn.");
            return false;
        }
        _glyphs[(face, codepoint, pixels)] = glyph;
        return glyph.page != null;
    }

    /// <summary>
    /// The glyph's shape grown by <paramref name="radius"/> pixels on every side (a disc, soft at its edge),
    /// on pages of its own: drawn under the glyph it outlines it. Its offsets place it around the glyph.
    /// </summary>
    public static bool TryGetOutline(FontFile face, int codepoint, int pixels, int radius, out GlyphBitmap outline)
    {
        pixels = Math.Clamp(pixels, 4, 512);
        radius = Math.Clamp(radius, 1, 16);
        if (_outlines.TryGetValue((face, codepoint, pixels, radius), out outline)) return outline.page != null;
        outline = default;
        if (!TryGet(face, codepoint, pixels, out var glyph)) return false;
        int w = glyph.width, h = glyph.height, ow = w + 2 * radius, oh = h + 2 * radius;
        var src = glyph.page.pixels;
        int gx = (int)MathF.Round(glyph.uv.x * PageSize), gy = (int)MathF.Round(glyph.uv.y * PageSize);
        var page = Place(_outlinePages, OutlinePageName, ow, oh, out int px, out int py);
        var dst = page.texture.pixels;
        float reach = radius + 0.5f;
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                float a = 0f;
                for (int dy = -radius; dy <= radius && a < 1f; dy++)
                {
                    int sy = y - radius + dy;
                    if (sy < 0 || sy >= h) continue;
                    for (int dx = -radius; dx <= radius; dx++)
                    {
                        int sx = x - radius + dx;
                        if (sx < 0 || sx >= w) continue;
                        float edge = Math.Clamp(reach - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        if (edge <= 0f) continue;
                        a = MathF.Max(a, src[((gy + sy) * PageSize + gx + sx) * 4 + 3] / 255f * edge);
                    }
                }
                int o = ((py + y) * PageSize + px + x) * 4;
                dst[o] = 255; dst[o + 1] = 255; dst[o + 2] = 255;
                dst[o + 3] = (byte)MathF.Round(a * 255f);
            }
        page.Mark(px, py, ow, oh);
        outline = new GlyphBitmap
        {
            page = page.texture,
            uv = new Rect(px / (float)PageSize, py / (float)PageSize, ow / (float)PageSize, oh / (float)PageSize),
            offsetX = glyph.offsetX - radius,
            offsetY = glyph.offsetY - radius,
            width = ow, height = oh,
        };
        _outlines[(face, codepoint, pixels, radius)] = outline;
        return true;
    }

    /// <summary>Uploads pages that got new glyphs (once per frame at most, by the label drawing them).</summary>
    public static void Flush()
    {
        Upload(_pages);
        Upload(_outlinePages);
    }

    static void Upload(List<Page> pages)
    {
        foreach (var p in pages)
            if (p.dirty) { p.texture.Apply(p.dirtyX0, p.dirtyY0, p.dirtyX1 - p.dirtyX0, p.dirtyY1 - p.dirtyY0); p.dirty = false; }
    }

    static unsafe GlyphBitmap Rasterise(FontFile face, int codepoint, int pixels)
    {
        var data = Standalone(face);
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* d = data)
            info = Raylib.LoadFontData(d, data.Length, pixels, &cp, 1, FontType.Default);
        GC.KeepAlive(face);
        if (info == null)
        {
            _broken.Add(face);
            Log.Warning($"Font '{face.path}' cannot be rasterised; its text is not drawn.");
            return default;
        }
        try
        {
            var img = info[0].Image;
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0 || img.Data == null) return default;
            var page = Place(_pages, GlyphPageName, w, h, out int px, out int py);
            var src = (byte*)img.Data;
            var dst = page.texture.pixels;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    int o = ((py + row) * PageSize + px + col) * 4;
                    dst[o] = 255; dst[o + 1] = 255; dst[o + 2] = 255;
                    dst[o + 3] = src[row * w + col];
                }
            page.Mark(px, py, w, h);
            // Bitmap top from the line top is offsetY; the baseline sits one ascent below the line top.
            float ascent = face.ascender * face.ScaleForPixelHeight(pixels);
            return new GlyphBitmap
            {
                page = page.texture,
                uv = new Rect(px / (float)PageSize, py / (float)PageSize, w / (float)PageSize, h / (float)PageSize),
                offsetX = info[0].OffsetX,
                offsetY = info[0].OffsetY - MathF.Truncate(ascent),
                width = w, height = h,
            };
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    static Page Place(List<Page> pages, string name, int w, int h, out int x, out int y)
    {
        var page = pages.Count > 0 ? pages[^1] : null;
        if (page != null && page.x + w + 1 > PageSize) { page.x = 0; page.y += page.rowHeight + 1; page.rowHeight = 0; }
        if (page == null || page.y + h + 1 > PageSize)
        {
            if (pages.Count >= MaxPages)
            {
                // Too many sizes and scripts at once: start the atlas over (glyphs come back on demand).
                foreach (var p in pages) _retired.Add(p.texture);
                pages.Clear();
                if (pages == _pages) _glyphs.Clear();
                _outlines.Clear();
            }
            page = new Page(name);
            pages.Add(page);
        }
        x = page.x; y = page.y;
        page.x += w + 1;
        page.rowHeight = Math.Max(page.rowHeight, h);
        return page;
    }

    // The rasteriser reads only the first face of a file from offset 0; a collection's face is
    // copied out as a file of its own.
    static ReadOnlySpan<byte> Standalone(FontFile face)
    {
        if (face.faceOffset == 0) return face.bytes;
        if (_standalone.TryGetValue(face, out var made)) return made;
        var src = face.bytes;
        int at = face.faceOffset;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(src.Slice(at + 4));
        int headerLen = 12 + tables * 16;
        long total = headerLen;
        for (int i = 0; i < tables; i++)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(src.Slice(at + 12 + i * 16 + 12));
            total += (len + 3) & ~3u;
        }
        var dst = new byte[total];
        src.Slice(at, headerLen).CopyTo(dst);
        int pos = headerLen;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(src.Slice(at + rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(src.Slice(at + rec + 12));
            src.Slice(off, len).CopyTo(dst.AsSpan(pos));
            BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(rec + 8), (uint)pos);
            pos += (len + 3) & ~3;
        }
        _standalone[face] = dst;
        return dst;
    }
}
