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
    static bool _fileFailed;
    static long _retryAt;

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
            DropFile();
            _filePath = path;
            _fileFailed = false;
            try
            {
                // The log starts afresh each run; removing first means a pipe or a link in its place cannot
                // block the open or be written through. The last run's log (the one a player sends after a
                // problem) is kept beside it.
                SafeFile.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepPrevious(path);
                _file = new StreamWriter(SafeFile.CreateNewPrivate(path, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static string filePath => _filePath;

    /// <summary>Where the run before kept its log: "log.txt" becomes "log.1.txt".</summary>
    public static string PreviousPath(string path)
        => Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>Moves a regular file to <see cref="PreviousPath"/>, replacing the one there; anything else is left.</summary>
    public static void KeepPrevious(string path)
    {
        try
        {
            if (File.Exists(path) && !SafeFile.IsLink(path)) File.Move(path, PreviousPath(path), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Log] the previous {path} could not be kept: {e.Message}");
        }
    }

    /// <summary>Test hook: the log goes to this stream (a device that refuses writes, say).</summary>
    internal static void UseFileForTests(Stream stream, string path)
    {
        lock (_lock)
        {
            DropFile();
            _filePath = path;
            _fileFailed = false;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (_lock) { DropFile(); }
    }

    // A log that cannot be written (a full disk) never ends the game: the close's last flush may fail too.
    static void DropFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception) { try { file.BaseStream.Dispose(); } catch (Exception) { } }
    }

    static void WriteToFile(string line, string stack)
    {
        if (_file == null && _fileFailed && _filePath != null && Environment.TickCount64 >= _retryAt)
        {
            // Space may have come back: go on at the end of what was written.
            try
            {
                if (SafeFile.IsLink(_filePath)) throw new IOException("a link");
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception) { _retryAt = Environment.TickCount64 + 5000; }
        }
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
            if (stack.Length > 0) _file.WriteLine(stack);
            if (_fileFailed)
            {
                _fileFailed = false;
                _file.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} [Warning] [Log] some lines were lost while the log file could not be written.");
            }
        }
        catch (Exception e)
        {
            if (!_fileFailed) Console.Error.WriteLine($"[Log] the log file {_filePath} cannot be written ({e.Message}); lines go to the console only.");
            _fileFailed = true;
            _retryAt = Environment.TickCount64 + 5000;
            DropFile();
        }
    }

    /// <summary>
    /// Control characters written as escapes (\n, \x1b, \u202e): a message carries outside text (a mail's
    /// title, a file's content), and a line break or a terminal escape in it must not forge log lines or run
    /// in a terminal, nor a direction mark make the line read otherwise than it is written.
    /// </summary>
    public static string Escape(string message)
    {
        int first = -1;
        for (int i = 0; i < message.Length; i++)
            if (NeedsEscape(message[i])) { first = i; break; }
        if (first < 0) return message;
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}"); break;
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029' || IsBidiControl(c));

    // The characters that steer the direction of text: the Arabic letter mark, the left-to-right and
    // right-to-left marks, embeddings, overrides and isolates with their ends.
    static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>The longest message the log writes whole; a longer one (outside text, say) is cut with its length.</summary>
    public const int MaxMessageChars = 4000;

    /// <summary>The message cut to <see cref="MaxMessageChars"/>, saying how long it was; never inside a surrogate pair.</summary>
    public static string Cut(string message)
    {
        if (message.Length <= MaxMessageChars) return message;
        int end = MaxMessageChars;
        if (char.IsHighSurrogate(message[end - 1])) end--;
        return string.Concat(message.AsSpan(0, end), $"... (cut: {message.Length} characters in all)");
    }

    static void Write(LogType type, string message, string stack)
    {
        stack ??= "";
        message = Cut(message);
        lock (_lock)
        {
            string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{type}] {Escape(message)}";
            if (echoToConsole && type >= consoleLevel)
            {
                try
                {
                    if (type >= LogType.Error) Console.Error.WriteLine(line);
                    else Console.WriteLine(line);
                }
                catch (IOException) { } // a closed terminal or pipe
            }
            WriteToFile(line, stack);
        }
        var handler = messageReceivedThreaded;
        if (handler == null) return;
        try { handler(message, stack, type); }
        catch (Exception e) { Console.Error.WriteLine($"[Log] handler failed: {e.Message}"); }
    }
}
