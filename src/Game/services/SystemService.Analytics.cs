using System.Globalization;
using System.Text;
using Engine;

namespace Quibel.Zendrel;

/// <summary>Level analytics, the generic custom events and the exception report.</summary>
public sealed partial class SystemService
{
    double AverageFrameTimeMs => levelFrames > 0 ? levelTime * 1000.0 / levelFrames : 0.0;
    float AverageFrameTimeSeconds => levelFrames > 0 ? levelTime / levelFrames : 0f;

    static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    public void OnLevelStart(int world, int wave, bool sendEvent) => LevelStart(false, sendEvent);
    public void OnPastLevelStart(int world, int wave, bool sendEvent) => LevelStart(true, sendEvent);

    void LevelStart(bool past, bool sendEvent)
    {
        try
        {
            if (levelTime >= 8f)
            {
                double average = AverageFrameTimeMs;
                TryChangeResolution(average);
                Log.Info("LevelStart: t=" + F(levelTime, "F3") + " avgFrameTime=" + F(average, "F2"));
            }
            levelTime = 0f;
            levelFrames = 0;
            if (sendEvent)
            {
                var p = new[] { new Analytics.Param("total_play_time", saveData?.totalPlayTime ?? 0d) };
                if (past) analytics?.AddEvent("qb_past_level_start", p);
                else analytics?.AddEvent(Analytics.EventType.LevelStart, p);
                adjust?.OnLevelStart();
            }
            Save();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public void OnLevelEnd(int world, int wave, bool justLooped, bool sendEvent)
    {
        try
        {
            Log.Info("LevelEnd: t=" + F(levelTime, "F3") + " avgFrameTime=" + F(AverageFrameTimeMs, "F2"));
            if (!sendEvent) return;
            var p = LevelParams(world, wave);
            p.Add(new Analytics.Param("level_looped", justLooped ? 1L : 0L));
            analytics?.AddEvent(Analytics.EventType.LevelEnd, p);
            adjust?.OnLevelEnd(justLooped);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public void OnPastLevelEnd(int world, int wave, bool sendEvent) => LevelResult("LevelEnd: t=", "qb_past_level_end", world, wave, sendEvent);
    public void OnLevelFail(int world, int wave, bool sendEvent) => LevelResult("LevelFail: t=", "qb_level_fail", world, wave, sendEvent);
    public void OnPastLevelFail(int world, int wave, bool sendEvent) => LevelResult("LevelFail: t=", "qb_past_level_fail", world, wave, sendEvent);

    void LevelResult(string logHead, string eventName, int world, int wave, bool sendEvent)
    {
        try
        {
            Log.Info(logHead + F(levelTime, "F3") + " avgFrameTime=" + F(AverageFrameTimeMs, "F2"));
            if (sendEvent) analytics?.AddEvent(eventName, LevelParams(world, wave));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    List<Analytics.Param> LevelParams(int world, int wave) => new()
    {
        new Analytics.Param("level_time", (double)levelTime),
        new Analytics.Param("avg_frame_time", (double)AverageFrameTimeSeconds),
        new Analytics.Param("total_play_time", saveData?.totalPlayTime ?? 0d),
        new Analytics.Param("world_wave", (long)world * 100 + wave),
    };

    public void SendEvent(string eventName)
    {
        try { analytics?.AddEvent(eventName, Array.Empty<Analytics.Param>()); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void SendEvent(string eventName, float arg)
    {
        try { analytics?.AddEvent(eventName, new[] { new Analytics.Param(eventName + "_arg", (double)arg) }); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// The stack trace in at most eight non-empty parts, each line without its indent (the 99 characters
    /// of a parameter are better spent on the frame); the eighth holds the rest of the trace.
    /// </summary>
    internal static List<string> SplitTrace(string stackTrace)
    {
        var lines = (stackTrace ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (lines.Count <= 8) return lines;
        var parts = lines.Take(7).ToList();
        parts.Add(string.Join("\n", lines.Skip(7)));
        return parts;
    }

    // Services of earlier engine worlds (tests make many) must not keep answering the static log hook.
    // Held apart from the service's other statics: a world reset at start-up unhooks through it, and must
    // not build the record's JSON options with them before the first screen.
    static class Hooked
    {
        internal static readonly List<SystemService> list = new();
    }

#pragma warning disable CA2255 // the game assembly registers its reset with the engine once, on load
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallWorldReset() => EngineSystems.Register("system-service-hooks", FramePhase.FrameStart, null, UnhookAll);

    void TrackLogHook()
    {
        var hooked = Hooked.list;
        lock (hooked) if (!hooked.Contains(this)) hooked.Add(this);
    }

    static void UnhookAll()
    {
        var hooked = Hooked.list;
        lock (hooked)
        {
            foreach (var s in hooked) Log.messageReceivedThreaded -= s.OnLogReceived;
            hooked.Clear();
        }
    }

    /// <summary>
    /// One crash report (once the analytics SDK is ready) and one "qb_exception" event per logged exception.
    /// Safe on any thread: a worker only queues, the main thread's frame step sends.
    /// </summary>
    public void OnException(string logString, string stackTrace)
    {
        try
        {
            firebase?.RecordError(logString + "\n" + stackTrace);
            var parts = SplitTrace(stackTrace);
            var p = new List<Analytics.Param>(parts.Count + 1) { new("message", logString) };
            var sb = new StringBuilder("Sending the error to crash reporting:\n").Append(logString).Append('\n');
            for (int i = 0; i < parts.Count; i++)
            {
                string name = "trace" + (i + 1).ToString(CultureInfo.InvariantCulture);
                p.Add(new Analytics.Param(name, parts[i]));
                sb.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, parts[i]);
            }
            // An error, not an exception: it raises no second report.
            Log.Error(sb.ToString());
            analytics?.AddEvent("qb_exception", p);
        }
        catch (Exception e)
        {
            // Never an exception log here: that would report itself again.
            Log.Error("SystemService.OnException failed: " + e.Message);
        }
    }
}
