using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Keeps the triangles and quads it is asked to draw, in backend pixels.</summary>
sealed class RecordingGraphics : IGraphicsBackend
{
    public readonly List<Vector2> triangles = new();
    public readonly List<Color> colors = new();
    public readonly List<Material> materials = new();
    public int width => 1080;
    public int height => 1920;
    public int drawCalls { get; private set; }
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public readonly List<(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)> quads = new();
    /// <summary>The texture coordinates of each quad's corners, in the order of <see cref="quads"/>.</summary>
    public readonly List<(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl)> quadUvs = new();
    public void DrawQuad(Texture2D t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color tint)
    {
        drawCalls++;
        quads.Add((p0, p1, p2, p3, tint));
        quadUvs.Add((a, b, c, d));
    }
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> cols)
    {
        drawCalls++;
        triangles.AddRange(positions.ToArray());
        colors.AddRange(cols.ToArray());
    }
    public void DrawQuads(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> cols)
    {
        drawCalls++;
        // Kept as the two triangles each quad is drawn as.
        for (int q = 0; q + 3 < positions.Length; q += 4)
            foreach (int k in new[] { 0, 1, 2, 0, 2, 3 })
            {
                triangles.Add(positions[q + k]);
                colors.Add(cols[q + k]);
            }
    }
    public int texts { get; private set; }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => texts++;
    public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    public void PushClip(Rect r) { }
    public void PopClip() { }
    public void SetBlendMode(BlendMode mode) { }
    public void SetMaterial(Material material) => materials.Add(material);
    public void ReleaseTexture(Texture2D texture) { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>Centres of the quads (two triangles each).</summary>
    public IEnumerable<Vector2> QuadCentres()
    {
        for (int i = 0; i + 5 < triangles.Count; i += 6)
            yield return (triangles[i] + triangles[i + 1] + triangles[i + 2] + triangles[i + 5]) / 4f;
    }

    /// <summary>Backend pixels back to world for a camera at the origin with that orthographic size.</summary>
    public static Vector2 ToWorld(Vector2 px, float orthoSize)
    {
        float unit = 1920f / (2f * orthoSize);
        return new Vector2((px.X - 540f) / unit, (960f - px.Y) / unit);
    }
}
