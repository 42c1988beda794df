using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Quibel.Vantrel;

/// <summary>
/// The desktop's internet reachability: whether the network the game needs can be reached, that is the
/// clock server. It counts as reachable after a recent answer of the server, or while the server's name
/// resolves and the system has a route to it. The check runs on a worker thread and its result is kept
/// for a few seconds; until the first check ends the server counts as reachable, so the clock tries.
/// </summary>
public static class ClockReachability
{
    /// <summary>Wall-clock seconds a check result is kept.</summary>
    public const double CheckInterval = 3.0;
    /// <summary>Wall-clock seconds an accepted clock answer counts as proof of a connection.</summary>
    public const double AnswerCountsFor = 60.0;
    const int ResolveTimeoutMs = 3000;

    static readonly Stopwatch _wall = Stopwatch.StartNew();
    static double _checkedAt = double.NegativeInfinity;
    static int _checking;
    static volatile bool _reachable = true;
    static int _generation;

    /// <summary>The check itself (host, port): true when the server can be reached. Tests replace it.</summary>
    internal static Func<string, int, Task<bool>> check = CanReach;

    /// <summary>The probe the host installs as <see cref="App.reachabilityProbe"/>; never blocks.</summary>
    public static NetworkReachability Probe()
    {
        if (NetworkTime.AnsweredWithin(AnswerCountsFor)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        double now = _wall.Elapsed.TotalSeconds;
        if (now - _checkedAt >= CheckInterval && Interlocked.CompareExchange(ref _checking, 1, 0) == 0)
        {
            _checkedAt = now;
            string host = NetworkTime.ServerHost;
            int port = NetworkTime.ServerPort;
            int generation = Volatile.Read(ref _generation);
            var run = check;
            _ = Task.Run(async () =>
            {
                bool ok;
                try { ok = await run(host, port).ConfigureAwait(false); }
                catch (Exception) { ok = false; }
                if (generation == Volatile.Read(ref _generation)) _reachable = ok;
                Volatile.Write(ref _checking, 0);
            });
        }
        return _reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>
    /// Resolves the host (IPv4, as the clock asks) and asks the system for a route to it: connecting a
    /// datagram socket picks the route without sending anything.
    /// </summary>
    public static async Task<bool> CanReach(string host, int port)
    {
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal)) addresses = new[] { literal };
        else
        {
            using var timeout = new CancellationTokenSource(ResolveTimeoutMs);
            try { addresses = await Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, timeout.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException) { return false; }
        }
        foreach (var address in addresses.Where(a => a.AddressFamily == AddressFamily.InterNetwork))
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Connect(address, port);
                return true;
            }
            catch (SocketException) { }
        }
        return false;
    }

    /// <summary>Forgets the last result (a new world, or a changed server).</summary>
    internal static void ResetWorld()
    {
        Interlocked.Increment(ref _generation);
        _checkedAt = double.NegativeInfinity;
        _reachable = true;
        Volatile.Write(ref _checking, 0);
        check = CanReach;
    }
}
