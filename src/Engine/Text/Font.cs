namespace Engine.Text;

/// <summary>
/// A chain of font faces: the first that has a character draws it, so Latin and Japanese mix in one
/// label. An empty chain is the built-in font (fixed approximate metrics, drawn by the backend's own font).
/// </summary>
public sealed class Font
{
    readonly FontFile[] _faces;

    public string name { get; }
    public IReadOnlyList<FontFile> faces => _faces;
    public bool isBuiltin => _faces.Length == 0;

    // Built-in metrics as fractions of the font size.
    const float BuiltinAdvance = 0.6f, BuiltinLine = 1.2f, BuiltinAscent = 0.9f;

    public Font(string name, IEnumerable<FontFile> faces)
    {
        this.name = name;
        _faces = faces?.Where(f => f != null).ToArray() ?? Array.Empty<FontFile>();
    }

    public static Font builtin { get; } = new("builtin", null);

    /// <summary>Distance between baselines of two lines at this size (before line spacing).</summary>
    public float LineHeight(float size)
    {
        if (isBuiltin) return size * BuiltinLine;
        var f = _faces[0];
        return (f.ascender - f.descender + Math.Max(f.lineGap, 0)) * f.ScaleForPixelHeight(size);
    }

    /// <summary>From the top of a line to its baseline.</summary>
    public float Ascent(float size)
    {
        if (isBuiltin) return size * BuiltinAscent;
        var f = _faces[0];
        float gap = Math.Max(f.lineGap, 0) * 0.5f;
        return (f.ascender + gap) * f.ScaleForPixelHeight(size);
    }

    /// <summary>Index of the face that draws <paramref name="codepoint"/>: the first that has it,
    /// else the first face (its missing-glyph box). -1 for the built-in font.</summary>
    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < _faces.Length; i++) if (_faces[i].HasGlyph(codepoint)) return i;
        return _faces.Length > 0 ? 0 : -1;
    }

    public float Advance(int codepoint, float size)
    {
        int face = FaceFor(codepoint);
        if (face < 0) return size * BuiltinAdvance;
        var f = _faces[face];
        return f.Advance(f.GlyphIndex(codepoint)) * f.ScaleForPixelHeight(FaceSize(face, size));
    }

    /// <summary>The size to ask of a fallback face so that its em matches the first face's em at
    /// <paramref name="size"/> (faces differ in how much of their height is ascender and descender).</summary>
    public float FaceSize(int face, float size)
    {
        if (face <= 0 || face >= _faces.Length) return size;
        var p = _faces[0];
        var f = _faces[face];
        if (p.unitsPerEm <= 0 || f.unitsPerEm <= 0) return size;
        float em = size * p.unitsPerEm / (p.ascender - p.descender);
        return em * (f.ascender - f.descender) / f.unitsPerEm;
    }

    public bool HasGlyph(int codepoint)
    {
        if (isBuiltin) return codepoint >= 32 && codepoint < 127;
        foreach (var f in _faces) if (f.HasGlyph(codepoint)) return true;
        return false;
    }
}
