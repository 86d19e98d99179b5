using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Moonhost.Transport.Tests.Support;
using Net.Common;
using Net.Udp;

namespace Moonhost.Transport.Tests.Udp;

/// <summary>One session on its own, with no tick running, against a plain socket that counts what arrives.</summary>
public class UdpConnectionTests
{
    [Fact]
    public void A_send_that_fills_the_send_window_flushes_it_without_waiting_for_a_tick()
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var remote = (IPEndPoint)peer.LocalEndPoint!;
        socket.Connect(remote);
        var session = new UDPConnection(socket, remote, new CPack(), null, TestKeys.Public, _ => null, false, 224);

        // The key block goes out at once and stays in flight: one segment of the window of 32.
        session.Initialize();
        Assert.Equal(1, Segments(peer));

        for (int i = 0; i < UDPConnection.SendWindow - 2; i++)
            Assert.Equal(0, session.Send([(byte)i], 0, 1));
        Assert.Equal(0, Segments(peer));

        Assert.Equal(0, session.Send([99], 0, 1));
        Assert.Equal(UDPConnection.SendWindow - 1, Segments(peer));

        // Nothing is acknowledged, so the window stays full: further sends queue and flush nothing new.
        Assert.Equal(0, session.Send([100], 0, 1));
        Assert.Equal(0, Segments(peer));
        session.Close();
    }

    /// <summary>KCP segments that arrived by now, counted by their headers.</summary>
    private static int Segments(Socket peer)
    {
        int count = 0;
        var buffer = new byte[2048];
        while (peer.Poll(200_000, SelectMode.SelectRead))
        {
            int n = peer.Receive(buffer);
            for (int pos = 0; pos + Kcp.HeaderSize <= n; pos += Kcp.HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos + 20)))
                count++;
        }
        return count;
    }
}
