/*
 * Runs the toolkit's scene parts on a headless host: camera framing, rigid and articulated bodies,
 * the capsule mesh, full screen input, the button animation and the demo scene. Each test class
 * makes its own host, builds game objects in code and moves time on by stepping either the host or
 * the physics world, so nothing advances between steps. Controllers with manual update methods are
 * called by the test before the physics step that uses their forces. Screen size and the default
 * physics world are reached through static members, so tests set what they depend on.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Physics3D;
using Engine.UI;
using OrsoloCompany.Lintrove;
using Quibel;
using Quibel.UI;

namespace Game.Tests.Toolkit;

public class CameraControllerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose()
    {
        // The screen size is static and SquareScreen changes it. Put back here, it can't leak into
        // tests that count on 1080 by 1920.
        Screen.width = 1080;
        Screen.height = 1920;
        _host.Dispose();
    }

    // A square view so the framing cases read simply.
    static void SquareScreen()
    {
        Screen.width = 1000;
        Screen.height = 1000;
    }

    /// <summary>
    /// The default of 90 degrees makes the tangent of the half angle 1, so at distance d the view
    /// reaches d to each side and expected positions are whole numbers.
    /// </summary>
    static Camera MakeCamera(Vector3 position, float fov = 90f)
    {
        var go = new GameObject("cam", typeof(Camera));
        var cam = go.GetComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = fov;
        go.transform.position = position;
        return cam;
    }

    static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) => Assert.True(Vector3.Distance(e, a) <= tol, $"expected {e}, got {a}");

    [Fact]
    public void Framing_a_sphere_backs_off_by_the_field_of_view_and_shifts_with_the_margins()
    {
        var cam = MakeCamera(new Vector3(3, 3, 3));
        SquareScreen();
        var c = new CameraController(cam, cam.transform);
        c.FitByMoveSphere(Vector3.UnitZ, Vector3.Zero, 1f, 0f, 0f);
        // The distance is the radius over the tangent of half the view angle: 1 / 1 = 1, back
        // along the view direction.
        Near(new Vector3(0, 0, -1), c.PositionGoal);
        Near(Vector3.Zero, c.TargetGoal);

        c.FitByMoveSphere(Vector3.UnitZ, Vector3.Zero, 1f, 0.2f, 0f);
        // Camera and target rise together, which lowers the sphere in the picture and leaves the
        // margin free at the top.
        Assert.True(c.PositionGoal.Y > 0f && c.TargetGoal.Y > 0f);

        var before = (c.PositionGoal, c.TargetGoal);
        // Margins of 0.5 and 0.5 use up the whole height. The call must leave the earlier goals
        // alone and not divide by the zero that remains.
        c.FitByMoveSphere(Vector3.UnitZ, Vector3.Zero, 1f, 0.5f, 0.5f); // no room left: goals stay
        Assert.Equal(before, (c.PositionGoal, c.TargetGoal));
    }

    [Fact]
    public void Framing_points_puts_the_extremes_on_the_margin_lines()
    {
        SquareScreen();
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var c = new CameraController(cam, cam.transform);
        // Points exactly on the four edges of the 90 degree view from (0, 0, -10) along +z.
        var onEdges = new[] { new Vector3(-10, 0, 0), new Vector3(10, 0, 0), new Vector3(0, -10, 0), new Vector3(0, 10, 0) };
        c.FitByMove(Vector3.UnitZ, 0, 0, 0, 0, onEdges);
        Near(new Vector3(0, 0, -10), c.PositionGoal);
        // The target goal lies one unit ahead of the camera goal along the view direction,
        // whatever the distance to the points.
        Near(new Vector3(0, 0, -9), c.TargetGoal);

        // With margins every point must land inside them, and the tighter direction must touch.
        var pts = new[] { new Vector3(-3, 1, 2), new Vector3(4, -2, 0), new Vector3(0, 5, -1), new Vector3(1, -4, 3) };
        // The margins come in the order top, bottom, left, right, so the points must land between
        // 0.15 and 0.95 across and between 0.2 and 0.9 up.
        c.FitByMove(Vector3.UnitZ, 0.1f, 0.2f, 0.15f, 0.05f, pts);
        // Framing only sets goals. The camera is moved there by hand so that the projection below
        // measures the goal itself.
        cam.transform.position = c.PositionGoal;
        cam.transform.rotation = Quaternion.Identity;
        float minX = 1, maxX = 0, minY = 1, maxY = 0;
        foreach (var p in pts)
        {
            var v = cam.WorldToViewportPoint(p);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X); minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        Assert.True(minX >= 0.15f - 1e-3f && maxX <= 0.95f + 1e-3f && minY >= 0.2f - 1e-3f && maxY <= 0.9f + 1e-3f, $"{minX} {maxX} {minY} {maxY}");
        // The camera can slide sideways until both sides are equally tight, so a direction that
        // limits the distance touches both of its margin lines. The other direction may have
        // slack, hence the "or" below.
        bool horizontalTouches = MathF.Abs(minX - 0.15f) < 1e-3f && MathF.Abs(maxX - 0.95f) < 1e-3f;
        bool verticalTouches = MathF.Abs(minY - 0.2f) < 1e-3f && MathF.Abs(maxY - 0.9f) < 1e-3f;
        Assert.True(horizontalTouches || verticalTouches, $"{minX} {maxX} {minY} {maxY}");
    }

    [Fact]
    public void Interpolation_follows_its_goals_at_the_stiffness_rate()
    {
        var cam = MakeCamera(new Vector3(0, 0, 0), 60f);
        var c = new CameraController(cam, cam.transform);
        // With no goal set, an update must leave the camera as it was: the goals start from its
        // current pose.
        c.ManualUpdate(0.1f);
        Near(Vector3.Zero, cam.transform.position);
        Near(Vector3.UnitZ, cam.transform.forward);
        Assert.Equal(60f, cam.fieldOfView, 4);

        c.PositionGoal = new Vector3(2, 0, 0);
        c.TargetGoal = new Vector3(2, 0, 5);
        c.FieldOfViewGoal = 40f;
        c.Stiffness = 2f;
        c.ManualUpdate(0.5f); // k * dt = 1: one step lands on the goals
        Near(new Vector3(2, 0, 0), cam.transform.position);
        Near(new Vector3(2, 0, 5), c.currentTarget);
        Assert.Equal(40f, cam.fieldOfView, 4);

        c.PositionGoal = new Vector3(0, 0, 0);
        c.ManualUpdate(1f); // k * dt = 2 overshoots the position
        // The position moves by k * dt times the gap: 2 + 2 * (0 - 2) = -2. The factor isn't
        // capped at 1, so long frames or a high stiffness overshoot.
        Near(new Vector3(-2, 0, 0), cam.transform.position);

        // Jumps to the goals at once, whatever the stiffness or the overshoot before it.
        c.Converge();
        Near(c.PositionGoal, cam.transform.position);
    }
}

public class Physics3DTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    [Fact]
    public void A_held_force_accelerates_a_body_and_gravity_pulls_it()
    {
        // Gravity is off so that the held force alone sets the speed.
        PhysicsWorld3D.Default.gravity = Vector3.Zero;
        var go = new GameObject("ball", typeof(SphereCollider), typeof(Rigidbody));
        var rb = go.GetComponent<Rigidbody>();
        rb.mass = 2f;
        rb.angularDrag = 0f;
        for (int i = 0; i < 50; i++)
        {
            // The force lasts for a single step, so it has to be added again before each one; the
            // check on pendingForce below confirms that the step clears it.
            rb.AddForce(new Vector3(4, 0, 0));
            PhysicsWorld3D.Default.Step(0.02f);
        }
        Assert.Equal(2f, rb.velocity.X, 2); // a = F / m = 2 for 1 s
        // Half of a * t * t is 1 m. One decimal leaves room for the error of stepping in slices of
        // 0.02 s.
        Assert.Equal(1f, go.transform.position.X, 1);
        Assert.Equal(Vector3.Zero, rb.pendingForce);

        rb.AddTorque(new Vector3(0, 0.3f, 0));
        PhysicsWorld3D.Default.Step(0.02f);
        Assert.True(rb.angularVelocity.Y > 0f);

        PhysicsWorld3D.Default.gravity = new Vector3(0, -9.81f, 0);
        var v0 = rb.velocity.Y;
        for (int i = 0; i < 10; i++) PhysicsWorld3D.Default.Step(0.02f);
        // Ten steps are 0.2 s, and 9.81 * 0.2 = 1.96 lies inside the range.
        Assert.InRange(v0 - rb.velocity.Y, 1.7f, 2.0f); // about g for 0.2 s
    }

    [Fact]
    public void A_collision_that_begins_reaches_the_body_with_the_other_collider()
    {
        var floor = new GameObject("Floor", typeof(BoxCollider));
        floor.GetComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        // The box is 1 thick, so a centre at -0.5 puts its upper face at height 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        // Collider, body and controller sit on one object, so a collision of the body reaches the
        // controller, which writes the log line checked below.
        var cam = new GameObject("CameraBody", typeof(SphereCollider), typeof(Rigidbody), typeof(Camera), typeof(PhysicCameraController));
        cam.transform.position = new Vector3(0, 1, 0);
        var ctl = cam.GetComponent<PhysicCameraController>();
        ctl.rigidbody = cam.GetComponent<Rigidbody>();
        ctl.camera = cam.GetComponent<Camera>();
        // These 60 steps are 1.2 s, ample for a fall of less than 1 m and for coming to rest.
        for (int i = 0; i < 60; i++) PhysicsWorld3D.Default.Step(0.02f);
        // The contact goes on for many steps but is reported once, when it begins.
        Assert.Equal(1, _log.Of(LogType.Info).Count(m => m == "PhysicCamera Collision Floor"));
        Assert.InRange(cam.transform.position.Y, 0.3f, 0.7f); // resting on the floor
    }

    [Fact]
    public void Physics_camera_pushes_toward_its_goal_and_converges()
    {
        PhysicsWorld3D.Default.gravity = Vector3.Zero;
        var go = new GameObject("rig", typeof(SphereCollider), typeof(Rigidbody), typeof(Camera), typeof(PhysicCameraController));
        var cam = go.GetComponent<Camera>();
        cam.orthographic = false;
        var ctl = go.GetComponent<PhysicCameraController>();
        ctl.rigidbody = go.GetComponent<Rigidbody>();
        ctl.camera = cam;
        // Must come before the first fixed update. It takes the current pose as the goal, which is
        // why the first update asks for no force or torque.
        ctl.ManualStart();
        ctl.ManualFixedUpdate(0.02f);
        Assert.Equal(Vector3.Zero, ctl.rigidbody.pendingForce);
        Assert.Equal(Vector3.Zero, ctl.rigidbody.pendingTorque);

        ctl.positionGoal = new Vector3(0, 0, 3);
        // A stronger derivative gain damps the approach, so the body settles near its goal and
        // doesn't keep swinging past it.
        ctl.positionPid.kd = 2f;
        for (int i = 0; i < 600; i++)
        {
            // The controller first adds its force and the step then uses it up. The 600 rounds are
            // 12 s of simulated time.
            ctl.ManualFixedUpdate(0.02f);
            PhysicsWorld3D.Default.Step(0.02f);
        }
        Assert.InRange(go.transform.position.Z, 2.5f, 3.5f);

        // Puts the body on its goal and clears what the controllers had summed up, so the next
        // update has nothing left to correct.
        ctl.Converge();
        ctl.ManualFixedUpdate(0.02f);
        Assert.True(ctl.rigidbody.pendingForce.Length() < 1e-4f);

        var other = new PidSettings(5, 0, 0);
        ctl.OverridePidSettings(other, other);
        // One unit beyond the goal at z = 3 that the body has just converged to, so the new error
        // is exactly 1.
        ctl.positionGoal = new Vector3(0, 0, 4);
        ctl.ResetPidSettings();
        ctl.ManualFixedUpdate(0.02f);
        // Back on its own gains: kp on the new error plus kd on its jump (the converge cleared the integral).
        Assert.Equal(ctl.positionPid.kp + ctl.positionPid.kd / 0.02f, ctl.rigidbody.pendingForce.Z, 2);

        var fresh = new GameObject("x", typeof(PhysicCameraController)).GetComponent<PhysicCameraController>();
        // This controller was never started and has no body, so an update is refused.
        Assert.Throws<InvalidOperationException>(() => fresh.ManualFixedUpdate(0.02f));
    }

    [Fact]
    public void Articulation_snapshot_restores_the_same_motion_and_a_cut_keeps_both_parts()
    {
        var (root, bodies) = BuildChain(4);
        // Sets the chain swinging first, so the snapshot has to carry velocities as well as
        // positions for the replay to match.
        for (int i = 0; i < 20; i++) PhysicsWorld3D.Default.Step(0.02f);
        var snapshot = ArticulationBodyUtility.GetState(root);
        Assert.Equal(5, snapshot.nodes.Count);
        // The root's own position takes six values, even though this root is immovable.
        Assert.Equal(6, snapshot.rootJointPositions.Count);
        var path = new List<Vector3>();
        // Records the last link because errors of all the joints above it add up there, which
        // makes it the strictest witness for the replay.
        for (int i = 0; i < 30; i++) { PhysicsWorld3D.Default.Step(0.02f); path.Add(bodies[^1].transform.position); }

        ArticulationBodyUtility.SetState(root, snapshot);
        for (int i = 0; i < 30; i++)
        {
            PhysicsWorld3D.Default.Step(0.02f);
            Assert.True(Vector3.Distance(path[i], bodies[^1].transform.position) < 2e-2f, $"step {i}: {path[i]} vs {bodies[^1].transform.position}");
        }

        var joints = new List<float>();
        root.GetJointPositions(joints);
        // Six root values come first, then one angle for each of the four revolute joints.
        Assert.Equal(6 + 4, joints.Count);
        // Resetting from the first link covers the whole chain below the root, so all values from
        // index 6 on must be zero. The list is filled anew by each call, not extended.
        ArticulationBodyUtility.ResetBranch(bodies[1]);
        root.GetJointPositions(joints);
        for (int i = 6; i < joints.Count; i++) Assert.Equal(0f, joints[i], 4);

        // Cut the last two links off: the root keeps three, the branch becomes its own free articulation.
        var holder = new GameObject("holder");
        // Position and velocity are read before the cut, since it moves the branch to another
        // parent and makes it an articulation of its own. Neither may jump when that happens.
        var before = bodies[3].transform.position;
        var v = bodies[3].velocity;
        // The list starts with the root, so index 3 is the third link. It goes under the holder
        // together with the fourth, and the root keeps two joints.
        ArticulationBodyUtility.Cut(root, bodies[3], holder.transform);
        root.GetJointPositions(joints);
        Assert.Equal(6 + 2, joints.Count);
        Assert.True(bodies[3].isRoot);
        Assert.True(Vector3.Distance(before, bodies[3].transform.position) < 1e-3f);
        Assert.True(Vector3.Distance(v, bodies[3].velocity) < 1e-3f);
        // Every value of what stayed under the root came back; the cut nodes simply found no body.
        Assert.Empty(_log.Of(LogType.Warning));
        for (int i = 0; i < 10; i++) PhysicsWorld3D.Default.Step(0.02f);
        Assert.True(bodies[4].transform.position.Y < before.Y); // the loose branch falls
    }

    [Fact]
    public void Restoring_a_node_of_another_shape_warns_and_still_writes_the_rest()
    {
        var (root, bodies) = BuildChain(2);
        var state = ArticulationBodyUtility.GetState(root);
        // Gives the first link two values where its joint takes one, so the stored shape no longer
        // fits the body.
        state.nodes[1].positions.Add(9f);
        // This value belongs to the node after the broken one. It arrives in the right joint only
        // if the restore still moves past the slot it skipped.
        state.nodes[2].positions[0] = 0.5f;
        ArticulationBodyUtility.SetState(root, state);
        Assert.Contains(_log.Of(LogType.Warning), m => m == "dofCount Mismatch! : link1");
        // Eight values are expected, six for the root and one for each link. The first link's is
        // left out, so seven are filled.
        Assert.Contains(_log.Of(LogType.Warning), m => m == "all dof value not filled. 7/8");
        Assert.Equal(0.5f, bodies[2].jointPosition[0], 3);
    }

    /// <summary>
    /// Builds a horizontal chain hanging from a fixed base, each link a child of the one before and
    /// turning about z. The returned list starts with the root, so index i is the body named link
    /// i.
    /// </summary>
    static (ArticulationBody root, List<ArticulationBody> bodies) BuildChain(int links)
    {
        var rootGo = new GameObject("base", typeof(BoxCollider), typeof(ArticulationBody));
        var root = rootGo.GetComponent<ArticulationBody>();
        root.immovable = true;
        var list = new List<ArticulationBody> { root };
        var parent = rootGo.transform;
        for (int i = 1; i <= links; i++)
        {
            var go = new GameObject("link" + i, typeof(CapsuleCollider));
            go.transform.SetParent(parent, false);
            // Relative to the parent link, so it must follow SetParent; equal steps of 0.6 put the
            // links in a row.
            go.transform.localPosition = new Vector3(0.6f, 0, 0);
            var cc = go.GetComponent<CapsuleCollider>();
            // Direction 0 lays the capsule along x. Its height equals the spacing, so neighbours
            // meet end to end.
            cc.direction = 0; cc.radius = 0.1f; cc.height = 0.6f;
            var a = go.AddComponent<ArticulationBody>();
            a.jointType = ArticulationJointType.RevoluteJoint;
            a.axis = Vector3.UnitZ;
            // Half the spacing back along x: the joint sits where a link meets its parent, not at
            // the link's centre.
            a.anchorPosition = new Vector3(-0.3f, 0, 0);
            list.Add(a);
            parent = go.transform;
        }
        return (root, list);
    }
}

public class CapsuleAndInputTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static CapsuleRenderer Make(Action<CapsuleRenderer> setup)
    {
        var go = new GameObject("capsule");
        var c = go.AddComponent<CapsuleRenderer>();
        setup(c);
        // Called after the setup, since the mesh is built from the settings as they stand at that
        // moment.
        c.Generate();
        return c;
    }

    /// <summary>
    /// The vertices are 2 + div * div and the triangles 2 * div * div: 8 gives 2 + 64 = 66 and 128,
    /// and the odd 7 gives 51 and 98.
    /// </summary>
    [Theory]
    [InlineData(8, 66, 128)]
    [InlineData(7, 51, 98)]
    [InlineData(3, 11, 18)]
    public void Capsule_has_two_poles_div_rings_and_two_div_squared_triangles(int div, int vertices, int triangles)
    {
        var c = Make(x => x.div = div);
        Assert.Equal(vertices, c.mesh.vertexCount);
        Assert.Equal(triangles, c.mesh.triangleCount);
        Assert.Equal("CapsuleRendererMesh", c.mesh.name);
        // An index past the last vertex would break drawing even with both counts right.
        Assert.All(c.mesh.triangles, i => Assert.InRange(i, 0, vertices - 1));
    }

    [Fact]
    public void Capsule_geometry_and_collider_follow_the_settings()
    {
        var c = Make(_ => { });
        var v = c.mesh.vertices;
        // Vertices run from the upper pole to the lower one. The poles at 1 and -1 and the rims at
        // half that height follow from the default size.
        Assert.Equal(new Vector3(0, 1, 0), v[0]);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), v[^1]) < 1e-5f);
        var rims = v.Where(p => MathF.Abs(MathF.Abs(p.Y) - 0.5f) < 1e-4f).ToList();
        // Two rims, where the round ends meet the straight middle, with eight vertices each.
        Assert.Equal(16, rims.Count);
        Assert.All(rims, p => Assert.Equal(0.5f, MathF.Sqrt(p.X * p.X + p.Z * p.Z), 4));

        // A height below twice the radius leaves no straight part. The shape becomes a sphere of
        // the full radius about the offset and doesn't shrink to the height.
        var sphere = Make(x => { x.height = 0.5f; x.radius = 0.5f; x.offset = new Vector3(1, 2, 3); });
        Assert.All(sphere.mesh.vertices, p => Assert.Equal(0.5f, Vector3.Distance(p, new Vector3(1, 2, 3)), 4));

        // With div at 0 there are no triangles, but the two poles and the collider must still
        // follow the settings.
        var z = Make(x => { x.axis = CapsuleRenderer.Axis.Z; x.div = 0; x.radius = 0.3f; x.height = 3f; });
        Assert.Equal(0, z.mesh.triangleCount);
        Assert.Equal(2, z.capsuleCollider.direction);
        Assert.Equal(0.3f, z.capsuleCollider.radius);
        Assert.Equal(3f, z.capsuleCollider.height);
        // The pole lies half the height out along the chosen axis: 3 / 2 = 1.5 on z.
        Assert.Equal(new Vector3(0, 0, 1.5f), z.mesh.vertices[0]);
    }

    [Fact]
    public void Full_screen_raycaster_claims_pointers_inside_the_screen_and_tracks_them()
    {
        var camGo = new GameObject("cam", typeof(Camera));
        var receiver = new GameObject("receiver");
        var h = new GameObject("input").AddComponent<FullScreenInputHandler>();
        h.attachedCamera = camGo.GetComponent<Camera>();
        h.receiver = receiver;
        h.distanceFromCamera = 5f;
        var results = new List<RaycastResult>();
        // The screen is 1080 by 1920 and its far edges don't belong to it: x = 1080 misses here
        // and y = 1920 misses below, while (0, 0) is a hit.
        h.Raycast(new PointerEventData { position = new Vector2(1080, 10) }, results);
        h.Raycast(new PointerEventData { position = new Vector2(10, 1920) }, results);
        Assert.Empty(results);
        h.Raycast(new PointerEventData { position = Vector2.Zero }, results);
        h.Raycast(new PointerEventData { position = new Vector2(540, 960), pointerId = 3 }, results);
        Assert.Equal(2, results.Count);
        Assert.Same(receiver, results[1].gameObject);
        // The index is the number of results already in the list, so the second hit gets 1.
        Assert.Equal(1f, results[1].index);
        Assert.Equal(new Vector3(0, 0, 5), results[1].worldPosition);
        // Both axes are divided by the width: 540 / 1080 = 0.5 and 960 / 1080 = 0.889. That keeps
        // equal distances equal in both directions.
        Assert.Equal(new Vector2(0.5f, 0.8888889f), h.NormalizedScreenPosition);

        var state = new PointerState();
        Assert.False(state.AnyDown());
        state.OnDown(3, new Vector2(540, 960), h.NormalizedScreenPosition);
        var p = state.GetPointers().Single();
        Assert.Equal(Vector2.Zero, p.ScreenPositionDelta);
        // The raycast is what tells the handler where pointer 3 is now; UpdatePositions then
        // fetches it by that id and finds a move of 10.
        h.Raycast(new PointerEventData { position = new Vector2(550, 960), pointerId = 3 }, results);
        state.UpdatePositions(h);
        Assert.Equal(new Vector2(10, 0), state.GetPointers().First().ScreenPositionDelta);
        // Each update measures from the one before, so a second call without a new raycast gives
        // zero. Calling it twice in a frame would lose the movement.
        state.UpdatePositions(h);
        Assert.Equal(Vector2.Zero, state.GetPointers().First().ScreenPositionDelta);
        // Releasing an id that was never pressed throws nothing and leaves an entry that isn't
        // down. Pointer 3 is untouched, so AnyDown stays true.
        state.OnUp(42);
        Assert.False(state.GetPointers().Last().Down);
        Assert.True(state.AnyDown());
    }

    [Fact]
    public void Press_animation_sinks_then_bounces_back_and_restores_its_base()
    {
        var go = new GameObject("button", typeof(RectTransform));
        var part = new GameObject("part", typeof(RectTransform));
        part.transform.SetParent(go.transform, false);
        var rt = part.GetComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(0, 20);
        // The object is switched off while the component is added, so _root is already set when
        // the component wakes and reads its base position.
        go.SetActive(false);
        var anim = go.AddComponent<ButtonPressAnimation>();
        anim._root = rt;
        go.SetActive(true);
        anim.OnPointerDown(new PointerEventData());
        _host.StepSeconds(0.2f);
        // The animation works with absolute positions: it sinks to -15 and not to 20 - 15 = 5, and
        // the bounce then ends at 0, not at the base of 20.
        Assert.Equal(-15f, rt.anchoredPosition.Y, 3);
        anim.OnPointerUp(new PointerEventData());
        _host.StepSeconds(0.4f);
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);
        Assert.False(anim.isAnimating);

        anim.OnPointerDown(new PointerEventData());
        // A single frame, far too short to reach the bottom, so the exit catches the press
        // part-way.
        _host.Step();
        anim.OnPointerExit(new PointerEventData()); // stops part-way and bounces from there
        float partWay = rt.anchoredPosition.Y;
        Assert.InRange(partWay, -15f, 0f);
        _host.StepSeconds(0.4f);
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);

        // Switching off and on again brings back the base of 20, which the bounce itself never
        // returns to.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(20f, rt.anchoredPosition.Y);

        // Nothing on this level is set up. The two handlers only have to accept the events without
        // throwing.
        var level = new GameObject("level").AddComponent<Level>();
        level.OnMainButtonClick(new PointerEventData());
        level.OnMainButtonDrag(new PointerEventData());
    }
}

public class ToolkitDemoTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    [Fact]
    public void The_demo_draws_its_meshes_and_flies_the_drone_toward_its_goal()
    {
        // Registering comes first, because the scene is then loaded by the name the module
        // supplies.
        new Game.Toolkit.Demo.ToolkitDemoModule().Register();
        SceneManager.LoadScene(Game.Toolkit.Demo.ToolkitDemoModule.SceneName);
        // Two frames let the scene come up before its objects are looked for and the starting gap
        // is measured.
        _host.Step(2);
        var drone = GameObject.Find("Drone");
        var ctl = drone.GetComponent<PhysicCameraController>();
        var start = drone.transform.position;
        float startGap = Vector3.Distance(start, ctl.positionGoal);
        _host.StepSeconds(2.5);
        Assert.True(_host.platform.headlessGraphics.triangles3D > 4000);
        // The goal is read again after the flight. The drone must have closed more than half of
        // the starting gap in 2.5 s, without having to arrive.
        Assert.True(Vector3.Distance(drone.transform.position, ctl.positionGoal) < startGap * 0.5f);
        // The capture has been open since before the scene was loaded, so errors from loading
        // count as well as those from the flight.
        Assert.Empty(_log.Of(LogType.Exception));
        Assert.Empty(_log.Of(LogType.Error));
    }
}
