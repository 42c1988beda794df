/*
 * Stores a polyline and turns it into a ribbon mesh on each Draw. Points live in a buffer that may
 * be larger than the line, and only the first _count entries belong to it. Draw converts them to
 * world space, works out a width and colour for each, and hands the three arrays to the strip
 * mesh.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A polyline of points with a width and colour from its start to its end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector3[] _points = new Vector3[2];
    [SerializeField] int _count = 2;
    /// <summary>
    /// Scratch arrays for Draw, kept between frames so that a line of steady size allocates nothing
    /// here.
    /// </summary>
    Vector2[] _world = Array.Empty<Vector2>();
    float[] _widths = Array.Empty<float>();
    Color[] _colors = Array.Empty<Color>();
    readonly StripMesh _mesh = new();

    /// <summary>World points when true; points in this object's local frame when false.</summary>
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f, endWidth = 1f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    /// <summary>Optional width over the line (0..1), times widthMultiplier; overrides start/end widths.</summary>
    public AnimationCurve widthCurve;
    public Texture2D texture;

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            // Capacity at least doubles, so adding points one at a time seldom reallocates: going
            // from 2 to 3 points makes room for 4.
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            // Shrinking leaves old points in the buffer, so entries that come back into range are
            // zeroed.
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        // Spare capacity beyond _count is rejected too.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside 0..{_count - 1}");
        _points[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside 0..{_count - 1}");
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // The count goes first because its setter grows the buffer that the copy needs.
        positionCount = points.Length;
        points.CopyTo(_points);
    }

    /// <summary>Width at a share (0..1) of the line.</summary>
    public float WidthAt(float t) => (widthCurve != null ? widthCurve.Evaluate(t) : startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    public override void Draw(in RenderContext ctx)
    {
        if (_count < 2) return;
        if (_world.Length < _count)
        {
            _world = new Vector2[_points.Length];
            _widths = new float[_points.Length];
            _colors = new Color[_points.Length];
        }
        var m = transform.localToWorldMatrix;
        // Local points are scaled by the matrix, so their width must follow. A mirrored object has
        // a negative X scale, hence the absolute value.
        float scale = useWorldSpace ? 1f : MathF.Abs(transform.lossyScale.X);
        for (int i = 0; i < _count; i++)
        {
            var p = useWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
            _world[i] = new Vector2(p.X, p.Y);
            // The share goes by point index, not by distance: three points get 0, 0.5 and 1
            // however far apart they lie.
            float t = _count > 1 ? i / (float)(_count - 1) : 0f;
            _widths[i] = WidthAt(t) * scale;
            _colors[i] = Color.Lerp(startColor, endColor, t);
        }
        _mesh.Clear();
        var map = new WorldToBackend(ctx);
        // Closing the ribbon takes at least three points.
        _mesh.AddRibbon(map, _world.AsSpan(0, _count), _widths, _colors, loop && _count > 2);
        ctx.graphics.SetMaterial(sharedMaterial);
        _mesh.Draw(ctx.graphics, texture);
    }
}
