using System.Net;
using System.Net.Sockets;
using Net.Udp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>
/// One end of a KCP conversation on a plain UDP socket, pumped by the test itself: it sends
/// and reads exactly what a test wants, including raw datagrams outside KCP, so that the other
/// end is checked against the wire rather than against our session code.
/// </summary>
internal sealed class RawKcpEnd : IDisposable
{
    private readonly List<byte[]> _messages = [];

    public RawKcpEnd(IPEndPoint? bind = null)
    {
        Socket.Bind(bind ?? new IPEndPoint(IPAddress.Loopback, 0));
        Kcp = NewKcp();
    }

    public Socket Socket { get; } = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public int Port => ((IPEndPoint)Socket.LocalEndPoint!).Port;

    /// <summary>Where KCP datagrams go: set by <see cref="ReceiveRaw"/> or by the test.</summary>
    public EndPoint? Peer { get; set; }

    public Kcp Kcp { get; private set; }

    /// <summary>KCP messages received so far, in order.</summary>
    public IReadOnlyList<byte[]> Messages => _messages;

    /// <summary>Raw datagrams received outside KCP (4 bytes), in order.</summary>
    public List<byte[]> RawDatagrams { get; } = [];

    /// <summary>Starts a new conversation, as after a start datagram.</summary>
    public void Restart()
    {
        Kcp = NewKcp();
        _messages.Clear();
    }

    public void SendRaw(byte[] datagram) => Socket.SendTo(datagram, Peer!);

    /// <summary>Waits for one datagram, whatever it is, and remembers its sender as the peer.</summary>
    public byte[] ReceiveRaw()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        Socket.ReceiveTimeout = (int)Wait.Long.TotalMilliseconds;
        int n = Socket.ReceiveFrom(buffer, ref from);
        Peer = from;
        return buffer[..n];
    }

    /// <summary>Queues messages and puts them on the wire at once, in one datagram when they fit.</summary>
    public void Send(params byte[][] parts)
    {
        foreach (var part in parts)
            Assert.Equal(0, Kcp.Send(part));
        Kcp.Update(Kcp.CurrentMs);
        Kcp.Flush();
    }

    /// <summary>Reads datagrams and runs KCP until <paramref name="condition"/> holds.</summary>
    public void PumpUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Wait.Long);
        var buffer = new byte[65536];
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            if (Socket.Poll(5_000, SelectMode.SelectRead))
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = Socket.ReceiveFrom(buffer, ref from);
                Peer ??= from;
                if (n == 4)
                    RawDatagrams.Add(buffer[..4]);
                else
                    Kcp.Input(buffer.AsSpan(0, n), ackNoDelay: true);
            }
            Kcp.Update(Kcp.CurrentMs);
            int size;
            while ((size = Kcp.PeekSize()) >= 0)
            {
                var message = new byte[size];
                Kcp.Recv(message);
                _messages.Add(message);
            }
        }
    }

    public void Dispose() => Socket.Close();

    private Kcp NewKcp()
    {
        var kcp = new Kcp(UDPConnection.ConvId, (buffer, length) => Socket.SendTo(buffer, 0, length, SocketFlags.None, Peer!));
        kcp.NoDelay(false, UDPConnection.UpdateInterval, UDPConnection.FastResend);
        kcp.WndSize(UDPConnection.SendWindow, UDPConnection.ReceiveWindow);
        kcp.Update(Kcp.CurrentMs);
        return kcp;
    }
}
