using System.Numerics;
using Engine;

namespace Quibel;

/// <summary>
/// Steers a perspective camera smoothly toward a goal position, look-at point, up direction and field of
/// view, and computes goals that frame a sphere or a set of points. Its owner calls ManualUpdate each frame.
/// </summary>
public class CameraController
{
    public Vector3 PositionGoal { get; set; }
    public Vector3 TargetGoal { get; set; }
    public float FieldOfViewGoal { get; set; }
    public float Stiffness { get; set; }
    public Vector3 UpVectorGoal { get; set; }

    readonly Transform controlTransform;
    readonly Camera camera;
    Vector3 position;
    Vector3 target;
    Vector3 upVector;

    public CameraController(Camera camera, Transform controlTransform)
    {
        this.camera = camera;
        this.controlTransform = controlTransform;
        var t = camera.transform;
        position = PositionGoal = t.position;
        target = TargetGoal = t.position + t.forward;
        upVector = UpVectorGoal = t.up;
        FieldOfViewGoal = camera.fieldOfView;
        Stiffness = 1f;
    }

    public Vector3 currentPosition => position;
    public Vector3 currentTarget => target;
    public Vector3 currentUpVector => upVector;

    public void FitByMoveSphere(Vector3 forward, Vector3 center, float radius, float topMargin, float bottomMargin)
    {
        var m = CameraFraming.LookAt(center, forward, Vector3.UnitY);
        float tanV = MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        float tanH = tanV * camera.aspect;
        // Margins that leave no room have no framing: keep the goals instead of dividing by zero.
        float free = 1f - bottomMargin - topMargin;
        if (!(free > 0f)) return;
        float f = radius / free;
        float yOffset = (topMargin - bottomMargin) * f;
        float dist = MathF.Max(f / tanV, radius / tanH);
        PositionGoal = Vector3.Transform(new Vector3(0f, yOffset, -dist), m);
        TargetGoal = Vector3.Transform(new Vector3(0f, yOffset, 0f), m);
    }

    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        if (!CameraFraming.TryFitPoints(camera, forward, topMargin, bottomMargin, leftMargin, rightMargin, points, out var goal)) return;
        PositionGoal = goal;
        TargetGoal = goal + forward;
    }

    public void Converge()
    {
        position = PositionGoal;
        target = TargetGoal;
        upVector = UpVectorGoal;
        camera.fieldOfView = FieldOfViewGoal;
        controlTransform.position = position;
        controlTransform.LookAt(target, Vector3.UnitY);
    }

    public void ManualUpdate(float deltaTime) => UpdateInterpolation(deltaTime);

    void UpdateInterpolation(float deltaTime)
    {
        float k = Stiffness;
        var oldPosition = position;
        position += (PositionGoal - position) * deltaTime * k;
        var cur = target - oldPosition;
        float curDist = cur.Length();
        var goal = TargetGoal - PositionGoal;
        float goalDist = goal.Length();
        var curDir = Normalized(cur);
        var goalDir = Normalized(goal);
        var rot = FromToRotation(curDir, goalDir);
        var partial = Quaternion.Slerp(Quaternion.Identity, rot, Math.Clamp(k * deltaTime, 0f, 1f));
        var newDir = Normalized(Vector3.Transform(curDir, partial));
        float dist = curDist + (goalDist - curDist) * deltaTime * k;
        target = position + newDir * dist;
        upVector += (UpVectorGoal - upVector) * deltaTime * k;
        controlTransform.position = position;
        controlTransform.LookAt(target, upVector);
        float fov = camera.fieldOfView;
        camera.fieldOfView = fov + k * (FieldOfViewGoal - fov) * deltaTime;
    }

    static Vector3 Normalized(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>The shortest-arc rotation from one unit direction to another (identity for a zero one).</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from == Vector3.Zero || to == Vector3.Zero) return Quaternion.Identity;
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}

/// <summary>The framing computations shared by the two camera controllers.</summary>
public static class CameraFraming
{
    /// <summary>The look-at frame at o facing o + f (left-handed: z along f, x right, y up) as a matrix.</summary>
    public static Matrix4x4 LookAt(Vector3 o, Vector3 f, Vector3 upHint)
    {
        var z = Vector3.Normalize(f);
        var x = Vector3.Cross(upHint, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, o.X, o.Y, o.Z, 1);
    }

    /// <summary>The rotation whose forward is f and whose up is as close as possible to upHint.</summary>
    public static Quaternion LookRotation(Vector3 f, Vector3 upHint) => Quaternion.CreateFromRotationMatrix(LookAt(Vector3.Zero, f, upHint));

    /// <summary>
    /// The camera position, looking along forward, that puts the extreme points on the four margin lines
    /// (the depth of the tighter direction wins). False when the margins leave no view.
    /// </summary>
    public static bool TryFitPoints(Camera camera, Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin,
        IReadOnlyList<Vector3> points, out Vector3 goal)
    {
        goal = default;
        float tanV = MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        float tanH = tanV * camera.aspect;
        var view = LookAt(camera.transform.position, forward, Vector3.UnitY);
        Matrix4x4.Invert(view, out var inv);
        float sl = (2f * leftMargin - 1f) * tanH, sr = (1f - 2f * rightMargin) * tanH;
        float sb = (2f * bottomMargin - 1f) * tanV, st = (1f - 2f * topMargin) * tanV;
        // Margins that meet or cross leave no view to fit into.
        if (!(sl < sr) || !(sb < st)) return false;
        // The extremes are measured against the margin lines themselves (with no margins these are the view's
        // edges), so the point that decides each side is the one that would cross that side's margin first.
        float minL = float.MaxValue, maxR = float.MinValue, minB = float.MaxValue, maxT = float.MinValue;
        float xL = 0, zL = 0, xR = 0, zR = 0, yB = 0, zB = 0, yT = 0, zT = 0;
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, inv);
            float l = q.X - sl * q.Z, r = q.X - sr * q.Z, b = q.Y - sb * q.Z, t = q.Y - st * q.Z;
            if (l < minL) { minL = l; xL = q.X; zL = q.Z; }
            if (r > maxR) { maxR = r; xR = q.X; zR = q.Z; }
            if (b < minB) { minB = b; yB = q.Y; zB = q.Z; }
            if (t > maxT) { maxT = t; yT = q.Y; zT = q.Z; }
        }
        float ap = xR - sr * zR, aq = xL - sl * zL, ar = yT - st * zT, @as = yB - sb * zB;
        float x = (sl * ap - sr * aq) / (sl - sr);
        float y = (sb * ar - st * @as) / (sb - st);
        float z = MathF.Min((ar - @as) / (sb - st), (ap - aq) / (sl - sr));
        goal = Vector3.Transform(new Vector3(x, y, z), view);
        return true;
    }
}
