/*
 * Checks how the DrawQuads body supplied by IGraphicsBackend turns quads into triangle lists. The
 * stub backend declares no DrawQuads of its own, so the tests call through a cast to the
 * interface, and the expansion comes back through the stub's DrawTriangles. That method appends
 * each call's spans to three lists, so the output of several batches reads as one stream that the
 * tests compare with the input by index.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class QuadBatchTests
{
    /// <summary>A backend that only knows triangles: quads reach it through the interface's own expansion.</summary>
    sealed class TrianglesOnly : IGraphicsBackend
    {
        public readonly List<Vector2> positions = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<Color> colors = new();
        public int width => 1080;
        public int height => 1920;
        public int drawCalls { get; private set; }
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public void DrawQuad(Texture2D t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color tint) { }
        public void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> c)
        {
            drawCalls++;
            positions.AddRange(p.ToArray());
            uvs.AddRange(uv.ToArray());
            colors.AddRange(c.ToArray());
        }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
        public void PushClip(Rect r) { }
        public void PopClip() { }
        public void SetBlendMode(BlendMode mode) { }
        public void SetMaterial(Material material) { }
        public void ReleaseTexture(Texture2D texture) { }
        public bool SaveScreenshot(string path) => false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(70)] // more than one batch of the expansion
    public void Quads_become_the_triangles_0_1_2_and_0_2_3_of_each_quad_in_order(int quads)
    {
        var p = new Vector2[quads * 4 + 2]; // a cut quad at the end is not drawn
        var uv = new Vector2[p.Length];
        var c = new Color[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            // Position, u and red all follow the vertex index, so a swapped corner or a batch that
            // restarts at the wrong vertex fails the comparison.
            p[i] = new Vector2(i, -i);
            uv[i] = new Vector2(i / 1000f, 1f);
            c[i] = new Color(i / 1000f, 0, 0, 1);
        }
        var g = new TrianglesOnly();
        ((IGraphicsBackend)g).DrawQuads(null, p, uv, c);

        // The exact count also shows that the two spare vertices gave nothing: for 70 quads, 282
        // vertices go in and 420 positions come out.
        Assert.Equal(quads * 6, g.positions.Count);
        int[] corner = { 0, 1, 2, 0, 2, 3 };
        for (int q = 0; q < quads; q++)
            for (int k = 0; k < 6; k++)
            {
                // For q = 1 and k = 4 the source is vertex 1 * 4 + 2 = 6, expected at output index
                // 10.
                int v = q * 4 + corner[k];
                Assert.Equal(p[v], g.positions[q * 6 + k]);
                Assert.Equal(uv[v], g.uvs[q * 6 + k]);
                Assert.Equal(c[v], g.colors[q * 6 + k]);
            }
    }

    [Fact]
    public void Quads_without_per_vertex_colours_take_the_first_or_white()
    {
        var p = new Vector2[8];
        var g = new TrianglesOnly();
        ((IGraphicsBackend)g).DrawQuads(null, p, ReadOnlySpan<Vector2>.Empty, new[] { Color.red });
        Assert.All(g.colors, col => Assert.Equal(Color.red, col));
        // A fresh backend is needed because the lists only grow: the red entries from the first
        // call would fail the white check.
        g = new TrianglesOnly();
        ((IGraphicsBackend)g).DrawQuads(null, p, ReadOnlySpan<Vector2>.Empty, ReadOnlySpan<Color>.Empty);
        Assert.All(g.colors, col => Assert.Equal(Color.white, col));
        Assert.All(g.uvs, u => Assert.Equal(Vector2.Zero, u));
    }
}
