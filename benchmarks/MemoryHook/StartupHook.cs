using System.Reflection;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Watches a process's memory and prints one MEMORY line at exit: the peak resident set (the kernel's high
/// water mark) when the first frame was shown, when the launch screen handed over to the next, when a battle
/// started and at exit; the managed heap (after
/// each collection, and live plus not yet collected) before and inside the battle; the bytes allocated and
/// the collections before the first frame and after it. It knows the game only by the log lines the window
/// host ("First frame shown"), the launch screen ("LaunchScene: routed"), a battle's start ("Stage:") and its result ("LevelFail: t=" / "LevelEnd: t=")
/// write, and runs in any process (an empty window too). Its sampler allocates nothing between samples.
/// </summary>
internal static class StartupHook
{
    // Phases: 0 start-up, 1 after the first frame, 2 in the battle, 3 after the battle.
    static volatile int s_phase;
    static long s_firstFrameHwm = -1, s_routedHwm = -1, s_battleHwm = -1, s_firstFrameAllocated = -1, s_battleAllocated = -1;
    static int s_firstFrameGen2 = -1, s_firstFrameGen0 = -1, s_firstFrameGen1 = -1, s_battleGen2 = -1;
    static double s_firstFrameSeconds = -1;
    static readonly long[] s_heapMax = new long[4], s_liveMax = new long[4], s_rssMax = new long[4];
    static readonly DateTime s_start = DateTime.UtcNow;
    static TypeTicks s_types;
    internal static int phase => s_phase;

    public static void Initialize()
    {
        WatchLog();
        var thread = new Thread(Sample) { IsBackground = true, Name = "memory-hook" };
        thread.Start();
        // MEMORY_TYPES=1: also the types behind the runtime's allocation ticks (one per ~100 KB), by phase.
        if (Environment.GetEnvironmentVariable("MEMORY_TYPES") == "1") s_types = new TypeTicks();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Report();
    }

    static void WatchLog()
    {
        var ev = Type.GetType("Engine.Log, Engine")?.GetEvent("messageReceivedThreaded");
        if (ev == null) return; // not the game: a reference program
        var logType = ev.EventHandlerType!.GetGenericArguments()[2];
        var method = typeof(StartupHook).GetMethod(nameof(OnLog), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(logType);
        ev.AddEventHandler(null, Delegate.CreateDelegate(ev.EventHandlerType, method));
    }

    static void OnLog<T>(string message, string stack, T type)
    {
        if (s_phase == 0 && message.StartsWith("First frame shown", StringComparison.Ordinal)) FirstFrame();
        // The launch screen hands over to the next one: what the first screen took, its start included.
        else if (s_routedHwm < 0 && message.StartsWith("LaunchScene: routed", StringComparison.Ordinal)) s_routedHwm = Status("VmHWM:");
        else if (s_phase == 1 && message.StartsWith("Stage:", StringComparison.Ordinal))
        {
            s_battleHwm = Status("VmHWM:");
            s_battleAllocated = GC.GetTotalAllocatedBytes(false);
            s_battleGen2 = GC.CollectionCount(2);
            s_phase = 2;
            Dump("battle-start");
        }
        else if (s_phase == 2 && message.StartsWith("Level", StringComparison.Ordinal) && message.Contains(": t=") && !message.StartsWith("LevelStart", StringComparison.Ordinal))
            s_phase = 3;
    }

    static void FirstFrame()
    {
        s_firstFrameSeconds = (DateTime.UtcNow - s_start).TotalSeconds;
        s_firstFrameHwm = Status("VmHWM:");
        s_firstFrameAllocated = GC.GetTotalAllocatedBytes(false);
        s_firstFrameGen0 = GC.CollectionCount(0);
        s_firstFrameGen1 = GC.CollectionCount(1);
        s_firstFrameGen2 = GC.CollectionCount(2);
        s_phase = 1;
        Dump("first-frame");
    }

    // MEMORY_SMAPS=DIR: the process's mappings at the first frame, the battle's start and exit, to see what is resident.
    static void Dump(string when)
    {
        string dir = Environment.GetEnvironmentVariable("MEMORY_SMAPS");
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            var m = mallinfo2();
            Console.Error.WriteLine($"MALLOC {when} arena={MiB((long)m.arena)} mmapped={MiB((long)m.hblkhd)} in_use={MiB((long)m.uordblks)} free={MiB((long)m.fordblks)} top_free={MiB((long)m.keepcost)}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try { File.WriteAllText(Path.Combine(dir, when + ".smaps"), File.ReadAllText("/proc/self/smaps")); } catch (IOException) { }
    }

    static void Sample()
    {
        var statm = File.OpenHandle("/proc/self/statm", FileMode.Open, FileAccess.Read);
        var buffer = new byte[128];
        long page = Environment.SystemPageSize;
        int collections = -1;
        while (true)
        {
            int phase = s_phase;
            long rss = Resident(statm, buffer) * page;
            if (rss > s_rssMax[phase]) s_rssMax[phase] = rss;
            long live = GC.GetTotalMemory(false);
            if (live > s_liveMax[phase]) s_liveMax[phase] = live;
            int now = GC.CollectionCount(0);
            if (now != collections)
            {
                collections = now;
                long heap = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes;
                if (heap > s_heapMax[phase]) s_heapMax[phase] = heap;
            }
            Thread.Sleep(5);
        }
    }

    // The second field of statm: resident pages.
    static long Resident(SafeFileHandle statm, byte[] buffer)
    {
        int n = RandomAccess.Read(statm, buffer, 0);
        int i = 0;
        while (i < n && buffer[i] != ' ') i++;
        long v = 0;
        for (i++; i < n && buffer[i] >= '0' && buffer[i] <= '9'; i++) v = v * 10 + buffer[i] - '0';
        return v;
    }

    /// <summary>A kB field of /proc/self/status, in bytes.</summary>
    static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        return -1;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [System.Runtime.InteropServices.DllImport("libc")] static extern MallInfo2 mallinfo2();

    static string MiB(long bytes) => bytes < 0 ? "-" : (bytes / 1048576.0).ToString("F1");

    static void Report()
    {
        Dump("exit");
        s_types?.Print();
        long hwm = Status("VmHWM:");
        int gen2 = GC.CollectionCount(2);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        Console.Error.WriteLine(
            $"MEMORY peak_rss={MiB(hwm)} first_frame_rss={MiB(s_firstFrameHwm)} first_screen_rss={MiB(s_routedHwm)} battle_start_rss={MiB(s_battleHwm)} " +
            $"first_frame_s={(s_firstFrameSeconds < 0 ? "-" : s_firstFrameSeconds.ToString("F3"))} " +
            $"alloc_to_first_frame={MiB(s_firstFrameAllocated)} alloc_to_battle={MiB(s_battleAllocated)} alloc_total={MiB(GC.GetTotalAllocatedBytes(false))} " +
            $"gen0/1/2_to_first_frame={s_firstFrameGen0}/{s_firstFrameGen1}/{s_firstFrameGen2} gen2_after_first_frame={(s_firstFrameGen2 < 0 ? "-" : (gen2 - s_firstFrameGen2).ToString())} " +
            $"gen2_in_battle={(s_battleGen2 < 0 ? "-" : (gen2 - s_battleGen2).ToString())} gen2_total={gen2} " +
            $"heap_before_battle={MiB(Math.Max(s_heapMax[0], s_heapMax[1]))} heap_in_battle={MiB(s_heapMax[2])} " +
            $"live_in_battle={MiB(s_liveMax[2])} rss_in_battle={MiB(s_rssMax[2])} heap_at_exit={MiB(info.HeapSizeBytes)} loh_at_exit={MiB(info.GenerationInfo[3].SizeAfterBytes)}");
    }
}

sealed class TypeTicks : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<(int, string), int> _counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        // Large objects by size too: they are what starts a full collection.
        int kind = e.PayloadNames.IndexOf("AllocationKind"), size = e.PayloadNames.IndexOf("ObjectSize");
        if (kind >= 0 && Convert.ToInt32(e.Payload[kind]) == 1 && size >= 0) type = $"{type} (large, {Convert.ToInt64(e.Payload[size]) / 1024} KB)";
        lock (_counts) _counts[(StartupHook.phase, type)] = _counts.GetValueOrDefault((StartupHook.phase, type)) + 1;
    }

    public void Print()
    {
        lock (_counts)
            foreach (var g in _counts.GroupBy(kv => kv.Key.Item1).OrderBy(g => g.Key))
                foreach (var kv in g.OrderByDescending(kv => kv.Value).Take(15))
                    Console.Error.WriteLine($"MEMORY-TYPE phase={g.Key} {kv.Value,5} {kv.Key.Item2}");
    }
}
