using System.Text;

namespace Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>
/// Thread-safe log to the console and to "log.txt" in the data folder. The threaded event is raised on the
/// thread that logged, so handlers must be thread-safe.
/// </summary>
public static class Log
{
    static readonly object _lock = new();
    static StreamWriter _file;
    static string _filePath;

    /// <summary>(message, stack trace, type); raised on the logging thread.</summary>
    public static event Action<string, string, LogType> messageReceivedThreaded;

    /// <summary>Minimum level echoed to the console (tests silence info).</summary>
    public static LogType consoleLevel { get; set; } = LogType.Info;

    public static bool echoToConsole { get; set; } = true;

    public static void Info(object message) => Write(LogType.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void Exception(Exception e)
        => Write(LogType.Exception, e == null ? "Null" : $"{e.GetType().Name}: {e.Message}", e?.StackTrace ?? "");

    /// <summary>Opens (or reopens) the log file; called by the host once the data folder is known.</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The log starts afresh each run; removing first means a pipe in its place cannot block the open.
                if (File.Exists(path)) File.Delete(path);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static string filePath => _filePath;

    public static void CloseFile()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }

    static void Write(LogType type, string message, string stack)
    {
        stack ??= "";
        lock (_lock)
        {
            string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{type}] {message}";
            if (echoToConsole && type >= consoleLevel)
            {
                if (type >= LogType.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try
            {
                _file?.WriteLine(line);
                if (stack.Length > 0) _file?.WriteLine(stack);
            }
            catch (IOException) { }
        }
        var handler = messageReceivedThreaded;
        if (handler == null) return;
        try { handler(message, stack, type); }
        catch (Exception e) { Console.Error.WriteLine($"[Log] handler failed: {e.Message}"); }
    }
}
