using System.Numerics;
using Engine;

/// <summary>
/// Tiling gradient noise over the horizontal plane (x, z): a table of random unit gradients, summed over
/// octaves. The field repeats every tableWorldSize in x and in z.
/// </summary>
public class PerlinNoise
{
    public Vector2[] vectorTable;
    public float persistence;
    public int octaves;
    public int tableResolution;
    public float tableWorldSize;

    public PerlinNoise(float persistence, int octaves, int tableResolution, float tableWorldSize)
    {
        if (tableResolution <= 0) throw new ArgumentOutOfRangeException(nameof(tableResolution), "The gradient table needs at least one cell.");
        this.persistence = persistence;
        this.octaves = octaves;
        this.tableResolution = tableResolution;
        this.tableWorldSize = tableWorldSize;
        vectorTable = new Vector2[tableResolution * tableResolution];
        FillVectorTable();
    }

    /// <summary>The weighted mean of the octaves; 0 without any octave.</summary>
    public float GetValue(float x, float z)
    {
        float f = 1f, w = 1f, sum = 0f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += w * GetHeight(f * x, f * z, vectorTable, tableResolution, tableWorldSize);
            total += w;
            f *= 2f;
            w *= persistence;
        }
        return total == 0f ? 0f : sum / total;
    }

    public static float GetHeight(float x, float z, Vector2[] randomVectors, int resolution, float tableWorldSize)
    {
        float fu = Frac(x / tableWorldSize);
        float fv = Frac(z / tableWorldSize);
        float px = fu * resolution, pz = fv * resolution;
        int ix = (int)px, iz = (int)pz;
        float fx = px - ix, fz = pz - iz;
        // A coordinate a hair below a period can round up to a whole cell past the edge: wrap it.
        if (ix >= resolution) { ix = 0; fx = 0f; }
        if (iz >= resolution) { iz = 0; fz = 0f; }
        int ix1 = ix + 1 >= resolution ? 0 : ix + 1;
        int iz1 = iz + 1 >= resolution ? 0 : iz + 1;
        float d00 = Vector2.Dot(randomVectors[iz * resolution + ix], new Vector2(fx, fz));
        float d10 = Vector2.Dot(randomVectors[iz * resolution + ix1], new Vector2(fx - 1f, fz));
        float d01 = Vector2.Dot(randomVectors[iz1 * resolution + ix], new Vector2(fx, fz - 1f));
        float d11 = Vector2.Dot(randomVectors[iz1 * resolution + ix1], new Vector2(fx - 1f, fz - 1f));
        float a = Interpolate(d00, d01, fz);
        float b = Interpolate(d10, d11, fz);
        return Interpolate(a, b, fx);
    }

    /// <summary>Cubic smoothstep blend.</summary>
    public static float Interpolate(float a, float b, float t)
    {
        float d = b - a;
        return a + (d * 3f - d * 2f * t) * t * t;
    }

    static float Frac(float u)
    {
        float f = u - MathF.Truncate(u);
        return f < 0f ? f + 1f : f;
    }

    void FillVectorTable()
    {
        for (int i = 0; i < vectorTable.Length; i++)
        {
            float a = SharedRandom.Range(-3.1415927f, 3.1415927f);
            vectorTable[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
