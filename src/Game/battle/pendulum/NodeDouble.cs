using System.Runtime.CompilerServices;

namespace Game.Battle;

/// <summary>One point mass of a chain; the simulator owns it, the weapon reads it.</summary>
public sealed class NodeDouble
{
    public Vector3Double vel;
    public Vector3Double pos;
    public Vector3Double prevPos;
    /// <summary>Kept for the weapon's between-frame crossing tests.</summary>
    public Vector3Double prevFramePos;
    /// <summary>Length of the section ending here; the radius of a driven first link.</summary>
    public double length;
    public double mass;
    public bool isFixed;

    public NodeDouble(Vector3Double pos, double mass, double length, bool isFixed)
    {
        this.pos = pos;
        prevPos = pos;
        this.mass = mass;
        this.length = length;
        this.isFixed = isFixed;
    }

    /// <summary>Semi-implicit Euler: the updated velocity moves the node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void StartStep(double dt, Vector3Double gravity)
    {
        prevPos = pos;
        vel += gravity * dt;
        pos += vel * dt;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndStep(double dt) => vel = (pos - prevPos) / dt;
}
