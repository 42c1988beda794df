/*
 * Tests the helpers that fit and place things on screen: the canvas and safe area fitters, the
 * followers, canvas coordinates, rectangle overlap, tween handling and the trajectory preview.
 * Each test builds its own objects on a fresh headless host and, where components need frames to
 * act, steps it before reading the results. The expected positions follow from the host's 1080 x
 * 1920 screen.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Physics2D;
using Engine.Tweening;
using Engine.UI;
using Quibel.ZendrelUI;

namespace Game.Tests.Ui;

public sealed class ScreenFitTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents first and sets size and position afterwards, so both numbers are relative to the
    /// given parent. The center is written as the anchored position.
    /// </summary>
    static RectTransform Rect(string name, Vector2 center, Vector2 size, Transform parent = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return rt;
    }

    [Fact]
    public void AtTheReferenceAspectTheFittersLeaveTheLayoutAsDesigned()
    {
        // The headless screen is 1080 x 1920: exactly 9:16 with the whole screen safe.
        var canvas = new GameObject("c", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        canvas.AddComponent<CanvasScalerAdjuster>();
        var safe = Rect("safe", Vector2.Zero, Vector2.Zero, canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        var scaled = new GameObject("scaled").AddComponent<ScaleAdjuster>();
        // The fitters are given one frame to act before their results are read.
        _host.Step();
        Assert.Equal(1f, canvas.GetComponent<CanvasScaler>().matchWidthOrHeight);
        Assert.Equal((Vector2.Zero, Vector2.One), (safe.anchorMin, safe.anchorMax));
        Assert.Equal(1f, scaled.scaleRatio, 4);
        Assert.Equal(Vector3.One, scaled.transform.localScale);
    }

    [Fact]
    public void FollowersKeepTheirOffsetAndRotationWhateverTheParentDoes()
    {
        var parent = new GameObject("parent").transform;
        var follower = new GameObject("follower").transform;
        follower.SetParent(parent, false);
        // The local position has to be in place before the first step, because it becomes the
        // distance the follower keeps.
        follower.localPosition = new Vector3(2, 0, 0);
        var f = follower.gameObject.AddComponent<FixedRelativePosition>();
        f._offset = new Vector3(0, 1, 0);
        var r = follower.gameObject.AddComponent<FixedRotation>();
        r._rotation = new Vector3(0, 0, 30);
        _host.Step();
        parent.position = new Vector3(10, 5, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(3, 3, 3);
        _host.Step();
        // Parent (10, 5) plus the kept distance (2, 0) plus the offset (0, 1) gives (12, 6). Plain
        // parenting would scale and turn the distance to (0, 6) and end at (10, 11).
        Assert.True(Vector3.Distance(new Vector3(12, 6, 0), follower.position) < 1e-4f, follower.position.ToString());
        // The 30 degrees hold in world space, although the parent is turned by 90.
        Assert.Equal(30f, follower.eulerAngles.Z, 3);
    }

    [Fact]
    public void CanvasPositionsCountFromTheCanvasCentre()
    {
        var canvas = new GameObject("c", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>();
        _host.Step();
        Assert.Equal(Vector3.Zero, canvas.ViewportToCanvasPosition(new Vector3(0.5f, 0.5f, 0)));
        // Half of 1080 x 1920 is 540 x 960 and y points up, so the bottom right corner lies at
        // (540, -960).
        Assert.Equal(new Vector3(540, -960, 0), canvas.ViewportToCanvasPosition(new Vector3(1f, 0f, 0)));
        // 270 - 540 = -270 and 1440 - 960 = 480.
        Assert.Equal(new Vector3(-270, 480, 0), canvas.ScreenToCanvasPosition(new Vector3(270, 1440, 0)));
        Assert.Equal(Vector3.Zero, canvas.WorldToCanvasPosition(new Vector3(5, 5, 0))); // no camera at all
    }

    [Fact]
    public void RectanglesOverlapOnlyWhenTheyShareAreaAndTheAreaIsTheShare()
    {
        var a = Rect("a", new Vector2(0, 0), new Vector2(100, 100));
        // The first square reaches from -50 to 50 and this one starts at 50, so they share an edge
        // but no area.
        var touching = Rect("b", new Vector2(100, 0), new Vector2(100, 100));
        var over = Rect("c", new Vector2(50, 50), new Vector2(100, 100));
        // A negative width swaps the left and right sides; such a rectangle overlaps nothing
        // unless allowInverse is set.
        var inverted = Rect("d", new Vector2(50, 0), new Vector2(-100, 100));
        Assert.False(a.Overlaps(touching));
        Assert.True(a.Overlaps(over));
        // The shared part runs from 0 to 50 on both axes: 50 x 50 = 2500.
        Assert.Equal(2500f, a.CalculateIntersectArea(over.WorldRect()));
        Assert.Equal(0f, a.CalculateIntersectArea(touching.WorldRect()));
        Assert.False(a.Overlaps(inverted));
        Assert.True(a.Overlaps(inverted, allowInverse: true));
    }

    [Fact]
    public void TweenUtilsKillAndForget()
    {
        var target = new GameObject("t").transform;
        Tweener<Vector3> tween = target.TweenScale(2f, 1f);
        // Passing by ref lets the helper clear the caller's variable, so no killed tween is left
        // to be used again.
        TweenUtils.Kill(ref tween);
        Assert.Null(tween);
        Sequence seq = null;
        // Starting from null is allowed: there is nothing to kill, and the new sequence is both
        // stored and returned.
        var fresh = TweenUtils.KillAndNew(ref seq);
        Assert.Same(fresh, seq);
        var material = new Material("glow");
        TweenUtils.SetEmmisionColor(material, Color.black);
        TweenUtils.DOEmmison(material, Color.white, 0.5f);
        // Steps 0.1 s past the tween's end so that the final colour has been reached.
        _host.StepSeconds(0.6);
        Assert.Equal(Color.white, TweenUtils.GetEmmisionColor(material));
    }

    [Fact]
    public void TheTrajectoryPreviewDropsItsDotsAlongTheLaunch()
    {
        var preview = new GameObject("preview");
        // The object stays inactive until the target, dot and count are set, so the simulator does
        // not start up without them.
        preview.SetActive(false);
        var dot = new GameObject("dot");
        dot.SetActive(false);
        var body = new GameObject("ball").AddComponent<Rigidbody2D>();
        var sim = preview.AddComponent<PhysicsSimulator2D>();
        sim._simulateTarget = body;
        sim._forecastPoint = dot;
        sim._forecastPointCount = 5;
        preview.SetActive(true);
        sim.Init(new Vector2(10, 20));
        sim.Simulate(new Vector2(300, 0));
        var xs = sim.forecastPoints.Select(p => p.transform.position.X).ToArray();
        Assert.Equal(5, xs.Length);
        Assert.All(sim.forecastPoints, p => Assert.True(p.activeSelf));
        // The height stays at the starting 20, so the forecast of this level launch shows no fall.
        Assert.All(sim.forecastPoints, p => Assert.Equal(20f, p.transform.position.Y, 3));
        // Equal gaps mean the forecast speed is constant; the first dot already lies ahead of the
        // start at x = 10.
        for (int i = 1; i < xs.Length; i++) Assert.Equal(xs[1] - xs[0], xs[i] - xs[i - 1], 2);
        Assert.True(xs[0] > 10f);
        // The body used for the simulation is left switched off, so only the dots remain visible.
        Assert.False(body.gameObject.activeSelf);
    }
}
