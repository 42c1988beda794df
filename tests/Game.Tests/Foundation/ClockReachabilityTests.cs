/*
 * Covers the test for whether the clock server can be reached, which decides if the game counts as
 * online. CanReach does the actual look-up for a host and port; Probe answers immediately from the
 * last known result while a check runs elsewhere. A recent answer from the clock server also
 * counts as reachable. The tests replace the static check delegate and server address, and drive
 * the clock's coroutine through a headless host.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class ClockReachabilityTests : IDisposable
{
    sealed class ClockHost : Behaviour { }

    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The server address is static, so the defaults are restored for the tests that follow.
        NetworkTime.ServerHost = FoundationSettings.DefaultNtpServer;
        NetworkTime.ServerPort = NetworkTime.DefaultServerPort;
        _host.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1", true)]      // a clock server on loopback is asked, with no other network at all
    [InlineData("localhost", true)]
    [InlineData("nothing.invalid", false)] // a name that never resolves: no internet for the game
    [InlineData("::1", false)]           // the clock asks over IPv4 only
    public async Task The_server_counts_as_reachable_when_its_name_resolves_and_a_route_leads_there(string host, bool reachable)
        => Assert.Equal(reachable, await ClockReachability.CanReach(host, NetworkTime.DefaultServerPort));

    [Fact]
    public void The_check_runs_off_the_main_thread_once_per_interval_and_its_result_is_kept()
    {
        var gate = new ManualResetEventSlim();
        int calls = 0, mainThread = Environment.CurrentManagedThreadId, checkThread = 0;
        ClockReachability.check = async (host, port) =>
        {
            Interlocked.Increment(ref calls);
            // Recorded before the first await, so it is the thread that called the check, not one
            // that resumed it.
            checkThread = Environment.CurrentManagedThreadId;
            await Task.Run(() => gate.Wait(5000));
            return false;
        };
        // Until the first check ends the clock may try: the probe answers at once, it never waits.
        for (int i = 0; i < 50; i++) Assert.NotEqual(NetworkReachability.NotReachable, ClockReachability.Probe());
        gate.Set();
        // The result is published some time after the gate opens, hence the polling instead of a
        // single assert.
        Assert.True(SpinWait.SpinUntil(() => ClockReachability.Probe() == NetworkReachability.NotReachable, 5000));
        for (int i = 0; i < 50; i++) Assert.Equal(NetworkReachability.NotReachable, ClockReachability.Probe());
        Assert.Equal(1, Volatile.Read(ref calls));
        Assert.NotEqual(mainThread, checkThread);
    }

    [Fact]
    public void A_recent_answer_of_the_clock_server_counts_as_reachable()
    {
        // The check always says no here, so it cannot be the source of a reachable result.
        ClockReachability.check = (_, _) => Task.FromResult(false);
        using var server = new FakeSntpServer(_ => new(FakeSntpServer.Reply(0xE93C0E00)));
        NetworkTime.ServerHost = "127.0.0.1";
        NetworkTime.ServerPort = server.Port;
        new GameObject("clock", typeof(ClockHost)).GetComponent<ClockHost>().StartCoroutine(NetworkTime.Initialize());
        // The coroutine advances only when the host is stepped, so the wait condition steps it on
        // every turn.
        Assert.True(SpinWait.SpinUntil(() => { _host.Step(); return NetworkTime.Ready; }, 10000));
        Thread.Sleep(20);
        for (int i = 0; i < 10; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, ClockReachability.Probe());
    }
}
