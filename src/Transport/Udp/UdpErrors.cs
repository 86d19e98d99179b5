using System.Net.Sockets;

namespace Net.Udp;

internal static class UdpErrors
{
    /// <summary>
    /// Errors a datagram socket reports about the fate of an earlier datagram (an ICMP answer from
    /// a host that is restarting, say) or about a full buffer. The path itself is still there:
    /// the session resends, and a peer that is really gone shows as a dead link.
    /// </summary>
    public static bool IsTransient(SocketError error) => error is SocketError.ConnectionRefused or SocketError.ConnectionReset
        or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NoBufferSpaceAvailable
        or SocketError.WouldBlock or SocketError.MessageSize or SocketError.TimedOut;
}
