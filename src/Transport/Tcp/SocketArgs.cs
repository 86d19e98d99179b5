using System.Net;
using System.Net.Sockets;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// One connection attempt of a <see cref="TCPClient"/>: its socket from the TCP connect
/// through the key exchange to the connection built on it. An attempt ends exactly once,
/// whichever of the connect, the exchange, the timeout or its owner gets there first.
/// </summary>
public sealed class SocketArgs : ConnectAttempt
{
    internal SocketArgs(TCPClient netClient, Socket socket, IPEndPoint remote, string rsaPub, byte cccflag)
        : base(socket, remote, rsaPub, cccflag)
    {
        m_NetClient = netClient;
    }

    internal TCPClient m_NetClient { get; }

    public IConnection? m_Connection { get; internal set; }

    internal void CloseSocket() => IOCPConn.Close(TakeSocket());

    internal override void Close()
    {
        TryFinish();
        if (IsConnected)
        {
            IsConnected = false;
            Release();
            m_Connection?.Close();
        }
        m_Connection = null;
        CloseSocket();
    }
}
