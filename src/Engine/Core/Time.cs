/*
 * Holds the clock values that engine code sets through internal setters and game code reads, along
 * with three tunable settings whose setters keep them in range. Real time is not stored but asked
 * from the Host delegate on each read. Reset puts the values and settings back to their starting
 * state.
 */
namespace Engine;

/// <summary>Frame and fixed-step time. Set by the loop; read by everyone.</summary>
public static class Time
{
    static float _timeScale = 1f;
    static float _fixedDeltaTime = 0.02f;
    static float _maximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Holds the frame's value even during a fixed step, so deltaTime returns to it once
    /// inFixedTimeStep is cleared.
    /// </summary>
    static float _deltaTime;
    /// <summary>The frame's scaled time; inside a physics step, the fixed step (as physics-step code expects).</summary>
    public static float deltaTime { get => inFixedTimeStep ? _fixedDeltaTime : _deltaTime; internal set => _deltaTime = value; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float fixedUnscaledTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>
    /// Past 16384 seconds neighbouring floats lie about 0.002 s apart; the doubles stay fine enough
    /// for long sessions.
    /// </summary>
    public static double timeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Seconds since start-up on the host's real clock (the headless host's is its fixed frames).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => Host.realtime();

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            // NaN fails every comparison, so it needs its own test. Zero is accepted.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        // Zero, negative and NaN values all fail the comparison and become 0.0001, so the step
        // stays above zero.
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        // An unusable value brings back the default third of a second instead of clamping to a
        // minimum.
        set => _maximumDeltaTime = value > 0f ? value : 1f / 3f;
    }

    internal static class Host
    {
        /// <summary>
        /// Reads as 0 until a host puts its own clock here; Reset leaves that clock in place.
        /// </summary>
        internal static Func<double> realtime = () => 0d;
    }

    internal static void Reset()
    {
        _timeScale = 1f; _fixedDeltaTime = 0.02f; _maximumDeltaTime = 1f / 3f;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0f;
        time = unscaledTime = fixedTime = fixedUnscaledTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0d;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
