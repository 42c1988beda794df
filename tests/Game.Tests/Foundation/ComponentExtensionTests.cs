/*
 * Checks the transform, component-lookup and canvas-position helpers by running them on real
 * objects in a headless engine host. xUnit builds a new instance of the class for each test, so
 * the host, the log capture and the root transform start fresh and Dispose tears them down. Most
 * tests change the root or hang children under it and read the result back through the engine's
 * own properties. Failed lookups are checked through the captured log as well as the null result.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;

namespace Game.Tests.Foundation;

public class ComponentExtensionTests : IDisposable
{
    sealed class Marker : Behaviour { }

    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// Field initializers run in the order they are written, so the host already exists when this
    /// object is created.
    /// </summary>
    readonly Transform _t = new GameObject("root").transform;

    public void Dispose()
    {
        // Released in the reverse order of creation, so the host outlives the log capture.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Compares to three decimals, because values that pass through a rotation pick up rounding
    /// errors that exact equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    [Fact]
    public void Axis_setters_replace_only_their_axes()
    {
        _t.position = new Vector3(1, 2, 3);
        _t.SetPositionX(5);
        Assert.Equal(new Vector3(5, 2, 3), _t.position);
        _t.position = new Vector3(1, 2, 3);
        // Z of the argument is ignored: (1, 2, 3) plus (1, 1, 1) gives (2, 3, 3), not (2, 3, 4).
        _t.AddPositionXY(new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(2, 3, 3), _t.position);
        // The 9 is ignored, and X keeps the 2 left by the step above.
        _t.SetPositionYZ(new Vector3(9, 8, 7));
        Assert.Equal(new Vector3(2, 8, 7), _t.position);

        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        _t.SetParent(parent, true);
        // Local X and Z become 1 and 2 while Y stays 8. The parent sits at X 10, so the world
        // position is (11, 8, 2).
        _t.SetLocalPositionXZ(1, 2);
        Assert.Equal(new Vector3(11, 8, 2), _t.position);
        // Only local Y moves, from 8 to 0.
        _t.AddLocalPositionY(-8);
        Assert.Equal(new Vector3(1, 0, 2), _t.localPosition);
    }

    [Fact]
    public void Scale_setters_keep_the_other_axes()
    {
        // One number goes to both named axes, while Z keeps its starting scale of 1.
        _t.SetLocalScaleXY(2);
        Assert.Equal(new Vector3(2, 2, 1), _t.localScale);
        _t.SetLocalScaleZ(3);
        Assert.Equal(new Vector3(2, 2, 3), _t.localScale);
        _t.ResetLocalScale();
        Assert.Equal(Vector3.One, _t.localScale);
    }

    [Fact]
    public void One_euler_angle_is_replaced_keeping_the_other_two()
    {
        _t.SetRotationEuler(10, 20, 30);
        _t.SetRotationEulerY(90);
        Near(new Vector3(10, 90, 30), _t.eulerAngles);
        // The root has no parent, so its local and world angles agree and this call carries on
        // from the (10, 90, 30) above, changing Z alone.
        _t.SetLocalRotationEulerZ(45);
        Near(new Vector3(10, 90, 45), _t.localEulerAngles);
        // The direction already has length 1, so forward can be compared with it directly.
        _t.SetLookRotation(new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), _t.forward);
    }

    [Fact]
    public void Layers_and_tags_reach_every_descendant_only_when_recursive()
    {
        var child = new GameObject("child").transform;
        child.SetParent(_t);
        // Two levels deep, so a helper that stopped at direct children would fail the recursive
        // checks.
        var grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(child);

        _t.SetLayer(3);
        Assert.Equal(3, _t.gameObject.layer);
        Assert.Equal(0, grandchild.gameObject.layer);
        _t.SetLayerRecursive(5);
        _t.SetTagRecursive("Enemy");
        Assert.All(new[] { _t, child, grandchild }, x => Assert.Equal(5, x.gameObject.layer));
        Assert.All(new[] { _t, child, grandchild }, x => Assert.Equal("Enemy", x.gameObject.tag));
    }

    [Fact]
    public void Find_logs_a_missing_path_or_component()
    {
        var child = new GameObject("a").transform;
        child.SetParent(_t);
        new GameObject("b", typeof(Marker)).transform.SetParent(child);

        // Written as a static call because C# prefers an applicable instance method to an
        // extension method, so _t.Find with one string could bind to another method.
        Assert.NotNull(ComponentExtension.Find(_t, "a/b"));
        Assert.NotNull(_t.Find<Marker>("a/b"));
        Assert.Null(ComponentExtension.Find(_t, "a/x"));
        Assert.True(_log.Has(LogType.Error, "[Transform.FindComponent] a/x"));
        // The path exists here but its object has no Camera. The log then names the component type
        // before the path, whereas the untyped lookup logs the path alone.
        Assert.Null(_t.Find<Camera>("a/b"));
        Assert.True(_log.Has(LogType.Error, "[Transform.FindComponent] Camera a/b"));
    }

    [Fact]
    public void Component_queries_walk_active_descendants()
    {
        var on = new GameObject("on", typeof(Marker));
        on.transform.SetParent(_t);
        var off = new GameObject("off", typeof(Marker));
        off.transform.SetParent(_t);
        // Deactivated after being attached, so it is still a descendant and only its inactive
        // state keeps it out of the default query.
        off.SetActive(false);

        Assert.Single(_t.Gets<Marker>());
        Assert.Equal(2, _t.Gets<Marker>(includeInactive: true).Length);
        var seen = new List<int>();
        _t.ForEach<Marker>((m, i) => seen.Add(i));
        // The callback gets a zero-based index over the visited components, and the inactive child
        // is not visited.
        Assert.Equal(new[] { 0 }, seen);
        // Has looks at the object itself: the child's Marker does not count until GetOrAdd puts
        // one on the root.
        Assert.False(_t.Has<Marker>());
        var added = _t.GetOrAdd<Marker>();
        Assert.Same(added, _t.GetOrAdd<Marker>());
        Assert.True(_t.Has<Marker>());

        // Called on the component, but it is the owning object that is switched off.
        on.GetComponent<Marker>().SetActive(false);
        Assert.False(on.activeSelf);
    }

    [Fact]
    public void Destroy_children_removes_all_at_the_end_of_the_frame()
    {
        for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(_t);
        _t.DestroyChildren();
        // Destruction is deferred, so all three children are still counted until the host finishes
        // a frame.
        Assert.Equal(3, _t.childCount);
        _host.Step();
        Assert.Equal(0, _t.childCount);
    }

    /// <summary>
    /// An extension method can be called on null, so the exception comes from running the helper
    /// and not from the call itself.
    /// </summary>
    [Fact]
    public void Missing_component_raises()
        => Assert.Throws<NullReferenceException>(() => ((Transform)null).SetPositionX(1));

    [Fact]
    public void Overlay_canvas_points_map_into_a_rectangle_or_to_zero()
    {
        var rect = new GameObject("rect", typeof(RectTransform)).GetComponent<RectTransform>();
        rect.position = new Vector3(100, 200, 0);
        // The rectangle is not rotated, so the local point is a plain difference: (110, 180) minus
        // (100, 200) is (10, -20).
        Assert.Equal(new Vector2(10, -20), PositionUtil.ScreenPositionToCanvasOverlayLocalPosition(rect, new Vector2(110, 180)));
        // With null as the first argument X and Y pass through and Z is dropped.
        Assert.Equal(new Vector2(3, 4), PositionUtil.WorldPositionToCanvasOverlayWorldPosition(null, new Vector3(3, 4, 5)));

        // After a quarter turn about Y the rectangle's plane runs along the viewing direction, so
        // the screen point has no single place on it and zero is expected.
        rect.rotation = EulerMathRotationEdgeOn();
        Assert.Equal(Vector2.Zero, PositionUtil.ScreenPositionToCanvasOverlayLocalPosition(rect, new Vector2(110, 180)));
    }

    static Quaternion EulerMathRotationEdgeOn() => EulerMath.FromEuler(0, 90, 0); // plane seen edge-on

    [Fact]
    public void Camera_conversions_agree_with_each_other()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var world = new Vector3(1.5f, -2f, 0f);
        var screen = PositionUtil.WorldPositionToScreenPosition(cam, world);
        // The camera stands at Z -10 and the point at Z 0, so a depth of 10 leads back to the same
        // world point.
        var back = cam.ScreenToWorldPoint(new Vector3(screen, 10));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);

        var rect = new GameObject("rect", typeof(RectTransform)).GetComponent<RectTransform>();
        rect.position = new Vector3(1, 1, 0);
        var local = PositionUtil.WorldPositionToCanvasScreenLocalPosition(cam, rect, new Vector2(world.X, world.Y));
        // The point (1.5, -2) seen from a rectangle at (1, 1) is (0.5, -3).
        Assert.Equal(0.5f, local.X, 2);
        Assert.Equal(-3f, local.Y, 2);
    }
}
