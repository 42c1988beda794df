/*
 * Covers the vibration service wrapper, the button that toggles vibration and the sliding finger
 * hint. Vibrator is reached through static members, so the constructor resets it and plugs in a
 * recording motor and a clock the test sets by hand, and Dispose puts the former service and the
 * real clock back. The button and hint tests build their objects in the headless host and call the
 * start and update methods directly.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Quibel.Zendrel;

namespace Game.Tests.Foundation;

public class HapticsTests : IDisposable
{
    /// <summary>
    /// Records each pulse by its length in milliseconds; -1 and 0 mark the default and handheld
    /// calls, which carry no length. When fail is set it raises before recording, so a failed pulse
    /// leaves no entry.
    /// </summary>
    sealed class Motor : IVibrationService
    {
        public readonly List<long> pulses = new();
        public bool fail;
        public bool HasVibrator { get; set; } = true;
        public void VibrateDefault() => Pulse(-1);
        public void Vibrate(long milliseconds) => Pulse(milliseconds);
        public void VibrateHandheld() => Pulse(0);
        void Pulse(long ms)
        {
            if (fail) throw new InvalidOperationException("motor gone");
            pulses.Add(ms);
        }
    }

    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly Motor _motor = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the service that was in
    /// place before the swap.
    /// </summary>
    readonly IVibrationService _savedService = Vibrator.Service;
    DateTime _now = new(2024, 5, 1, 12, 0, 0);

    public HapticsTests()
    {
        Vibrator.ResetWorld();
        Vibrator.Service = _motor;
        // The lambda reads the field at each call, so assigning _now moves the vibrator's clock.
        Vibrator.clock = () => _now;
    }

    public void Dispose()
    {
        Vibrator.Service = _savedService;
        Vibrator.clock = () => DateTime.Now;
        Vibrator.ResetWorld();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The bound is inclusive: a pulse 0.124 s after the last is dropped, one exactly 0.125 s after
    /// it fires.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.124, 1)]
    [InlineData(0.125, 2)]
    [InlineData(0.2, 2)]
    public void Pulses_closer_than_an_eighth_of_a_second_are_dropped(double gap, int fired)
    {
        Vibrator.Instance.VibrateWeak();
        _now = _now.AddSeconds(gap);
        Vibrator.Instance.VibrateStrong();
        Assert.Equal(fired, _motor.pulses.Count);
        // A weak pulse lasts 5 ms and a strong one 100 ms, so the lengths also show which call got
        // through.
        Assert.Equal(5, _motor.pulses[0]);
        if (fired == 2) Assert.Equal(100, _motor.pulses[1]);
    }

    [Fact]
    public void Failing_motor_is_logged_and_reported_never_raised()
    {
        Exception reported = null;
        Vibrator.Instance.OnError = e => reported = e;
        _motor.fail = true;
        // The motor's exception must not reach this caller; it is logged once and handed to
        // OnError.
        Vibrator.Instance.VibrateDefault();
        Assert.Equal("motor gone", reported?.Message);
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Handheld_pulse_needs_a_motor()
    {
        _motor.HasVibrator = false;
        Vibrator.Instance.VibrateHandheld();
        Assert.Empty(_motor.pulses);
        _motor.HasVibrator = true;
        // The clock has not moved since the refused call, yet this one pulses, so a call without a
        // motor does not start the waiting gap.
        Vibrator.Instance.VibrateHandheld();
        Assert.Single(_motor.pulses);
        Assert.Same(Vibrator.Instance, Vibrator.Instance);
    }

    [Fact]
    public void Vibration_button_flips_its_state_icon_and_tells_the_owner()
    {
        var go = new GameObject("button", typeof(RectTransform), typeof(Image), typeof(Button), typeof(VibrationButton));
        var vb = go.GetComponent<VibrationButton>();
        vb.root = go.GetComponent<RectTransform>();
        vb.button = go.GetComponent<Button>();
        vb.iconImage = go.GetComponent<Image>();
        vb.onSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "on");
        vb.offSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "off");
        var told = new List<bool>();

        vb.ManunalStart(true, visible: false, told.Add);
        vb.ManunalStart(true, visible: true, told.Add); // started again: one handler only
        // Visibility shows in the root's scale: the second start, with visible true, leaves it at
        // one.
        Assert.Equal(Vector3.One, vb.root.localScale);
        Assert.Same(vb.onSprite, vb.iconImage.sprite);

        // With two handlers one click would flip the state twice and leave it on, so the single
        // false below proves there is one.
        vb.button.onClick.Invoke();
        Assert.False(vb.on);
        Assert.Same(vb.offSprite, vb.iconImage.sprite);
        Assert.Equal(new[] { false }, told);
    }

    /// <summary>
    /// The share is 1 - (1 - t)^2 and the opacity is what remains to 1. At 0.5 that gives 0.75 and
    /// 0.25. A time of 1.25 wraps past the 1 s duration to 0.25, giving 1 - 0.5625 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(1.25f, 0.4375f, 0.5625f)]
    [InlineData(0f, 0f, 1f)]
    public void Finger_hint_slides_quickly_then_slowly_and_fades(float time, float share, float opacity)
    {
        var hint = new GameObject("hint").AddComponent<Instruction>();
        hint.root = new GameObject("root");
        var finger = new GameObject("finger", typeof(RectTransform), typeof(Image));
        finger.transform.SetParent(hint.root.transform);
        hint.fingerImage = finger.GetComponent<Image>();
        hint.start = new Vector2(0, 0);
        hint.end = new Vector2(100, -200);
        hint.moveDuration = 1f;

        hint.Show();
        hint.ManualUpdate(time);
        // The start is the origin, so the position is the share times the end point: 0.75 gives
        // (75, -150).
        Assert.Equal(100 * share, hint.fingerImage.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(-200 * share, hint.fingerImage.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(opacity, hint.fingerImage.color.a, 4);

        hint.Hide();
        Assert.False(hint.Visible);
        hint.ManualUpdate(0.3f);
        // A hidden hint does not advance. The stored time is the running total and not the wrapped
        // one, so it stays 1.25 in that row.
        Assert.Equal(time, hint.time);
    }
}
