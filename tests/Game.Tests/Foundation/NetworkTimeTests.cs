/*
 * Tests a network clock that asks an SNTP server for the time, checks the reply, and retries with
 * growing waits until it has an answer. NetworkTime is static, so the constructor and Dispose
 * reset it around each test. A test starts the clock as a coroutine on a component, then steps
 * frames of the headless host while a fake server answers on its own thread. Two kinds of time
 * therefore run side by side: host time, which moves with stepped frames, and real time, in which
 * datagrams travel. The helpers keep the first from outrunning the second.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class NetworkTimeTests : IDisposable
{
    /// <summary>
    /// An empty component whose one use is to own the coroutine, since StartCoroutine is called on
    /// a Behaviour.
    /// </summary>
    sealed class ClockHost : Behaviour { }

    // 2023-12-31 15:57:52 UTC in the 1900 era.
    const uint Seconds2023 = 0xE93C0E00;
    static readonly DateTime Time2023 = new(2023, 12, 31, 15, 57, 52, DateTimeKind.Utc);

    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// Host times at which tries began, filled by the trySent hook. A try is noted even when there
    /// is no address to send to, so this counts tries, not datagrams that arrived.
    /// </summary>
    readonly List<float> _sends = new();

    public NetworkTimeTests()
    {
        // Reset first and set the hooks after it, so that the reset cannot undo them.
        NetworkTime.InitializeOnLoad();
        NetworkTime.OffsetSeconds = 0;
        NetworkTime.trySent = t => _sends.Add(t);
        // These tests time the tries in the host's frames; the wall-clock time-out has a test of its own.
        NetworkTime.tryClock = () => Time.realtimeSinceStartupAsDouble;
    }

    /// <summary>
    /// Host, port, offset and hook are static and would carry over into the next test, so they are
    /// put back before the world is disposed.
    /// </summary>
    public void Dispose()
    {
        NetworkTime.trySent = null;
        NetworkTime.ServerHost = FoundationSettings.DefaultNtpServer;
        NetworkTime.ServerPort = NetworkTime.DefaultServerPort;
        NetworkTime.InitializeOnLoad();
        NetworkTime.OffsetSeconds = 0;
        _log.Dispose();
        _host.Dispose();
    }

    Coroutine StartClock(int port)
    {
        NetworkTime.ServerHost = "127.0.0.1";
        NetworkTime.ServerPort = port;
        var go = new GameObject("clock", typeof(ClockHost));
        return go.GetComponent<ClockHost>().StartCoroutine(NetworkTime.Initialize());
    }

    /// <summary>Starts the clock; the first try sends at once.</summary>
    Coroutine StartClock(FakeSntpServer server)
    {
        var routine = StartClock(server.Port);
        HoldForSends(server);
        return routine;
    }

    /// <summary>
    /// The headless clock only moves when a frame is stepped, so after each send it is held until the
    /// datagram has reached the server, and the answer gets a moment of real time to come back.
    /// </summary>
    void HoldForSends(FakeSntpServer server)
    {
        // Nothing new was sent, so the frame loop goes on without a delay. That is the usual case,
        // as the caller checks after every frame.
        if (server.Requests >= _sends.Count) return;
        Assert.True(SpinWait.SpinUntil(() => server.Requests >= _sends.Count, 10000), "a request never reached the server");
        Thread.Sleep(30);
    }

    /// <summary>
    /// Checks the condition before each step and once more after the last, so success on the final
    /// frame still counts. The limit is in frames, 60 to a second of host time; sleepMs adds real
    /// time for work on other threads.
    /// </summary>
    bool StepUntil(Func<bool> done, int maxFrames, FakeSntpServer server = null, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            _host.Step();
            if (server != null) HoldForSends(server);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return done();
    }

    /// <summary>
    /// Allows 40 s of host time, enough for several time-outs and back-offs. The 10 ms sleep per
    /// frame gives the answer real time to arrive.
    /// </summary>
    bool StepUntilReady(FakeSntpServer server) => StepUntil(() => NetworkTime.Ready, 60 * 40, server, sleepMs: 10);

    [Fact]
    public void Good_reply_sets_the_clock_and_ends_the_routine()
    {
        using var server = new FakeSntpServer(_ => new(FakeSntpServer.Reply(Seconds2023)));
        var routine = StartClock(server);

        Assert.True(StepUntilReady(server));
        var now = NetworkTime.Now;
        // The clock runs on from the received time, so a few seconds above it are allowed but
        // nothing below.
        Assert.InRange(now, Time2023, Time2023.AddSeconds(4));
        Assert.Equal(DateTimeKind.Utc, now.Kind);

        var request = server.received[0];
        Assert.Equal(48, request.Length);
        // 0x0B is binary 00 001 011: no leap warning, version 1, mode 3 for a client. The rest of
        // the 48 bytes must be zero.
        Assert.Equal(0x0B, request[0]);
        Assert.All(request[1..], b => Assert.Equal(0, b));

        // The routine may need one more frame to end after the clock has become ready.
        _host.Step();
        Assert.True(routine.isDone);
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, _log.Total);
    }

    [Fact]
    public void No_reply_backs_off_doubling_to_ten_seconds_and_is_logged_once_as_unreachable()
    {
        using var server = new FakeSntpServer(_ => null);
        StartClock(server);

        // Eight tries need seven time-outs of 3 s and 35.5 s of waits, 56.5 s in all, so 80 s of
        // frames is enough.
        StepUntil(() => _sends.Count >= 8, 60 * 80, server);
        Assert.Equal(8, _sends.Count);
        // The fake server's thread can lag behind on a busy machine: give the last datagram time to land.
        SpinWait.SpinUntil(() => server.Requests >= 8, 10000);
        Assert.Equal(8, server.Requests);
        // Time from one send to the next. Each gap holds the 3 s time-out as well as the back-off,
        // so the first is about 3.5 s and the last two about 13 s.
        var gaps = _sends.Zip(_sends.Skip(1), (a, b) => b - a).ToArray();
        var expectedWaits = new[] { 0.5f, 1f, 2f, 4f, 8f, 10f, 10f };
        for (int i = 0; i < expectedWaits.Length; i++)
            Assert.InRange(gaps[i], 3f + expectedWaits[i], 3f + expectedWaits[i] + 0.2f);
        Assert.False(NetworkTime.Ready);
        // Tries that time out say nothing each; once they have failed for a while, one line says so.
        Assert.True(NetworkTime.unanswered);
        Assert.Equal(1, _log.Total);
        Assert.Contains("has not answered", Assert.Single(_log.Of(LogType.Warning)));
    }

    [Fact]
    public void Reply_after_the_try_timed_out_is_not_used_and_the_next_try_is()
    {
        // Holds back the server's first answer until the test lets it go. The wait in the server
        // ends after 5 s even if the test fails before that.
        var release = new ManualResetEventSlim();
        using var server = new FakeSntpServer(n =>
        {
            if (n == 1) { release.Wait(5000); return new(FakeSntpServer.Reply(1)); } // late, and a bad time
            return new(FakeSntpServer.Reply(Seconds2023));
        });
        StartClock(server);

        // 3.2 s lies between the time-out at 3 s and the second try at about 3.5 s, so exactly one
        // try has been sent and it is already over.
        _host.StepSeconds(3.2);
        Assert.Single(_sends);
        release.Set();
        // Lets the late datagram land before the next try starts. Its time of 1 would read as the
        // year 2036, so using it by mistake would fail the range check below.
        Thread.Sleep(50);

        Assert.True(StepUntilReady(server));
        Assert.Equal(2, server.Requests);
        Assert.InRange(NetworkTime.Now, Time2023, Time2023.AddSeconds(4));
        Assert.Equal(0, _log.Total);
    }

    /// <summary>
    /// Each row is a reply that must be refused, with whether refusing it logs an exception. The
    /// 40-byte reply stops just before the transmit time, which fills bytes 40 to 47. Stratum 0
    /// marks a refusal by the server and 16 a server without a time source. The last row is a good
    /// reply that comes from a port that was not asked.
    /// </summary>
    public static TheoryData<string, FakeSntpServer.Answer, bool> BadReplies => new()
    {
        { "short", new(FakeSntpServer.Reply(Seconds2023, length: 40)), true },
        { "client mode", new(FakeSntpServer.Reply(Seconds2023, mode: 3)), true },
        { "kiss of death", new(FakeSntpServer.Reply(Seconds2023, stratum: 0)), true },
        { "unsynchronised", new(FakeSntpServer.Reply(Seconds2023, stratum: 16)), true },
        { "zero time", new(FakeSntpServer.Reply(0)), true },
        { "other port", new(FakeSntpServer.Reply(Seconds2023), fromOtherPort: true), false },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void Bad_reply_fails_the_try_and_the_routine_retries(string kind, FakeSntpServer.Answer bad, bool logged)
    {
        // The second answer is one hour ahead, so the clock's value shows which of the two replies
        // was used.
        using var server = new FakeSntpServer(n => n == 1 ? bad : new(FakeSntpServer.Reply(Seconds2023 + 3600)));
        StartClock(server);

        Assert.True(StepUntilReady(server), kind);
        Assert.Equal(2, server.Requests);
        Assert.InRange(NetworkTime.Now, Time2023.AddHours(1), Time2023.AddHours(1).AddSeconds(4));
        // A bad reply ends the try at once: the retry follows after the back-off, not after a 3 s time-out.
        Assert.InRange(_sends[1] - _sends[0], 0.5f, 3.4f);
        // The upper bound of 3.4 s above is below the 3.5 s that a time-out plus the first
        // back-off would take. It holds for the reply from another port too, although that one
        // logs no exception.
        Assert.Equal(logged ? 1 : 0, _log.Count(LogType.Exception));
    }

    [Fact]
    public void No_server_leaves_the_game_on_the_device_clock()
    {
        // Binding a server and closing it again yields a port number on which nothing is
        // listening.
        using var placeholder = new FakeSntpServer(_ => null);
        int closedPort = placeholder.Port;
        placeholder.Dispose(); // nothing listens there now

        // Called before the routine starts, this gives the clock a base from the device, so it is
        // ready although no try succeeds.
        NetworkTime.UseDeviceTimeBeforeInitialized();
        var deviceNow = DateTime.UtcNow;
        StartClock(closedPort);
        StepUntil(() => _sends.Count >= 3, 60 * 30, sleepMs: 1);
        Assert.Equal(3, _sends.Count);

        Assert.True(NetworkTime.Ready);
        Assert.InRange((NetworkTime.Now - deviceNow).TotalSeconds, 0, 60); // the device base plus the frames run
        Assert.Equal(DateTimeKind.Utc, NetworkTime.Now.Kind);
    }

    [Fact]
    public void A_failing_server_is_logged_once_per_back_off_step()
    {
        NetworkTime.ServerHost = "::1"; // no IPv4 address to ask: every try fails at once
        new GameObject("clock", typeof(ClockHost)).GetComponent<ClockHost>().StartCoroutine(NetworkTime.Initialize());
        // Ten tries have nine waits between them, 55.5 s in total when each try fails at once,
        // which fits in the 120 s allowed.
        StepUntil(() => _sends.Count >= 10, 60 * 120, sleepMs: 1);
        Assert.Equal(10, _sends.Count);
        // Waits of 0.5, 1, 2, 4, 8 and then 10 s: six steps, one line each; the tries at the cap repeat silently.
        var errors = _log.Of(LogType.Error).ToList();
        Assert.Equal(6, errors.Count);
        // The text is the same at each step, so the six lines show that logging follows the change
        // of wait and not a change of message.
        Assert.Single(errors.Distinct());
        Assert.Contains(" : ", errors[0]);
    }

    [Fact]
    public void In_the_headless_host_a_try_waits_in_wall_clock_time_for_a_server_some_hundred_milliseconds_away()
    {
        NetworkTime.tryClock = NetworkTime.WallSeconds; // the clock the game uses
        using var server = new FakeSntpServer(_ => { Thread.Sleep(400); return new(FakeSntpServer.Reply(Seconds2023)); });
        // Starts by port and not by server, so nothing holds the frames back for the datagram,
        // which is the situation under test.
        StartClock(server.Port);
        // Frames run as fast as the machine allows: 3 s of frames pass long before 400 ms of real time.
        Assert.True(SpinWait.SpinUntil(() => { _host.Step(); return NetworkTime.Ready; }, 10000));
        // A time-out counted in frames would have ended the first try and sent a second before the
        // answer came.
        Assert.Single(_sends);
        Assert.InRange(NetworkTime.Now, Time2023, Time2023.AddSeconds(4));
        Assert.True(NetworkTime.AnsweredWithin(60));
    }

    [Fact]
    public void Unreachable_internet_waits_without_sending()
    {
        using var server = new FakeSntpServer(_ => new(FakeSntpServer.Reply(Seconds2023)));
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        StartClock(server);
        _host.StepSeconds(10);
        // Being offline is not a failed try: nothing is sent and the back-off has not begun to
        // grow.
        Assert.Empty(_sends);

        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(StepUntilReady(server));
        // The clock notices the connection within about a second of host time after the 10 s spent
        // offline.
        Assert.InRange(_sends[0], 10f, 11.1f);
    }

    [Fact]
    public void Now_before_ready_raises()
    {
        var e = Assert.Throws<InvalidOperationException>(() => NetworkTime.Now);
        Assert.Equal("NetworkTime is not ready", e.Message);
    }

    [Fact]
    public void Now_is_fixed_within_a_frame_and_follows_offset_and_real_time_from_the_next()
    {
        _host.Step(5);
        NetworkTime.UseDeviceTimeBeforeInitialized();
        var first = NetworkTime.Now;
        NetworkTime.OffsetSeconds += 86400;
        // The new offset is not visible yet, because the value read first in a frame is kept for
        // the rest of it.
        Assert.Equal(first, NetworkTime.Now);

        _host.Step(60);
        var later = NetworkTime.Now;
        // 60 frames are one second, and the offset adds 86400, which gives 86401.
        Assert.Equal(86401, (later - first).TotalSeconds, 2);

        NetworkTime.UseDeviceTimeBeforeInitialized(); // same frame: a new base computes afresh
        Assert.NotEqual(later, NetworkTime.Now);
    }

    [Fact]
    public void New_world_starts_with_a_clock_that_is_not_ready()
    {
        NetworkTime.UseDeviceTimeBeforeInitialized();
        NetworkTime.OffsetSeconds = 86400;
        // Making a new host resets the static clock even though this test's own host is still
        // alive.
        using (new HeadlessHost()) Assert.False(NetworkTime.Ready);
        Assert.Equal(0, NetworkTime.OffsetSeconds);
    }

    /// <summary>
    /// The 32-bit count of seconds wraps in 2036. Values with the top bit set count from 1900 and
    /// the others from the wrap at 2036-02-07 06:28:16. The middle rows lie one second on either
    /// side of that moment, and the last is the largest value with the top bit clear.
    /// </summary>
    [Theory]
    [InlineData(0xE93C0E00u, "2023-12-31T15:57:52")]
    [InlineData(0xFFFFFFFFu, "2036-02-07T06:28:15")]
    [InlineData(0x00000001u, "2036-02-07T06:28:17")]
    [InlineData(0x7FFFFFFFu, "2104-02-26T09:42:23")]
    public void Transmit_seconds_are_read_in_their_era(uint seconds, string expected)
    {
        Assert.True(NetworkTime.TryReadReply(FakeSntpServer.Reply(seconds), out var t, out _));
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), t);
        // Checked on its own because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, t.Kind);
    }

    [Fact]
    public void Kiss_of_death_names_its_code()
    {
        // With stratum 0, bytes 12 to 15 hold a four-letter code, and the problem text must pass
        // it on.
        var reply = FakeSntpServer.Reply(Seconds2023, stratum: 0);
        "RATE"u8.CopyTo(reply.AsSpan(12));
        Assert.False(NetworkTime.TryReadReply(reply, out _, out var problem));
        Assert.Contains("RATE", problem);
    }
}
