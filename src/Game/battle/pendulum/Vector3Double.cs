/*
 * Gives a value type of three doubles the componentwise arithmetic, products, lengths and equality
 * that a calculation needs to stay in double precision from start to end. Floats widen without
 * loss through the Vector3 constructor, and ToVector3 rounds back, so convert back last.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Battle;

/// <summary>Double-precision 3D vector for the chain solver; tiny sub-steps need the extra digits.</summary>
public struct Vector3Double : IEquatable<Vector3Double>
{
    public double x, y, z;

    public static readonly Vector3Double zero = default;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3Double(double x, double y, double z) { this.x = x; this.y = y; this.z = z; }

    public Vector3Double(Vector3 v) : this(v.X, v.Y, v.Z) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator +(Vector3Double a, Vector3Double b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator -(Vector3Double a, Vector3Double b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator -(Vector3Double a) => new(-a.x, -a.y, -a.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator *(Vector3Double a, double d) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator *(double d, Vector3Double a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Dividing by zero does not throw: components become infinite or NaN, so the caller must check
    /// the divisor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3Double operator /(Vector3Double a, double d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Exact comparison without tolerance, and Equals relies on it too. A vector with a NaN
    /// component is therefore unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector3Double a, Vector3Double b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Double a, Vector3Double b) => !(a == b);

    public static double Dot(Vector3Double a, Vector3Double b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The order matters: (1,0,0) with (0,1,0) gives (0,0,1), and swapping the two flips the sign.
    /// </summary>
    public static Vector3Double Cross(Vector3Double a, Vector3Double b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public readonly double Magnitude => Math.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Skips the square root, so compare it with a squared limit.
    /// </summary>
    public readonly double sqrMagnitude => x * x + y * y + z * z;
    public static double SqrMagnitude(Vector3Double v) => v.x * v.x + v.y * v.y + v.z * v.z;

    /// <summary>Unit vector; the zero vector stays zero (a NaN here would poison the whole chain).</summary>
    public readonly Vector3Double Normalized
    {
        get
        {
            // For (3,4,0) the length is 5 and the result (0.6, 0.8, 0). A NaN length fails the
            // test below as well, so it also yields zero.
            double m = Magnitude;
            return m > 0.0 ? new Vector3Double(x / m, y / m, z / m) : zero;
        }
    }

    public readonly Vector3 ToVector3 => new((float)x, (float)y, (float)z);

    public readonly bool Equals(Vector3Double other) => this == other;
    public override readonly bool Equals(object obj) => obj is Vector3Double v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x, y, z);
}
