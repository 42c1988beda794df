/*
 * Runs the same writes through both modes of a write-only texture, chosen by the static
 * Texture2D.backendHoldsPixels. The flag is set before the texture is created, and Dispose clears
 * it after each test so that it does not leak into the next.
 */
namespace Engine.Tests.Rendering;

/// <summary>
/// A write-only texture keeps its pixels headless and, where the backend holds a copy of every texture,
/// keeps only the patches written since the backend last took them.
/// </summary>
[Collection("Engine static state")]
public sealed class TextureWriteTests : IDisposable
{
    public void Dispose() => Texture2D.backendHoldsPixels = false;

    static TexturePatch Patch(int w, int h, byte value)
    {
        var p = new TexturePatch(w, h);
        p.pixels.Fill(value);
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Written_patches_reach_the_pixels_or_wait_for_the_backend_in_order(bool backendHolds)
    {
        Texture2D.backendHoldsPixels = backendHolds;
        var t = Texture2D.WriteOnly(8, 4, "page");
        int before = t.revision;
        t.Write(1, 0, Patch(2, 2, 10));
        var rows = new byte[3 * 2 * 4];
        Array.Fill(rows, (byte)20);
        t.Write(4, 2, 3, 2, rows); // copied: the caller keeps its buffer
        rows[0] = 99;
        Assert.Equal(before + 2, t.revision);
        Assert.Equal(!backendHolds, t.hasPixels);
        if (!backendHolds)
        {
            // Texels are four bytes in rows of 8: this is texel (2, 0) in the first patch, then
            // (6, 3), the last of the second, then (0, 3), which neither touched.
            Assert.Equal(10, t.pixels[(0 * 8 + 2) * 4]);
            Assert.Equal(20, t.pixels[(3 * 8 + 6) * 4 + 3]);
            Assert.Equal(0, t.pixels[(3 * 8 + 0) * 4]);
            Assert.True(t.TakeChangedRect(out int x, out int y, out int w, out int h));
            // The smallest rectangle round both writes: x from 1 to 4 + 3 = 7, y from 0 to 2 + 2 =
            // 4.
            Assert.Equal((1, 0, 6, 4), (x, y, w, h));
            Assert.False(t.TakePatch(out _));
            return;
        }
        Assert.Throws<InvalidOperationException>(() => t.pixels);
        Assert.True(t.TakePatch(out var first));
        Assert.True(t.TakePatch(out var second));
        Assert.False(t.TakePatch(out _));
        using (first) using (second)
        {
            Assert.Equal((1, 0, 2, 2, (byte)10), (first.x, first.y, first.width, first.height, first.pixels[^1]));
            // Still 20 although the caller's buffer was set to 99 after the write.
            Assert.Equal((4, 2, 3, 2, (byte)20), (second.x, second.y, second.width, second.height, second.pixels[0]));
        }
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 3)]
    public void A_patch_that_does_not_fit_is_refused(int x, int y)
    {
        Texture2D.backendHoldsPixels = true;
        var t = Texture2D.WriteOnly(8, 4);
        var patch = Patch(2, 2, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Write(x, y, patch));
        Assert.False(t.TakePatch(out _));
        // Write disposes the patch even when it refuses it, so the caller must not use it again.
        Assert.Throws<ObjectDisposedException>(() => patch.pixels.Length);
    }
}
