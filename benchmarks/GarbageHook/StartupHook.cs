using System.Diagnostics.Tracing;
using System.Reflection;

/// <summary>
/// Samples the frame counter, the bytes allocated and the collections of each generation every 5 ms; at
/// exit prints, for the battle's frames after its first second up to its result, bytes per frame and the
/// collections in them. It knows the game only by the engine's public frame counter and the log lines a
/// battle starts ("Stage:...") and ends ("LevelFail: t=...") with, so it measures any build the same way.
/// Between its samples it allocates nothing (the allocated-bytes counter is the process's, this thread's
/// included): the counter is read through a delegate made once, the samples go into a ring made once, and
/// the first sample of the measured frames is kept aside. What its own thread allocated over the measured
/// frames is printed beside the figures (hook=0 B).
/// </summary>
internal static class StartupHook
{
    const int SkipFrames = 60;
    // Far more than the samples between a battle's result and the log line that says so.
    const int Ring = 4096;
    static volatile int s_battleFrame = int.MaxValue, s_endFrame = int.MaxValue;
    static Func<int> s_frameCount;

    struct Sample
    {
        public int frame, g0, g1, g2;
        public long bytes, own;
    }

    static readonly Sample[] s_ring = new Sample[Ring];
    static long s_taken;
    static Sample s_from;
    static bool s_hasFrom;
    static readonly object s_gate = new();

    static void WatchLog()
    {
        var ev = Type.GetType("Engine.Log, Engine")?.GetEvent("messageReceivedThreaded");
        if (ev == null) return;
        var logType = ev.EventHandlerType!.GetGenericArguments()[2];
        var method = typeof(StartupHook).GetMethod(nameof(OnLog), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(logType);
        ev.AddEventHandler(null, Delegate.CreateDelegate(ev.EventHandlerType, method));
    }

    static void OnLog<T>(string message, string stack, T type)
    {
        if (s_battleFrame == int.MaxValue && message.StartsWith("Stage:", StringComparison.Ordinal)) s_battleFrame = s_frameCount();
        // The result ("LevelFail: t=...", "LevelEnd: t=..."): what follows is the result screen.
        else if (s_battleFrame != int.MaxValue && s_endFrame == int.MaxValue && message.StartsWith("Level", StringComparison.Ordinal)
            && message.Contains(": t=", StringComparison.Ordinal) && !message.StartsWith("LevelStart", StringComparison.Ordinal))
            s_endFrame = s_frameCount();
    }

    static void Take()
    {
        int frame = s_frameCount != null ? s_frameCount() : -1;
        var s = new Sample { frame = frame, bytes = GC.GetTotalAllocatedBytes(false), g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2), own = GC.GetAllocatedBytesForCurrentThread() };
        lock (s_gate)
        {
            if (!s_hasFrom && s_battleFrame != int.MaxValue && frame >= s_battleFrame + SkipFrames) { s_from = s; s_hasFrom = true; }
            // Once the result is known nothing later is needed: the ring keeps the samples before it.
            if (s_endFrame != int.MaxValue && frame >= s_endFrame) return;
            s_ring[s_taken++ % Ring] = s;
        }
    }

    public static void Initialize()
    {
        var thread = new Thread(() =>
        {
            while (true)
            {
                if (s_frameCount == null)
                {
                    var getter = Type.GetType("Engine.Time, Engine")?.GetProperty("frameCount", BindingFlags.Public | BindingFlags.Static)?.GetMethod;
                    if (getter != null)
                    {
                        s_frameCount = getter.CreateDelegate<Func<int>>();
                        WatchLog();
                    }
                }
                Take();
                Thread.Sleep(5);
            }
        }) { IsBackground = true, Name = "garbage-hook" };
        thread.Start();
        // GARBAGE_TYPES=1: also the types behind the runtime's allocation ticks (one per ~100 KB) after the
        // first second. The listener allocates for every event, so the bytes per frame then count it too.
        TypeTicks types = Environment.GetEnvironmentVariable("GARBAGE_TYPES") == "1"
            ? new TypeTicks(() => s_frameCount != null && s_frameCount() is int f && f >= s_battleFrame + SkipFrames && f < s_endFrame) : null;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (s_gate)
            {
                // The last sample before the result.
                Sample to = default;
                bool hasTo = false;
                for (long i = s_taken - 1; i >= 0 && i >= s_taken - Ring; i--)
                    if (s_ring[i % Ring].frame < s_endFrame) { to = s_ring[i % Ring]; hasTo = true; break; }
                int frames = to.frame - s_from.frame;
                if (s_battleFrame == int.MaxValue || !s_hasFrom || !hasTo || frames <= 0)
                {
                    Console.Error.WriteLine($"GARBAGE no battle seen, or too few frames ({to.frame})");
                    return;
                }
                if (types != null)
                    foreach (var (type, count) in types.Top(20)) Console.Error.WriteLine($"GARBAGE-TYPE {count,5} {type}");
                Console.Error.WriteLine(
                    $"GARBAGE battle frames {s_battleFrame}-{s_endFrame}, measured={s_from.frame}-{to.frame} bytes/frame={(to.bytes - s_from.bytes) / (double)frames:F0} " +
                    $"gen0={to.g0 - s_from.g0} gen1={to.g1 - s_from.g1} gen2={to.g2 - s_from.g2} hook={to.own - s_from.own} B (whole run: gen0={to.g0} gen1={to.g1} gen2={to.g2})");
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
