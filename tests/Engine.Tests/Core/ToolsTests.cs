/*
 * Checks the engine's helpers one by one: object pool, shared random numbers, stored preferences,
 * Euler angles, transforms and the camera. Each test drives one helper directly, without stepping
 * frames, and compares it with values worked out by hand or with a second route to the same
 * result. The random generator, the preferences and the hooks on file writing and logging are
 * static, so tests seed or reset them, and detach what they attached in a finally block. Vectors
 * are compared through AssertNear, because the results carry rounding errors.
 */
using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

public class ToolsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void PoolRefusesADoubleReleaseAndDestroysSurplus()
    {
        int destroyed = 0;
        // With room for two, a and b are kept and c, released last, is destroyed. The final Get
        // returns b, the object stored last.
        var pool = new ObjectPool<object>(() => new object(), actionOnDestroy: _ => destroyed++, maxSize: 2);
        var a = pool.Get(); var b = pool.Get(); var c = pool.Get();
        pool.Release(a);
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        pool.Release(b);
        pool.Release(c);
        Assert.Equal(1, destroyed);
        Assert.Equal(2, pool.CountInactive);
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void SameSeedSameSequenceAndRangesKeepTheirBounds()
    {
        SharedRandom.InitState(1234);
        var first = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        SharedRandom.InitState(1234);
        var second = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        SharedRandom.InitState(99);
        for (int i = 0; i < 10000; i++)
        {
            int n = SharedRandom.Range(-3, 3);
            // For integers the upper bound is excluded, so 2 is the largest result of Range(-3,
            // 3); for floats the check below admits both ends.
            Assert.InRange(n, -3, 2);
            float f = SharedRandom.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
            // The small excess over 1 allows for rounding of points on the rim.
            Assert.True(SharedRandom.insideUnitCircle.LengthSquared() <= 1.0001f);
        }
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, SharedRandom.Range(5, 5));
        // The width of this range, 2^32 - 1, does not fit an int; a plain int subtraction would
        // wrap to -1.
        int wide = SharedRandom.Range(int.MinValue, int.MaxValue);
        Assert.NotEqual(int.MaxValue, wide);
    }

    [Fact]
    public void PrefsSurviveACrashBetweenWriteAndRename()
    {
        Prefs.SetString("name", "first");
        Assert.True(Prefs.Save());
        Prefs.SetString("name", "second");
        // The hook throws before the rename, so the new content does not replace the old file, and
        // Save reports false instead of passing the exception on.
        AtomicFile.beforeRename = _ => throw new IOException("simulated crash");
        try { Assert.False(Prefs.Save()); }
        finally { AtomicFile.beforeRename = null; }
        Prefs.Reset(); // a fresh process reads the file
        Assert.Equal("first", Prefs.GetString("name"));
    }

    [Fact]
    public void DamagedPrefsAreMovedAsideAndReported()
    {
        // Written before the first read, since that read is what loads the file, finds it broken
        // and falls back to the given default of 7.
        File.WriteAllText(Path.Combine(App.persistentDataPath, Prefs.FileName), "{not json");
        var errors = new List<string>();
        Log.messageReceivedThreaded += OnLog;
        try { Assert.Equal(7, Prefs.GetInt("k", 7)); }
        finally { Log.messageReceivedThreaded -= OnLog; }
        Assert.Contains(errors, e => e.Contains("moved to"));
        Assert.Single(Directory.GetFiles(App.persistentDataPath, Prefs.FileName + ".damaged-*"));
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
    }

    [Fact]
    public void PrefsKeepTypesAndDeleteAll()
    {
        Prefs.SetInt("i", 3); Prefs.SetFloat("f", 1.5f); Prefs.SetString("s", "x");
        Prefs.Save();
        // Drops the values held in memory, so the reads below can only come from the saved file
        // and show that each type survived it.
        Prefs.Reset();
        Assert.Equal(3, Prefs.GetInt("i"));
        Assert.Equal(1.5f, Prefs.GetFloat("f"));
        Assert.Equal("x", Prefs.GetString("s"));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("i"));
    }

    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 90), new Vector3(30, 45, 60), new Vector3(0, 270, 0), new Vector3(350, 10, 180),
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTripInZxyOrder(Vector3 e)
    {
        var q = EulerMath.FromEuler(e);
        var back = EulerMath.ToEuler(q);
        // Compares rotations, not angles: different angle triples can describe the same rotation,
        // so ToEuler need not return the numbers that went in.
        Assert.True(EulerMath.Angle(q, EulerMath.FromEuler(back)) < 0.05f, $"{e} -> {back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void RotationsFollowTheEngineAxes()
    {
        var z90 = EulerMath.FromEuler(0, 0, 90);
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, z90));
        var y90 = EulerMath.FromEuler(0, 90, 0);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, y90));
        // z turns first, then x, then y
        var q = EulerMath.FromEuler(90, 90, 0);
        // The order shows in the result: x first takes Z to -Y, which the y turn leaves alone,
        // giving (0, -1, 0); y first would take Z to X, which the x turn leaves alone, giving (1,
        // 0, 0).
        AssertNear(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 0, 0)), EulerMath.FromEuler(0, 90, 0)), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        // A mirrored, uneven scale together with a quarter turn, so that a mix-up of scale and
        // rotation order in the conversions would show.
        parent.localScale = new Vector3(2, -2, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 1, 0);
        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 0), child.position);
        AssertNear(new Vector3(1, 1, 0), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(1, 1, 0))));
        // Unparenting with the world pose kept makes (1, 1, 0) the local position too; the next
        // call then keeps those local numbers under the parent.
        child.SetParent(null, true);
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(1, 1, 0), child.localPosition);
        // Dividing out the child's own scale leaves the parent's.
        Assert.Equal(new Vector3(2, -2, 1), child.lossyScale / child.localScale);
        var mover = new GameObject("m").transform;
        mover.Translate(new Vector3(1, 0, 0), parent);
        // The step is turned by the parent's 90 degrees but not scaled; with the scale of 2 it
        // would end at (0, 2, 0).
        AssertNear(new Vector3(0, 1, 0), mover.position);
    }

    [Fact]
    public void CameraConvertsBetweenWorldAndScreen()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Half the height of the view in world units: the top edge lies at 5 + 10 = 15, which is
        // screen y 1920. The centre (540, 960) implies a 1080 by 1920 screen, so half the width is
        // 10 * 1080 / 1920 = 5.625 and x = 5 is just inside.
        cam.orthographicSize = 10;
        cam.transform.position = new Vector3(0, 5, -10);
        var s = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        AssertNear(new Vector3(540, 960, 10), s);
        AssertNear(new Vector3(0, 15, 0), cam.ScreenToWorldPoint(new Vector3(540, 1920, 10)));
        Assert.True(cam.IsVisible(new Vector3(5, 5, 0)));
        Assert.False(cam.IsVisible(new Vector3(0, 30, 0)));
    }

    /// <summary>
    /// The bound is on the distance between the points, not on each component.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
