/*
 * Computes proportional, integral and derivative corrections for floats, vectors and orientations.
 * Each controller keeps a PidState and turns the gap between goal and measurement into an error; a
 * step forms the output from the sum so far, then updates the sum and the previous error for the
 * next call. The vector and full-rotation controllers share PidMath.Step, while pitch, yaw and
 * roll reduce the orientation to one signed angle and run the float step of PidController1. Call
 * Update once per time step, and Reset before using a controller for an unrelated motion.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quibel;

/// <summary>Gains shared by reference: a change applies at the controllers' next step.</summary>
[Serializable]
public class PidSettings
{
    public float kp;
    public float ki;
    public float kd;

    public PidSettings(float kp, float ki, float kd)
    {
        this.kp = kp; this.ki = ki; this.kd = kd;
    }
}

/// <summary>
/// A struct, so State hands out a copy: changing that copy leaves the controller alone until it is
/// passed to Restore.
/// </summary>
public struct PidState<T>
{
    public T prevE;
    /// <summary>
    /// Integral of the error over time, so ki multiplies error times deltaTime units.
    /// </summary>
    public T eSum;

    public PidState(T prevE, T eSum)
    {
        this.prevE = prevE; this.eSum = eSum;
    }
}

public interface IPidController<T>
{
    PidState<T> State { get; }
    T ErrorSum { get; }
    T PrevError { get; }
    void Restore(PidState<T> state);
    void Reset();
    void SetSettings(PidSettings settings);
}

/// <summary>Debug switch of the controllers' logs; 0 keeps them quiet.</summary>
public static class PidDebug
{
    /// <summary>
    /// The controllers test for exactly 1, so other values are as quiet as 0.
    /// </summary>
    public static int D;
}

public class PidController1 : IPidController<float>
{
    protected PidState<float> state;
    protected PidSettings settings;
    /// <summary>
    /// False until the first step after construction or Reset. While it is false the derivative
    /// term is left out, since a zeroed prevE would make the first error look like a sudden jump.
    /// </summary>
    protected bool started;

    public PidController1(PidSettings settings) => this.settings = settings;

    public virtual PidState<float> State => state;
    public virtual float ErrorSum => state.eSum;
    public virtual float PrevError => state.prevE;
    public virtual void Restore(PidState<float> s) => state = s;
    public virtual void Reset()
    {
        state = default;
        started = false;
    }
    public virtual void SetSettings(PidSettings s) => settings = s;

    /// <summary>x is the measured value, r the goal.</summary>
    public float Update(float x, float r, float deltaTime)
    {
        float e = r - x;
        // Uses the sum from the earlier steps; this step's error is added below and first counts
        // through ki in the next call.
        float output = settings.kp * e + settings.ki * state.eSum;
        // A deltaTime of 0 skips the division; the sum then gains nothing, but prevE still moves
        // on.
        if (deltaTime > 0f && started) output += settings.kd * (e - state.prevE) / deltaTime;
        // Trapezoid rule: the mean of old and new error times the step. With errors 1 then 0.5 and
        // deltaTime 0.5, the second step adds 0.75 * 0.5 = 0.375.
        state.eSum += (e + state.prevE) / 2f * deltaTime;
        state.prevE = e;
        started = true;
        return output;
    }
}

public class PidController3 : IPidController<Vector3>
{
    protected PidState<Vector3> state;
    protected PidSettings settings;
    protected bool started;

    public PidController3(PidSettings settings) => this.settings = settings;

    public PidState<Vector3> State => state;
    public Vector3 ErrorSum => state.eSum;
    public Vector3 PrevError => state.prevE;
    public void Restore(PidState<Vector3> s) => state = s;
    public void Reset()
    {
        state = default;
        started = false;
    }
    public void SetSettings(PidSettings s) => settings = s;

    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime) => Step(r - x, deltaTime);

    internal Vector3 Step(Vector3 e, float deltaTime) => PidMath.Step(ref state, ref started, settings, e, deltaTime);
}

internal static class PidMath
{
    /// <summary>
    /// The same arithmetic as PidController1.Update, per component, so a change to one formula
    /// belongs in the other too. The ref parameters write straight into the calling controller's
    /// fields.
    /// </summary>
    internal static Vector3 Step(ref PidState<Vector3> state, ref bool started, PidSettings settings, Vector3 e, float deltaTime)
    {
        var output = settings.kp * e + settings.ki * state.eSum;
        if (deltaTime > 0f && started) output += settings.kd * (e - state.prevE) / deltaTime;
        state.eSum += (e + state.prevE) / 2f * deltaTime;
        state.prevE = e;
        started = true;
        return output;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot, distinct from the separating commas under
    /// every machine locale.
    /// </summary>
    internal static string F4(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4})", v.X, v.Y, v.Z);
    internal static string F4(Quaternion q) => string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4}, {3:F4})", q.X, q.Y, q.Z, q.W);
    internal static string V(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
    internal static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Turns the rotation from the current to the goal orientation into a torque-like vector (world axes).</summary>
public class PidControllerRotation : IPidController<Vector3>
{
    /// <summary>
    /// Fixed offset between the body's axes and the goal's: the error is zero when x equals r *
    /// localToNatural.
    /// </summary>
    protected Quaternion localToNatural;
    protected PidSettings settings;
    protected PidState<Vector3> state;
    protected bool started;

    public PidControllerRotation(PidSettings settings) : this(settings, Quaternion.Identity) { }

    public PidControllerRotation(PidSettings settings, Quaternion localToNatural)
    {
        this.settings = settings;
        this.localToNatural = localToNatural;
    }

    public PidState<Vector3> State => state;
    public Vector3 ErrorSum => state.eSum;
    public Vector3 PrevError => state.prevE;
    public void Restore(PidState<Vector3> s) => state = s;
    public void Reset()
    {
        state = default;
        started = false;
    }
    public void SetSettings(PidSettings s) => settings = s;

    /// <summary>x the current, r the goal orientation.</summary>
    public Vector3 Update(Quaternion x, Quaternion r, float deltaTime, float updateRatio)
    {
        // dq * x equals r * localToNatural, so dq is the turn still missing, expressed in world
        // axes.
        var dq = r * localToNatural * Quaternion.Inverse(x);
        // Scaling the error itself scales all three terms, the stored sum included.
        var e = Log(dq) * updateRatio;
        // Read before Step, which overwrites it with e; the log shows both.
        var prev = state.prevE;
        var output = PidMath.Step(ref state, ref started, settings, e, deltaTime);
        if (PidDebug.D == 1)
        {
            // Takes the offset out of x so that the logged axes compare directly with those of r.
            var xn = x * Quaternion.Inverse(localToNatural);
            Engine.Log.Warning("T:" + PidMath.F4(output) + " E:" + PidMath.F4(prev) + " -> " + PidMath.F4(e)
                + "\n\tX=" + PidMath.F4(xn) + "\tR=" + PidMath.F4(r) + "\tDQ=" + PidMath.F4(dq) + "\tES=" + PidMath.F4(state.eSum)
                + "\n\t\tF=" + PidMath.V(Vector3.Transform(Vector3.UnitZ, xn)) + "\tGF=" + PidMath.V(Vector3.Transform(Vector3.UnitZ, r))
                + "\n\t\tU=" + PidMath.V(Vector3.Transform(Vector3.UnitY, xn)) + "\tGU=" + PidMath.V(Vector3.Transform(Vector3.UnitY, r)) + "\n");
        }
        return output;
    }

    /// <summary>The rotation vector of a quaternion (axis times angle, the shorter way).</summary>
    public static Vector3 Log(Quaternion q)
    {
        // Squared length of the vector part. Zero means there is no axis to divide by, hence no
        // turn.
        float s = q.X * q.X + q.Y * q.Y + q.Z * q.Z;
        if (s == 0f) return Vector3.Zero;
        // Rounding can push W slightly past 1, where Acos would give NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        // Acos gives angles up to a full turn; from half a turn on, going backwards is shorter. W
        // = -0.7071 gives 4.712, which becomes -1.571, a quarter turn the other way about the same
        // axis.
        if (angle >= 3.1415927f) angle -= 6.2831855f;
        var result = angle / MathF.Sqrt(s) * new Vector3(q.X, q.Y, q.Z);
        if (PidDebug.D == 1)
            Engine.Log.Info("Log: " + PidMath.N(angle) + " " + PidMath.N(s) + " " + PidMath.F4(result) + " " + PidMath.F4(q));
        return result;
    }
}

/// <summary>Steers one axis of a body toward a goal direction (pitch, yaw or roll).</summary>
public abstract class PidControllerRotationBase : PidController1
{
    protected Quaternion localToNatural;

    protected PidControllerRotationBase(PidSettings settings, Quaternion localToNatural) : base(settings)
        => this.localToNatural = localToNatural;

    public abstract Vector3 Update(Quaternion x, Quaternion r, float deltaTime);

    /// <summary>One correction into (-pi, pi], not a loop.</summary>
    public static float NormalizeRadian(float x)
    {
        // 4 becomes about -2.283, but 10 becomes about 3.717, still out of range, so pass values
        // at most one turn outside it.
        if (x < -3.1415927f) return x + 6.2831855f;
        if (x > 3.1415927f) return x - 6.2831855f;
        return x;
    }

    internal enum AxisKind { Pitch, Yaw, Roll }

    /// <summary>
    /// Expresses the goal direction in the body's natural frame, measures the signed angle about
    /// one axis, steps the inherited float controller with it and returns the output as a world
    /// vector along that axis.
    /// </summary>
    internal Vector3 Steer(AxisKind kind, Quaternion q, Vector3 goalDirection, float deltaTime)
    {
        // Equals q * Inverse(localToNatural): it takes natural-frame vectors to world space, and
        // its inverse brings the goal back.
        var c = Quaternion.Inverse(localToNatural * Quaternion.Inverse(q));
        // A direction too short to normalize becomes zero, which makes m and so the error zero
        // instead of NaN.
        var n = goalDirection.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(goalDirection);
        var d = Vector3.Transform(n, Quaternion.Inverse(c));
        float angle, m;
        switch (kind)
        {
            // A positive turn about X moves Z toward -Y, hence the minus sign. m is the goal's
            // length within the turning plane; it fades the error out as the goal nears the
            // turning axis, where the angle loses meaning.
            case AxisKind.Pitch: angle = MathF.Atan2(-d.Y, d.Z); m = MathF.Sqrt(d.Y * d.Y + d.Z * d.Z); break;
            // For d = (0.6, 0.8, 0) the angle is pi/2 and m is 0.6, so the error is about 0.942
            // rather than 1.571.
            case AxisKind.Yaw: angle = MathF.Atan2(d.X, d.Z); m = MathF.Sqrt(d.X * d.X + d.Z * d.Z); break;
            default: angle = MathF.Atan2(-d.X, d.Y); m = MathF.Sqrt(d.X * d.X + d.Y * d.Y); break;
        }
        angle = NormalizeRadian(angle);
        // A measurement of 0 makes the weighted angle itself the error.
        float g = base.Update(0f, m * angle, deltaTime);
        if (PidDebug.D == 1)
        {
            string name = kind == AxisKind.Pitch ? "Pitch: CZ=" : kind == AxisKind.Yaw ? "Yaw: CZ=" : "Roll: CZ=";
            Engine.Log.Info(name + PidMath.V(Vector3.Transform(Vector3.UnitZ, c)) + " CY=" + PidMath.V(Vector3.Transform(Vector3.UnitY, c))
                + (kind == AxisKind.Roll ? " GY=" : " GZ=") + PidMath.V(goalDirection) + " F=" + PidMath.N(g) + " M=" + PidMath.N(m)
                + " R=" + PidMath.N(angle) + " E=" + PidMath.N(state.prevE) + " ES=" + PidMath.N(state.eSum));
        }
        var local = kind switch
        {
            AxisKind.Pitch => new Vector3(g, 0f, 0f),
            AxisKind.Yaw => new Vector3(0f, g, 0f),
            _ => new Vector3(0f, 0f, g),
        };
        return Vector3.Transform(local, c);
    }
}

public class PidControllerPitch : PidControllerRotationBase
{
    public PidControllerPitch(PidSettings settings) : base(settings, Quaternion.Identity) { }
    public PidControllerPitch(PidSettings settings, Quaternion localToNatural) : base(settings, localToNatural) { }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime)
        => Update(x, Vector3.Transform(Vector3.UnitZ, r), deltaTime);

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime) => Steer(AxisKind.Pitch, q, forwardWorld, deltaTime);
}

public class PidControllerYaw : PidControllerRotationBase
{
    public PidControllerYaw(PidSettings settings) : base(settings, Quaternion.Identity) { }
    public PidControllerYaw(PidSettings settings, Quaternion localToNatural) : base(settings, localToNatural) { }

    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime)
        => Update(x, Vector3.Transform(Vector3.UnitZ, r), deltaTime);

    public Vector3 Update(Quaternion q, Vector3 forwardWorld, float deltaTime) => Steer(AxisKind.Yaw, q, forwardWorld, deltaTime);
}

public class PidControllerRoll : PidControllerRotationBase
{
    public PidControllerRoll(PidSettings settings) : base(settings, Quaternion.Identity) { }
    public PidControllerRoll(PidSettings settings, Quaternion localToNatural) : base(settings, localToNatural) { }

    /// <summary>
    /// Roll turns about the forward axis, which forward cannot reveal, so it follows the goal's up
    /// axis instead.
    /// </summary>
    public override Vector3 Update(Quaternion x, Quaternion r, float deltaTime)
        => Update(x, Vector3.Transform(Vector3.UnitY, r), deltaTime);

    public Vector3 Update(Quaternion q, Vector3 upWorld, float deltaTime) => Steer(AxisKind.Roll, q, upWorld, deltaTime);
}
