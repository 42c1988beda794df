using System.Numerics;

namespace Engine;

public enum BlendMode { Alpha, Additive, Multiply }
public enum FilterMode { Point, Bilinear }
public enum TextAlign { Left, Center, Right }

/// <summary>
/// What a drawing backend does. Coordinates are backend pixels of the logical canvas with the origin at
/// the top left (the engine converts from its y-up screen space).
/// </summary>
public interface IGraphicsBackend
{
    int width { get; }
    int height { get; }
    /// <summary>Draw calls issued since the frame began (headless counts them too).</summary>
    int drawCalls { get; }
    void BeginFrame(Color clear);
    void EndFrame();
    /// <summary>A textured (or, with a null texture, solid) quad: corners in order top-left, top-right, bottom-right, bottom-left; uv in 0..1 per corner.</summary>
    void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                  Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);
    /// <summary>Triangles with per-vertex colour (lines, trails, particles); three entries per triangle.</summary>
    void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors);
    /// <summary>
    /// Quads with per-vertex colour (trails, particles): four entries per quad, corners in order around it,
    /// each quad the triangles (0, 1, 2) and (0, 2, 3). Two thirds of the vertices of the same triangles.
    /// </summary>
    void DrawQuads(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        // As triangles, a few quads at a time, for backends that draw nothing better.
        const int Batch = 32;
        Span<Vector2> p = stackalloc Vector2[6 * Batch];
        Span<Vector2> t = stackalloc Vector2[6 * Batch];
        Span<Color> c = stackalloc Color[6 * Batch];
        int quads = positions.Length / 4;
        for (int first = 0; first < quads; first += Batch)
        {
            int n = Math.Min(Batch, quads - first);
            for (int q = 0; q < n; q++)
                for (int k = 0; k < 6; k++)
                {
                    int v = (first + q) * 4 + QuadCorner[k];
                    p[q * 6 + k] = positions[v];
                    t[q * 6 + k] = uvs.Length > v ? uvs[v] : Vector2.Zero;
                    c[q * 6 + k] = colors.Length > v ? colors[v] : (colors.Length > 0 ? colors[0] : Color.white);
                }
            DrawTriangles(texture, p[..(n * 6)], t[..(n * 6)], c[..(n * 6)]);
        }
    }
    /// <summary>The corners of a quad's two triangles, in the order <see cref="DrawQuads"/> draws them.</summary>
    private static ReadOnlySpan<int> QuadCorner => new[] { 0, 1, 2, 0, 2, 3 };
    /// <summary>Text in the backend's built-in font (the text layer draws its own glyphs through DrawQuad).</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Text from a character buffer, for texts rebuilt every frame without garbage.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color) => DrawText(new string(text), topLeft, fontSize, color);
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => MeasureText(new string(text), fontSize);
    void PushClip(Rect backendRect);
    void PopClip();
    void SetBlendMode(BlendMode mode);
    /// <summary>Uses a material's shader and parameters for what follows (null: the default).</summary>
    void SetMaterial(Material material);
    void ReleaseTexture(Texture2D texture);
    /// <summary>Writes the last finished frame as PNG; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);
    /// <summary>World-space triangles (three entries each, one colour per vertex) seen through a perspective
    /// view, depth-tested against each other.</summary>
    void DrawTriangles3D(in View3D view, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors) { }

    // Layers: pictures that change rarely, drawn once into a texture of the canvas' own pixels and then
    // copied whole each frame. A backend without them returns false from BeginLayer; callers then draw straight.
    /// <summary>Whether the layer holds a picture drawn at the canvas' current size (false after a resize or a loss).</summary>
    bool LayerCurrent(RenderTexture layer) => false;
    /// <summary>
    /// Sends what follows into the layer instead of the frame, in the frame's coordinates, over the frame's
    /// clear colour; false when the backend cannot (nothing changes then).
    /// </summary>
    bool BeginLayer(RenderTexture layer) => false;
    /// <summary>Back to drawing into the frame.</summary>
    void EndLayer() { }
    /// <summary>Copies the layer's pixels over the whole frame as they are (no blending).</summary>
    void DrawLayer(RenderTexture layer) { }
    void ReleaseLayer(RenderTexture layer) { }
}

/// <summary>A picture kept by the backend at the canvas' size (see <see cref="IGraphicsBackend.BeginLayer"/>).</summary>
public sealed class RenderTexture
{
    public string name { get; set; } = "";
    /// <summary>The pixels it was last drawn at (0 before it was drawn).</summary>
    public int width { get; internal set; }
    public int height { get; internal set; }
    /// <summary>Backend-owned handle.</summary>
    public object nativeHandle { get; set; }

    /// <summary>For backends: records the size the layer now holds.</summary>
    public void SetSize(int pixelsWide, int pixelsHigh) { width = pixelsWide; height = pixelsHigh; }
}

/// <summary>A perspective view in the engine's left-handed world: eye, look-at point, up, vertical field of
/// view (degrees) and clip planes.</summary>
public readonly record struct View3D(Vector3 position, Vector3 target, Vector3 up, float fieldOfView, float near, float far);

/// <summary>
/// An RGBA image. Its pixels stay in memory (headless, tests); the window backend uploads them on first use.
/// A texture made with <see cref="WriteOnly"/> is only written (<see cref="Write"/>) and drawn: where the backend
/// keeps its own copy of every texture (the window), it holds no pixels of its own, only the rectangles
/// written since the backend last took them.
/// </summary>
public sealed class Texture2D
{
    static int _nextId;
    public readonly int id = Interlocked.Increment(ref _nextId);
    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    readonly byte[] _pixels;
    // A write-only texture the backend holds keeps one bit a texel, set where the texel has any alpha:
    // sprites on it still trim their quads to what they show.
    readonly byte[] _alphaBits;
    /// <summary>RGBA, 4 bytes a pixel, rows from the top. A write-only texture in the window has none.</summary>
    public byte[] pixels => _pixels ?? throw new InvalidOperationException($"Texture '{name}' keeps no pixels of its own: the backend holds them.");
    /// <summary>Whether the pixels are in memory here (false for a write-only texture while the backend holds them).</summary>
    public bool hasPixels => _pixels != null;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    int _revision;
    /// <summary>Bumped by Apply and Write so backends upload again.</summary>
    public int revision => Volatile.Read(ref _revision);
    /// <summary>Backend-owned handle.</summary>
    public object nativeHandle { get; set; }

    /// <summary>
    /// Set by a host whose backend keeps its own copy of every texture it draws (the window), before the
    /// first texture is made: write-only textures then keep no pixels in this process' memory.
    /// </summary>
    public static bool backendHoldsPixels { get; set; }

    public Texture2D(int width, int height, byte[] rgba = null) : this(width, height, rgba, true) { }

    Texture2D(int width, int height, byte[] rgba, bool keep)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        if (!keep)
        {
            _alphaBits = new byte[(width * height + 7) / 8];
            return;
        }
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    /// <summary>A clear texture that is only written with <see cref="Write"/> and drawn, never read back.</summary>
    public static Texture2D WriteOnly(int width, int height, string name = "")
        => new(width, height, null, !backendHoldsPixels) { name = name ?? "" };

    readonly List<TexturePatch> _patches = new();

    /// <summary>
    /// Writes a rectangle of pixels whose top left is (x, y) and takes the patch over: it is copied in and
    /// freed, or, in a write-only texture the backend holds, kept until the backend takes it.
    /// </summary>
    public void Write(int x, int y, TexturePatch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        if (x < 0 || y < 0 || x + patch.width > width || y + patch.height > height)
        {
            patch.Dispose();
            throw new ArgumentOutOfRangeException(nameof(patch), $"A {patch.width}x{patch.height} patch at ({x}, {y}) does not fit a {width}x{height} texture.");
        }
        if (_pixels != null)
        {
            using (patch)
            {
                var src = patch.pixels;
                int row = patch.width * 4;
                for (int r = 0; r < patch.height; r++)
                    src.Slice(r * row, row).CopyTo(_pixels.AsSpan(((y + r) * width + x) * 4, row));
            }
            Apply(x, y, patch.width, patch.height);
            return;
        }
        patch.x = x;
        patch.y = y;
        lock (_patches)
        {
            MarkAlpha(x, y, patch);
            _patches.Add(patch);
            Interlocked.Increment(ref _revision);
        }
    }

    /// <summary>
    /// Writes a rectangle of pixels (rows of w * 4 bytes) whose top left is (x, y): copied in, or, in a
    /// write-only texture the backend holds, copied into a patch of its own for the backend.
    /// </summary>
    public void Write(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) throw new ArgumentException("The pixels do not fill the rectangle.", nameof(rgba));
        if (x < 0 || y < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(rgba), $"A {w}x{h} rectangle at ({x}, {y}) does not fit a {width}x{height} texture.");
        if (_pixels == null)
        {
            var patch = new TexturePatch(w, h);
            rgba[..(w * h * 4)].CopyTo(patch.pixels);
            Write(x, y, patch);
            return;
        }
        int row = w * 4;
        for (int r = 0; r < h; r++)
            rgba.Slice(r * row, row).CopyTo(_pixels.AsSpan(((y + r) * width + x) * 4, row));
        Apply(x, y, w, h);
    }

    void MarkAlpha(int x, int y, TexturePatch patch)
    {
        var src = patch.pixels;
        for (int r = 0; r < patch.height; r++)
        {
            int bit = (y + r) * width + x, i = r * patch.width * 4 + 3;
            for (int c = 0; c < patch.width; c++, bit++, i += 4)
            {
                if (src[i] != 0) _alphaBits[bit >> 3] |= (byte)(1 << (bit & 7));
                else _alphaBits[bit >> 3] &= (byte)~(1 << (bit & 7));
            }
        }
    }

    /// <summary>
    /// The smallest box (inclusive texel bounds) of the texels with any alpha in [x0, x1) x [y0, y1), read from
    /// the pixels or from a write-only texture's alpha bits; false when every texel there is clear.
    /// </summary>
    public bool FindVisible(int x0, int y0, int x1, int y1, out int minX, out int minY, out int maxX, out int maxY)
    {
        minX = minY = int.MaxValue; maxX = maxY = -1;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(width, x1); y1 = Math.Min(height, y1);
        if (_pixels != null) Scan(_pixels, null, x0, y0, x1, y1, ref minX, ref minY, ref maxX, ref maxY);
        else lock (_patches) Scan(null, _alphaBits, x0, y0, x1, y1, ref minX, ref minY, ref maxX, ref maxY);
        return maxX >= 0;
    }

    void Scan(byte[] px, byte[] bits, int x0, int y0, int x1, int y1, ref int minX, ref int minY, ref int maxX, ref int maxY)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int t = y * width + x;
                if (px != null ? px[t * 4 + 3] == 0 : (bits[t >> 3] & (1 << (t & 7))) == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
    }

    /// <summary>For backends: the oldest patch written and not yet taken (the caller disposes it); false when none wait.</summary>
    public bool TakePatch(out TexturePatch patch)
    {
        lock (_patches)
        {
            if (_patches.Count == 0) { patch = null; return false; }
            patch = _patches[0];
            _patches.RemoveAt(0);
            return true;
        }
    }

    /// <summary>For backends: the first patch waiting when it covers the whole texture (the caller disposes it), else null.</summary>
    public TexturePatch TakeWholePatch()
    {
        lock (_patches)
        {
            if (_patches.Count == 0 || _patches[0].x != 0 || _patches[0].y != 0 || _patches[0].width != width || _patches[0].height != height) return null;
            var whole = _patches[0];
            _patches.RemoveAt(0);
            return whole;
        }
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public void Apply()
    {
        _dirtyAll = true;
        Interlocked.Increment(ref _revision);
    }

    /// <summary>Marks only a rectangle (pixels from the top left) as changed: a backend re-uploads just that.</summary>
    public void Apply(int x, int y, int w, int h)
    {
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0), x1 = Math.Min(x + w, width), y1 = Math.Min(y + h, height);
        if (x1 <= x0 || y1 <= y0) return;
        if (_dirtyW == 0) { _dirtyX = x0; _dirtyY = y0; _dirtyW = x1 - x0; _dirtyH = y1 - y0; }
        else
        {
            int ux0 = Math.Min(_dirtyX, x0), uy0 = Math.Min(_dirtyY, y0);
            int ux1 = Math.Max(_dirtyX + _dirtyW, x1), uy1 = Math.Max(_dirtyY + _dirtyH, y1);
            _dirtyX = ux0; _dirtyY = uy0; _dirtyW = ux1 - ux0; _dirtyH = uy1 - uy0;
        }
        Interlocked.Increment(ref _revision);
    }

    bool _dirtyAll;
    int _dirtyX, _dirtyY, _dirtyW, _dirtyH;

    /// <summary>
    /// What changed since the last call (the backend's upload): false for the whole texture, true with the
    /// bounding rectangle of the rectangles applied since.
    /// </summary>
    public bool TakeChangedRect(out int x, out int y, out int w, out int h)
    {
        bool partial = !_dirtyAll && _dirtyW > 0;
        x = _dirtyX; y = _dirtyY; w = _dirtyW; h = _dirtyH;
        _dirtyAll = false;
        _dirtyW = _dirtyH = 0;
        return partial;
    }

    static Texture2D _white;
    public static Texture2D whiteTexture => _white ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };
}

/// <summary>
/// A rectangle of RGBA pixels (rows from the top, 4 bytes a pixel) in native memory, on its way into a
/// texture: the garbage collector never sees a picture's pixels, and a backend uploads them from here.
/// </summary>
public sealed unsafe class TexturePatch : IDisposable
{
    byte* _data;
    public int width { get; }
    public int height { get; }
    /// <summary>Where the texture placed it (set by <see cref="Texture2D.Write"/>).</summary>
    public int x { get; internal set; }
    public int y { get; internal set; }
    public int length => width * height * 4;

    /// <summary>A patch of clear pixels.</summary>
    public TexturePatch(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A patch needs a positive size.");
        this.width = width;
        this.height = height;
        _data = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length);
    }

    public Span<byte> pixels => _data != null ? new Span<byte>(_data, length) : throw new ObjectDisposedException(nameof(TexturePatch));
    /// <summary>The first byte (for uploads).</summary>
    public byte* data => _data;

    public void Dispose()
    {
        if (_data == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~TexturePatch() { if (_data != null) System.Runtime.InteropServices.NativeMemory.Free(_data); }
}

/// <summary>A region of a texture drawn as one picture. Rect is in texture pixels from the top left.</summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Normalised pivot, (0,0) bottom left, (0.5,0.5) centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.border = border;
        this.name = name ?? texture.name;
        // A sprite never changes and every draw asks for these: worked out once.
        _size = new Vector2(rect.width / this.pixelsPerUnit, rect.height / this.pixelsPerUnit);
        _u0 = rect.x / texture.width;
        _u1 = (rect.x + rect.width) / texture.width;
        _v0 = rect.y / texture.height;
        _v1 = (rect.y + rect.height) / texture.height;
    }

    readonly Vector2 _size;
    readonly float _u0, _u1, _v0, _v1;

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string name = null)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    /// <summary>Size in world units.</summary>
    public Vector2 size => _size;

    int _contentRevision = -1;
    float _cl, _ct, _cr, _cb;

    /// <summary>
    /// The part of the rect that holds any texel with some alpha, grown by one texel for filtering, as shares
    /// of the rect from its left and top edges (0, 0, 1, 1: all of it; right &lt;= left: nothing). Outside it
    /// every sample is fully transparent, which alpha and additive blending leave as they found it. Read from
    /// the pixels (a write-only texture's alpha bits) when first asked and again after the texture changed.
    /// </summary>
    public void GetContent(out float left, out float top, out float right, out float bottom)
    {
        if (_contentRevision != texture.revision)
        {
            FindContent();
            _contentRevision = texture.revision;
        }
        left = _cl; top = _ct; right = _cr; bottom = _cb;
    }

    void FindContent()
    {
        _cl = 0f; _ct = 0f; _cr = 1f; _cb = 1f;
        if (rect.width <= 0f || rect.height <= 0f) return;
        texture.FindVisible((int)MathF.Floor(rect.x), (int)MathF.Floor(rect.y), (int)MathF.Ceiling(rect.x + rect.width), (int)MathF.Ceiling(rect.y + rect.height),
            out int minX, out int minY, out int maxX, out int maxY);
        if (maxX < 0) { _cr = _cl; _cb = _ct; return; }
        // A texel's filter reaches its neighbours: one texel more on every side.
        float l = (minX - 1 - rect.x) / rect.width, r = (maxX + 2 - rect.x) / rect.width;
        float t = (minY - 1 - rect.y) / rect.height, b = (maxY + 2 - rect.y) / rect.height;
        if (l > 0f) _cl = l;
        if (r < 1f) _cr = r;
        if (t > 0f) _ct = t;
        if (b < 1f) _cb = b;
    }

    /// <summary>UV corners top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetUVs(bool flipX, bool flipY, out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl)
    {
        float u0 = _u0, u1 = _u1, v0 = _v0, v1 = _v1;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        tl = new Vector2(u0, v0); tr = new Vector2(u1, v0); br = new Vector2(u1, v1); bl = new Vector2(u0, v1);
    }
}

/// <summary>A shader name plus named parameters. Renderer.material hands each renderer its own copy.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Vector4> _vectors = new();
    public string name { get; set; }
    public string shader { get; set; }
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;
    public int revision { get; private set; }

    public Material(string shader, string name = null) { this.shader = shader; this.name = name ?? shader; }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        blendMode = source.blendMode;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    public bool HasProperty(string p) => _floats.ContainsKey(p) || _colors.ContainsKey(p) || _vectors.ContainsKey(p);
    public void SetFloat(string p, float v) { _floats[p] = v; revision++; }
    public float GetFloat(string p) => _floats.TryGetValue(p, out var v) ? v : 0f;
    public void SetColor(string p, Color c) { _colors[p] = c; revision++; }
    public Color GetColor(string p) => _colors.TryGetValue(p, out var c) ? c : Color.white;
    public void SetVector(string p, Vector4 v) { _vectors[p] = v; revision++; }
    public Vector4 GetVector(string p) => _vectors.TryGetValue(p, out var v) ? v : Vector4.Zero;
    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Color> colors => _colors;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;
}
