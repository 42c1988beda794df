/*
 * Runs tweens inside the frame loop of a headless host and checks what they have done after a
 * known number of frames. A step is a sixtieth of a second, so 15 steps are a quarter second. A
 * test starts tweens on UI elements, plain transforms or a camera, advances the host, then
 * compares the target with the ease curve at that time. Time scale, callbacks, killing and
 * completion are covered along the way.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TweenInLoopTests : IDisposable
{
    readonly UiWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void At_time_scale_zero_unscaled_tweens_run_and_scaled_ones_hold()
    {
        var a = _w.Box("A", Vector2.Zero, new Vector2(100, 100)).rectTransform;
        var b = _w.Box("B", Vector2.Zero, new Vector2(100, 100)).rectTransform;
        Time.timeScale = 0f;
        a.TweenAnchorPosY(300f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        b.TweenAnchorPosY(300f, 0.5f).SetEase(Ease.Linear);
        // Half of the 0.5 s has passed for the unscaled tween, so A is at 150 while B has not
        // moved.
        _w.host.Step(15); // a quarter second of real time
        Assert.Equal(150f, a.anchoredPosition.Y, 1);
        Assert.Equal(0f, b.anchoredPosition.Y);
        Time.timeScale = 2f;
        // B's clock starts from zero only now: 0.2 of 0.5 s is 40 percent of 300, or 120. Time
        // spent at scale 0 is not caught up.
        _w.host.Step(6); // 0.1 s real, 0.2 s scaled
        Assert.Equal(120f, b.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Open_animation_scales_from_zero_with_out_back_and_reports_its_end()
    {
        var panel = _w.Box("Panel", Vector2.Zero, new Vector2(600, 400)).rectTransform;
        bool done = false;
        Time.timeScale = 0f;
        panel.TweenScale(Vector3.One, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => done = true);
        Assert.Equal(Vector3.Zero, panel.localScale);   // start value set at once
        // Nine frames are exactly half of the 0.3 s, hence the comparison with the curve at 0.5.
        _w.host.Step(9);                                 // 0.15 s: past 1 on the overshoot
        Assert.Equal(EaseCurve.Evaluate(Ease.OutBack, 0.5f), panel.localScale.X, 3);
        Assert.True(panel.localScale.X > 1f);
        // The tween needs 18 frames and gets 19, so rounding in the summed frame times cannot
        // leave it just short of its end.
        _w.host.Step(10);
        Assert.True(done);
        Assert.Equal(Vector3.One, panel.localScale);
    }

    [Fact]
    public void Rotation_beyond_360_turns_every_degree_and_fast_takes_the_short_way()
    {
        var t = new GameObject("Spin").transform;
        var seen = new List<float>();
        t.TweenLocalRotate(new Vector3(0, 0, 1280), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(t.localEulerAngles.Z));
        // Halfway is 640 degrees, read back as 280 because Euler angles wrap at 360; the end,
        // 1280, reads as 200.
        _w.host.StepSeconds(0.5);
        Assert.Equal(640f % 360f, t.localEulerAngles.Z, 0);
        _w.host.StepSeconds(0.6);
        Assert.Equal(1280f % 360f, t.localEulerAngles.Z, 1);
        // A frame turns about 21 degrees, so a reading lower than the one before it can only be a
        // pass through 0. That happens at 360, 720 and 1080.
        int wraps = seen.Zip(seen.Skip(1), (x, y) => y < x ? 1 : 0).Sum();
        Assert.Equal(3, wraps);                          // 1280 degrees pass 0 three times

        var u = new GameObject("Short").transform;
        u.localEulerAngles = new Vector3(0, 0, 350);
        u.TweenLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        _w.host.StepSeconds(0.5);
        // The short way from 350 to 10 is 20 degrees through 0, so halfway may read just above 0
        // or just below 360. The long way would be near 180.
        Assert.True(u.localEulerAngles.Z < 1f || u.localEulerAngles.Z > 359f, $"{u.localEulerAngles.Z}");
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_errors()
    {
        var img = _w.Box("Fade", Vector2.Zero, new Vector2(10, 10));
        bool killed = false;
        var tw = img.TweenFade(0f, 1f).OnKill(() => killed = true);
        var errors = 0;
        // Counting relies on Error and the more severe types having the higher values in LogType.
        void OnLog(string m, string s, LogType type) { if (type >= LogType.Error) errors++; }
        Log.messageReceivedThreaded += OnLog;
        try
        {
            _w.host.Step();
            // The one-second fade is only a frame old here, so the tween is still running when its
            // target goes away.
            EngineObject.Destroy(img.gameObject);
            _w.host.Step(3);
        }
        finally { Log.messageReceivedThreaded -= OnLog; }
        Assert.True(killed);
        Assert.False(tw.isActive);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Shortcuts_drive_fades_colours_fill_and_camera_size()
    {
        var img = _w.Box("I", Vector2.Zero, new Vector2(10, 10));
        var group = img.gameObject.AddComponent<CanvasGroup>();
        var cam = new GameObject("Cam", typeof(Camera)).GetComponent<Camera>();
        img.type = ImageType.Filled;
        img.fillAmount = 0f;
        img.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        img.TweenColor(new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        cam.TweenOrthoSize(15f, 1f).SetEase(Ease.Linear);
        _w.host.StepSeconds(0.5);
        Assert.Equal(0.5f, img.fillAmount, 1);
        Assert.Equal(0.5f, img.color.g, 1);
        Assert.Equal(0.5f, group.alpha, 1);
        Assert.Equal(10f, cam.orthographicSize, 0);
        // The count covers tweens on different targets, so it holds only if nothing else is being
        // tweened.
        Assert.Equal(4, TweenRunner.activeCount);
        // Tweens are matched by the component they drive: the CanvasGroup shares the image's
        // GameObject, yet its fade keeps running, as does the camera's. Completing first puts fill
        // and colour at their end values instead of leaving them halfway.
        Assert.Equal(2, img.KillTweens(complete: true));   // fill and colour; the group's fade is its own
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        Assert.Equal(2, TweenRunner.activeCount);
    }
}
