/*
 * Tests the window that blocks play after too long offline, first alone and then inside
 * SystemService. Its clock moves only in ManualUpdate, which counts offline time, runs the
 * connection checks and animates, while TryShow and CoTryShow decide whether to show it and wait
 * for it to go. The tests switch the connection through one field that the reachability probe
 * reads. In the last test FrameStep does the stepping, and the interstitial flow has to wait for
 * the window.
 */
using System.Collections;
using Engine;
using Engine.Backends.Headless;
using Quibel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

public class NoConnectionWindowTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    bool _online = true;

    public NoConnectionWindowTests()
    {
        new PlatformOverlaysModule().Register();
        // The lambda reads the field at each call, so a test can go online or offline halfway
        // without installing a new probe.
        App.reachabilityProbe = () => _online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    NoConnectionWindow Make(int tolerance)
    {
        var w = NoConnectionWindow.Instantiate(null);
        w.ManualStart(tolerance);
        return w;
    }

    static void Seconds(NoConnectionWindow w, float seconds, float dt = 1f / 60f)
    {
        // The small margin absorbs rounding in the running sum, which could otherwise add one more
        // step: 0.5 s at 1/60 is meant to be 30 updates.
        for (float t = 0; t < seconds - 1e-4f; t += dt) w.ManualUpdate(dt);
    }

    [Fact]
    public void Starts_hidden_and_an_online_device_never_shows_and_keeps_the_counter_at_zero()
    {
        var w = Make(10);
        Assert.False(w.Visible);
        Assert.False(w.blackScreen.enabled);
        Seconds(w, 20f);
        Assert.False(w.TryShow());
        Assert.Equal(0f, w.disconnection);
        Assert.False(w.Visible);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(11f, true)]
    public void Shows_only_after_more_offline_time_than_the_tolerance(float offline, bool shows)
    {
        var w = Make(10);
        _online = false;
        // Offline time builds up during these updates, and TryShow only compares it with the
        // tolerance of 10: 5 s is refused, 11 s shows the window.
        Seconds(w, offline);
        Assert.Equal(shows, w.TryShow());
        Assert.Equal(shows, w.Visible);
        Assert.True(_log.Has(LogType.Info, "CheckConnection : "));
    }

    [Fact]
    public void The_flow_waits_until_a_check_finds_the_device_online_and_the_fade_out_ends()
    {
        var w = Make(10);
        _online = false;
        Seconds(w, 11f);
        IEnumerator flow = w.CoTryShow();
        // Advancing the routine does not animate the window, so the test alternates MoveNext with
        // timed updates.
        Assert.True(flow.MoveNext()); // waiting
        Seconds(w, 0.5f);
        // At 16 per second, half a second leaves a gap of about e^-8, so the value is very close
        // to 1. The same value scales the frame and, halved, sets the darkness of the screen
        // behind it.
        Assert.InRange(w.animCurrent, 0.9f, 1f); // 16 per second towards 1
        Assert.Equal(new System.Numerics.Vector3(w.animCurrent, w.animCurrent, 1f), w.frameTransform.localScale);
        Assert.Equal(w.animCurrent * 0.5f, w.blackScreen.color.a, 0.001f);
        Assert.True(flow.MoveNext());

        _online = true;
        // Being online is noticed only by the next check, which sets the goal to 0 and clears the
        // counter. The second that follows gives the fade-out time to end, and only then does the
        // routine finish.
        Seconds(w, 1f); // the next check finds the connection
        Assert.Equal(0f, w.animGoal);
        Assert.Equal(0f, w.disconnection);
        Seconds(w, 1f);
        Assert.False(w.Visible);
        Assert.False(w.blackScreen.enabled);
        Assert.False(flow.MoveNext());
    }

    [Fact]
    public void The_icon_pulses_dark_red_while_shown()
    {
        var w = Make(1);
        _online = false;
        Seconds(w, 2f);
        w.TryShow();
        var reds = new List<float>();
        // Two seconds of frames are sampled, so the spread between the largest and smallest red
        // proves a pulse rather than a constant tint.
        for (int i = 0; i < 120; i++) { _host.Step(); w.ManualUpdate(1f / 60f); reds.Add(w.icon.color.r); }
        Assert.All(reds, r => Assert.InRange(r, 0f, 0.4f));
        Assert.True(reds.Max() - reds.Min() > 0.2f);
        Assert.Equal(0f, w.icon.color.g);
    }

    [Theory]
    [InlineData("12.3.45", 12, 3, 45)]
    [InlineData("7", 7, null, null)]
    [InlineData("v2.10", 2, 10, null)]
    [InlineData("", null, null, null)]
    public void Version_texts_read_up_to_three_numbers(string text, int? major, int? minor, int? patch)
    {
        // Text before the first digit is skipped, and a number that is not there comes back as
        // null and not as 0: "v2.10" gives 2, 10 and null.
        NoConnectionWindow.ExtractVersionNumber(out var a, out var b, out var c, text);
        Assert.Equal((major, minor, patch), (a, b, c));
    }

    [Fact]
    public void On_the_system_service_the_window_is_stepped_each_frame_holds_the_interstitial_and_keeps_the_canvas_on()
    {
        var go = new GameObject("system");
        var system = go.AddComponent<SystemService>();
        system.adService = new AdService(new ScriptedAdsSdk { IsInitialized = true });
        SystemService.BuildOverlayCanvas(system, go.transform);
        system.ManualStart(null, null);
        system.InitNoConnectionWindow(10);
        var w = system.noConnectionWindowView;
        Assert.Same(w.transform.parent, system.canvasTransform);
        Assert.False(system.overlayCanvasEnabled);

        _online = false;
        // 690 frames make 11.5 s offline, which is past the tolerance of 10.
        for (int i = 0; i < 11 * 60 + 30; i++) system.FrameStep(1f / 60f);
        IEnumerator flow = system.CoTryShowInterstitial(0f, "test");
        Assert.True(flow.MoveNext());
        // No coroutine runner is driving this flow, so the inner routine it yields has to be
        // advanced by hand. The window appears at its first MoveNext.
        var wait = Assert.IsAssignableFrom<IEnumerator>(flow.Current); // the flow waits on the window's routine
        Assert.True(wait.MoveNext());
        Assert.True(w.Visible);
        // The canvas follows the window's state in FrameStep, so one more frame is needed before
        // it is on.
        system.FrameStep(1f / 60f);
        Assert.True(system.overlayCanvasEnabled);

        _online = true;
        // Two seconds of frames leave room for the next connection check and the fade-out, after
        // which the inner routine ends and the canvas goes off.
        for (int i = 0; i < 120; i++) system.FrameStep(1f / 60f);
        Assert.False(w.Visible);
        Assert.False(wait.MoveNext());
        Assert.False(system.overlayCanvasEnabled);
    }
}
