using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Points of the frame where engine layers (UI events, tweens, audio) hook in.</summary>
public enum FramePhase
{
    /// <summary>After input and time are sampled, before posted continuations run.</summary>
    FrameStart,
    /// <summary>Pointer events of the UI, before Update.</summary>
    UiEvents,
    /// <summary>After routines: tweens advance here.</summary>
    AfterRoutines,
    /// <summary>After LateUpdate, before deferred destroys: audio bookkeeping.</summary>
    Late,
}

/// <summary>
/// Engine layers register their per-frame work and their reset once (from a module initializer);
/// hosts reset them all when a new world starts.
/// </summary>
public static class EngineSystems
{
    static readonly List<(string name, FramePhase phase, int order, Action tick)> _systems = new();
    static readonly Dictionary<string, Action> _resets = new();

    public static void Register(string name, FramePhase phase, Action tick, Action reset = null, int order = 0)
    {
        lock (_systems)
        {
            _systems.RemoveAll(s => s.name == name);
            if (tick != null) _systems.Add((name, phase, order, tick));
            _systems.Sort((a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order.CompareTo(b.order));
            if (reset != null) _resets[name] = reset; else _resets.Remove(name);
        }
    }

    internal static void Run(FramePhase phase)
    {
        var list = _systems;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].phase != phase) continue;
            try { list[i].tick(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ResetAll()
    {
        foreach (var r in _resets.Values.ToArray())
        {
            try { r(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>What a host gives the loop: drawing, input and the real clock.</summary>
public interface IPlatform
{
    IGraphicsBackend graphics { get; }
    /// <summary>Pointer and keys for this frame.</summary>
    (PointerSample sample, int presses, int releases, KeyCode[] keysPressed, KeyCode[] keysHeld) PollInput();
    double RealTime();
}

/// <summary>
/// One frame, in this order:
/// 1 input, 2 time (unscaled dt clamped to maximumDeltaTime; scaled = unscaled x timeScale),
/// 3 deep links and posted continuations, 4 fixed steps (Start of new components first),
/// 5 UI events, 6 Start then Update, 7 routines then tweens, 8 resource requests and scene loads/unloads,
/// 9 LateUpdate, audio, end-of-frame routines, deferred destroys, 10 render.
/// </summary>
public sealed class EngineLoop
{
    public static EngineLoop current { get; private set; }
    readonly IPlatform _platform;
    double _accumulator;
    public bool renderEnabled { get; set; } = true;

    /// <summary>Fixed steps run in the last frame (tests read it).</summary>
    public int fixedStepsLastFrame { get; private set; }

    public EngineLoop(IPlatform platform)
    {
        _platform = platform;
        current = this;
    }

    /// <summary>Clears the whole world: objects, scenes, routines, time, input and every layer's state.</summary>
    public static void ResetWorld(string dataPath)
    {
        Runtime.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        Templates.Reset();
        Resources.Reset();
        Time.Reset();
        Input.Reset();
        Prefs.Reset();
        App.Reset(dataPath);
        RenderWorld.Reset();
        Camera.Reset();
        MainThread.Reset();
        EngineSystems.ResetAll();
    }

    public void Frame(double realDt)
    {
        // The loop's context is current only inside the frame: code that awaits outside it (a test body,
        // the host) keeps its own context, so nothing waits on a queue that is not being drained.
        var outer = SynchronizationContext.Current;
        MainThread.Install();
        try { RunFrame(realDt); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    void RunFrame(double realDt)
    {
        // 1 input
        var (sample, presses, releases, keys, held) = _platform.PollInput();
        // A scripted player's pointer stands in for the mouse while it drives; the keys stay the platform's.
        if (Input.scriptedPointer is { } script) (sample, presses, releases, _) = script.Take();
        Input.Apply(sample, presses, releases, keys, held);

        // 2 time
        float unscaled = (float)Math.Min(Math.Max(realDt, 0d), Time.maximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.smoothDeltaTime = Time.smoothDeltaTime * 0.8f + Time.deltaTime * 0.2f;
        Time.unscaledTimeAsDouble += unscaled;
        Time.unscaledTime = (float)Time.unscaledTimeAsDouble;
        Time.timeAsDouble += Time.deltaTime;
        Time.time = (float)Time.timeAsDouble;
        EngineSystems.Run(FramePhase.FrameStart);

        // 3 deep links, continuations
        App.DispatchDeepLinks();
        MainThread.Drain();

        // 4 fixed steps on scaled time
        Runtime.RunStarts();
        _accumulator += Time.deltaTime;
        int steps = 0;
        float fdt = Time.fixedDeltaTime;
        while (_accumulator >= fdt - 1e-7)
        {
            _accumulator -= fdt;
            Time.fixedTime += fdt;
            Time.fixedUnscaledTime += fdt;
            Time.inFixedTimeStep = true;
            Runtime.RunTick(Runtime.TickFixed);
            Time.inFixedTimeStep = false;
            steps++;
        }
        fixedStepsLastFrame = steps;

        // 5 UI events
        EngineSystems.Run(FramePhase.UiEvents);

        // 6 Start, Update
        Runtime.RunStarts();
        Runtime.RunTick(Runtime.TickUpdate);

        // 7 routines, tweens
        Coroutines.Tick();
        EngineSystems.Run(FramePhase.AfterRoutines);

        // 8 resources, scenes
        Resources.Step();
        SceneManager.Step();

        // 9 late
        Runtime.RunStarts();
        Runtime.RunTick(Runtime.TickLate);
        EngineSystems.Run(FramePhase.Late);
        Coroutines.TickEndOfFrame();
        Runtime.RunDestroys();

        // 10 render
        if (renderEnabled) RenderWorld.Render(_platform.graphics);
    }

    internal static void ClearCurrent() => current = null;
}
