using System.Net;
using System.Net.Sockets;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// One connection attempt of a <see cref="TCPClient"/>: its socket from the TCP connect
/// through the key exchange to the connection built on it. An attempt ends exactly once,
/// whichever of the connect, the exchange, the timeout or its owner gets there first.
/// </summary>
public sealed class SocketArgs
{
    private readonly AttemptOutcome outcome = new();
    private Socket? m_Socket;

    internal SocketArgs(TCPClient netClient, Socket socket, IPEndPoint remote, string rsaPub, byte cccflag)
    {
        m_NetClient = netClient;
        m_Socket = socket;
        Remote = remote;
        RsaPub = rsaPub;
        CCCFlag = cccflag;
    }

    internal TCPClient m_NetClient { get; }

    internal IPEndPoint Remote { get; }

    internal string RsaPub { get; }

    internal byte CCCFlag { get; }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    public IConnection? m_Connection { get; internal set; }

    public bool IsConnected { get; internal set; }

    public SemaphoreSlim Semaphore => outcome.Semaphore;

    internal bool IsFinished => outcome.IsFinished;

    /// <summary>Claims the attempt's one ending; false when something else already ended it.</summary>
    internal bool TryFinish() => outcome.TryFinish();

    internal void StartTimeout(int milliseconds, Action onTimeout) => outcome.StartTimeout(milliseconds, onTimeout);

    internal void Release() => outcome.Release();

    internal void CloseSocket() => IOCPConn.Close(Interlocked.Exchange(ref m_Socket, null));

    /// <summary>Ends the attempt from its owner: closes its connection, if any, and always its socket.</summary>
    internal void Close()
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
