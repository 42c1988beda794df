/*
 * Builds a 3D scene entirely in code and then animates it. Register stores Build under the scene
 * name; Build creates the camera, meshes, drone and caption, and hands the camera, the drone's
 * controller and a list of framing points to ToolkitDemoDriver. The driver creates its look-at
 * controller in Start, aims camera and drone in Update, and in FixedUpdate runs the drone's
 * controller before it steps the physics world. The mesh helpers work with 16-bit indices, which
 * limits how finely they can divide a surface.
 */
using System.Numerics;
using Engine;
using Engine.Physics3D;
using Engine.Text;
using Engine.UI;
using Quibel;

namespace Game.Toolkit.Demo;

/// <summary>
/// "ToolkitDemo": the toolkit at work in 3D. A capsule mesh turns on a noise height field while the look-at
/// camera keeps it framed; a spline winds round it; a small body steered by the physics camera controller
/// flies from one framing goal to the next, turning to face where its goal looks.
/// </summary>
public sealed class ToolkitDemoModule : IGameModule
{
    public const string SceneName = "ToolkitDemo";

    public void Register() => SceneManager.Register(SceneName, ToolkitDemoScene.Build);
}

static class ToolkitDemoScene
{
    public static void Build(Scene scene)
    {
        // The default world is the one the driver steps. Without gravity the drone's position
        // control has no constant weight to hold up.
        PhysicsWorld3D.Default.gravity = Vector3.Zero;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.09f, 0.11f, 0.18f);
        camGo.transform.position = new Vector3(0, 6, -14);
        // Only the starting pose: the driver gives this transform to its CameraController, which
        // takes over from there.
        camGo.transform.LookAt(Vector3.Zero);

        var field = new GameObject("HeightField", typeof(MeshFilter), typeof(MeshRenderer));
        field.GetComponent<MeshFilter>().mesh = HeightField(new PerlinNoise(0.45f, 3, 6, 12f), 12f, 48, 0.9f);
        field.transform.position = new Vector3(0, -2.2f, 0);

        var capsuleGo = new GameObject("Capsule");
        var capsule = capsuleGo.AddComponent<CapsuleRenderer>();
        // Radius and height are repeated in driver.points below, as 0.8 and 3.2 / 2 = 1.6, so a
        // change here needs the same change there.
        capsule.radius = 0.8f;
        capsule.height = 3.2f;
        capsule.div = 24;
        capsule.material = new Material("lit") { name = "capsule" };
        capsule.material.SetColor("_Color", new Color(0.98f, 0.62f, 0.22f));
        capsuleGo.AddComponent<Spin>().degreesPerSecond = new Vector3(0f, 35f, 18f);

        var points = new List<Vector3>();
        // Runs to 8 inclusive: the ninth point lies at a full turn and so repeats the first, which
        // closes the loop.
        for (int i = 0; i <= 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // A circle of radius 3.4, well clear of the capsule, whose height swings twice per
            // turn between -0.5 and 1.3; at i 1 the angle is 45 degrees and y is 0.9 + 0.4 = 1.3.
            points.Add(new Vector3(MathF.Cos(a) * 3.4f, 0.9f * MathF.Sin(2f * a) + 0.4f, MathF.Sin(a) * 3.4f));
        }
        var spline = new NaturalCubicSpline(points);
        var tube = new GameObject("Spline", typeof(MeshFilter), typeof(MeshRenderer));
        tube.GetComponent<MeshFilter>().mesh = Tube(spline, 0.08f, 0.05f);
        tube.GetComponent<MeshRenderer>().color = new Color(0.45f, 0.9f, 1f);

        var drone = new GameObject("Drone", typeof(SphereCollider), typeof(Rigidbody), typeof(MeshFilter), typeof(MeshRenderer));
        drone.transform.position = new Vector3(4, 3, -3);
        drone.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        drone.GetComponent<SphereCollider>().radius = 0.35f;
        drone.GetComponent<MeshFilter>().mesh = Drone();
        drone.GetComponent<MeshRenderer>().color = new Color(0.95f, 0.35f, 0.55f);
        var lens = new GameObject("DroneLens", typeof(Camera));
        // As a child of the drone the lens moves and turns with it, so what it frames depends on
        // the body's own pose.
        lens.transform.SetParent(drone.transform, false);
        var lensCam = lens.GetComponent<Camera>();
        lensCam.orthographic = false;
        lensCam.fieldOfView = 90f;
        lensCam.enabled = false; // used for its framing, never drawn through
        var ctl = drone.AddComponent<PhysicCameraController>();
        ctl.rigidbody = drone.GetComponent<Rigidbody>();
        ctl.rigidbody.drag = 1.5f;
        ctl.rigidbody.angularDrag = 3f;
        ctl.camera = lensCam;
        ctl.controlTransform = drone.transform;
        // The small ki removes a lasting offset slowly, while kd and the rigidbody's drag damp the
        // swing. Retune gains and drag together, since both act on the same motion.
        ctl.positionPid.kp = 6f; ctl.positionPid.kd = 3f; ctl.positionPid.ki = 0.05f;
        ctl.rotationPid.kp = 4f; ctl.rotationPid.kd = 1.5f;

        // The driver sits on the camera object and gets its references here, before its Start uses
        // cam and drone.
        var driver = camGo.AddComponent<ToolkitDemoDriver>();
        driver.cam = cam;
        driver.drone = ctl;
        // The drone frames the capsule's extremes through its own wide lens, so it hovers close by.
        driver.points = new List<Vector3> { new(0, 1.6f, 0), new(0, -1.6f, 0), new(0.8f, 0, 0), new(-0.8f, 0, 0), new(0, 0, 0.8f), new(0, 0, -0.8f) };

        BuildCaption();
    }

    static void BuildCaption()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var root = (RectTransform)canvasGo.transform;
        Caption(root, "Toolkit", 72, new Vector2(0, -120), new Color(1f, 0.84f, 0.3f));
        Caption(root, "capsule mesh framed by the look-at camera", 38, new Vector2(0, -200), Color.white);
        Caption(root, "spline  ·  noise height field  ·  PID-steered body", 34, new Vector2(0, -250), new Color(0.75f, 0.85f, 1f));
    }

    static void Caption(RectTransform root, string text, float size, Vector2 pos, Color color)
    {
        var go = new GameObject("Caption", typeof(RectTransform));
        go.transform.SetParent(root, false);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.alignment = TextAlignment.MiddleCenter;
        l.raycastTarget = false;
        // The rect is 1.4 times as high as the font size, so the 72 point title gets 100.8.
        l.rectTransform.SetRectValues(new Vector2(0, 1), new Vector2(1, 1), pos, new Vector2(-60, size * 1.4f));
    }

    /// <summary>
    /// Builds a square grid centred on the origin with (n + 1) squared vertices. n must be at least
    /// 1, and at most 255 for the indices to fit in a ushort; the 48 used here gives 2401 vertices.
    /// </summary>
    static Mesh HeightField(PerlinNoise noise, float size, int n, float amplitude)
    {
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float wx = (x / (float)n - 0.5f) * size, wz = (z / (float)n - 0.5f) * size;
                float h = noise.GetValue(wx, wz);
                verts.Add(new Vector3(wx, h * amplitude * 2f, wz));
                // Maps noise to a colour blend: -0.3125 and below is fully the dark colour, 0 is
                // halfway, and 0.3125 and above is fully the light one.
                float t = Math.Clamp(h * 1.6f + 0.5f, 0f, 1f);
                cols.Add(Color.Lerp(new Color(0.16f, 0.36f, 0.32f), new Color(0.62f, 0.78f, 0.42f), t));
            }
        var idx = new List<ushort>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // a and b are neighbours in one row, c and d the same two in the next row, n + 1
                // further on. With n 48, the cell at x 0, z 1 has a 49, b 50, c 98, d 99.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // In the order a, c, b the cross product of the edges c - a and b - a points to
                // +y, so the calculated normals face up. Swapping two indices would turn the
                // surface over.
                idx.Add((ushort)a); idx.Add((ushort)c); idx.Add((ushort)b);
                idx.Add((ushort)b); idx.Add((ushort)c); idx.Add((ushort)d);
            }
        var m = new Mesh { name = "HeightField" };
        m.SetVertices(verts);
        m.SetTriangles(idx, 0);
        m.colors = cols.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Places a ring of 8 vertices at each spline sample and joins neighbouring rings; the two ends
    /// stay open. More than 8192 samples would overflow the ushort indices.
    /// </summary>
    static Mesh Tube(NaturalCubicSpline spline, float radius, float step)
    {
        var samples = new List<Vector3>();
        spline.Evaluate(samples, step);
        // Summed steps can stop a hair short of the end: close the tube on the last knot.
        if ((samples.Count - 1) * step < spline.EndTime - 1e-4f) samples.Add(spline.Evaluate(spline.EndTime));
        const int sides = 8;
        var verts = new List<Vector3>();
        for (int i = 0; i < samples.Count; i++)
        {
            // Sample i is taken to lie at time i * step. The end sample added above can have an
            // index whose time is past the end, hence the clamp.
            var t = spline.EvaluateDerivative(MathF.Min(i * step, spline.EndTime));
            t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // Two directions across the tangent span the ring. When the tangent is vertical this
            // cross product vanishes, so the x axis stands in; normalising a zero vector would
            // give NaN vertices.
            var side = Vector3.Cross(Vector3.UnitY, t);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
            var up = Vector3.Cross(t, side);
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                verts.Add(samples[i] + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius);
            }
        }
        var idx = new List<ushort>();
        for (int i = 0; i + 1 < samples.Count; i++)
            for (int k = 0; k < sides; k++)
            {
                // The remainder joins the last side to the first: for i 0 and k 7 the corners are
                // a 7, b 0, c 15, d 8.
                int a = i * sides + k, b = i * sides + (k + 1) % sides, c = a + sides, d = b + sides;
                idx.Add((ushort)a); idx.Add((ushort)c); idx.Add((ushort)b);
                idx.Add((ushort)b); idx.Add((ushort)c); idx.Add((ushort)d);
            }
        var m = new Mesh { name = "SplineTube" };
        m.SetVertices(verts);
        m.SetTriangles(idx, 0);
        m.RecalculateNormals();
        return m;
    }

    // A body with a nose along +z, so its heading shows.
    static Mesh Drone()
    {
        var verts = new List<Vector3>
        {
            new(0, 0, 0.9f), new(0.35f, 0, 0), new(0, 0.25f, 0), new(-0.35f, 0, 0), new(0, -0.25f, 0), new(0, 0, -0.4f),
        };
        // The first four triangles meet at the nose, vertex 0, and the last four at the tail,
        // vertex 5; both sets share the four middle vertices. The index order makes the normals
        // point outward.
        var idx = new List<ushort> { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4 };
        var m = new Mesh { name = "Drone" };
        m.SetVertices(verts);
        m.SetTriangles(idx, 0);
        m.RecalculateNormals();
        return m;
    }
}

sealed class Spin : MonoBehaviour
{
    public Vector3 degreesPerSecond;

    /// <summary>
    /// Scaling by the frame time keeps the turn rate the same at any frame rate.
    /// </summary>
    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Frames the capsule each frame, steps the 3D world on the fixed step and moves the drone's goal every few seconds.</summary>
sealed class ToolkitDemoDriver : MonoBehaviour
{
    public Camera cam;
    public PhysicCameraController drone;
    public List<Vector3> points;
    CameraController _look;
    /// <summary>
    /// Starts at 0, so the first Update sets a goal at once.
    /// </summary>
    float _nextGoal;
    int _goal;

    protected override void Start()
    {
        _look = new CameraController(cam, cam.transform) { Stiffness = 1.5f };
        drone.ManualStart();
    }

    protected override void Update()
    {
        float t = Time.time;
        // The yaw takes 2 pi / 0.25, about 25 seconds, to come round, and x is scaled by 0.6 so
        // more time is spent looking along z. The constant negative y keeps the view tilted down.
        var forward = Vector3.Normalize(new Vector3(MathF.Sin(t * 0.25f) * 0.6f, -0.42f, MathF.Cos(t * 0.25f)));
        // The fit comes before ManualUpdate, so this frame's movement already works with the new
        // direction.
        _look.FitByMoveSphere(forward, new Vector3(0, 0.6f, 0), 4.4f, 0.18f, 0.08f);
        _look.ManualUpdate(Time.deltaTime);
        if (t >= _nextGoal)
        {
            // Counted from the current time rather than from the last due time, so a long stall
            // leads to one new goal, not a burst of them.
            _nextGoal = t + 3f;
            // 2.1 radians is about 120 degrees, so goals lie roughly a third of a turn apart and
            // shift slightly with each round.
            float a = _goal++ * 2.1f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.5f, MathF.Sin(a)));
            drone.FitByMove(dir, 0.1f, 0.1f, 0.1f, 0.1f, points);
        }
    }

    protected override void FixedUpdate()
    {
        // The controller runs first so that what it does to the rigidbody enters the same physics
        // step; the other way round it would act one step late.
        drone.ManualFixedUpdate(Time.fixedDeltaTime);
        PhysicsWorld3D.Default.Step(Time.fixedDeltaTime);
    }
}
