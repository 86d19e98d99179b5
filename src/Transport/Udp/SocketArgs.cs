using System.Net;
using System.Net.Sockets;
using Net.Common;

namespace Net.Udp;

/// <summary>
/// One connection attempt of a <see cref="UDPClient"/>: its datagram socket, connected to the
/// server so that plain sends go there, and the session on it. The exchange's outcome is
/// claimed once, by the finished exchange or by the connect timeout, whichever comes first.
/// </summary>
public sealed class SocketArgs : ConnectAttempt
{
    internal SocketArgs(UDPClient netClient, Socket socket, IPEndPoint remote, string rsaPub, byte cccflag)
        : base(socket, remote, rsaPub, cccflag)
    {
        m_NetClient = netClient;
    }

    internal UDPClient m_NetClient { get; }

    public UDPConnection? m_Connection { get; internal set; }

    internal void CloseSocket() => TakeSocket()?.Close();

    /// <remarks>The session, when there is one, tells the server with its close datagram.</remarks>
    internal override void Close()
    {
        TryFinish();
        if (IsConnected)
        {
            IsConnected = false;
            Release();
        }
        var connection = m_Connection;
        m_Connection = null;
        connection?.Close();
        CloseSocket();
    }
}
