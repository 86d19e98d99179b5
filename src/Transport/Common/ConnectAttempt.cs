using System.Net;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>
/// One connection attempt of a client, from its socket to the connection built on it. The
/// threads that race to end it (the connect, the key exchange, the timeout) each claim its one
/// ending; whoever gets there first decides what the handler is told.
/// </summary>
public abstract class ConnectAttempt
{
    private const int SemaphoreMax = 1024;

    private Socket? m_Socket;
    private Timer? m_Deadline;
    private int m_Finished;

    private protected ConnectAttempt(Socket socket, IPEndPoint remote, string rsaPub, byte cccflag)
    {
        m_Socket = socket;
        Remote = remote;
        RsaPub = rsaPub;
        CCCFlag = cccflag;
    }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    public bool IsConnected { get; internal set; }

    /// <summary>Released once when the transport is set up, and once more when a connected attempt closes.</summary>
    public SemaphoreSlim Semaphore { get; } = new(0, SemaphoreMax);

    internal IPEndPoint Remote { get; }

    internal string RsaPub { get; }

    internal byte CCCFlag { get; }

    internal bool IsFinished => Volatile.Read(ref m_Finished) != 0;

    /// <summary>Claims the attempt's one ending; false when something else already ended it.</summary>
    internal bool TryFinish()
    {
        if (Interlocked.Exchange(ref m_Finished, 1) != 0)
            return false;
        Interlocked.Exchange(ref m_Deadline, null)?.Dispose();
        return true;
    }

    internal void StartTimeout(int milliseconds, Action onTimeout)
    {
        var timer = new Timer(_ => NetLog.Try(onTimeout, "connect timeout"), null, Timeout.Infinite, Timeout.Infinite);
        Volatile.Write(ref m_Deadline, timer);
        if (IsFinished)
            Interlocked.Exchange(ref m_Deadline, null)?.Dispose();
        else
            timer.Change(milliseconds, Timeout.Infinite);
    }

    internal void Release()
    {
        try
        {
            Semaphore.Release();
        }
        catch (SemaphoreFullException)
        {
            // Nobody waits on it; a full count says nothing new.
        }
    }

    /// <summary>The socket, which is the caller's to close from now on; null when it is gone already.</summary>
    internal Socket? TakeSocket() => Interlocked.Exchange(ref m_Socket, null);

    /// <summary>Ends the attempt from its owner: closes its connection, if any, and always its socket.</summary>
    internal abstract void Close();
}
