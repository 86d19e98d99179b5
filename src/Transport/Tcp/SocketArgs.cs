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
    private const int SemaphoreMax = 1024;

    private readonly SemaphoreSlim m_Semaphore = new(0, SemaphoreMax);
    private Socket? m_Socket;
    private Timer? timeout;
    private int finished;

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

    public SemaphoreSlim Semaphore => m_Semaphore;

    internal bool IsFinished => Volatile.Read(ref finished) != 0;

    /// <summary>Claims the attempt's one ending; false when something else already ended it.</summary>
    internal bool TryFinish()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0)
            return false;
        StopTimeout();
        return true;
    }

    internal void StartTimeout(int milliseconds, Action onTimeout)
    {
        timeout = new Timer(_ =>
        {
            try
            {
                onTimeout();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "connect timeout");
            }
        }, null, milliseconds, Timeout.Infinite);
        if (IsFinished)
            StopTimeout();
    }

    internal void Release()
    {
        try
        {
            m_Semaphore.Release();
        }
        catch (SemaphoreFullException)
        {
            // Nobody waits on it; a full count says nothing new.
        }
    }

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

    private void StopTimeout() => Interlocked.Exchange(ref timeout, null)?.Dispose();
}
