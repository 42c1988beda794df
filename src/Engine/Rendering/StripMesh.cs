using System.Numerics;

namespace Engine.Rendering;

/// <summary>World (x, y) to backend pixels for an orthographic camera, computed once per draw.</summary>
public readonly struct WorldToBackend
{
    readonly Vector2 _o, _ex, _ey;

    public WorldToBackend(in RenderContext ctx)
    {
        _o = ctx.ToBackend(Vector3.Zero);
        _ex = ctx.ToBackend(Vector3.UnitX) - _o;
        _ey = ctx.ToBackend(Vector3.UnitY) - _o;
    }

    public Vector2 Map(Vector2 w) => _o + _ex * w.X + _ey * w.Y;
    public Vector2 Map(Vector3 w) => _o + _ex * w.X + _ey * w.Y;
}

/// <summary>
/// Reusable quad buffers: ribbons along a polyline (lines, trails), one quad a segment, and quads
/// (particles). Grows once, then allocates nothing per frame.
/// </summary>
public sealed class StripMesh
{
    Vector2[] _pos = new Vector2[96];
    Vector2[] _uv = new Vector2[96];
    Color[] _col = new Color[96];
    public int count { get; private set; }

    public void Clear() => count = 0;

    void Ensure(int extra)
    {
        if (count + extra <= _pos.Length) return;
        int n = Math.Max(_pos.Length * 2, count + extra);
        Array.Resize(ref _pos, n);
        Array.Resize(ref _uv, n);
        Array.Resize(ref _col, n);
    }

    // Corners in order around the quad; it is drawn as the triangles (a, b, c) and (a, c, d).
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color ca, Color cb, Color cc, Color cd)
    {
        _pos[count] = a; _uv[count] = ua; _col[count++] = ca;
        _pos[count] = b; _uv[count] = ub; _col[count++] = cb;
        _pos[count] = c; _uv[count] = uc; _col[count++] = cc;
        _pos[count] = d; _uv[count] = ud; _col[count++] = cd;
    }

    /// <summary>
    /// A ribbon through world points with per-point width (world units) and colour, drawn in backend
    /// pixels. Joints are mitred, with the mitre limited so sharp turns do not spike.
    /// </summary>
    public void AddRibbon(in WorldToBackend map, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, bool closed = false)
    {
        int n = points.Length;
        if (n < 2) return;
        int segments = closed ? n : n - 1;
        Ensure(segments * 4);
        Vector2 prevL = default, prevR = default;
        Color prevC = default;
        float prevU = 0f;
        for (int i = 0; i <= segments; i++)
        {
            int idx = closed ? i % n : i;
            Vector2 p = points[idx];
            Vector2 dirIn = i > 0 || closed ? points[idx] - points[(idx - 1 + n) % n] : points[1] - points[0];
            Vector2 dirOut = i < segments || closed ? points[(idx + 1) % n] - points[idx] : dirIn;
            if (!closed && i == 0) dirIn = dirOut;
            Vector2 nIn = Normal(dirIn), nOut = Normal(dirOut);
            Vector2 miter = nIn + nOut;
            float ml = miter.Length();
            miter = ml > 1e-6f ? miter / ml : nOut;
            float cos = Vector2.Dot(miter, nOut);
            float scale = 1f / MathF.Max(cos, 0.5f);
            float half = widths[idx] * 0.5f * scale;
            Vector2 l = map.Map(p + miter * half), r = map.Map(p - miter * half);
            Color c = colors[idx];
            float u = segments > 0 ? i / (float)segments : 0f;
            if (i > 0)
            {
                Quad(prevL, l, r, prevR, new(prevU, 0), new(u, 0), new(u, 1), new(prevU, 1), prevC, c, c, prevC);
            }
            prevL = l; prevR = r; prevC = c; prevU = u;
        }
    }

    static Vector2 Normal(Vector2 d)
    {
        float len = d.Length();
        return len > 1e-6f ? new Vector2(-d.Y / len, d.X / len) : new Vector2(0, 1);
    }

    /// <summary>A quad centred at a world point, size in world units, rotated by degrees.</summary>
    public void AddQuad(in WorldToBackend map, Vector2 center, float size, float rotationDeg, Color c)
    {
        Ensure(4);
        float h = size * 0.5f;
        float rad = rotationDeg * (MathF.PI / 180f);
        float cs = MathF.Cos(rad) * h, sn = MathF.Sin(rad) * h;
        Vector2 ax = new(cs, sn), ay = new(-sn, cs);
        Vector2 tl = map.Map(center - ax + ay), tr = map.Map(center + ax + ay), br = map.Map(center + ax - ay), bl = map.Map(center - ax - ay);
        Quad(tl, tr, br, bl, new(0, 0), new(1, 0), new(1, 1), new(0, 1), c, c, c, c);
    }

    public void Draw(IGraphicsBackend g, Texture2D texture)
    {
        if (count == 0) return;
        g.DrawQuads(texture ?? Texture2D.whiteTexture, _pos.AsSpan(0, count), _uv.AsSpan(0, count), _col.AsSpan(0, count));
    }
}
