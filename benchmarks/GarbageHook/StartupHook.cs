using System.Diagnostics.Tracing;
using System.Reflection;

/// <summary>
/// Samples the frame counter, the bytes allocated and the collections of each generation every 5 ms; at
/// exit prints, for the battle's frames after its first second up to its result, bytes per frame and the
/// collections in them. It knows the game only by the engine's public frame counter and the log lines a
/// battle starts ("Stage:...") and ends ("LevelFail: t=...") with, so it measures any build the same way.
/// </summary>
internal static class StartupHook
{
    const int SkipFrames = 60;
    static volatile int s_battleFrame = int.MaxValue, s_endFrame = int.MaxValue;

    static void WatchLog(PropertyInfo frameCount)
    {
        var ev = Type.GetType("Engine.Log, Engine")?.GetEvent("messageReceivedThreaded");
        if (ev == null) return;
        var logType = ev.EventHandlerType!.GetGenericArguments()[2];
        var method = typeof(StartupHook).GetMethod(nameof(OnLog), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(logType);
        s_frameCount = frameCount;
        ev.AddEventHandler(null, Delegate.CreateDelegate(ev.EventHandlerType, method));
    }

    static PropertyInfo s_frameCount;

    static void OnLog<T>(string message, string stack, T type)
    {
        if (s_battleFrame == int.MaxValue && message.StartsWith("Stage:")) s_battleFrame = (int)s_frameCount.GetValue(null)!;
        // The result ("LevelFail: t=...", "LevelEnd: t=..."): what follows is the result screen.
        else if (s_battleFrame != int.MaxValue && s_endFrame == int.MaxValue && message.StartsWith("Level") && message.Contains(": t=")
            && !message.StartsWith("LevelStart")) s_endFrame = (int)s_frameCount.GetValue(null)!;
    }

    public static void Initialize()
    {
        var samples = new List<(int frame, long bytes, int g0, int g1, int g2)>();
        var gate = new object();
        PropertyInfo frameCount = null;
        var thread = new Thread(() =>
        {
            while (true)
            {
                if (frameCount == null)
                {
                    frameCount = Type.GetType("Engine.Time, Engine")?.GetProperty("frameCount", BindingFlags.Public | BindingFlags.Static);
                    if (frameCount != null) WatchLog(frameCount);
                }
                int frame = frameCount != null ? (int)frameCount.GetValue(null)! : -1;
                var s = (frame, GC.GetTotalAllocatedBytes(false), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                lock (gate) samples.Add(s);
                Thread.Sleep(5);
            }
        }) { IsBackground = true, Name = "garbage-hook" };
        thread.Start();
        // GARBAGE_TYPES=1: also the types behind the runtime's allocation ticks (one per ~100 KB) after the first second.
        TypeTicks types = Environment.GetEnvironmentVariable("GARBAGE_TYPES") == "1" ? new TypeTicks(() => frameCount != null && (int)frameCount.GetValue(null)! is int f && f >= s_battleFrame + SkipFrames && f < s_endFrame) : null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (gate)
            {
                int start = s_battleFrame == int.MaxValue ? 0 : s_battleFrame + SkipFrames;
                var from = samples.FirstOrDefault(s => s.frame >= start);
                var to = samples.LastOrDefault(s => s.frame < s_endFrame);
                int frames = to.frame - from.frame;
                if (s_battleFrame == int.MaxValue || from.frame < start || frames <= 0)
                {
                    Console.Error.WriteLine($"GARBAGE no battle seen, or too few frames ({to.frame})");
                    return;
                }
                if (types != null)
                    foreach (var (type, count) in types.Top(20)) Console.Error.WriteLine($"GARBAGE-TYPE {count,5} {type}");
                Console.Error.WriteLine(
                    $"GARBAGE battle frames {s_battleFrame}-{s_endFrame}, measured={from.frame}-{to.frame} bytes/frame={(to.bytes - from.bytes) / (double)frames:F0} " +
                    $"gen0={to.g0 - from.g0} gen1={to.g1 - from.g1} gen2={to.g2 - from.g2} (whole run: gen0={to.g0} gen1={to.g1} gen2={to.g2})");
            }
        };
    }
}

sealed class TypeTicks : EventListener
{
    readonly Func<bool> _counting;
    readonly Dictionary<string, int> _counts = new();
    public TypeTicks(Func<bool> counting) => _counting = counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName.StartsWith("GCAllocationTick") || e.Payload == null || !_counting()) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public List<(string, int)> Top(int n)
    {
        lock (_counts) return _counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
