/*
 * Compares fast ways to compute transform matrices with the plain matrix operations they must
 * equal. Two tests feed thousands of seeded random inputs to both routes and compare the results
 * bit by bit through SameBits. The third builds a chain of three transforms, moves the upper two
 * in turn and places the leaf in world space after each move, which works only if the inverse
 * matrix of its parent is up to date. Because the seeds are fixed, a failure comes back with the
 * same inputs.
 */
using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

/// <summary>
/// World values are what a replay depends on: the written-out local matrix must give the bits of the three
/// matrix products it replaces, and the kept inverse must follow every move of the transform or its parents.
/// </summary>
public class TransformMatrixTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
    /// scale, then rotation, then translation. Another order would give another matrix.
    /// </summary>
    static Matrix4x4 ByProducts(Vector3 p, Quaternion r, Vector3 s)
        => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// Bits are stricter than ==: 0 and -0 count as different, while a NaN matches a NaN of the
    /// same bits. The message numbers cells from 1, as the M11 to M44 fields do, and prints values
    /// in round-trip form.
    /// </summary>
    static void SameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[i, j]) == BitConverter.SingleToInt32Bits(actual[i, j]),
                    $"{what}: M{i + 1}{j + 1} {expected[i, j]:R} != {actual[i, j]:R}");
    }

    [Fact]
    public void LocalMatrixHasTheBitsOfTheProducts()
    {
        var rnd = new Random(11);
        // Values where shortcuts tend to differ from full products: both zeros, units of either
        // sign, and very small and large magnitudes. About one pick in three comes from here, the
        // others from -1000 to 1000.
        float[] special = { 0f, -0f, 1f, -1f, 0.5f, 180f, -3.25e-8f, 1e6f };
        float Pick() => rnd.Next(3) == 0 ? special[rnd.Next(special.Length)] : (float)(rnd.NextDouble() * 2000 - 1000);
        for (int n = 0; n < 20000; n++)
        {
            var p = new Vector3(Pick(), Pick(), Pick());
            var s = new Vector3(Pick(), Pick(), Pick());
            // Cycling on n gives each kind of rotation 5000 of the 20000 cases.
            Quaternion r = (n % 4) switch
            {
                // The facings and turns the game writes, and arbitrary ones.
                0 => EulerMath.FromEuler(0f, rnd.Next(2) * 180f, 0f),
                1 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Pick()),
                2 => Quaternion.Identity,
                _ => Quaternion.Normalize(new Quaternion(Pick(), Pick(), Pick(), Pick())),
            };
            SameBits(ByProducts(p, r, s), Transform.LocalMatrix(p, r, s), $"p={p} r={r} s={s}");
        }
    }

    [Fact]
    public void A_row_of_a_product_has_the_bits_of_the_whole_product()
    {
        // Sprites draw from three rows of their world-to-pixels product.
        var rnd = new Random(5);
        // One pick in five is zero, so that products with vanishing terms are covered as well.
        float Pick() => rnd.Next(5) == 0 ? 0f : (float)(rnd.NextDouble() * 4000 - 2000);
        Matrix4x4 Any() => new(Pick(), Pick(), Pick(), Pick(), Pick(), Pick(), Pick(), Pick(),
                               Pick(), Pick(), Pick(), Pick(), Pick(), Pick(), Pick(), Pick());
        for (int n = 0; n < 5000; n++)
        {
            var a = Any();
            var b = Any();
            var whole = a * b;
            // Row i of a * b depends on row i of a and the whole of b, so transforming that row as
            // a vector by b must give the same four numbers.
            var x = Vector4.Transform(new Vector4(a.M11, a.M12, a.M13, a.M14), b);
            var y = Vector4.Transform(new Vector4(a.M21, a.M22, a.M23, a.M24), b);
            var z = Vector4.Transform(new Vector4(a.M31, a.M32, a.M33, a.M34), b);
            var w = Vector4.Transform(new Vector4(a.M41, a.M42, a.M43, a.M44), b);
            var rows = new Matrix4x4(x.X, x.Y, x.Z, x.W, y.X, y.Y, y.Z, y.W, z.X, z.Y, z.Z, z.W, w.X, w.Y, w.Z, w.W);
            SameBits(whole, rows, $"a={a} b={b}");
        }
    }

    [Fact]
    public void WorldPositionSetsFollowEveryMoveOfTheParents()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        // False keeps the local values, so the chain root, mid, leaf starts with the three at the
        // same point.
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        var target = new Vector3(5f, -7f, 0f);
        var moves = new Action[]
        {
            () => root.localPosition += new Vector3(3f, 1f, 0f),
            () => mid.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f),
            () => root.localScale = new Vector3(2f, 0.5f, 1f),
            () => mid.localPosition = new Vector3(-4f, 9f, 0f),
            () => root.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.1f),
        };
        foreach (var move in moves)
        {
            move();
            // Setting a world position goes through the parent's inverse. After the first move mid
            // sits at (3, 1, 0), so the leaf's local position must become (2, -8, 0); an inverse
            // from before the move would give (5, -7, 0) and put the leaf at (8, -6, 0).
            leaf.position = target;
            // Inverted afresh as the reference for the kept one. The scales used here have no
            // zero, so the inversion succeeds and the default is only a fallback.
            var inverse = Matrix4x4.Invert(mid.localToWorldMatrix, out var inv) ? inv : default;
            SameBits(inverse, mid.worldToLocalMatrix, "kept inverse");
            Assert.True(Vector3.Distance(target, leaf.position) < 1e-3f, $"leaf at {leaf.position}, not {target}");
            // Twice in a row: the second set meets the kept inverse.
            leaf.position = target + Vector3.UnitX;
            Assert.True(Vector3.Distance(target + Vector3.UnitX, leaf.position) < 1e-3f);
        }
    }
}
