using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws the frame into an off-screen canvas, the logical picture scaled to the pixels it is shown in. Quads in
/// the default shader go through a vertex buffer of our own, one draw per run of a texture; the rest (text,
/// triangles, 3D, quads under an effect shader) through rlgl.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphicsBackend
{
    readonly Dictionary<int, (Raylib_cs.Texture2D tex, int revision)> _textures = new();
    readonly Stack<Rect> _clips = new();
    Raylib_cs.BlendMode _blend = Raylib_cs.BlendMode.Alpha;
    RenderTexture2D _canvas;
    bool _hasCanvas;
    /// <summary>
    /// The off-screen canvas, made when a frame first needs it: a window of the canvas' own size is drawn
    /// into straight and never does (a render target less before the first frame).
    /// </summary>
    public RenderTexture2D canvas
    {
        get
        {
            if (!_hasCanvas)
            {
                _canvas = RL.LoadRenderTexture(canvasWidth, canvasHeight);
                RL.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
                _hasCanvas = true;
            }
            return _canvas;
        }
    }
    /// <summary>The logical size the game draws in.</summary>
    public int width { get; }
    public int height { get; }
    /// <summary>The canvas' own pixels: the logical size times the render scale, at most what the window shows.</summary>
    public int canvasWidth { get; private set; }
    public int canvasHeight { get; private set; }
    /// <summary>Canvas pixels per logical pixel, per axis.</summary>
    public float scaleX => (float)canvasWidth / width;
    public float scaleY => (float)canvasHeight / height;
    public int drawCalls { get; private set; }
    /// <summary>Hook for the effects layer: applies a material's shader (returns true when it did).</summary>
    public Func<Material, bool> applyMaterial;
    /// <summary>Hook for the effects layer: sees each quad's corners (backend pixels) before it is drawn.</summary>
    public Action<Vector2, Vector2, Vector2, Vector2> beforeQuad;
    Material _material;
    // A material's shader is on: its quads go through rlgl, whose batches the effects layer hooks into.
    bool _effectShader;

    // rlgl's immediate mode costs some fifteen native calls a quad; the batch costs none until it is drawn.
    [StructLayout(LayoutKind.Sequential)]
    struct BatchVertex
    {
        public float x, y, z, u, v;
        public uint rgba;

        // rlgl's 2D projection keeps depths of 0 to -1; depth is neither tested nor written.
        public BatchVertex(Vector2 p, Vector2 uv, uint rgba)
        {
            x = p.X; y = p.Y; z = -0.5f; u = uv.X; v = uv.Y;
            this.rgba = rgba;
        }
    }

    const int BatchQuads = 4096; // 16,384 corners: 16-bit indices reach them all
    readonly BatchVertex[] _batch = new BatchVertex[BatchQuads * 4];
    int _batchCount;
    uint _batchTexture, _batchVao, _batchVbo, _batchEbo;

    /// <param name="canvasSize">The canvas' first size in pixels; the logical size when not given.</param>
    public RaylibGraphics(int width, int height, (int width, int height)? canvasSize = null)
    {
        this.width = width;
        this.height = height;
        var (cw, ch) = canvasSize ?? (width, height);
        canvasWidth = Math.Clamp(cw, 1, 4 * width);
        canvasHeight = Math.Clamp(ch, 1, 4 * height);
    }

    /// <summary>Renders the logical picture into a canvas of this many pixels from the next frame on.</summary>
    public void ResizeCanvas(int pixelsWide, int pixelsHigh)
    {
        FlushBatch();
        pixelsWide = Math.Clamp(pixelsWide, 1, 4 * width);
        pixelsHigh = Math.Clamp(pixelsHigh, 1, 4 * height);
        if (pixelsWide == canvasWidth && pixelsHigh == canvasHeight) return;
        if (_hasCanvas) RL.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
        canvasWidth = pixelsWide;
        canvasHeight = pixelsHigh;
    }

    void ApplyCanvasScale()
    {
        if (canvasWidth != width || canvasHeight != height) Rlgl.Scalef(scaleX, scaleY, 1f);
    }

    /// <summary>
    /// Set by the host before a frame: the window's size is the canvas' size, so the frame is drawn straight
    /// into the window's back buffer and the host only ends the drawing (no copy of the canvas).
    /// </summary>
    public bool intoWindow { get; set; }
    /// <summary>Whether the frame under way (or the last one) went straight into the window.</summary>
    public bool frameInWindow { get; private set; }
    /// <summary>Whether a frame began since the host last presented one.</summary>
    public bool frameBegun { get; set; }

    public void BeginFrame(Color clear)
    {
        _clear = clear;
        drawCalls = 0;
        _clips.Clear();
        frameBegun = true;
        frameInWindow = intoWindow;
        if (frameInWindow) RL.BeginDrawing();
        else RL.BeginTextureMode(canvas);
        RL.ClearBackground(ToRl(clear));
        ApplyCanvasScale();
        Rlgl.DisableBackfaceCulling();
        SetBlendMode(BlendMode.Alpha);
    }

    public void EndFrame()
    {
        if (_inLayer != null) EndLayer();
        FlushBatch();
        if (_material != null) SetMaterial(null);
        if (_clips.Count > 0) { RL.EndScissorMode(); _clips.Clear(); }
        RL.EndBlendMode();
        // A frame in the window ends with the host's swap.
        if (!frameInWindow) RL.EndTextureMode();
    }

    Image _captured;
    bool _hasCapture;

    /// <summary>Keeps the window's back buffer of this frame for <see cref="SaveScreenshot"/> (call before the swap).</summary>
    public void CaptureWindow()
    {
        if (_hasCapture) RL.UnloadImage(_captured);
        _captured = RL.LoadImageFromScreen();
        _hasCapture = _captured.Width > 0;
    }

    byte[] _rectScratch = Array.Empty<byte>();

    uint TextureId(Engine.Texture2D t)
    {
        if (t == null) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(t.id, out var e) && e.revision == t.revision) return e.tex.Id;
        if (!t.hasPixels) return WrittenTexture(t);
        if (_textures.TryGetValue(t.id, out e))
        {
            // Quads waiting in the batch were meant with the old pixels.
            if (_batchTexture == e.tex.Id) FlushBatch();
            if (t.TakeChangedRect(out int x, out int y, out int w, out int h))
            {
                // A sprite added to a shared page sends its own rows, not the whole page.
                int row = w * 4;
                if (_rectScratch.Length < row * h) _rectScratch = new byte[Math.Max(row * h, _rectScratch.Length * 2)];
                for (int r = 0; r < h; r++) Buffer.BlockCopy(t.pixels, ((y + r) * t.width + x) * 4, _rectScratch, r * row, row);
                fixed (byte* p = _rectScratch) RL.UpdateTextureRec(e.tex, new Rectangle(x, y, w, h), p);
            }
            else
                fixed (byte* p = t.pixels) RL.UpdateTexture(e.tex, p);
            _textures[t.id] = (e.tex, t.revision);
            return e.tex.Id;
        }
        Raylib_cs.Texture2D tex;
        t.TakeChangedRect(out _, out _, out _, out _);
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        Configure(tex, t);
        _textures[t.id] = (tex, t.revision);
        return tex.Id;
    }

    void Configure(Raylib_cs.Texture2D tex, Engine.Texture2D t)
    {
        RL.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // Nothing tiles: filtering at an edge must not reach round to the opposite edge.
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    // Clear rows sent into a new write-only texture, so it starts as clear as one made from memory.
    static readonly byte[] _clearRows = new byte[64 * 1024];

    /// <summary>A write-only texture: made clear on the card at its first use, then given each patch written since.</summary>
    uint WrittenTexture(Engine.Texture2D t)
    {
        int revision = t.revision;
        if (!_textures.TryGetValue(t.id, out var e))
        {
            // A picture of its own comes whole in its first patch: made from it, with nothing to clear.
            TexturePatch whole = t.TakeWholePatch();
            uint id = Rlgl.LoadTexture(whole != null ? whole.data : null, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
            whole?.Dispose();
            var made = new Raylib_cs.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (whole == null)
            {
                int rows = Math.Max(1, _clearRows.Length / (t.width * 4));
                fixed (byte* clear = _clearRows)
                    for (int y = 0; y < t.height; y += rows)
                        RL.UpdateTextureRec(made, new Rectangle(0, y, t.width, Math.Min(rows, t.height - y)), clear);
            }
            Configure(made, t);
            e = (made, revision);
        }
        else if (_batchTexture == e.tex.Id) FlushBatch(); // quads waiting in the batch were meant with the old pixels
        while (t.TakePatch(out var patch))
            using (patch)
                RL.UpdateTextureRec(e.tex, new Rectangle(patch.x, patch.y, patch.width, patch.height), patch.data);
        _textures[t.id] = (e.tex, revision);
        return e.tex.Id;
    }

    public void DrawQuad(Engine.Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        drawCalls++;
        uint id = TextureId(texture);
        beforeQuad?.Invoke(p0, p1, p2, p3);
        if (!_effectShader)
        {
            // The corners in rlgl's order, so the quad splits along the same diagonal as before.
            uint c = Packed(tint);
            BatchQuad(id, new(p0, uv0, c), new(p3, uv3, c), new(p2, uv2, c), new(p1, uv1, c));
            return;
        }
        Rlgl.CheckRenderBatchLimit(4);
        // A change of draw mode resets the batch's texture, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        Rlgl.Normal3f(0, 0, 1);
        // rlgl wants counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Engine.Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        FlushBatch();
        DrawVertices(DrawMode.Triangles, 3, texture, positions, uvs, colors);
    }

    // Both the batch and rlgl draw a quad as the triangles (0, 1, 2) and (0, 2, 3), as the engine's quads are made.
    public void DrawQuads(Engine.Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (_effectShader) { DrawVertices(DrawMode.Quads, 4, texture, positions, uvs, colors); return; }
        if (positions.Length < 4) return;
        drawCalls++;
        uint id = TextureId(texture);
        uint fallback = Packed(colors.Length > 0 ? colors[0] : Color.white);
        int n = positions.Length - positions.Length % 4;
        for (int v = 0; v < n; v += 4)
            BatchQuad(id, Corner(v, positions, uvs, colors, fallback), Corner(v + 1, positions, uvs, colors, fallback),
                Corner(v + 2, positions, uvs, colors, fallback), Corner(v + 3, positions, uvs, colors, fallback));
    }

    static BatchVertex Corner(int v, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, uint fallback)
        => new(positions[v], uvs.Length > v ? uvs[v] : Vector2.Zero, colors.Length > v ? Packed(colors[v]) : fallback);

    // The bytes in memory are r, g, b, a: the vertex colour attribute reads four normalised bytes.
    static uint Packed(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;

    void BatchQuad(uint texture, in BatchVertex a, in BatchVertex b, in BatchVertex c, in BatchVertex d)
    {
        if (_batchCount > 0 && (texture != _batchTexture || _batchCount == BatchQuads)) FlushBatch();
        _batchTexture = texture;
        int v = _batchCount++ * 4;
        _batch[v] = a;
        _batch[v + 1] = b;
        _batch[v + 2] = c;
        _batch[v + 3] = d;
    }

    /// <summary>Draws the batched quads with rlgl's default shader and its matrices, after whatever rlgl still holds.</summary>
    void FlushBatch()
    {
        if (_batchCount == 0) return;
        int quads = _batchCount;
        _batchCount = 0;
        Rlgl.DrawRenderBatchActive();
        if (_batchVao == 0) CreateBatchBuffers();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_batchTexture);
        Rlgl.EnableVertexArray(_batchVao);
        fixed (BatchVertex* p = _batch) Rlgl.UpdateVertexBuffer(_batchVbo, p, quads * 4 * sizeof(BatchVertex), 0);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void CreateBatchBuffers()
    {
        const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
        // rlgl binds the default shader's inputs here: position 0, texture coordinate 1, colour 3.
        const uint Position = 0, TexCoord = 1, Colour = 3;
        int stride = sizeof(BatchVertex);
        _batchVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_batchVao);
        fixed (BatchVertex* p = _batch) _batchVbo = Rlgl.LoadVertexBuffer(p, _batch.Length * stride, true);
        Rlgl.SetVertexAttribute(Position, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(Position);
        Rlgl.SetVertexAttribute(TexCoord, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(TexCoord);
        Rlgl.SetVertexAttribute(Colour, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(Colour);
        var indices = QuadIndices(BatchQuads);
        fixed (ushort* ip = indices) _batchEbo = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Each quad's corners 0-1-2 and 0-2-3, quad after quad.</summary>
    internal static ushort[] QuadIndices(int quads)
    {
        var ix = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            ix[i] = (ushort)v; ix[i + 1] = (ushort)(v + 1); ix[i + 2] = (ushort)(v + 2);
            ix[i + 3] = (ushort)v; ix[i + 4] = (ushort)(v + 2); ix[i + 5] = (ushort)(v + 3);
        }
        return ix;
    }

    // Whole shapes of `corners` vertices each, a few hundred at a time so a batch never overflows.
    void DrawVertices(DrawMode mode, int corners, Engine.Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (positions.Length < corners) return;
        drawCalls++;
        uint id = TextureId(texture);
        int n = positions.Length - positions.Length % corners;
        for (int start = 0; start < n; start += corners * 256)
        {
            int count = Math.Min(corners * 256, n - start);
            Rlgl.CheckRenderBatchLimit(count);
            // A change of draw mode resets the batch's texture, so the texture is set after Begin.
            Rlgl.Begin(mode);
            Rlgl.SetTexture(id);
            for (int v = start; v < start + count; v++)
            {
                var c = colors.Length > v ? colors[v] : (colors.Length > 0 ? colors[0] : Color.white);
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                var uv = uvs.Length > v ? uvs[v] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(positions[v].X, positions[v].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void DrawTriangles3D(in View3D view, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors)
    {
        if (positions.Length < 3) return;
        FlushBatch();
        drawCalls++;
        // Our world is left-handed and OpenGL's right-handed: mirroring z keeps the picture the right way round.
        static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
        var cam = new Camera3D(Gl(view.position), Gl(view.target), Gl(view.up), view.fieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        int n = positions.Length - positions.Length % 3;
        for (int start = 0; start < n; start += 3 * 512)
        {
            int count = Math.Min(3 * 512, n - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < start + count; i++)
            {
                var c = colors.Length > i ? colors[i] : Color.white;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                var p = Gl(positions[i]);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        RL.EndMode3D();
        ApplyCanvasScale(); // leaving 3D mode resets the model-view matrix
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        FlushBatch();
        drawCalls++;
        RL.DrawTextEx(RL.GetFontDefault(), text, topLeft, fontSize, fontSize / 10f, ToRl(color));
    }

    public Vector2 MeasureText(string text, float fontSize) => RL.MeasureTextEx(RL.GetFontDefault(), text, fontSize, fontSize / 10f);

    byte[] _utf8 = new byte[256];

    // Characters to a zero-ended UTF-8 buffer kept between calls.
    void FillUtf8(ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[need];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        FlushBatch();
        drawCalls++;
        FillUtf8(text);
        fixed (byte* p = _utf8) RL.DrawTextEx(RL.GetFontDefault(), (sbyte*)p, topLeft, fontSize, fontSize / 10f, ToRl(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        FillUtf8(text);
        fixed (byte* p = _utf8) return RL.MeasureTextEx(RL.GetFontDefault(), (sbyte*)p, fontSize, fontSize / 10f);
    }

    public void PushClip(Rect r)
    {
        FlushBatch();
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            r = Rect.MinMaxRect(MathF.Max(r.xMin, top.xMin), MathF.Max(r.yMin, top.yMin), MathF.Min(r.xMax, top.xMax), MathF.Min(r.yMax, top.yMax));
            if (r.width < 0) r.width = 0;
            if (r.height < 0) r.height = 0;
        }
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        FlushBatch();
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    void ApplyClip(Rect r)
    {
        float sx = scaleX, sy = scaleY;
        RL.BeginScissorMode((int)MathF.Floor(r.x * sx), (int)MathF.Floor(r.y * sy), (int)MathF.Ceiling(r.width * sx), (int)MathF.Ceiling(r.height * sy));
    }

    public void SetBlendMode(BlendMode mode)
    {
        var b = mode switch { BlendMode.Additive => Raylib_cs.BlendMode.Additive, BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied, _ => Raylib_cs.BlendMode.Alpha };
        if (b == _blend && drawCalls > 0) return;
        FlushBatch();
        _blend = b;
        RL.BeginBlendMode(b);
    }

    public void SetMaterial(Material material)
    {
        if (ReferenceEquals(material, _material)) return;
        FlushBatch();
        _material = material;
        _effectShader = applyMaterial != null && applyMaterial(material);
        SetBlendMode(material?.blendMode ?? BlendMode.Alpha);
    }

    public void ReleaseTexture(Engine.Texture2D texture)
    {
        if (texture == null || !_textures.Remove(texture.id, out var e)) return;
        if (_batchTexture == e.tex.Id) FlushBatch();
        RL.UnloadTexture(e.tex);
    }

    Color _clear = Color.black;
    RenderTexture _inLayer;
    readonly HashSet<RenderTexture> _layers = new();

    public bool LayerCurrent(RenderTexture layer)
        => layer.nativeHandle is RenderTexture2D rt && rt.Texture.Width == canvasWidth && rt.Texture.Height == canvasHeight
           && layer.width == canvasWidth && layer.height == canvasHeight;

    public bool BeginLayer(RenderTexture layer)
    {
        if (_inLayer != null || _clips.Count > 0) return false;
        FlushBatch();
        SetMaterial(null);
        if (layer.nativeHandle is not RenderTexture2D rt || rt.Texture.Width != canvasWidth || rt.Texture.Height != canvasHeight)
        {
            ReleaseLayer(layer);
            rt = RL.LoadRenderTexture(canvasWidth, canvasHeight);
            if (rt.Id == 0) return false;
            // Copied texel for pixel: no filtering.
            RL.SetTextureFilter(rt.Texture, TextureFilter.Point);
            RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            layer.nativeHandle = rt;
            _layers.Add(layer);
        }
        layer.SetSize(0, 0);
        RL.EndTextureMode();
        RL.BeginTextureMode(rt);
        // What the frame holds below its first drawing, so the copy is the picture the frame would have had.
        RL.ClearBackground(ToRl(_clear));
        ApplyCanvasScale();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(_blend);
        _inLayer = layer;
        return true;
    }

    public void EndLayer()
    {
        if (_inLayer == null) return;
        FlushBatch();
        SetMaterial(null);
        RL.EndTextureMode();
        _inLayer.SetSize(canvasWidth, canvasHeight);
        _inLayer = null;
        // Ending a texture mode goes back to the window.
        if (!frameInWindow) RL.BeginTextureMode(canvas);
        ApplyCanvasScale();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(_blend);
    }

    public void DrawLayer(RenderTexture layer)
    {
        if (layer.nativeHandle is not RenderTexture2D rt) return;
        FlushBatch();
        SetMaterial(null);
        drawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures hold their rows bottom-up: the top of the picture is at v = 1.
        uint c = Packed(Color.white);
        BatchQuad(rt.Texture.Id, new(new Vector2(0, 0), new Vector2(0, 1), c), new(new Vector2(0, height), new Vector2(0, 0), c),
            new(new Vector2(width, height), new Vector2(1, 0), c), new(new Vector2(width, 0), new Vector2(1, 1), c));
        FlushBatch();
        Rlgl.EnableColorBlend();
    }

    public void ReleaseLayer(RenderTexture layer)
    {
        if (layer.nativeHandle is RenderTexture2D rt) RL.UnloadRenderTexture(rt);
        layer.nativeHandle = null;
        layer.SetSize(0, 0);
        _layers.Remove(layer);
    }

    public bool SaveScreenshot(string path)
    {
        if (frameInWindow && !_hasCapture)
        {
            // The last frame went to the window and was not kept: the canvas holds an older one.
            Log.Error($"Screenshot {path}: the last frame was not captured.");
            return false;
        }
        var img = frameInWindow ? RL.ImageCopy(_captured) : RL.LoadImageFromTexture(canvas.Texture);
        try
        {
            // A render texture's rows run bottom-up; the screen's capture comes the right way up.
            if (!frameInWindow) RL.ImageFlipVertical(ref img);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) SafeFile.CreatePrivateFolder(dir);
            if (File.Exists(full)) File.Delete(full); // a stale file must not pass for this frame
            return RL.ExportImage(img, full) && File.Exists(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_batchVao != 0)
        {
            Rlgl.UnloadVertexArray(_batchVao);
            Rlgl.UnloadVertexBuffer(_batchVbo);
            Rlgl.UnloadVertexBuffer(_batchEbo);
        }
        foreach (var e in _textures.Values) RL.UnloadTexture(e.tex);
        _textures.Clear();
        foreach (var layer in _layers.ToArray()) ReleaseLayer(layer);
        if (_hasCapture) RL.UnloadImage(_captured);
        _hasCapture = false;
        if (_hasCanvas) RL.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
    }
}
