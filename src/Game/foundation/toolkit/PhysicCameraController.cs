/*
 * Each physics step feeds the body's pose and the goals to two controllers, applies their force
 * and torque, and copies the body's pose to the driven transform. ManualStart creates the
 * controllers, and the methods that need them throw until it has run. FitByMove only changes the
 * goals, which later steps approach; Converge jumps there at once.
 */
using System.Numerics;
using Engine;
using Engine.Physics3D;

namespace Quibel;

/// <summary>
/// Moves a camera as a physical body: a vector PID pushes the body toward the goal position with forces,
/// an orientation PID turns it toward the goal orientation with torques, and the driven transform copies
/// the body after every step. The owner calls ManualStart once and ManualFixedUpdate every physics step.
/// </summary>
public class PhysicCameraController : MonoBehaviour, ICollisionEnter
{
    public Rigidbody rigidbody;
    public PidSettings positionPid = new(1f, 0.1f, 0.05f);
    public PidSettings rotationPid = new(1f, 0.1f, 0.05f);
    public Camera camera;
    public Transform controlTransform;
    public Vector3 upVectorHint = Vector3.UnitY;
    public Vector3 positionGoal;
    public Quaternion rotationGoal = Quaternion.Identity;
    public PidController3 positionController;
    public PidControllerRotation rotationController;

    Transform Driven => controlTransform != null ? controlTransform : camera.transform;

    /// <summary>
    /// Goals start at the camera's own pose, not the body's. Calling this again replaces both
    /// controllers, dropping any overridden settings.
    /// </summary>
    public void ManualStart()
    {
        positionGoal = camera.transform.position;
        rotationGoal = camera.transform.rotation;
        positionController = new PidController3(positionPid);
        rotationController = new PidControllerRotation(rotationPid);
    }

    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        RequireStarted();
        // When the margins leave no view, the position goal stays as it was, but the rotation goal
        // below still changes.
        if (CameraFraming.TryFitPoints(camera, forward, topMargin, bottomMargin, leftMargin, rightMargin, points, out var goal))
            positionGoal = goal;
        rotationGoal = CameraFraming.LookRotation(forward, upVectorHint);
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        RequireStarted();
        var force = positionController.Update(rigidbody.position, positionGoal, deltaTime);
        var torque = rotationController.Update(rigidbody.rotation, rotationGoal, deltaTime, 1f);
        rigidbody.AddForce(force);
        rigidbody.AddTorque(torque);
        Driven.SetPositionAndRotation(rigidbody.position, rigidbody.rotation);
    }

    /// <summary>
    /// Velocities are cleared and the controllers reset so that motion and error built up on the
    /// way do not carry the body off the goal again.
    /// </summary>
    public void Converge()
    {
        RequireStarted();
        rigidbody.velocity = Vector3.Zero;
        rigidbody.angularVelocity = Vector3.Zero;
        rigidbody.position = positionGoal;
        rigidbody.rotation = rotationGoal;
        positionController.Reset();
        rotationController.Reset();
        Driven.SetPositionAndRotation(positionGoal, rotationGoal);
    }

    /// <summary>
    /// Takes effect at the next FitByMove; the present rotation goal is not recomputed.
    /// </summary>
    public void SetUpVectorHint(Vector3 v) => upVectorHint = v;

    /// <summary>
    /// Changes the running controllers but not positionPid and rotationPid, which is what lets
    /// ResetPidSettings go back to them.
    /// </summary>
    public void OverridePidSettings(PidSettings position, PidSettings rotation)
    {
        RequireStarted();
        positionController.SetSettings(position);
        rotationController.SetSettings(rotation);
    }

    public void ResetPidSettings()
    {
        RequireStarted();
        positionController.SetSettings(positionPid);
        rotationController.SetSettings(rotationPid);
    }

    public void OnCollisionEnter(Collision collision)
        => Engine.Log.Info("PhysicCamera Collision " + collision.gameObject?.name);

    /// <summary>
    /// Testing one controller is enough because ManualStart assigns both together.
    /// </summary>
    void RequireStarted()
    {
        if (positionController == null) throw new InvalidOperationException("PhysicCameraController needs ManualStart first.");
    }
}
