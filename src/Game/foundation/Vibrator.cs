using Engine;

namespace Quibel.Zendrel;

/// <summary>What the game asks of vibration: the device's motor and the player's switch.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    bool VibrationEnabled { get; }
    void SetEnableVibration(bool enabled);
    void VibrateWeak();
    void VibrateStrong();
}

/// <summary>The device's vibration motor as the game sees it.</summary>
public interface IVibrationService
{
    bool HasVibrator { get; }
    void VibrateDefault();
    void Vibrate(long milliseconds);
    /// <summary>The platform's own plain handheld pulse.</summary>
    void VibrateHandheld();
}

/// <summary>
/// The desktop has no motor: this stand-in reports none and keeps a count of the pulses asked for, so a
/// build without a device still shows what would have vibrated.
/// </summary>
public sealed class NoMotorVibrationService : IVibrationService
{
    public bool HasVibrator => false;
    public int pulses { get; private set; }
    public long lastMilliseconds { get; private set; }
    public void VibrateDefault() { pulses++; lastMilliseconds = 0; }
    public void Vibrate(long milliseconds) { pulses++; lastMilliseconds = milliseconds; }
    public void VibrateHandheld() { pulses++; lastMilliseconds = 0; }
}

/// <summary>A weak and a strong pulse, at most one per 0.125 s; failures of the device never reach the caller.</summary>
public sealed class Vibrator
{
    static Vibrator instance;

    /// <summary>The device behind every vibrator (set by the host).</summary>
    public static IVibrationService Service { get; set; } = new NoMotorVibrationService();

    /// <summary>The device clock the interval is measured on.</summary>
    internal static Func<DateTime> clock = () => DateTime.Now;

    public static Vibrator Instance => instance ??= new Vibrator();

    public bool Enabled;
    public int AndroidWeakDuration = 5;
    public int AndroidStrongDuration = 100;
    public bool IosOldVibratorReplacementEnabled;
    public bool IosHasOldVibrator;
    public Action<Exception> OnError;
    public long[] androidWeak3Pattern = new long[6];
    DateTime lastFireTime = DateTime.MinValue;
    public const double minInterval = 0.125;

    public bool CheckInterval() => (clock() - lastFireTime).TotalSeconds >= minInterval;

    public void VibrateDefault() => Fire(s => s.VibrateDefault());

    public void VibrateWeak() => Fire(s => s.Vibrate(AndroidWeakDuration));

    public void VibrateStrong() => Fire(s => s.Vibrate(AndroidStrongDuration));

    public void VibrateHandheld()
    {
        if (!CheckInterval() || !Service.HasVibrator) return;
        lastFireTime = clock();
        Service.VibrateHandheld();
    }

    void Fire(Action<IVibrationService> pulse)
    {
        if (!CheckInterval()) return;
        lastFireTime = clock();
        try { pulse(Service); }
        catch (Exception e)
        {
            Log.Exception(e);
            OnError?.Invoke(e);
        }
    }

    /// <summary>Forgets the single instance (a new world).</summary>
    internal static void ResetWorld() => instance = null;
}
