using System.Numerics;

namespace Engine;

/// <summary>Everything a renderer needs to draw into the current camera.</summary>
public readonly struct RenderContext
{
    public readonly IGraphicsBackend graphics;
    public readonly Camera camera;
    /// <summary>World to backend pixels for an orthographic camera, made once per camera and frame.</summary>
    public readonly Matrix4x4 worldToBackend;
    readonly bool _flat;

    public RenderContext(IGraphicsBackend graphics, Camera camera)
    {
        this.graphics = graphics;
        this.camera = camera;
        _flat = camera.orthographic;
        worldToBackend = _flat ? camera.WorldToBackendMatrix() : Matrix4x4.Identity;
    }

    /// <summary>World point to backend pixels (origin top left).</summary>
    public Vector2 ToBackend(Vector3 world)
    {
        if (_flat)
        {
            var p = Vector3.Transform(world, worldToBackend);
            return new Vector2(p.X, p.Y);
        }
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }
}

/// <summary>Base of everything drawn in the world: sorting layer and order, material, visibility.</summary>
public abstract class Renderer : Behaviour
{
    static long _nextSerial;
    internal long serial = Interlocked.Increment(ref _nextSerial);
    Material _shared, _own;

    int _sortingOrder, _sortingLayerID;
    // Place in the render list (for O(1) removal) and the sorting group found above it.
    internal int _renderIndex = -1;
    internal SortingGroup _group;
    internal int _groupVersion = -1;
    internal int _groupLineage = -1;
    // The cached layer that draws this renderer in its place (the world then skips it).
    internal CachedLayers _cachedBy;
    // In the render world's last sorted order / waiting to join it.
    internal bool _inSorted, _addPending, _rekeyPending;
    // Slot in the render world while in it (-1 outside).
    internal int _slot = -1;
    // 1 << its object's layer, kept by the object.
    internal int _layerBit = 1;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; RenderWorld.MarkChanged(this); } }
    }

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set { if (_sortingLayerID != value) { _sortingLayerID = value; RenderWorld.MarkChanged(this); } }
    }
    public string sortingLayerName { get => sortingLayerID.ToString(); set => sortingLayerID = SortingLayers.IdOf(value); }

    public Material sharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own copy of its material (made on first access).</summary>
    public Material material
    {
        get
        {
            if (_own == null && _shared != null) _own = new Material(_shared);
            return _own;
        }
        set { _own = value; }
    }

    public bool isVisible => isActiveAndEnabled;

    protected override void OnEnable()
    {
        _layerBit = 1 << gameObject.layer;
        RenderWorld.Add(this);
    }
    protected override void OnDisable() => RenderWorld.Remove(this);

    /// <summary>Draws into the context's camera. Called only while enabled and active.</summary>
    public abstract void Draw(in RenderContext ctx);
}

/// <summary>Named sorting layers; ids grow in the order layers are declared ("Default" is 0).</summary>
public static class SortingLayers
{
    static readonly List<string> _names = new() { "Default" };
    public static int IdOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = _names.IndexOf(name);
        if (i >= 0) return i;
        _names.Add(name);
        return _names.Count - 1;
    }
}

/// <summary>Draws everything under it as one unit at its own sorting order.</summary>
public sealed class SortingGroup : Behaviour
{
    int _sortingOrder, _sortingLayerID;

    /// <summary>Bumped when any group appears or goes: renderers look theirs up again.</summary>
    internal static int version;
    // Renderers whose last lookup found this group.
    internal readonly List<Renderer> _members = new();
    // Slot in the render world's table of groups that lend their order (-1: none yet).
    internal int _slot = -1;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; RenderWorld.MarkChanged(this); } }
    }

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set { if (_sortingLayerID != value) { _sortingLayerID = value; RenderWorld.MarkChanged(this); } }
    }

    // Only the renderers below it can change groups: a crowd's walker that comes or goes keys its own parts.
    protected override void OnEnable() { version++; RenderWorld.GroupToggled(this); }
    protected override void OnDisable() { version++; RenderWorld.GroupToggled(this); }
    protected override void OnDestroy() => RenderWorld.GroupGone(this);
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Size in world units for sliced drawing (simple mode uses the sprite's own size).</summary>
    public Vector2 size = Vector2.One;

    public override void Draw(in RenderContext ctx)
    {
        if (sprite == null || color.a <= 0f) return;
        var sz = drawMode == SpriteDrawMode.Simple ? sprite.size : size;
        var pv = sprite.pivot;
        float x0 = -pv.X * sz.X, x1 = (1 - pv.X) * sz.X, y0 = -pv.Y * sz.Y, y1 = (1 - pv.Y) * sz.Y;
        sprite.GetUVs(flipX, flipY, out var uvtl, out var uvtr, out var uvbr, out var uvbl);
        var material = sharedMaterial;
        if (Trims(material))
        {
            // Only the part of the sprite that shows: the rest is fully transparent, so the pixels stay the
            // same and the rasteriser shades fewer of them.
            sprite.GetContent(out float l, out float t, out float r, out float b);
            // A sprite with nothing that shows is still drawn whole (nothing changes, it is still a draw).
            if (r > l && b > t && (l > 0f || t > 0f || r < 1f || b < 1f))
            {
                if (flipX) (l, r) = (1f - r, 1f - l);
                if (flipY) (t, b) = (1f - b, 1f - t);
                var du = uvtr - uvtl;
                var dv = uvbl - uvtl;
                var o = uvtl;
                uvtl = o + du * l + dv * t;
                uvtr = o + du * r + dv * t;
                uvbr = o + du * r + dv * b;
                uvbl = o + du * l + dv * b;
                float w = x1 - x0, h = y1 - y0;
                (x0, x1, y0, y1) = (x0 + w * l, x0 + w * r, y1 - h * b, y1 - h * t);
            }
        }
        Vector2 tl, tr, br, bl;
        if (ctx.camera.orthographic)
        {
            // One matrix from the sprite's plane to backend pixels: four corners, no inversions. Of the
            // product only its x, y and translation rows are used, each the row of the whole product.
            var l = transform.localToWorldMatrix;
            var w = ctx.worldToBackend;
            var rx = Vector4.Transform(new Vector4(l.M11, l.M12, l.M13, l.M14), w);
            var ry = Vector4.Transform(new Vector4(l.M21, l.M22, l.M23, l.M24), w);
            var rw = Vector4.Transform(new Vector4(l.M41, l.M42, l.M43, l.M44), w);
            var o = new Vector2(rw.X, rw.Y);
            var ax = new Vector2(rx.X, rx.Y);
            var ay = new Vector2(ry.X, ry.Y);
            tl = o + ax * x0 + ay * y1;
            tr = o + ax * x1 + ay * y1;
            br = o + ax * x1 + ay * y0;
            bl = o + ax * x0 + ay * y0;
        }
        else
        {
            var m = transform.localToWorldMatrix;
            tl = ctx.ToBackend(Vector3.Transform(new Vector3(x0, y1, 0), m));
            tr = ctx.ToBackend(Vector3.Transform(new Vector3(x1, y1, 0), m));
            br = ctx.ToBackend(Vector3.Transform(new Vector3(x1, y0, 0), m));
            bl = ctx.ToBackend(Vector3.Transform(new Vector3(x0, y0, 0), m));
        }
        ctx.graphics.SetMaterial(material);
        ctx.graphics.DrawQuad(sprite.texture, tl, tr, br, bl, uvtl, uvtr, uvbr, uvbl, color);
    }

    // The default shader and the effects whose alpha is the texel's, under a blend that leaves a pixel as
    // it was where the alpha is zero (a multiply would still darken it by the colour; the sky reads where
    // its quad stands).
    static bool Trims(Material m)
        => m == null || (m.blendMode != BlendMode.Multiply
            && m.shader is Rendering.EffectShaders.HsbTint or Rendering.EffectShaders.AdditiveFlash or Rendering.EffectShaders.Emission);

    /// <summary>World-space bounds of the drawn quad (axis aligned).</summary>
    public Rect worldBounds
    {
        get
        {
            if (sprite == null) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            var sz = drawMode == SpriteDrawMode.Simple ? sprite.size : size;
            var pv = sprite.pivot;
            var m = transform.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(-pv.X * sz.X, -pv.Y * sz.Y, 0), m);
            var b = Vector3.Transform(new Vector3((1 - pv.X) * sz.X, (1 - pv.Y) * sz.Y, 0), m);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}

/// <summary>
/// Text placed in the world (damage numbers, labels), in the backend's built-in font, or in a font of
/// its own (the built-in one has Latin letters only).
/// </summary>
public sealed class WorldText : Renderer
{
    /// <summary>Null: the backend's built-in font.</summary>
    public Engine.Text.Font font;
    Engine.Text.TextLayout _layout;
    string _layoutText;
    float _layoutPx;
    Engine.Text.Font _layoutFont;
    string _text = "";
    // Room for a damage number or a counter from the start: a pooled label's first text then makes nothing.
    char[] _chars = new char[16];
    int _length;
    bool _fromChars;
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.5f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;

    public string text
    {
        get
        {
            if (_fromChars) { _text = new string(_chars, 0, _length); _fromChars = false; }
            return _text;
        }
        set { _text = value ?? ""; _fromChars = false; }
    }

    /// <summary>Shows the characters without making a string (for texts rebuilt every frame).</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (!_fromChars && chars.SequenceEqual(_text)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _length = chars.Length;
        _fromChars = true;
    }

    ReadOnlySpan<char> shown => _fromChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    public override void Draw(in RenderContext ctx)
    {
        var t = shown;
        if (t.IsEmpty || color.a <= 0f) return;
        var p = ctx.ToBackend(transform.position);
        float px = fontSize * transform.lossyScale.Y * Screen.height / (2f * ctx.camera.orthographicSize);
        if (px < 1f) return;
        ctx.graphics.SetMaterial(null);
        if (font != null && !font.isBuiltin) { DrawInFont(ctx, p, px); return; }
        var size = _fromChars ? ctx.graphics.MeasureText(t, px) : ctx.graphics.MeasureText(_text, px);
        float x = alignment switch { TextAlign.Left => p.X, TextAlign.Right => p.X - size.X, _ => p.X - size.X / 2f };
        if (_fromChars) ctx.graphics.DrawText(t, new Vector2(x, p.Y - size.Y / 2f), px, color);
        else ctx.graphics.DrawText(_text, new Vector2(x, p.Y - size.Y / 2f), px, color);
    }
    // Laid out in backend pixels (y down) and centred on the point vertically, as the built-in text is.
    void DrawInFont(in RenderContext ctx, Vector2 p, float px)
    {
        var t = text;
        _layout ??= new Engine.Text.TextLayout();
        if (_layoutText != t || _layoutPx != px || _layoutFont != font)
        {
            var settings = Engine.Text.TextSettings.Default(font, px, new Vector2(1e6f, 1e6f));
            settings.wrap = false;
            settings.richText = false;
            _layout.Build(t, settings);
            _layoutText = t;
            _layoutPx = px;
            _layoutFont = font;
        }
        float w = _layout.preferredWidth, h = _layout.preferredHeight;
        float left = alignment switch { TextAlign.Left => p.X, TextAlign.Right => p.X - w, _ => p.X - w / 2f };
        float top = p.Y - h / 2f;
        var glyphs = _layout.glyphs;
        // Rasterise what is missing first, so new glyphs are uploaded before any quad uses them.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                int faceIndex = font.FaceFor(g.codepoint);
                if (faceIndex < 0) continue;
                float faceSize = font.FaceSize(faceIndex, g.size);
                int rasterPx = Engine.Text.GlyphCache.RasterSize(faceSize);
                if (!Engine.Text.GlyphCache.TryGet(font.faces[faceIndex], g.codepoint, rasterPx, out var bmp) || pass == 0) continue;
                float k = faceSize / rasterPx;
                float x0 = left + g.x + bmp.offsetX * k, y0 = top + g.y + bmp.offsetY * k;
                float x1 = x0 + bmp.width * k, y1 = y0 + bmp.height * k;
                var uv = bmp.uv;
                ctx.graphics.DrawQuad(bmp.page, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
                    new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMin), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMin, uv.yMax), color);
            }
            if (pass == 0) Engine.Text.GlyphCache.Flush();
        }
    }
}

/// <summary>An orthographic 2D camera looking down +z.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> _all = new();
    public float orthographicSize = 5f;
    public bool orthographic = true;
    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    public float depth;
    /// <summary>Normalised viewport rectangle on the screen.</summary>
    public Rect rect = new(0, 0, 1, 1);

    public static Camera main
    {
        get
        {
            Camera first = null;
            foreach (var c in _all)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => _all;

    public int pixelWidth => (int)(Screen.width * rect.width);
    public int pixelHeight => (int)(Screen.height * rect.height);
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    protected override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected override void OnDisable() => _all.Remove(this);
    internal static void Reset() => _all.Clear();

    /// <summary>World to screen pixels (origin bottom left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(rect.x * Screen.width + v.X * pixelWidth, rect.y * Screen.height + v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float vx = (screen.X - rect.x * Screen.width) / MathF.Max(1, pixelWidth);
        float vy = (screen.Y - rect.y * Screen.height) / MathF.Max(1, pixelHeight);
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        if (!orthographic)
        {
            float tanV = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad), tanH = tanV * aspect;
            return new Vector3(local.X / (2f * local.Z * tanH) + 0.5f, local.Y / (2f * local.Z * tanV) + 0.5f, local.Z);
        }
        float h = orthographicSize * 2f, w = h * aspect;
        return new Vector3(local.X / w + 0.5f, local.Y / h + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (!orthographic)
        {
            float tanV = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad), tanH = tanV * aspect, z = viewport.Z;
            return transform.TransformPoint(new Vector3((viewport.X - 0.5f) * 2f * z * tanH, (viewport.Y - 0.5f) * 2f * z * tanV, z));
        }
        float h = orthographicSize * 2f, w = h * aspect;
        return transform.TransformPoint(new Vector3((viewport.X - 0.5f) * w, (viewport.Y - 0.5f) * h, viewport.Z));
    }

    /// <summary>
    /// World to backend pixels (origin top left) for this orthographic camera: the camera's inverse pose,
    /// the view's scale to pixels and the flip of y, in one matrix.
    /// </summary>
    internal Matrix4x4 WorldToBackendMatrix()
    {
        float h = orthographicSize * 2f, w = h * aspect;
        float pw = pixelWidth, ph = pixelHeight;
        float tx = rect.x * Screen.width + 0.5f * pw;
        float ty = Screen.height - rect.y * Screen.height - 0.5f * ph;
        var toPixels = new Matrix4x4(
            pw / w, 0, 0, 0,
            0, -ph / h, 0, 0,
            0, 0, 1, 0,
            tx, ty, 0, 1);
        return transform.worldToLocalMatrix * toPixels;
    }

    /// <summary>The perspective view this camera draws meshes with.</summary>
    public View3D view3D => new(transform.position, transform.position + transform.forward, transform.up, fieldOfView, nearClipPlane, farClipPlane);

    /// <summary>The world rectangle this camera sees (no rotation assumed).</summary>
    public Rect worldRect
    {
        get
        {
            var p = transform.position;
            float h = orthographicSize * 2f, w = h * aspect;
            return new Rect(p.X - w / 2f, p.Y - h / 2f, w, h);
        }
    }

    public bool IsVisible(Vector3 world, float margin = 0f)
    {
        var v = WorldToViewportPoint(world);
        return v.X >= -margin && v.X <= 1 + margin && v.Y >= -margin && v.Y <= 1 + margin;
    }
}
