using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Quibel.Zendrel;

/// <summary>One vertex of a <see cref="DebugText"/> mesh: a local position, a texture coordinate and a colour.</summary>
public struct DebugVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;
}

/// <summary>The mesh a <see cref="DebugText"/> fills: vertices and triangles as index triples.</summary>
public sealed class DebugMeshBuilder
{
    public readonly List<DebugVertex> vertices = new();
    public readonly List<int> indices = new();
    public int currentVertCount => vertices.Count;
    public int triangleCount => indices.Count / 3;
    public void Clear() { vertices.Clear(); indices.Clear(); }
    public void AddVert(Vector2 position, Color color, Vector2 uv) => vertices.Add(new DebugVertex { position = position, uv = uv, color = color });
    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }
}

/// <summary>
/// Text in a fixed-width bitmap font from a 16 x 16 atlas (one cell per 8-bit code), drawn as its own mesh:
/// no text layout, no font at draw time. A glyph is twice as high as wide.
/// </summary>
public sealed class DebugText : Graphic
{
    /// <summary>The background samples this point: the centre of the solid cell of code 127.</summary>
    public static readonly Vector2 SolidUv = new(0.96875f, 0.53125f);

    public Texture2D fontTexture;
    public Color backGroundColor = new(0f, 0f, 0f, 0.6f);
    [SerializeField] string _text = "";
    public float charWidth = 16f;
    public float charSpace = 1f;
    public float lineHeight = 36f;
    public float margin = 8f;

    readonly DebugMeshBuilder _mesh = new();
    bool _dirty = true;
    Vector2[] _positions = Array.Empty<Vector2>();
    Vector2[] _uvs = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; SetVerticesDirty(); }
    }

    public Texture2D mainTexture => fontTexture;
    public void SetVerticesDirty() => _dirty = true;

    protected override void Awake()
    {
        base.Awake();
        fontTexture ??= DebugFont.atlas;
    }

    public void OnPopulateMesh(DebugMeshBuilder vh)
    {
        vh.Clear();
        var rect = rectTransform.rect;
        var pivot = rectTransform.pivot;
        float w = rect.width, h = rect.height, px = pivot.X, py = pivot.Y;
        var bg = Color.FromBytes(backGroundColor.R8, backGroundColor.G8, backGroundColor.B8, backGroundColor.A8);
        vh.AddVert(new Vector2(-px * w, py * h), bg, SolidUv);
        vh.AddVert(new Vector2(px * w, py * h), bg, SolidUv);
        vh.AddVert(new Vector2(px * w, -py * h), bg, SolidUv);
        vh.AddVert(new Vector2(-px * w, -py * h), bg, SolidUv);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);

        var template = new DebugVertex { color = color };
        float x0 = -px * w + margin;
        float x = x0, y = py * h - margin;
        foreach (char ch in _text)
        {
            int n = ch;
            if (n == 10)
            {
                y -= lineHeight;
                x = x0;
                continue;
            }
            if (n > 32) FillChar(vh, template, x, y, n);
            x += charWidth + charSpace;
        }
    }

    public void FillChar(DebugMeshBuilder vh, DebugVertex template, float x, float y, int n)
    {
        int i = vh.currentVertCount;
        float u0 = (n % 16) * 0.0625f, u1 = u0 + 0.0625f;
        float vt = 1f - (n / 16) * 0.0625f, vb = vt - 0.0625f;
        var c = template.color;
        vh.AddVert(new Vector2(x, y), c, new Vector2(u0, vt));
        vh.AddVert(new Vector2(x + charWidth, y), c, new Vector2(u1, vt));
        vh.AddVert(new Vector2(x + charWidth, y - 2f * charWidth), c, new Vector2(u1, vb));
        vh.AddVert(new Vector2(x, y - 2f * charWidth), c, new Vector2(u0, vb));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>The current mesh (rebuilt when marked); tests and the drawing read it.</summary>
    public DebugMeshBuilder mesh
    {
        get
        {
            if (_dirty) { OnPopulateMesh(_mesh); _dirty = false; }
            return _mesh;
        }
    }

    protected override void Draw(UiDrawContext ctx)
    {
        var m = mesh;
        int n = m.indices.Count;
        if (n == 0) return;
        if (_positions.Length < n) { _positions = new Vector2[n]; _uvs = new Vector2[n]; _colors = new Color[n]; }
        var world = transform.localToWorldMatrix;
        for (int k = 0; k < n; k++)
        {
            var v = m.vertices[m.indices[k]];
            _positions[k] = ctx.ToBackend(Vector3.Transform(new Vector3(v.position, 0f), world));
            // The atlas' v runs up from the bottom row; the backend's texture rows run down from the top.
            _uvs[k] = new Vector2(v.uv.X, 1f - v.uv.Y);
            _colors[k] = ctx.Tint(v.color * tintColor);
        }
        ctx.Triangles(fontTexture, _positions.AsSpan(0, n), _uvs.AsSpan(0, n), _colors.AsSpan(0, n));
    }
}

/// <summary>
/// The 16 x 16 glyph atlas of <see cref="DebugText"/>, drawn once from the system font (white glyphs on
/// clear cells, squeezed to half height because a glyph is drawn twice as high as wide); code 127 is solid.
/// </summary>
public static class DebugFont
{
    public const int Cell = 32;
    static Texture2D _atlas;

    public static Texture2D atlas => _atlas ??= Build();

    static Texture2D Build()
    {
        int size = Cell * 16;
        var tex = new Texture2D(size, size) { name = "debug_font", filterMode = FilterMode.Bilinear };
        var white = Color.white;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
                tex.SetPixel((127 % 16) * Cell + x, (127 / 16) * Cell + y, white);
        var font = SystemFonts.ForLocale("en");
        var face = font.faces.Count > 0 ? font.faces[0] : null;
        if (face != null)
        {
            int pixels = Cell * 2 - 12; // line height in the unsqueezed cell of Cell x 2 Cell
            // The glyph's offset is from the baseline, which sits one ascent below the line's top.
            int baseline = 6 + (int)MathF.Round(face.ascender * face.ScaleForPixelHeight(pixels));
            for (int n = 33; n < 127; n++)
            {
                if (!GlyphCache.TryGet(face, n, pixels, out var g) || g.page == null) continue;
                int gx = (int)MathF.Round(g.uv.x * g.page.width), gy = (int)MathF.Round(g.uv.y * g.page.height);
                int left = (Cell - g.width) / 2;
                int top = baseline + (int)MathF.Round(g.offsetY);
                for (int y = 0; y < g.height; y++)
                {
                    int cy = (top + y) / 2; // half height
                    if (cy < 0 || cy >= Cell) continue;
                    for (int x = 0; x < g.width; x++)
                    {
                        int cx = left + x;
                        if (cx < 0 || cx >= Cell) continue;
                        float a = g.page.GetPixel(gx + x, gy + y).a;
                        int ax = (n % 16) * Cell + cx, ay = (n / 16) * Cell + cy;
                        float have = tex.GetPixel(ax, ay).a;
                        if (a > have) tex.SetPixel(ax, ay, new Color(1f, 1f, 1f, a));
                    }
                }
            }
        }
        tex.Apply();
        return tex;
    }
}
