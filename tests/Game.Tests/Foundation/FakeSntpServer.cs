using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Foundation;

/// <summary>
/// An SNTP server on 127.0.0.1 for one test. Each request is answered by the policy (null: no answer);
/// a policy may also ask to answer from another port.
/// </summary>
public sealed class FakeSntpServer : IDisposable
{
    public readonly record struct Answer(byte[] bytes, bool fromOtherPort = false);

    readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _otherSocket = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    readonly Func<int, Answer?> _policy;
    int _requests;
    public readonly List<byte[]> received = new();

    public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
    public int Requests => Volatile.Read(ref _requests);

    /// <param name="policy">Given the 1-based number of the request, the answer to send.</param>
    public FakeSntpServer(Func<int, Answer?> policy)
    {
        _policy = policy;
        _loop = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await _socket.ReceiveAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            lock (received) received.Add(r.Buffer);
            int n = Interlocked.Increment(ref _requests);
            var answer = _policy(n);
            if (answer is not { } a) continue;
            var from = a.fromOtherPort ? _otherSocket : _socket;
            try { await from.SendAsync(a.bytes, a.bytes.Length, r.RemoteEndPoint); }
            catch (SocketException) { }
        }
    }

    /// <summary>A proper server reply: mode 4, stratum 2, the given transmit seconds.</summary>
    public static byte[] Reply(uint seconds, byte mode = 4, byte stratum = 2, int length = 48, byte leap = 0)
    {
        var b = new byte[Math.Max(length, 48)];
        b[0] = (byte)((leap << 6) | (4 << 3) | mode);
        b[1] = stratum;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), seconds);
        return b[..length];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        _otherSocket.Dispose();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
