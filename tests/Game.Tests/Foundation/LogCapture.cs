/*
 * Records log lines from construction until Dispose, which must be called because the static event
 * would otherwise keep feeding this instance. Adding and reading take the same lock, so lines may
 * arrive from another thread while a test counts them.
 */
using Engine;

namespace Game.Tests.Foundation;

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogType type, string message)> lines = new();

    public LogCapture() => Log.messageReceivedThreaded += OnMessage;

    void OnMessage(string message, string stack, LogType type)
    {
        lock (lines) lines.Add((type, message));
    }

    public int Count(LogType type)
    {
        lock (lines) return lines.Count(l => l.type == type);
    }

    public bool Has(LogType type, string text)
    {
        lock (lines) return lines.Any(l => l.type == type && l.message.Contains(text, StringComparison.Ordinal));
    }

    public int Total { get { lock (lines) return lines.Count; } }

    public void Dispose() => Log.messageReceivedThreaded -= OnMessage;
}
