using System.Net;

namespace Net.Common;

/// <summary>
/// What the TCP and the UDP client share: one attempt at a time, replaced by each connect and
/// dropped by <see cref="Close"/>, the handler that hears about it, and the codec it uses.
/// </summary>
public abstract class NetClient<TAttempt> : IClient where TAttempt : ConnectAttempt
{
    private readonly object m_Lock = new();
    private TAttempt? m_SocketArgs;

    private protected NetClient(IHandlerMessage handler)
    {
        Handler = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    public IHandlerMessage Handler { get; }

    public string RsaPub { get; private set; } = "";

    public byte CCCFlag { get; private set; }

    public EndPoint? RemoteEndPoint { get; private set; }

    public IPack Pack { get; private set; } = new CPack();

    public bool Running => Volatile.Read(ref m_SocketArgs) is not null;

    public bool Connected => Volatile.Read(ref m_SocketArgs)?.IsConnected == true;

    /// <summary>Guards the current attempt: hold it to decide something about the attempt that a new connect must not overtake.</summary>
    private protected object Gate => m_Lock;

    private protected TAttempt? Current => Volatile.Read(ref m_SocketArgs);

    public void SetPack(IPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        lock (m_Lock)
        {
            if (m_SocketArgs is not null)
            {
                NetLog.Error("Please set before connect.");
                return;
            }
            Pack = pack;
        }
    }

    public abstract SemaphoreSlim Connect(string addr, int port, int timeout);

    public abstract SemaphoreSlim Connect(string addr, int port, string pub, int timeout);

    public abstract SemaphoreSlim Connect(string addr, int port, string pub, TimeSpan timeout);

    /// <summary>Whole seconds as the milliseconds the attempt's watch takes, saturating.</summary>
    protected static int SecondsToMillis(int seconds) => seconds <= 0 ? 0 : seconds >= int.MaxValue / 1000 ? int.MaxValue : seconds * 1000;

    /// <summary>A timeout as the milliseconds the attempt's watch takes: a part of a millisecond
    /// counts as one, so a short timeout never becomes none.</summary>
    protected static int ToMillis(TimeSpan timeout) =>
        timeout <= TimeSpan.Zero ? 0 : timeout.TotalMilliseconds >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(timeout.TotalMilliseconds);

    public void Close() => Drop();

    private protected bool IsCurrent(TAttempt attempt) => ReferenceEquals(Volatile.Read(ref m_SocketArgs), attempt);

    /// <summary>Makes <paramref name="attempt"/> the current one; the one before must have been dropped.</summary>
    private protected void Begin(TAttempt attempt)
    {
        lock (m_Lock)
        {
            RsaPub = attempt.RsaPub;
            CCCFlag = attempt.CCCFlag;
            RemoteEndPoint = attempt.Remote;
            m_SocketArgs = attempt;
        }
    }

    private protected void Drop()
    {
        TAttempt? old;
        lock (m_Lock)
        {
            old = m_SocketArgs;
            m_SocketArgs = null;
        }
        old?.Close();
    }

    private protected void DropIfCurrent(TAttempt attempt)
    {
        Forget(attempt);
        attempt.Close();
    }

    /// <summary>Stops <paramref name="attempt"/> being the current one.</summary>
    /// <returns>whether it was</returns>
    private protected bool Forget(TAttempt attempt)
    {
        lock (m_Lock)
        {
            if (!ReferenceEquals(m_SocketArgs, attempt))
                return false;
            m_SocketArgs = null;
            return true;
        }
    }

    /// <summary>The current attempt, no longer current, when it is the one that owns <paramref name="conn"/>.</summary>
    private protected TAttempt? ForgetOwnerOf(IConnection conn, Func<TAttempt, IConnection?> connectionOf)
    {
        lock (m_Lock)
        {
            var attempt = m_SocketArgs;
            if (attempt is null || !ReferenceEquals(connectionOf(attempt), conn))
                return null;
            m_SocketArgs = null;
            return attempt;
        }
    }

    /// <summary>What the handler hears of an attempt that did not get to a connection: a false connect result, then the close.</summary>
    private protected void ReportFailedConnect()
    {
        NetLog.Try(() => Handler.HandleConnected(false), GetType().Name + " HandleConnected");
        NetLog.Try(Handler.HandleClose, GetType().Name + " HandleClose");
    }
}
