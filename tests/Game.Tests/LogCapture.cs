/*
 * Subscribes to the engine log for as long as it lives and stores each message under a lock on the
 * list, as messages may come from other threads.
 */
using Engine;

namespace Game.Tests;

/// <summary>Collects what the engine log receives while it lives, and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly bool _echo;
    public readonly List<(LogType type, string message)> lines = new();

    public LogCapture()
    {
        _echo = Log.echoToConsole;
        Log.echoToConsole = false;
        Log.messageReceivedThreaded += OnMessage;
    }

    void OnMessage(string message, string stack, LogType type)
    {
        lock (lines) lines.Add((type, message));
    }

    /// <summary>
    /// Returns the live list, which grows as messages arrive.
    /// </summary>
    public List<(LogType type, string message)> entries => lines;

    /// <summary>
    /// ToList runs inside the lock; a lazy query would read the list after the lock was released.
    /// </summary>
    public IEnumerable<string> Of(LogType type) { lock (lines) return lines.Where(e => e.type == type).Select(e => e.message).ToList(); }

    public int Count(LogType type) { lock (lines) return lines.Count(l => l.type == type); }

    public bool Has(LogType type, string text)
    {
        lock (lines) return lines.Any(l => l.type == type && l.message.Contains(text, StringComparison.Ordinal));
    }

    public int Total { get { lock (lines) return lines.Count; } }

    public void Dispose()
    {
        Log.messageReceivedThreaded -= OnMessage;
        Log.echoToConsole = _echo;
    }
}
