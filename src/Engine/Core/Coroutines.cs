using System.Collections;

namespace Engine;

/// <summary>Anything a routine can yield that has its own idea of when it is done.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    object IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits this many seconds of scaled time. One instance can be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits on the real clock; restarts each time it is yielded, so one instance is reusable.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double _until = -1;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public override bool keepWaiting
    {
        get
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (_until < 0) _until = now + waitTime;
            if (now < _until - 1e-6) return true; // float durations: do not lose a frame to rounding
            _until = -1;
            return false;
        }
    }

    internal void Restart() => _until = -1;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Resumes after the next physics step (or the next frame when no step falls in it).</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Component owner;
    internal IEnumerator root;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal int waitKind;           // 0 next frame, 1 scaled until, 2 custom, 3 routine, 4 fixed, 5 end of frame
    internal double until;
    internal CustomYieldInstruction custom;
    internal Coroutine awaited;
    internal bool done;

    public bool isDone => done;
}

public static class Routine
{
    /// <summary>
    /// Runs a routine and ends it at its first exception, which is logged and handed to onFault; the
    /// scheduler would only log it and leave whoever waits on the routine waiting.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator routine, Action<Exception> onFault = null)
    {
        while (true)
        {
            object current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                onFault?.Invoke(e);
                yield break;
            }
            yield return current;
        }
    }
}

/// <summary>The scheduler of component-owned routines.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> _running = new();
    static readonly List<Coroutine> _endOfFrame = new();
    static readonly HashSet<Type> _warnedTypes = new();

    internal static void Reset()
    {
        _running.Clear();
        _endOfFrame.Clear();
    }

    internal static int Count => _running.Count;

    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner, root = routine };
        co.stack.Push(routine);
        (owner._routines ??= new List<Coroutine>()).Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co.done) return;
        Finish(co);
    }

    internal static void StopAll(Component owner)
    {
        var list = owner._routines;
        if (list == null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
    }

    static void Finish(Coroutine co)
    {
        co.done = true;
        co.stack.Clear();
        co.custom = null;
        co.awaited = null;
        co.owner?._routines?.Remove(co);
    }

    /// <summary>Resumes every routine whose wait is over (once per frame, after Update).</summary>
    internal static void Tick()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done || co.waitKind == 5) continue;
            if (IsReady(co)) Advance(co);
        }
        _running.RemoveAll(static c => c.done);
    }

    internal static void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var co in batch)
            if (!co.done) Advance(co);
    }

    static bool IsReady(Coroutine co)
    {
        switch (co.waitKind)
        {
            case 0: return true;
            case 1: return Time.timeAsDouble >= co.until - 1e-6;
            case 2: return !co.custom.keepWaiting;
            case 3: return co.awaited == null || co.awaited.done;
            case 4: return true;
            default: return true;
        }
    }

    static void Advance(Coroutine co)
    {
        while (!co.done && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(co);
                return;
            }
            if (co.done) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                continue; // resume the caller in the same frame
            }
            if (SetWait(co, top.Current)) return;
        }
        if (!co.done) Finish(co);
    }

    /// <summary>Returns true when the routine now waits; false to keep running (a nested routine was pushed).</summary>
    static bool SetWait(Coroutine co, object y)
    {
        co.custom = null;
        co.awaited = null;
        switch (y)
        {
            case null:
                co.waitKind = 0;
                return true;
            case WaitForSeconds w:
                co.waitKind = 1;
                co.until = Time.timeAsDouble + w.seconds;
                return true;
            case WaitForSecondsRealtime rt:
                rt.Restart();
                co.waitKind = 2;
                co.custom = rt;
                if (!rt.keepWaiting) { co.waitKind = 0; }
                return true;
            case CustomYieldInstruction c:
                co.waitKind = 2;
                co.custom = c;
                return true;
            case Coroutine other:
                co.waitKind = 3;
                co.awaited = other;
                if (other.done) { co.waitKind = 0; return false; }
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            case WaitForFixedUpdate:
                co.waitKind = 4;
                return true;
            case WaitForEndOfFrame:
                co.waitKind = 5;
                _endOfFrame.Add(co);
                return true;
            default:
                if (_warnedTypes.Add(y.GetType()))
                    Log.Warning($"[Coroutine] Unknown yield value of type {y.GetType().Name}; waiting one frame.");
                co.waitKind = 0;
                return true;
        }
    }
}
