using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs work posted from any thread on the loop thread, at a fixed point of the frame. Installed as the
/// synchronization context of the loop thread, so awaited continuations come back to the game.
/// </summary>
public sealed class MainThread : SynchronizationContext
{
    static readonly ConcurrentQueue<(SendOrPostCallback cb, object state)> _queue = new();
    static MainThread _instance;
    static int _threadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public static void Post(Action action)
    {
        if (action == null) return;
        _queue.Enqueue((static s => ((Action)s)(), action));
    }

    public override void Post(SendOrPostCallback d, object state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        _queue.Enqueue((s => { try { d(s); } finally { done.Set(); } }, state));
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    internal static void Install()
    {
        _instance ??= new MainThread();
        _threadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(_instance);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}
