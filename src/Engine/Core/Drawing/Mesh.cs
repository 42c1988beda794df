/*
 * Holds triangle meshes and draws them with simple per-vertex lighting. Geometry is set from lists
 * or arrays, vertices before triangles because the indices are checked against the vertices
 * present at that moment. Bounds and normals are derived on request and do not follow later vertex
 * changes. At draw time MeshRenderer takes the mesh from the MeshFilter on its object, expands the
 * indexed data into one world position and one lit colour per index, and hands both arrays to the
 * graphics backend.
 */
using System.Numerics;

namespace Engine;

/// <summary>A triangle mesh: vertices, 16-bit indices (three per triangle), normals and bounds.</summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    ushort[] _indices = Array.Empty<ushort>();
    Color[] _colors = Array.Empty<Color>();

    /// <summary>Optional per-vertex colours (multiplied with the renderer's colour).</summary>
    public Color[] colors
    {
        // Both directions copy, so editing an element of the returned array leaves the mesh as it
        // was until the array is assigned back. Reading the property inside a loop copies the
        // whole array each time.
        get => (Color[])_colors.Clone();
        set => _colors = (Color[])(value ?? Array.Empty<Color>()).Clone();
    }

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
    }

    /// <summary>Three indices per triangle.</summary>
    public ushort[] triangles => (ushort[])_indices.Clone();

    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;
    public (Vector3 min, Vector3 max) bounds { get; private set; }

    public void SetVertices(List<Vector3> v) => _vertices = v.ToArray();

    /// <summary>
    /// All checks run before the assignment, so a rejected list leaves the old triangles in place.
    /// With calculateBounds false the previous bounds stay.
    /// </summary>
    public void SetTriangles(List<ushort> indices, int submesh, bool calculateBounds = true)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Meshes have one sub-mesh.");
        if (indices.Count % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(indices));
        foreach (var i in indices)
            if (i >= _vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, $"An index is past the {_vertices.Length} vertices.");
        _indices = indices.ToArray();
        if (calculateBounds) RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = (Vector3.Zero, Vector3.Zero); return; }
        var min = _vertices[0];
        var max = _vertices[0];
        // Covers every vertex in the mesh's own space, including those no triangle uses.
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = (min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            // Left-handed frame, clockwise front faces.
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            // The cross product's length is twice the triangle's area, so summing it unnormalised
            // lets larger triangles weigh more at shared vertices.
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no triangles, or only zero-area ones, has a zero sum; normalising that
        // would give NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
    }

    /// <summary>
    /// These spans view the arrays without copying, for reading each frame.
    /// </summary>
    internal ReadOnlySpan<Vector3> rawVertices => _vertices;
    internal ReadOnlySpan<Vector3> rawNormals => _normals;
    internal ReadOnlySpan<ushort> rawIndices => _indices;
    internal ReadOnlySpan<Color> rawColors => _colors;
}

public sealed class MeshFilter : Component
{
    public Mesh mesh;
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh through perspective cameras, lit by one directional
/// light (the material's colour, or white, shaded per vertex).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    Vector3[] _positions = Array.Empty<Vector3>();
    Color[] _colors = Array.Empty<Color>();

    public Color color = Color.white;

    public override void Draw(in RenderContext ctx)
    {
        if (ctx.camera.orthographic) return;
        var filter = GetComponent<MeshFilter>();
        var mesh = filter?.mesh;
        if (mesh == null || mesh.triangleCount == 0) return;
        var idx = mesh.rawIndices;
        var verts = mesh.rawVertices;
        var norms = mesh.rawNormals;
        var vcols = mesh.rawColors;
        // Kept between draws and reallocated only when the index count changes; the length must
        // match exactly because the whole arrays are submitted.
        if (_positions.Length != idx.Length) { _positions = new Vector3[idx.Length]; _colors = new Color[idx.Length]; }
        var m = transform.localToWorldMatrix;
        var baseColor = color;
        if (sharedMaterial != null) baseColor *= sharedMaterial.GetColor("_Color");
        for (int i = 0; i < idx.Length; i++)
        {
            int v = idx[i];
            _positions[i] = Vector3.Transform(verts[v], m);
            var n = v < norms.Length ? Vector3.Normalize(Vector3.TransformNormal(norms[v], m)) : Vector3.UnitY;
            // Light travels along LightDirection, so the dot product is negated: a normal facing
            // the light gives 1, one at 60 degrees 0.35 + 0.65 * 0.5 = 0.675, and one turned away
            // the 0.35 floor.
            float light = 0.35f + 0.65f * MathF.Max(0f, -Vector3.Dot(n, LightDirection));
            // Vertices beyond the end of the colour array use the base colour alone, as those
            // without a normal are lit as if facing up.
            var c = v < vcols.Length ? baseColor * vcols[v] : baseColor;
            _colors[i] = new Color(c.r * light, c.g * light, c.b * light, c.a);
        }
        ctx.graphics.DrawTriangles3D(ctx.camera.view3D, _positions, _colors);
    }
}
