/*
 * Builds the bytes of a small TrueType font from a map of codepoint to advance, so text tests can
 * compute widths by hand. Make writes each table separately, then joins them behind a table
 * directory and hands the result to FontFile. Standard fills the map for a common character set
 * and wraps the one face in a Font. No outlines are written, only what measuring and character
 * lookup need.
 */
using System.Buffers.Binary;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>Builds a minimal metrics-only TrueType file in memory: 1000 units per em, ascender 800,
/// descender -200, so a size-N font is N pixels per line and a 500-unit glyph advances N/2.</summary>
static class FontFixture
{
    public static FontFile Make(IReadOnlyDictionary<int, int> advances, int lineGap = 0, int ascender = 800, int descender = -200)
    {
        // Ascending order matters twice: cmap groups must be sorted by character, and a
        // character's position here plus one is its glyph number in both hmtx and cmap.
        var cps = advances.Keys.OrderBy(c => c).ToArray();
        int glyphs = cps.Length + 1; // glyph 0 = missing
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)descender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), (short)lineGap);
        // The count of full hmtx records equals the glyph count, so each glyph has its own 4-byte
        // advance and side bearing.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var hmtx = new byte[glyphs * 4];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(0), 600);
        // The shift by one keeps record 0 for the missing glyph, 600 wide.
        for (int i = 0; i < cps.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan((i + 1) * 4), (ushort)advances[cps[i]]);
        // cmap format 12, one group per character.
        var cmap = new byte[4 + 8 + 16 + cps.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        // The length covers the 16-byte header and 12 bytes per group, so one character gives 28.
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], (uint)(16 + cps.Length * 12));
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], (uint)cps.Length);
        for (int i = 0; i < cps.Length; i++)
        {
            var g = sub[(16 + i * 12)..];
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)(i + 1));
        }
        var tables = new (string tag, byte[] data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        // Five tables give 12 + 5 * 16 = 92 bytes, where the first table starts.
        int offset = 12 + tables.Length * 16;
        // Reserving the directory's space up front makes file.Count the absolute offset of the
        // next table.
        var file = new List<byte>(new byte[offset]);
        var dir = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = dir.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)file.Count);
            // The recorded length excludes the padding below: maxp is listed as 6 bytes but takes
            // 8.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].data.Length);
            file.AddRange(tables[i].data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        var bytes = file.ToArray();
        // The directory goes in last, since its offsets are known only once the tables are laid
        // out.
        dir.CopyTo(bytes, 0);
        return new FontFile(bytes, "fixture.ttf");
    }

    /// <summary>Latin letters 500 units, space 250, digits 500, Japanese 1000.</summary>
    public static Font Standard()
    {
        var adv = new Dictionary<int, int>();
        for (int c = 'A'; c <= 'Z'; c++) adv[c] = 500;
        for (int c = 'a'; c <= 'z'; c++) adv[c] = 500;
        for (int c = '0'; c <= '9'; c++) adv[c] = 500;
        adv[' '] = 250;
        adv['.'] = 250;
        adv['…'] = 1000;
        foreach (char c in "あいうえおかきくけこ。、「」ー日本語") adv[c] = 1000;
        return new Font("fixture", new[] { Make(adv) });
    }
}
