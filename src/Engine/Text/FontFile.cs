using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Engine.Text;

/// <summary>
/// The metrics part of a TrueType/OpenType file (or the first face of a collection): character map,
/// advances and vertical metrics. Enough to lay text out without rasterising it.
/// </summary>
public sealed unsafe class FontFile
{
    // Either an array or a read-only mapping of the file: a CJK collection is tens of megabytes, of which
    // layout reads a few pages, so a start does not read it all.
    readonly byte[] _array;
    readonly byte* _mapped;
    readonly int _length;
    readonly int _hmtx, _numHMetrics;
    readonly int _cmap4 = -1, _cmap12 = -1;
    readonly Dictionary<int, int> _glyphCache = new();

    public string path { get; }
    /// <summary>Font units of the ascender, descender (negative) and line gap.</summary>
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount { get; }
    /// <summary>Byte offset of the face inside the file (non-zero in a collection given as bytes; 0 in one loaded from its file).</summary>
    public int faceOffset { get; }
    /// <summary>The file's bytes (loaded from a collection's file: its first face's table directory at the start).</summary>
    public ReadOnlySpan<byte> bytes => _array != null ? _array : new ReadOnlySpan<byte>(_mapped, _length);

    public FontFile(byte[] data, string path = null)
    {
        _array = data ?? throw new ArgumentNullException(nameof(data));
        _length = data.Length;
        this.path = path;
        (ascender, descender, lineGap, glyphCount, faceOffset, unitsPerEm, _numHMetrics, _hmtx, _cmap4, _cmap12) = ReadTables();
    }

    FontFile(byte* mapped, int length, string path)
    {
        _mapped = mapped;
        _length = length;
        this.path = path;
        (ascender, descender, lineGap, glyphCount, faceOffset, unitsPerEm, _numHMetrics, _hmtx, _cmap4, _cmap12) = ReadTables();
    }

    (int ascender, int descender, int lineGap, int glyphCount, int faceOffset, int unitsPerEm, int numHMetrics, int hmtx, int cmap4, int cmap12) ReadTables()
    {
        int ascender, descender, lineGap, unitsPerEm, numHMetrics, glyphCount, cmap4 = -1, cmap12 = -1;
        try
        {
            int face = 0;
            if (Tag(0) == "ttcf")
            {
                if (U32(8) == 0) throw new InvalidDataException("Empty font collection.");
                face = (int)U32(12);
            }
            int tables = U16(face + 4);
            int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = face + 12 + i * 16;
                int off = (int)U32(rec + 8);
                switch (Tag(rec))
                {
                    case "head": head = off; break;
                    case "hhea": hhea = off; break;
                    case "hmtx": hmtx = off; break;
                    case "maxp": maxp = off; break;
                    case "cmap": cmap = off; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0)
                throw new InvalidDataException("A table the layout needs is missing.");
            unitsPerEm = U16(head + 18);
            ascender = S16(hhea + 4);
            descender = S16(hhea + 6);
            lineGap = S16(hhea + 8);
            numHMetrics = U16(hhea + 34);
            glyphCount = U16(maxp + 4);
            int subtables = U16(cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(rec), encoding = U16(rec + 2);
                int sub = cmap + (int)U32(rec + 4);
                int format = U16(sub);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 4 && cmap4 < 0) cmap4 = sub;
                else if (format == 12 && cmap12 < 0) cmap12 = sub;
            }
            if (cmap4 < 0 && cmap12 < 0) throw new InvalidDataException("No Unicode character map.");
            if (ascender - descender <= 0) throw new InvalidDataException("Bad vertical metrics.");
            return (ascender, descender, lineGap, glyphCount, face, unitsPerEm, numHMetrics, hmtx, cmap4, cmap12);
        }
        catch (IndexOutOfRangeException e)
        {
            throw new InvalidDataException("Truncated font file.", e);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("Truncated font file.", e);
        }
    }

    public int unitsPerEm { get; }

    // One mapping per file for the life of the process: faces are few and kept, so a mapping never goes
    // away under a glyph being rasterised.
    static readonly Dictionary<string, (long length, DateTime written, nint at)> _mappings = new();

    /// <summary>
    /// A font file, mapped, not read: only the pages that layout and rasterising touch come into memory. The
    /// mapping is copy-on-write, and a collection's first face is made a file of its own in it: its table
    /// directory is written over the collection's header (the tables stay where they are, their offsets
    /// count from the file's start either way), so the rasteriser, which reads a file's first face from
    /// offset 0, needs no copy of the face. That one page is the only one written.
    /// </summary>
    public static FontFile Load(string path)
    {
        var info = new FileInfo(path);
        long length = info.Length;
        if (length > int.MaxValue) throw new InvalidDataException("Font file too large.");
        if (length == 0) return new FontFile(Array.Empty<byte>(), path);
        DateTime written = info.LastWriteTimeUtc;
        lock (_mappings)
        {
            if (!_mappings.TryGetValue(path, out var m) || m.length != length || m.written != written)
            {
                using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
                var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
                byte* at = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref at); // held: the view stays mapped
                at += view.PointerOffset;
                FirstFaceAtStart(new Span<byte>(at, (int)length));
                m = (length, written, (nint)at);
                _mappings[path] = m;
            }
            return new FontFile((byte*)m.at, (int)length, path);
        }
    }

    /// <summary>
    /// Writes a collection's first face's table directory at the start of the file's bytes, when it ends
    /// before the face's first table; anything else is left as it is (read through the collection's header).
    /// </summary>
    internal static void FirstFaceAtStart(Span<byte> file)
    {
        if (file.Length < 16 || !file[..4].SequenceEqual("ttcf"u8) || BinaryPrimitives.ReadUInt32BigEndian(file[8..]) == 0) return;
        long face = BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        if (face < 12 || face + 12 > file.Length) return;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[((int)face + 4)..]);
        long directory = 12 + 16L * tables;
        if (face + directory > file.Length) return;
        long first = long.MaxValue;
        for (int i = 0; i < tables; i++)
            first = Math.Min(first, BinaryPrimitives.ReadUInt32BigEndian(file[(int)(face + 12 + i * 16 + 8)..]));
        if (tables == 0 || directory > first) return;
        file.Slice((int)face, (int)directory).CopyTo(file); // overlapping: copied as by memmove
    }

    /// <summary>Pixels per font unit for a font size measured as ascender to descender.</summary>
    public float ScaleForPixelHeight(float pixelSize) => pixelSize / (ascender - descender);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g)) return g;
        g = 0;
        try
        {
            if (_cmap12 >= 0) g = Lookup12(codepoint);
            if (g == 0 && _cmap4 >= 0 && codepoint <= 0xFFFF) g = Lookup4(codepoint);
        }
        catch (ArgumentOutOfRangeException) { g = 0; }
        if (g >= glyphCount) g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    /// <summary>Advance of a glyph in font units.</summary>
    public int Advance(int glyphIndex)
    {
        if (_numHMetrics == 0) return 0;
        int i = Math.Min(glyphIndex, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    int Lookup4(int cp)
    {
        int segX2 = U16(_cmap4 + 6);
        int ends = _cmap4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int gAt = rangeAt + range + (cp - start) * 2;
            int glyph = U16(gAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int Lookup12(int cp)
    {
        uint groups = U32(_cmap12 + 12);
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int rec = _cmap12 + 16 + (int)mid * 12;
            uint start = U32(rec), end = U32(rec + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(rec + 8) + ((uint)cp - start));
        }
        return 0;
    }

    string Tag(int at) => System.Text.Encoding.ASCII.GetString(bytes.Slice(at, 4));
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at, 2));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(bytes.Slice(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(at, 4));
}
