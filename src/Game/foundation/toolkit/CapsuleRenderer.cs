/*
 * Generate sizes the collider from the public fields, then lays out vertices as a top pole, div
 * rings of div vertices each, and a bottom pole. The index code depends on that exact order, so
 * rings and triangles must change together. Start calls Generate once; after editing a field, call
 * it again to get a new mesh on the same components.
 */
using System.Numerics;
using Engine;
using Engine.Physics3D;

namespace Quibel;

/// <summary>Builds a capsule mesh (a cylinder with two hemispherical caps) on its first frame, with a matching collider.</summary>
public class CapsuleRenderer : MonoBehaviour
{
    /// <summary>
    /// The numbers matter: Generate casts them straight to the collider's direction.
    /// </summary>
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public float radius = 0.5f;
    public Vector3 offset = Vector3.Zero;
    public Axis axis = Axis.Y;
    public float height = 2f;
    public int div = 8;
    public Material material;
    public MeshRenderer meshRenderer;
    public MeshFilter meshFilter;
    public CapsuleCollider capsuleCollider;
    public Mesh mesh;

    protected override void Start() => Generate();

    public void Generate()
    {
        meshRenderer = GetOrAddComponent<MeshRenderer>();
        meshFilter = GetOrAddComponent<MeshFilter>();
        capsuleCollider = GetOrAddComponent<CapsuleCollider>();
        capsuleCollider.radius = radius;
        capsuleCollider.direction = (int)axis;
        capsuleCollider.center = offset;
        capsuleCollider.height = height;

        mesh = new Mesh { name = "CapsuleRendererMesh" };
        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        // a is the capsule's axis and p a direction perpendicular to it, about which Ring tips.
        var (a, p) = axis switch
        {
            Axis.X => (Vector3.UnitX, Vector3.UnitZ),
            Axis.Y => (Vector3.UnitY, -Vector3.UnitZ),
            _ => (Vector3.UnitZ, Vector3.UnitY),
        };
        p = Vector3.Normalize(p);
        // Half the length of the straight part. Height 2 and radius 0.5 give 0.5; a height of 2 *
        // radius or less gives 0, leaving a sphere.
        float h = MathF.Max(height - 2f * radius, 0f) * 0.5f;
        var top = offset + a * h;
        var bottom = offset - a * h;
        vertices.Add(top + a * radius);
        // Rings: each the axis vector tipped about P, then spun about the axis.
        void Ring(int i, Vector3 centre)
        {
            var v = Rotate(a * radius, p, i * 180f / div);
            for (int j = 0; j < div; j++) vertices.Add(centre + Rotate(v, a, j * 360f / div));
        }
        for (int i = 1; i <= div / 2; i++) Ring(i, top);
        // Ring div / 2 is built again around the other centre, and the quads between the two
        // copies form the cylinder wall. With div 8, rings 1 to 4 go to the top and 4 to 7 to the
        // bottom.
        for (int i = div / 2; i <= div - 1; i++) Ring(i, bottom);
        vertices.Add(bottom - a * radius);
        // The count is div * div + 2, so div 255 passes with 65027 and 256 fails with 65538.
        // Checked before the casts to ushort, which could not hold larger indices.
        if (vertices.Count > 65536) throw new InvalidOperationException($"A capsule with div {div} needs more vertices than 16-bit indices can reach.");

        if (div > 0)
        {
            // Steps back around a ring numbered from 1, so vertex 1 joins up with vertex div.
            int Prev(int m) => m == 1 ? div : m - 1;
            for (int m = 1; m <= div; m++) AddTriangle(indices, 0, Prev(m), m);
            for (int k = 1; k <= div - 1; k++)
            {
                // First vertices of two neighbouring rings, past the pole at index 0. With div 8
                // and k 1 they are 9 and 1.
                int ring = 1 + k * div, above = 1 + (k - 1) * div;
                for (int m = 1; m <= div; m++)
                    AddQuad(indices, ring + Prev(m) - 1, ring + m - 1, above + m - 1, above + Prev(m) - 1);
            }
            int s = 1 + (div - 1) * div;
            int pole = vertices.Count - 1;
            for (int j = 0; j < div; j++) AddTriangle(indices, pole, s + j, s + (j == 0 ? div - 1 : j - 1));
        }
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0, true);
        mesh.RecalculateNormals();
        meshFilter.mesh = mesh;
        meshRenderer.sharedMaterial = material;
    }

    static Vector3 Rotate(Vector3 v, Vector3 axis, float degrees)
        => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * Mathf.Deg2Rad));

    static void AddTriangle(List<ushort> indices, int i0, int i1, int i2)
    {
        indices.Add((ushort)i0); indices.Add((ushort)i1); indices.Add((ushort)i2);
    }

    static void AddQuad(List<ushort> indices, int i0, int i1, int i2, int i3)
    {
        AddTriangle(indices, i0, i1, i2);
        AddTriangle(indices, i2, i3, i0);
    }

    M GetOrAddComponent<M>() where M : Component => GetComponent<M>() ?? gameObject.AddComponent<M>();
}
