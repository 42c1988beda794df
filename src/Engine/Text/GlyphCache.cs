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

    sealed class Page
    {
        // Each glyph goes in as a patch of its own: only its rows are sent to the card.
        public Texture2D texture = Texture2D.WriteOnly(PageSize, PageSize, "glyphs");
        public int x, y, rowHeight;
    }

    static readonly Dictionary<(FontFile face, int codepoint, int pixels), GlyphBitmap> _glyphs = new();
    static readonly Dictionary<FontFile, byte[]> _standalone = new();
    static readonly HashSet<FontFile> _broken = new();
    static readonly List<Page> _pages = new();
    static bool _nativeMissing;
    static readonly List<Texture2D> _retired = new();
    // A glyph's pixels on their way into its page: one buffer, grown, so a new glyph makes no garbage.
    static byte[] _rgba = Array.Empty<byte>();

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
        foreach (var p in _pages) _retired.Add(p.texture);
        _pages.Clear();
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
    /// A glyph rasterised afresh, outside the pages: its metrics (no page) and its coverage, one byte a
    /// pixel, rows from the top; false when it has no ink or cannot be drawn. For tools that build their
    /// own atlas from the font (the pages' pixels may be the card's alone).
    /// </summary>
    public static bool TryRasterise(FontFile face, int codepoint, int pixels, out GlyphBitmap glyph, out byte[] coverage)
    {
        pixels = Math.Clamp(pixels, 4, 512);
        glyph = default;
        coverage = null;
        if (_nativeMissing || _broken.Contains(face)) return false;
        byte[] alpha = null;
        try { glyph = Rasterise(face, codepoint, pixels, (w, h, src) => alpha = src.ToArray()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
        coverage = alpha;
        return alpha != null;
    }

    delegate void CoverageSink(int width, int height, ReadOnlySpan<byte> coverage);

    static GlyphBitmap Rasterise(FontFile face, int codepoint, int pixels) => Rasterise(face, codepoint, pixels, null);

    /// <summary>Rasterises a glyph into a page, or, with a sink, hands its coverage to the sink and places it nowhere.</summary>
    static unsafe GlyphBitmap Rasterise(FontFile face, int codepoint, int pixels, CoverageSink sink)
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
            var src = (byte*)img.Data;
            // Bitmap top from the line top is offsetY; the baseline sits one ascent below the line top.
            float ascent = face.ascender * face.ScaleForPixelHeight(pixels);
            int px = 0, py = 0;
            Page page = null;
            if (sink != null) sink(w, h, new ReadOnlySpan<byte>(src, w * h));
            else
            {
                page = Place(w, h, out px, out py);
                if (_rgba.Length < w * h * 4) _rgba = new byte[Math.Max(w * h * 4, _rgba.Length * 2)];
                var dst = _rgba;
                for (int i = 0; i < w * h; i++)
                {
                    int o = i * 4;
                    dst[o] = 255; dst[o + 1] = 255; dst[o + 2] = 255;
                    dst[o + 3] = src[i];
                }
                page.texture.Write(px, py, w, h, dst);
            }
            return new GlyphBitmap
            {
                page = page?.texture,
                uv = new Rect(px / (float)PageSize, py / (float)PageSize, w / (float)PageSize, h / (float)PageSize),
                offsetX = info[0].OffsetX,
                offsetY = info[0].OffsetY - MathF.Truncate(ascent),
                width = w, height = h,
            };
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    static Page Place(int w, int h, out int x, out int y)
    {
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.x + w + 1 > PageSize) { page.x = 0; page.y += page.rowHeight + 1; page.rowHeight = 0; }
        if (page == null || page.y + h + 1 > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                // Too many sizes and scripts at once: start the atlas over (glyphs come back on demand).
                foreach (var p in _pages) _retired.Add(p.texture);
                _pages.Clear();
                _glyphs.Clear();
            }
            page = new Page();
            _pages.Add(page);
        }
        x = page.x; y = page.y;
        page.x += w + 1;
        page.rowHeight = Math.Max(page.rowHeight, h);
        return page;
    }

    // The rasteriser reads only the first face of a file from offset 0; a collection's face given as bytes
    // is copied out as a file of its own (one loaded from its file is one already).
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
