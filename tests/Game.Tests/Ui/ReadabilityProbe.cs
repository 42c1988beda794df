using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Ui;

/// <summary>
/// Paints the UI of the current frame on the CPU (quads only: every UI graphic is one) and, for every glyph
/// drawn, compares the text's colour with what is already painted under the glyph's strokes. Text that
/// overlaps other text or sits on a ground of too little contrast shows up as glyphs below the ratio.
/// Covers drawn after a text (a dimming shield) are not held against it.
/// </summary>
sealed class ReadabilityProbe : IGraphicsBackend
{
    public readonly record struct Glyph(Rect box, Color text, float badShare, float contrast);

    public int width { get; }
    public int height { get; }
    public int drawCalls { get; private set; }
    readonly Vector3[] _px;
    readonly Stack<Rect> _clips = new();
    BlendMode _blend = BlendMode.Alpha;
    public readonly List<Glyph> glyphs = new();
    public float minimum = 4.5f;

    public ReadabilityProbe(int width, int height)
    {
        this.width = width;
        this.height = height;
        _px = new Vector3[width * height];
    }

    /// <summary>Draws every canvas of the scene as the window would.</summary>
    public void Capture()
    {
        glyphs.Clear();
        BeginFrame(Color.black);
        CanvasRenderer.DrawAll(this);
        EndFrame();
    }

    public void BeginFrame(Color clear)
    {
        Array.Fill(_px, new Vector3(clear.r, clear.g, clear.b));
        _clips.Clear();
        drawCalls = 0;
    }

    public void EndFrame() { }

    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        drawCalls++;
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (x1 - x0 < 0.01f || y1 - y0 < 0.01f) return;
        float cx0 = x0, cy0 = y0, cx1 = x1, cy1 = y1;
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            cx0 = MathF.Max(cx0, c.xMin); cy0 = MathF.Max(cy0, c.yMin); cx1 = MathF.Min(cx1, c.xMax); cy1 = MathF.Min(cy1, c.yMax);
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(cx0)), iy0 = Math.Max(0, (int)MathF.Floor(cy0));
        int ix1 = Math.Min(width, (int)MathF.Ceiling(cx1)), iy1 = Math.Min(height, (int)MathF.Ceiling(cy1));
        bool glyph = texture != null && texture.name == "glyphs";
        int strokes = 0, bad = 0;
        double sum = 0;
        var text = new Vector3(tint.r, tint.g, tint.b);
        for (int y = iy0; y < iy1; y++)
        {
            float fy = (y + 0.5f - y0) / (y1 - y0);
            if (fy < 0f || fy > 1f) continue;
            for (int x = ix0; x < ix1; x++)
            {
                float fx = (x + 0.5f - x0) / (x1 - x0);
                if (fx < 0f || fx > 1f) continue;
                Color t = Color.white;
                if (texture != null)
                {
                    var top = Vector2.Lerp(uv0, uv1, fx);
                    var bottom = Vector2.Lerp(uv3, uv2, fx);
                    var uv = Vector2.Lerp(top, bottom, fy);
                    int tx = Math.Clamp((int)(uv.X * texture.width), 0, texture.width - 1);
                    int ty = Math.Clamp((int)(uv.Y * texture.height), 0, texture.height - 1);
                    t = texture.GetPixel(tx, ty);
                }
                float a = t.a * tint.a;
                if (a <= 0f) continue;
                int i = y * width + x;
                var src = new Vector3(t.r * tint.r, t.g * tint.g, t.b * tint.b);
                if (glyph && t.a >= 0.5f)
                {
                    // The text as it lands (a faded text lands part way to its ground) against that ground.
                    var landed = Vector3.Lerp(_px[i], text, tint.a);
                    float ratio = Contrast(landed, _px[i]);
                    strokes++;
                    sum += ratio;
                    if (ratio < minimum) bad++;
                }
                _px[i] = _blend switch
                {
                    BlendMode.Additive => Vector3.Min(Vector3.One, _px[i] + src * a),
                    BlendMode.Multiply => Vector3.Lerp(_px[i], _px[i] * src, a),
                    _ => Vector3.Lerp(_px[i], src, a),
                };
            }
        }
        if (glyph && strokes > 0)
            glyphs.Add(new Glyph(Rect.MinMaxRect(x0, y0, x1, y1), tint, bad / (float)strokes, (float)(sum / strokes)));
    }

    /// <summary>The painted colour of a pixel (y down, as the backend draws).</summary>
    public Vector3 Pixel(int x, int y) => _px[y * width + x];

    public static float Luminance(Vector3 c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.X) + 0.7152f * Lin(c.Y) + 0.0722f * Lin(c.Z);
    }

    public static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) => drawCalls++;
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => drawCalls++;
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void PushClip(Rect backendRect) => _clips.Push(backendRect);
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }
    public void SetBlendMode(BlendMode mode) => _blend = mode;
    public void SetMaterial(Material material) => _blend = material?.blendMode ?? BlendMode.Alpha;
    public void ReleaseTexture(Texture2D texture) { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>The labels (by path and text) whose glyphs read below the ratio on more than a fifth of their strokes.</summary>
    public List<string> Unreadable(IEnumerable<Label> labels)
    {
        var shown = labels.Where(l => l.isActiveAndEnabled && !string.IsNullOrWhiteSpace(l.text)).ToList();
        // A text faded on purpose (a read mail at half opacity) is dimmed by rule, not by a fault of its look;
        // so is the caption of a control that cannot be used now (a spent skip), as accessibility rules allow.
        var faded = shown.Where(l => Faded(l) || OnInactiveControl(l)).ToList();
        var found = new List<string>();
        foreach (var g in glyphs.Where(g => g.badShare > 0.2f))
        {
            var centre = g.box.center;
            // The label of the glyph's colour whose box holds it (boxes may nest).
            var owner = shown.LastOrDefault(l => Bounds(l).Contains(centre) && Same(l.color, g.text))
                ?? shown.LastOrDefault(l => Bounds(l).Contains(centre));
            if (owner != null && faded.Contains(owner)) continue;
            string name = owner == null ? "?" : $"{Path(owner)} \"{owner.text}\"";
            found.Add($"{name} at ({centre.X:0},{centre.Y:0}): {g.contrast:0.0}:1");
        }
        return found.Distinct().ToList();
    }

    static bool Faded(Label l)
    {
        for (var t = l.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { enabled: true } g && g.alpha < 1f) return true;
        return false;
    }

    static bool OnInactiveControl(Label l)
    {
        for (var t = l.transform; t != null; t = t.parent)
            if (t.GetComponent<Selectable>() is { enabled: true } s && !s.IsInteractable()) return true;
        return false;
    }

    static bool Same(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;

    Rect Bounds(Label l)
    {
        var r = l.rectTransform.worldRect;
        float sx = width / (float)Math.Max(1, Screen.width), sy = height / (float)Math.Max(1, Screen.height);
        return Rect.MinMaxRect(r.xMin * sx - 2, (Screen.height - r.yMax) * sy - 2, r.xMax * sx + 2, (Screen.height - r.yMin) * sy + 2);
    }

    static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join("/", names.Skip(Math.Max(0, names.Count - 4)));
    }
}
