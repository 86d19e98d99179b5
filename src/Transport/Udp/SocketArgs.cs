using System.Net;
using System.Net.Sockets;
using Net.Common;

namespace Net.Udp;

/// <summary>
/// One connection attempt of a <see cref="UDPClient"/>: its datagram socket, connected to the
/// server so that plain sends go there, and the session on it. The exchange's outcome is
/// claimed once, by the finished exchange or by the connect timeout, whichever comes first.
/// </summary>
public sealed class SocketArgs
{
    private readonly AttemptOutcome outcome = new();
    private Socket? m_Socket;

    internal SocketArgs(UDPClient netClient, Socket socket, IPEndPoint remote, string rsaPub, byte cccflag)
    {
        m_NetClient = netClient;
        m_Socket = socket;
        Remote = remote;
        RsaPub = rsaPub;
        CCCFlag = cccflag;
    }

    internal UDPClient m_NetClient { get; }

    internal IPEndPoint Remote { get; }

    internal string RsaPub { get; }

    internal byte CCCFlag { get; }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    public UDPConnection? m_Connection { get; internal set; }

    /// <summary>True from the moment the session exists until the attempt is closed.</summary>
    public bool IsConnected { get; internal set; }

    public SemaphoreSlim Semaphore => outcome.Semaphore;

    /// <summary>Claims the exchange's outcome; false when the exchange or the timeout already did.</summary>
    internal bool TryFinish() => outcome.TryFinish();

    internal void StartTimeout(int milliseconds, Action onTimeout) => outcome.StartTimeout(milliseconds, onTimeout);

    internal void Release() => outcome.Release();

    internal void CloseSocket() => Interlocked.Exchange(ref m_Socket, null)?.Close();

    /// <summary>Ends the attempt from its owner: closes its session, if any, and always its socket.</summary>
    internal void Close()
    {
        outcome.TryFinish();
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
