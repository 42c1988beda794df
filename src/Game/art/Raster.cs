using System.Numerics;
using Engine;

namespace Game.Art;

/// <summary>
/// A signed distance to a shape in pixels: negative inside. Shapes made this way anti-alias, outline and
/// combine the same way, which keeps every picture in one clean style.
/// </summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// Where a shape can be inside: outside the box its distance grows at least at slope per pixel, so a fill
/// visits only the box and a margin for the edge's anti-aliasing.
/// </summary>
public readonly record struct ShapeBounds(Vector2 min, Vector2 max, float slope)
{
    public ShapeBounds Grown(float by) => new(min - new Vector2(by / slope), max + new Vector2(by / slope), slope);
}

public static class Shapes
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sdf, object> _bounds = new();

    public static void SetBounds(Sdf s, ShapeBounds b) => _bounds.AddOrUpdate(s, b);

    /// <summary>The bounds a shape was made with, or null for a shape of unknown extent (a custom lambda).</summary>
    public static ShapeBounds? BoundsOf(Sdf s) => s != null && _bounds.TryGetValue(s, out var b) ? (ShapeBounds)b : null;

    static Sdf Bound(Sdf s, Vector2 min, Vector2 max, float slope = 1f)
    {
        _bounds.AddOrUpdate(s, new ShapeBounds(min, max, slope));
        return s;
    }

    static Sdf Bound(Sdf s, ShapeBounds? b)
    {
        if (b is ShapeBounds v) _bounds.AddOrUpdate(s, v);
        return s;
    }

    public static Sdf Circle(Vector2 c, float r) => Bound(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r));

    // The scaled-circle distance understates the true one along the long axis by min/max.
    public static Sdf Ellipse(Vector2 c, Vector2 r) => Bound(p =>
    {
        // Scaled-circle approximation; good for the mild ellipses we draw.
        var q = (p - c) / r;
        float k = q.Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }, c - Vector2.Abs(r), c + Vector2.Abs(r), MathF.Min(MathF.Abs(r.X), MathF.Abs(r.Y)) / MathF.Max(MathF.Max(MathF.Abs(r.X), MathF.Abs(r.Y)), 1e-6f));

    public static Sdf RoundRect(Vector2 min, Vector2 max, float radius) => Bound(p =>
    {
        var c = (min + max) / 2f;
        var h = (max - min) / 2f - new Vector2(radius);
        var d = Vector2.Abs(p - c) - h;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }, Vector2.Min(min, max) - new Vector2(MathF.Max(0f, -radius)), Vector2.Max(min, max) + new Vector2(MathF.Max(0f, -radius)));

    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => Bound(p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));

    public static Sdf Polygon(params Vector2[] v) => v.Length == 0 ? (p => float.MaxValue) : Bound(PolygonDistance(v), MinOf(v), MaxOf(v));

    static Vector2 MinOf(Vector2[] v) { var m = v[0]; foreach (var x in v) m = Vector2.Min(m, x); return m; }
    static Vector2 MaxOf(Vector2[] v) { var m = v[0]; foreach (var x in v) m = Vector2.Max(m, x); return m; }

    static Sdf PolygonDistance(Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    };

    /// <summary>A regular star (points = tips) or, with inner = outer, a regular polygon.</summary>
    public static Sdf Star(Vector2 c, int points, float outer, float inner, float rotationDeg = -90f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    public static Sdf RegularPolygon(Vector2 c, int sides, float r, float rotationDeg = -90f)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    public static Sdf Ring(Vector2 c, float r, float thickness)
    {
        float outer = MathF.Abs(r) + MathF.Abs(thickness) / 2f;
        return Bound(p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2f, c - new Vector2(outer), c + new Vector2(outer));
    }

    public static Sdf Union(params Sdf[] s)
    {
        Sdf u = p => { float d = float.MaxValue; foreach (var f in s) d = MathF.Min(d, f(p)); return d; };
        if (s.Length == 0) return u;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float slope = 1f;
        foreach (var f in s)
        {
            if (BoundsOf(f) is not ShapeBounds b) return u;
            min = Vector2.Min(min, b.min); max = Vector2.Max(max, b.max); slope = MathF.Min(slope, b.slope);
        }
        return Bound(u, min, max, slope);
    }

    // Both are at least a's distance: a's bounds hold for them.
    public static Sdf Subtract(Sdf a, Sdf b) => Bound(p => MathF.Max(a(p), -b(p)), BoundsOf(a));
    public static Sdf Intersect(Sdf a, Sdf b) => Bound(p => MathF.Max(a(p), b(p)), BoundsOf(a) ?? BoundsOf(b));

    public static Sdf Offset(Sdf a, Vector2 by)
    {
        Sdf o = p => a(p - by);
        return BoundsOf(a) is ShapeBounds b ? Bound(o, b.min + by, b.max + by, b.slope) : o;
    }
}

/// <summary>
/// A small CPU rasterizer into straight-alpha RGBA. Coordinates are pixels from the top left. Everything
/// is plain managed code, so art is made the same way headless and in the window.
/// </summary>
public sealed class Raster
{
    readonly Vector4[] _px;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        _px = new Vector4[width * height];
    }

    public int width { get; }
    public int height { get; }
    public Vector2 center => new(width / 2f, height / 2f);

    public Color this[int x, int y]
    {
        get { var v = _px[y * width + x]; return new Color(v.X, v.Y, v.Z, v.W); }
    }

    /// <summary>Source-over blend of colour at coverage a.</summary>
    void Blend(int i, Color c, float a)
    {
        float sa = c.a * a;
        if (sa <= 0f) return;
        var d = _px[i];
        float oa = sa + d.W * (1f - sa);
        if (oa <= 0f) return;
        var rgb = (new Vector3(c.r, c.g, c.b) * sa + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - sa)) / oa;
        _px[i] = new Vector4(rgb, oa);
    }

    /// <summary>Fills a shape; paint gives the colour at each pixel (gradients), bounds limit the work.</summary>
    public Raster Fill(Sdf shape, Func<Vector2, Color> paint, float grow = 0f) => Fill(shape, paint, default, grow);

    public Raster Fill(Sdf shape, Color c, float grow = 0f) => Fill(shape, null, c, grow);

    /// <summary>Off visits every pixel for every shape (tests compare the two).</summary>
    internal static bool useBounds = true;

    // A pixel is touched where the shape's distance less grow is below half a pixel; outside its bounds
    // grown by that much no pixel can be, so only the box is visited.
    Raster Fill(Sdf shape, Func<Vector2, Color> paint, Color solid, float grow)
    {
        var box = Box(shape, grow);
        Rows(box, (from, to) => FillRows(shape, paint, solid, grow, box.x0, box.x1, from, to));
        return this;
    }

    readonly record struct PixelBox(int x0, int y0, int x1, int y1);

    PixelBox Box(Sdf shape, float grow)
    {
        int x0 = 0, y0 = 0, x1 = width, y1 = height;
        if (useBounds && Shapes.BoundsOf(shape) is ShapeBounds b && b.slope > 0f)
        {
            var g = b.Grown(0.5f + MathF.Max(grow, 0f) + 1f);
            x0 = Math.Max(0, (int)MathF.Floor(g.min.X)); y0 = Math.Max(0, (int)MathF.Floor(g.min.Y));
            x1 = Math.Min(width, (int)MathF.Ceiling(g.max.X) + 1); y1 = Math.Min(height, (int)MathF.Ceiling(g.max.Y) + 1);
        }
        return new PixelBox(x0, y0, x1, y1);
    }

    // Each pixel depends on its own position and value alone (shapes and paints are pure), so a large box
    // is filled a band of rows per worker with the same result (a first launch paints full screens).
    static void Rows(PixelBox box, Action<int, int> rows)
    {
        if (parallelFills && (long)(box.x1 - box.x0) * (box.y1 - box.y0) >= ParallelPixels)
            Parallel.For(0, (box.y1 - box.y0 + BandRows - 1) / BandRows, band =>
            {
                int from = box.y0 + band * BandRows;
                rows(from, Math.Min(box.y1, from + BandRows));
            });
        else rows(box.y0, box.y1);
    }

    const int ParallelPixels = 1 << 16, BandRows = 32;

    /// <summary>Off fills every box on the calling thread (tests compare the two).</summary>
    internal static bool parallelFills = true;

    void FillRows(Sdf shape, Func<Vector2, Color> paint, Color solid, float grow, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = shape(p) - grow;
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            if (a > 0f) Blend(y * width + x, paint != null ? paint(p) : solid, a);
        }
    }

    /// <summary>Off draws an outline and its fill as two passes (tests compare the two).</summary>
    internal static bool oneOutlinePass = true;

    /// <summary>Fills with a dark outline of the given width around it (drawn first, so the fill sits on it).</summary>
    public Raster FillOutlined(Sdf shape, Func<Vector2, Color> paint, Color outline, float outlineWidth)
    {
        if (!oneOutlinePass)
        {
            Fill(shape, outline, outlineWidth);
            return Fill(shape, paint);
        }
        // The outline's pass and then the fill's, pixel by pixel: each pixel ends the same as after two
        // whole passes, and the shape is asked once a pixel instead of twice.
        var outer = Box(shape, outlineWidth);
        var inner = Box(shape, 0f);
        Rows(outer, (from, to) =>
        {
            for (int y = from; y < to; y++)
            for (int x = outer.x0; x < outer.x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float s = shape(p);
                float a = Math.Clamp(0.5f - (s - outlineWidth), 0f, 1f);
                if (a > 0f) Blend(y * width + x, outline, a);
                if (x < inner.x0 || x >= inner.x1 || y < inner.y0 || y >= inner.y1) continue;
                a = Math.Clamp(0.5f - (s - 0f), 0f, 1f);
                if (a > 0f) Blend(y * width + x, paint(p), a);
            }
        });
        return this;
    }

    public Raster FillOutlined(Sdf shape, Color c, Color outline, float outlineWidth) => FillOutlined(shape, _ => c, outline, outlineWidth);

    /// <summary>A line of the given width along the shape's edge.</summary>
    public Raster Stroke(Sdf shape, Color c, float w)
    {
        Sdf edge = p => MathF.Abs(shape(p)) - w / 2f;
        // Outside the shape's bounds |d| is d, so the stroke stays within them grown by half its width.
        if (Shapes.BoundsOf(shape) is ShapeBounds b) Shapes.SetBounds(edge, b.Grown(MathF.Abs(w) / 2f));
        return Fill(edge, c);
    }

    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1)
        => p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y0) / MathF.Max(y1 - y0, 1e-3f), 0f, 1f));

    public static Func<Vector2, Color> Radial(Color inner, Color outer, Vector2 c, float r)
        => p => Color.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, c) / MathF.Max(r, 1e-3f), 0f, 1f));

    /// <summary>Draws another raster over this one with its top left at (x, y).</summary>
    public Raster Draw(Raster src, int x, int y)
    {
        for (int j = 0; j < src.height; j++)
        {
            int ty = y + j;
            if (ty < 0 || ty >= height) continue;
            for (int i = 0; i < src.width; i++)
            {
                int tx = x + i;
                if (tx < 0 || tx >= width) continue;
                var v = src._px[j * src.width + i];
                if (v.W > 0f) Blend(ty * width + tx, new Color(v.X, v.Y, v.Z, 1f), v.W);
            }
        }
        return this;
    }

    /// <summary>Copies into an engine texture (straight alpha, rows from the top).</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(width, height) { name = name };
        var b = t.pixels;
        for (int i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            b[i * 4] = ToByte(v.X); b[i * 4 + 1] = ToByte(v.Y); b[i * 4 + 2] = ToByte(v.Z); b[i * 4 + 3] = ToByte(v.W);
        }
        return t;
    }

    /// <summary>Writes the pixels into an RGBA buffer of the given row width at (x, y).</summary>
    public void CopyTo(byte[] rgba, int stride, int x, int y)
    {
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                var v = _px[j * width + i];
                int o = ((y + j) * stride + x + i) * 4;
                rgba[o] = ToByte(v.X); rgba[o + 1] = ToByte(v.Y); rgba[o + 2] = ToByte(v.Z); rgba[o + 3] = ToByte(v.W);
            }
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
