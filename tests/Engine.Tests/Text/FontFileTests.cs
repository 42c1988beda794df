/*
 * Compares fonts loaded from disk by FontFile.Load with FontFile objects built over byte arrays,
 * from metrics and advances up to rasterised glyphs. Most inputs are small fixture fonts written
 * to a temporary directory, whole, cut short or wrapped into a collection by the Collection
 * helper. The last two tests use installed system fonts and go through GlyphCache, whose pages
 * hold the rasterised pixels. GlyphCache and SystemFonts are static, so tests reset them around
 * their use and the class sits in the collection for shared engine state.
 */
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>A font loaded from its file (mapped, not read whole) reads as the same bytes in memory do.</summary>
[Collection("Engine static state")]
public sealed class FontFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("font-file-").FullName;

    public void Dispose()
    {
        // Glyphs rasterised by a test must not stay in the static cache for the next one.
        GlyphCache.Reset();
        Directory.Delete(_dir, true);
    }

    static byte[] FixtureBytes(int advance)
    {
        // The advance of 'A' is the caller's, so two fixtures can be told apart by it. 'B' is left
        // out on purpose: tests look it up as a character the font lacks.
        var face = FontFixture.Make(new Dictionary<int, int> { ['A'] = advance, ['あ'] = 1000 }, lineGap: 90);
        return face.bytes.ToArray();
    }

    [Fact]
    public void A_loaded_file_has_the_metrics_and_glyphs_of_its_bytes()
    {
        var bytes = FixtureBytes(500);
        string path = Path.Combine(_dir, "a.ttf");
        File.WriteAllBytes(path, bytes);
        var loaded = FontFile.Load(path);
        var inMemory = new FontFile(bytes, path);
        Assert.Equal(path, loaded.path);
        Assert.Equal((inMemory.ascender, inMemory.descender, inMemory.lineGap, inMemory.unitsPerEm, inMemory.glyphCount),
            (loaded.ascender, loaded.descender, loaded.lineGap, loaded.unitsPerEm, loaded.glyphCount));
        foreach (int cp in new[] { 'A', 'あ', 'B' })
        {
            Assert.Equal(inMemory.GlyphIndex(cp), loaded.GlyphIndex(cp));
            Assert.Equal(inMemory.Advance(inMemory.GlyphIndex(cp)), loaded.Advance(loaded.GlyphIndex(cp)));
        }
        Assert.True(loaded.bytes.SequenceEqual(bytes));
    }

    [Fact]
    public void A_file_written_again_at_the_same_path_is_read_anew()
    {
        string path = Path.Combine(_dir, "b.ttf");
        File.WriteAllBytes(path, FixtureBytes(500));
        Assert.Equal(500, Advance(FontFile.Load(path), 'A'));
        // The second version differs in length as well as in content; the 64 zero bytes lie after
        // the tables, where no directory entry points.
        var longer = FixtureBytes(700).Concat(new byte[64]).ToArray();
        File.WriteAllBytes(path, longer);
        Assert.Equal(700, Advance(FontFile.Load(path), 'A'));
    }

    /// <summary>
    /// A one-face collection of the fixture's tables: its header, then the face's directory either right after
    /// it (room before the first table) or at the end of the file (none).
    /// </summary>
    static byte[] Collection(byte[] face, bool directoryFirst)
    {
        // The table count is a 16-bit number at offset 4. The directory is a 12-byte header and 16
        // bytes per table, so 10 tables give 172 bytes.
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int dirLength = 12 + tables * 16;
        var body = face.AsSpan(dirLength).ToArray(); // the tables, in their order
        // The 16 header bytes are the tag, the version, the face count and one directory offset.
        // With a 172-byte directory placed first, it starts at 16 and the tables at 188; otherwise
        // the tables start at 16 and the directory follows them.
        int header = 16, tablesAt = directoryFirst ? header + dirLength : header, dirAt = directoryFirst ? header : header + body.Length;
        var file = new byte[header + dirLength + body.Length];
        "ttcf"u8.CopyTo(file);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), (uint)dirAt);
        face.AsSpan(0, dirLength).CopyTo(file.AsSpan(dirAt));
        for (int i = 0; i < tables; i++)
        {
            // A directory record is tag, checksum, offset and length, four bytes each, so the
            // offset is at byte 8.
            var offset = file.AsSpan(dirAt + 12 + i * 16 + 8, 4);
            uint was = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(offset);
            // Table offsets count from the start of the file, not of the face, so each must move
            // with the tables. With 10 tables, one that stood at 172 goes to 188 with the
            // directory first, or to 16 with it last.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(offset, (uint)(was - dirLength + tablesAt));
        }
        body.CopyTo(file, tablesAt);
        return file;
    }

    // The rasteriser reads a file's first face from offset 0: a loaded collection gets its face's directory
    // there when it fits before the first table, and reads as the face either way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_collection_reads_as_its_first_face(bool directoryFirst)
    {
        var face = FixtureBytes(500);
        string path = Path.Combine(_dir, $"c{directoryFirst}.ttc");
        var collection = Collection(face, directoryFirst);
        File.WriteAllBytes(path, collection);
        var loaded = FontFile.Load(path);
        var plain = new FontFile(face);
        // Where the collection's header puts the first face's directory: 16 when it comes first,
        // after all the tables when it comes last.
        int directory = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12));
        // Moved: the face starts the bytes as a plain file does; else it stays where the header says.
        Assert.Equal(directoryFirst ? 0 : directory, loaded.faceOffset);
        if (directoryFirst) Assert.True(loaded.bytes[..4].SequenceEqual(face.AsSpan(0, 4)));
        Assert.Equal((plain.ascender, plain.descender, plain.unitsPerEm, plain.glyphCount), (loaded.ascender, loaded.descender, loaded.unitsPerEm, loaded.glyphCount));
        foreach (int cp in new[] { 'A', 'あ', 'B' })
            Assert.Equal(plain.Advance(plain.GlyphIndex(cp)), loaded.Advance(loaded.GlyphIndex(cp)));
        Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(collection), "the file itself is not written");
    }

    static int Advance(FontFile f, int cp) => f.Advance(f.GlyphIndex(cp));

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void An_empty_or_cut_file_is_invalid_data(int keep)
    {
        // 40 bytes end inside the directory: the 12-byte header, one full record of 16 and 12
        // bytes of the next. With 0 there is not even a header.
        string path = Path.Combine(_dir, $"cut{keep}.ttf");
        File.WriteAllBytes(path, FixtureBytes(500).AsSpan(0, keep).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => FontFile.Load(path));
        Assert.Contains("Truncated", e.Message);
    }

    // The rasteriser gets the same bytes from a mapped file as from a copy in memory, a collection's face too.
    [Fact]
    public void Glyphs_of_a_system_font_file_are_the_same_as_from_its_bytes()
    {
        SystemFonts.Reset();
        var font = SystemFonts.ForLocale("ja");
        SystemFonts.Reset();
        if (font.isBuiltin) return; // no system font on this machine
        int compared = 0;
        foreach (var face in font.faces)
        {
            // The same file read whole into an array, to set against the loaded face.
            var copy = new FontFile(File.ReadAllBytes(face.path), face.path);
            foreach (int cp in new[] { 'A', 'あ', '語' })
            {
                if (!face.HasGlyph(cp)) continue;
                bool a = GlyphCache.TryGet(face, cp, 24, out var mapped);
                bool b = GlyphCache.TryGet(copy, cp, 24, out var fromBytes);
                // Both sources must also agree on whether there is a bitmap at all; only then are
                // size, offset and coverage compared.
                Assert.Equal(b, a);
                if (!a) continue;
                Assert.Equal((fromBytes.width, fromBytes.height, fromBytes.offsetX, fromBytes.offsetY), (mapped.width, mapped.height, mapped.offsetX, mapped.offsetY));
                Assert.Equal(Alpha(fromBytes), Alpha(mapped));
                compared++;
            }
        }
        // Characters a face lacks are skipped above, so without this minimum the test could pass
        // having compared nothing.
        Assert.True(compared >= 2, $"{compared} glyphs compared");
    }

    [Fact]
    public void A_new_glyph_on_an_uploaded_page_sends_only_its_own_rectangle()
    {
        GlyphCache.Reset();
        SystemFonts.Reset();
        var font = SystemFonts.ForLocale("en");
        SystemFonts.Reset();
        if (font.isBuiltin) return; // no system font on this machine
        var face = font.faces[0];
        Assert.True(GlyphCache.TryGet(face, 'A', 24, out var first));
        GlyphCache.Flush();
        first.page.TakeChangedRect(out _, out _, out _, out _); // the page's first upload, as a backend takes it

        Assert.True(GlyphCache.TryGet(face, 'B', 24, out var second));
        GlyphCache.Flush();
        // The rectangle only means something if both glyphs share a page: a new page would have no
        // earlier upload to add to.
        Assert.Same(first.page, second.page);
        Assert.True(second.page.TakeChangedRect(out int x, out int y, out int w, out int h), "the whole page was marked");
        var page = second.page;
        // The uv corner is a fraction of the page; times the page size and rounded, it gives whole
        // pixels again. On a page 1024 wide, 0.25 is column 256.
        Assert.Equal(((int)MathF.Round(second.uv.x * page.width), (int)MathF.Round(second.uv.y * page.height), second.width, second.height), (x, y, w, h));
    }

    static byte[] Alpha(GlyphBitmap g)
    {
        var page = g.page;
        // The two glyphs compared may lie at different places on their pages, so each is cut out
        // into an array of its own size first.
        int x0 = (int)MathF.Round(g.uv.x * page.width), y0 = (int)MathF.Round(g.uv.y * page.height);
        var alpha = new byte[g.width * g.height];
        // Four bytes per pixel with alpha last: for a glyph at (10, 20) on a page 512 wide, the
        // first byte read is (20 * 512 + 10) * 4 + 3 = 41003.
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++)
                alpha[y * g.width + x] = page.pixels[((y0 + y) * page.width + x0 + x) * 4 + 3];
        return alpha;
    }
}
