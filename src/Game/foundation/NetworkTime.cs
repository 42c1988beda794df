using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Quibel.Vantrel;

/// <summary>
/// The game's clock of record: a server time read once over SNTP (or the device's UTC time until then),
/// advanced by the real time since. Game dates read <see cref="Now"/>, never the device clock.
/// </summary>
public static class NetworkTime
{
    public const int DefaultServerPort = 123;
    public const int PacketSize = 48;
    const float TryTimeout = 3f;
    const float FirstRetryInterval = 0.5f;
    const float MaxRetryInterval = 10f;

    static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly DateTime Era1 = Era0.AddSeconds(4294967296d); // 2036-02-07 06:28:16

    /// <summary>The NTP server asked (a setting).</summary>
    public static string ServerHost { get => FoundationSettings.NtpServer; set => FoundationSettings.NtpServer = value; }
    public static int ServerPort { get; set; } = DefaultServerPort;

    static DateTime _receivedDateTime;
    static float _receivedTime;
    static DateTime _cachedNow;
    static int _cachedFrame;
    static bool _cacheValid;
    static bool _ready;

    /// <summary>Seconds added to every reading; the debug menu moves it by days. Never saved.</summary>
    public static int OffsetSeconds { get; set; }

    /// <summary>Test hook: real time of each try's send.</summary>
    internal static Action<float> trySent;

    static readonly Stopwatch _wall = Stopwatch.StartNew();

    /// <summary>
    /// The clock that measures a try's 3 s: the wall clock, so that a host whose frames run faster than
    /// real time (the headless one) still waits for a server that is some milliseconds away.
    /// </summary>
    internal static Func<double> tryClock = WallSeconds;

    internal static double WallSeconds() => _wall.Elapsed.TotalSeconds;

    static double _answeredAt = double.NegativeInfinity;
    // When the current run of failed tries began (on the try clock); NaN while the server answers.
    static double _failingSince = double.NaN;

    /// <summary>Failed tries for this long mean the server is out of reach, even when its name resolves and routes.</summary>
    public const double UnansweredAfterSeconds = 10.0;

    /// <summary>
    /// The server has gone unanswered over failed tries for <see cref="UnansweredAfterSeconds"/>: a network
    /// that drops its datagrams looks routable but is as good as none.
    /// </summary>
    public static bool unanswered => !double.IsNaN(_failingSince) && tryClock() - _failingSince >= UnansweredAfterSeconds;

    /// <summary>Whether the server's last accepted answer came within that many wall-clock seconds.</summary>
    public static bool AnsweredWithin(double seconds) => _wall.Elapsed.TotalSeconds - Volatile.Read(ref _answeredAt) <= seconds;

    public static bool Ready => _ready;

    public static DateTime Now
    {
        get
        {
            if (!_ready) throw new InvalidOperationException("NetworkTime is not ready");
            int frame = Time.frameCount;
            if (_cacheValid && _cachedFrame == frame) return _cachedNow;
            float seconds = (Time.realtimeSinceStartup - _receivedTime) + OffsetSeconds;
            _cachedNow = _receivedDateTime + TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000d, MidpointRounding.AwayFromZero));
            _cachedFrame = frame;
            _cacheValid = true;
            return _cachedNow;
        }
    }

    /// <summary>Makes the clock ready on the device's UTC time; a later server answer replaces it.</summary>
    public static void UseDeviceTimeBeforeInitialized() => SetBase(DateTime.UtcNow);

    /// <summary>Start-of-process reset: not ready, empty cache; base and offset stay.</summary>
    public static void InitializeOnLoad()
    {
        _ready = false;
        _cacheValid = false;
    }

    /// <summary>A new world is a new start: not ready, no base, no offset.</summary>
    internal static void ResetWorld()
    {
        InitializeOnLoad();
        _receivedDateTime = default;
        _receivedTime = 0f;
        OffsetSeconds = 0;
        Volatile.Write(ref _answeredAt, double.NegativeInfinity);
        _failingSince = double.NaN;
        tryClock = WallSeconds;
    }

    static void SetBase(DateTime utc)
    {
        _receivedDateTime = utc;
        _receivedTime = Time.realtimeSinceStartup;
        _ready = true;
        _cacheValid = false;
    }

    /// <summary>
    /// Asks the server until one answer is accepted, with a 3 s try and retries after 0.5 s doubling to 10 s.
    /// Run it on an object that lives for the whole process; it never fails towards its owner.
    /// </summary>
    public static IEnumerator Initialize()
    {
        var request = new byte[PacketSize];
        request[0] = 0x0B; // leap 0, version 1, mode 3 (client)
        float retryInterval = FirstRetryInterval;
        var waitReachability = new WaitForSecondsRealtime(1f);
        var waitPoll = new WaitForSecondsRealtime(0.1f);
        var waitRetry = new WaitForSecondsRealtime(retryInterval);
        // A failing server is reported once per back-off step (and again when the error changes), not every 10 s.
        float loggedInterval = -1f;
        string loggedError = null;
        bool loggedUnanswered = false;

        while (true)
        {
            while (App.internetReachability == NetworkReachability.NotReachable)
                yield return waitReachability;

            var attempt = new Attempt(ServerPort);
            float sendTime = Time.realtimeSinceStartup;
            double sendClock = tryClock();
            attempt.Begin(request, ServerHost);
            trySent?.Invoke(sendTime);

            bool timedOut = false;
            while (attempt.Error == null && attempt.Waiting)
            {
                yield return waitPoll;
                if (tryClock() - sendClock > TryTimeout)
                {
                    timedOut = true;
                    break;
                }
            }

            var error = attempt.Error;
            if (error != null && error is not ObjectDisposedException)
            {
                string text = error is SocketException se ? string.Format("{0} : {1}", se.SocketErrorCode, se.Message) : error.GetType().Name + ": " + error.Message;
                if (retryInterval != loggedInterval || text != loggedError)
                {
                    loggedInterval = retryInterval;
                    loggedError = text;
                    if (error is SocketException) Log.Error(text);
                    else Log.Exception(error);
                }
            }
            attempt.Close();

            if (!timedOut && attempt.Succeeded)
            {
                _failingSince = double.NaN;
                Volatile.Write(ref _answeredAt, _wall.Elapsed.TotalSeconds);
                SetBase(attempt.Received);
                yield break;
            }

            if (double.IsNaN(_failingSince)) _failingSince = sendClock;
            if (unanswered && !loggedUnanswered)
            {
                loggedUnanswered = true;
                Log.Warning($"NetworkTime: {ServerHost} has not answered for {UnansweredAfterSeconds:0} s of tries; it counts as unreachable until it answers.");
            }
            waitRetry.waitTime = retryInterval;
            yield return waitRetry;
            retryInterval = Math.Min(retryInterval * 2f, MaxRetryInterval);
        }
    }

    /// <summary>
    /// Checks a server reply and reads its transmit time. A bad reply (too short, not a server reply,
    /// kiss-of-death, unsynchronised, zero time) is refused, never read as a date in 1900.
    /// </summary>
    public static bool TryReadReply(ReadOnlySpan<byte> reply, out DateTime serverTime, out string problem)
    {
        serverTime = default;
        if (reply.Length < PacketSize) { problem = $"SNTP reply of {reply.Length} bytes is shorter than {PacketSize}"; return false; }
        int leap = reply[0] >> 6, mode = reply[0] & 7, stratum = reply[1];
        if (mode != 4) { problem = $"SNTP reply has mode {mode}, not a server reply"; return false; }
        if (stratum == 0)
        {
            var code = new string(reply.Slice(12, 4).ToArray().Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?').ToArray());
            problem = $"SNTP kiss-of-death {code}";
            return false;
        }
        if (stratum > 15 || leap == 3) { problem = $"SNTP server is not synchronised (stratum {stratum}, leap {leap})"; return false; }
        uint seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(40, 4));
        uint fraction = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(44, 4));
        if (seconds == 0 && fraction == 0) { problem = "SNTP reply has no transmit time"; return false; }
        // Seconds with the top bit clear belong to the era that starts in 2036.
        serverTime = ((seconds & 0x80000000u) != 0 ? Era0 : Era1).AddSeconds(seconds);
        problem = null;
        return true;
    }

    /// <summary>One try: its socket and the fields the socket's worker threads publish.</summary>
    sealed class Attempt
    {
        readonly int _port;
        UdpClient _client;
        Exception _error;
        IPAddress _sentTo;
        DateTime _received;
        volatile bool _success;
        volatile bool _waiting;

        public Attempt(int port) => _port = port;

        public Exception Error => Volatile.Read(ref _error);
        public bool Waiting => _waiting;
        public bool Succeeded => _success;
        public DateTime Received => _received; // published before _success

        void Record(Exception e) => Interlocked.CompareExchange(ref _error, e, null);

        public void Begin(byte[] request, string host)
        {
            try { _client = new UdpClient(new IPEndPoint(IPAddress.Any, 0)); }
            catch (Exception e) { Record(e); return; }
            _waiting = true;
            var client = _client;
            _ = Task.Run(() => SendAndReceive(client, request, host));
        }

        async Task SendAndReceive(UdpClient client, byte[] request, string host)
        {
            try
            {
                var address = await ResolveIPv4(host).ConfigureAwait(false);
                Volatile.Write(ref _sentTo, address);
                await client.SendAsync(request, request.Length, new IPEndPoint(address, _port)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Record(e);
                _waiting = false;
                return;
            }
            try
            {
                var result = await client.ReceiveAsync().ConfigureAwait(false);
                var from = result.RemoteEndPoint;
                if (!from.Address.Equals(Volatile.Read(ref _sentTo)) || from.Port != _port) return; // not our server
                if (TryReadReply(result.Buffer, out var time, out var problem))
                {
                    _received = time;
                    _success = true;
                }
                else Record(new InvalidDataException(problem));
            }
            catch (Exception e) { Record(e); }
            finally { _waiting = false; }
        }

        static async Task<IPAddress> ResolveIPv4(string host)
        {
            if (IPAddress.TryParse(host, out var literal) && literal.AddressFamily == AddressFamily.InterNetwork) return literal;
            var all = await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork).ConfigureAwait(false);
            return all.Length > 0 ? all[0] : throw new SocketException((int)SocketError.HostNotFound);
        }

        public void Close()
        {
            try { _client?.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
