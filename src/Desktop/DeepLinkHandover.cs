using System.Net.Sockets;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>
/// Hands a deep link to the game already running on the same data folder, the way desktop programs pass
/// links to a running instance: the running game listens on a local socket file in its data folder (only
/// this user can open it), and a second launch with --deep-link writes the link there and exits. The game
/// raises the link as its deep-link event on its next frame. Nothing listens on the network.
/// </summary>
public static class DeepLinkHandover
{
    public const string SocketFileName = "deeplink.sock";
    public const int MaxLinkBytes = 4096;
    // A connection has this long in all to hand its link over (a real one takes milliseconds), so slow
    // senders cannot hold the few places for long; several are served at once.
    internal const int ConnectionDeadlineMs = 2000;
    const int MaxConnections = 16;
    // Refused links are logged at most once in this long, with how many there were.
    internal const int RefusalLogIntervalMs = 5000;

    public static string SocketPath(string dataDir) => Path.Combine(dataDir, SocketFileName);

    /// <summary>Why a text cannot be a deep link (null when it can): a scheme, then anything without spaces or control characters.</summary>
    public static string LinkProblem(string url)
    {
        if (string.IsNullOrEmpty(url)) return "it is empty";
        if (Encoding.UTF8.GetByteCount(url) > MaxLinkBytes) return $"it is longer than {MaxLinkBytes} bytes";
        int colon = url.IndexOf(':');
        if (colon <= 0) return "it has no scheme";
        if (!char.IsAsciiLetter(url[0])) return "its scheme does not begin with a letter";
        for (int i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(url[i]) || url[i] is '+' or '-' or '.')) return "its scheme holds other characters than letters, digits, '+', '-' and '.'";
        if (colon == url.Length - 1) return "nothing follows its scheme";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return "it holds spaces or control characters";
        return null;
    }

    /// <summary>Gives the link to a game listening on this data folder; false when none listens (or it refused).</summary>
    public static bool TrySend(string dataDir, string link, out string answer)
    {
        answer = null;
        var path = SocketPath(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = socket.ReceiveTimeout = 3000;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            // The link may be the developer gate's signed answer: it goes only to a game of the player's.
            if (LocalUsers.PeerProblem(socket) is string stranger)
            {
                answer = $"the hand-over socket {path} is not a game of yours: {stranger}";
                return false;
            }
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            answer = ReadLine(socket, 256);
            return answer == "ok";
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or ObjectDisposedException)
        {
            answer = e.Message;
            return false;
        }
    }

    static string ReadLine(Socket socket, int max, long deadline = long.MaxValue)
    {
        var bytes = new List<byte>();
        var buffer = new byte[512];
        while (bytes.Count <= max)
        {
            if (deadline != long.MaxValue)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !socket.Poll(TimeSpan.FromMilliseconds(left), SelectMode.SelectRead)) return null;
            }
            int n = socket.Receive(buffer);
            if (n <= 0) break;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] == (byte)'\n') return Encoding.UTF8.GetString(bytes.ToArray());
                bytes.Add(buffer[i]);
            }
        }
        return bytes.Count > max ? null : Encoding.UTF8.GetString(bytes.ToArray());
    }

    /// <summary>Listens for links handed over by later launches; null (logged) when it cannot.</summary>
    public static Listener Listen(string dataDir) => Listener.TryStart(SocketPath(dataDir));

    public sealed class Listener : IDisposable
    {
        readonly Socket _socket;
        readonly string _path;
        readonly Thread _thread;
        volatile bool _stopped;

        /// <summary>Links taken so far (tests read it).</summary>
        public int received;

        Listener(Socket socket, string path)
        {
            _socket = socket;
            _path = path;
            _thread = new Thread(Loop) { IsBackground = true, Name = "deep-link handover" };
            _thread.Start();
        }

        internal static Listener TryStart(string path)
        {
            try
            {
                if (File.Exists(path))
                {
                    if (Answers(path))
                    {
                        Log.Warning($"[DeepLinkHandover] another game already listens on {path}; links go to it.");
                        return null;
                    }
                    File.Delete(path); // left by a game that did not end cleanly
                }
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                // Room for a few idle connections (a port scanner, a stuck launch) beside the next real one.
                socket.Listen(64);
                return new Listener(socket, path);
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                Log.Warning($"[DeepLinkHandover] cannot listen on {path} ({e.Message}); links can only be given at launch.");
                return null;
            }
        }

        static bool Answers(string path)
        {
            try
            {
                using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                probe.Connect(new UnixDomainSocketEndPoint(path));
                // Another user's socket in the player's folder is no game of the player's.
                bool ours = LocalUsers.PeerProblem(probe) == null;
                probe.Shutdown(SocketShutdown.Both);
                return ours;
            }
            catch (SocketException) { return false; }
        }

        int _serving;
        readonly RefusalLog _refusals = new();

        void Loop()
        {
            while (!_stopped)
            {
                Socket client;
                try { client = _socket.Accept(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                if (Interlocked.Increment(ref _serving) > MaxConnections)
                {
                    Interlocked.Decrement(ref _serving);
                    client.Dispose();
                    continue;
                }
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    try { Serve(client); }
                    finally { Interlocked.Decrement(ref _serving); }
                }, null);
            }
        }

        void Serve(Socket client)
        {
            using (client)
            {
                try
                {
                    long deadline = Environment.TickCount64 + ConnectionDeadlineMs;
                    client.ReceiveTimeout = client.SendTimeout = ConnectionDeadlineMs;
                    string link = ReadLine(client, MaxLinkBytes, deadline);
                    if (string.IsNullOrEmpty(link)) return; // a probe, a link that is too long, or one too slow
                    string problem = LinkProblem(link);
                    if (problem != null)
                    {
                        _refusals.Add(problem);
                        client.Send(Encoding.UTF8.GetBytes("refused: " + problem + "\n"));
                        return;
                    }
                    App.ActivateDeepLink(link);
                    Interlocked.Increment(ref received);
                    client.Send(Encoding.UTF8.GetBytes("ok\n"));
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            _stopped = true;
            try { _socket.Close(); } catch (SocketException) { }
            _thread.Join(2000);
            _refusals.Flush();
            try { if (File.Exists(_path)) File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Refused links, logged at most once per <see cref="RefusalLogIntervalMs"/> with how many came since
    /// the last line: whoever can reach the socket must not be able to fill the disk with the log.
    /// </summary>
    internal sealed class RefusalLog
    {
        readonly object _lock = new();
        long _lastLineAt = long.MinValue;
        int _unlogged;
        string _lastProblem;

        public void Add(string problem)
        {
            string line;
            lock (_lock)
            {
                _unlogged++;
                _lastProblem = problem;
                long now = Environment.TickCount64;
                if (_lastLineAt != long.MinValue && now - _lastLineAt < RefusalLogIntervalMs) return;
                _lastLineAt = now;
                line = Take();
            }
            Log.Warning(line);
        }

        /// <summary>Logs the refusals not yet counted in a line (the listener closes).</summary>
        public void Flush()
        {
            string line;
            lock (_lock)
            {
                if (_unlogged == 0) return;
                line = Take();
            }
            Log.Warning(line);
        }

        string Take()
        {
            string line = _unlogged == 1
                ? $"[DeepLinkHandover] refused a handed-over link: {_lastProblem}."
                : $"[DeepLinkHandover] refused {_unlogged} handed-over links (the last: {_lastProblem}).";
            _unlogged = 0;
            return line;
        }
    }
}
