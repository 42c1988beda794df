/*
 * Subscribes to the engine's static log event on construction and unsubscribes on Dispose, so a
 * test must hold it in a using block around the code whose messages it wants to check.
 */
using Engine;

namespace Game.Tests.Data;

/// <summary>Collects what the engine log receives while it lives, and keeps the console quiet.</summary>
sealed class LogCapture : IDisposable
{
    readonly bool _echo;
    public readonly List<(LogType type, string message)> entries = new();

    public LogCapture()
    {
        // Kept so that Dispose restores the earlier setting instead of assuming it was on.
        _echo = Log.echoToConsole;
        Log.echoToConsole = false;
        Log.messageReceivedThreaded += OnMessage;
    }

    void OnMessage(string message, string stack, LogType type)
    {
        // The event can be raised from several threads, and List does not support concurrent adds.
        lock (entries) entries.Add((type, message));
    }

    public IEnumerable<string> Of(LogType type) => entries.Where(e => e.type == type).Select(e => e.message);

    public void Dispose()
    {
        Log.messageReceivedThreaded -= OnMessage;
        Log.echoToConsole = _echo;
    }
}
