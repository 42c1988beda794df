using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object. Points are kept in world space, so moving the renderer to
/// another parent (keeping its world position) does not bend the trail; <see cref="Clear"/> drops them.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    Vector2[] _points = new Vector2[64];
    float[] _births = new float[64];
    int _start, _count;
    Vector2[] _world = new Vector2[64];
    float[] _widths = new float[64];
    Color[] _colors = new Color[64];
    readonly StripMesh _mesh = new();

    /// <summary>Seconds a point lives.</summary>
    public float time = 0.5f;
    public float startWidth = 1f, endWidth = 0f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    /// <summary>A new point is added only after moving this far (world units).</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public Texture2D texture;

    public int positionCount => _count;

    public Vector3 GetPosition(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        var p = _points[(_start + i) % _points.Length];
        return new Vector3(p.X, p.Y, 0);
    }

    Vector2 _lastAdded;
    bool _hasLast;

    public void Clear() { _start = 0; _count = 0; _hasLast = false; }

    protected override void LateUpdate() => Sample(Time.time);

    /// <summary>Drops expired points and records the current position (the frame calls it after LateUpdate).</summary>
    internal void Sample(float now)
    {
        while (_count > 0 && now - _births[_start] >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var p3 = transform.position;
        var p = new Vector2(p3.X, p3.Y);
        // Compared with the last point added, even when it has expired: standing still adds nothing.
        if (_hasLast && Vector2.Distance(_lastAdded, p) < minVertexDistance) return;
        _lastAdded = p;
        _hasLast = true;
        if (_count == _points.Length) Grow();
        int at = (_start + _count) % _points.Length;
        _points[at] = p;
        _births[at] = now;
        _count++;
    }

    void Grow()
    {
        int n = _points.Length * 2;
        var pts = new Vector2[n];
        var b = new float[n];
        for (int i = 0; i < _count; i++)
        {
            pts[i] = _points[(_start + i) % _points.Length];
            b[i] = _births[(_start + i) % _points.Length];
        }
        _points = pts; _births = b; _start = 0;
        _world = new Vector2[n + 1]; _widths = new float[n + 1]; _colors = new Color[n + 1];
    }

    public override void Draw(in RenderContext ctx)
    {
        // The live head (the object's current position) closes the ribbon so it never lags a frame.
        int n = 0;
        float now = Time.time;
        for (int i = 0; i < _count; i++)
        {
            int k = (_start + i) % _points.Length;
            AddPoint(ref n, _points[k], Math.Clamp((now - _births[k]) / MathF.Max(time, 1e-5f), 0f, 1f));
        }
        if (emitting)
        {
            var p3 = transform.position;
            var head = new Vector2(p3.X, p3.Y);
            if (n == 0 || Vector2.DistanceSquared(_world[n - 1], head) > 1e-8f) AddPoint(ref n, head, 0f);
        }
        if (n < 2) return;
        _mesh.Clear();
        _mesh.AddRibbon(new WorldToBackend(ctx), _world.AsSpan(0, n), _widths.AsSpan(0, n), _colors.AsSpan(0, n));
        ctx.graphics.SetMaterial(sharedMaterial);
        _mesh.Draw(ctx.graphics, texture);
    }

    void AddPoint(ref int n, Vector2 p, float age)
    {
        if (n >= _world.Length)
        {
            Array.Resize(ref _world, n * 2 + 2); Array.Resize(ref _widths, n * 2 + 2); Array.Resize(ref _colors, n * 2 + 2);
        }
        // Oldest first: the head end has the start width and colour.
        _world[n] = p;
        _widths[n] = (startWidth + (endWidth - startWidth) * age) * widthMultiplier;
        _colors[n] = Color.Lerp(startColor, endColor, age);
        n++;
    }
}
