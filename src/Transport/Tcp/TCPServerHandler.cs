using Net.Common;

namespace Net.Tcp;

/// <summary>A TCP server's registry of accepted connections, each with a handler of its own.</summary>
public class TCPServerHandler : IHandlerServer
{
    private readonly Dictionary<IConnection, IHandlerMessage?> m_Connections = new(ReferenceEqualityComparer.Instance);
    private readonly object m_Lock = new();
    private volatile bool m_Closed;

    /// <summary>
    /// Builds the connection of a finished exchange: it is given a factory that turns a handler
    /// into the connection, and returns what the factory built.
    /// </summary>
    public Func<Func<IHandlerMessage, IConnection>, IConnection>? HandleConnFunc { get; set; }

    internal int Count
    {
        get { lock (m_Lock) return m_Connections.Count; }
    }

    /// <summary>A registry that gives every new connection a freshly constructed <typeparamref name="T"/>.</summary>
    public static TCPServerHandler H<T>() where T : IHandlerMessage, new() =>
        new() { HandleConnFunc = make => make(new T()) };

    public IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc)
    {
        if (m_Closed)
            return null;
        var handler = HandlerChoice.Build(HandleConnFunc, newConnFunc, Remove, nameof(TCPServerHandler), out var conn);
        if (conn is null)
            return null;
        Add(conn);
        conn.Initialize();
        return handler;
    }

    public void Add(IConnection conn)
    {
        bool refuse;
        lock (m_Lock)
        {
            refuse = m_Closed;
            if (!refuse)
                m_Connections.TryAdd(conn, conn.Handler);
        }
        if (refuse)
            conn.Close();
    }

    public void Remove(IConnection conn)
    {
        lock (m_Lock)
            m_Connections.Remove(conn);
    }

    public void Close()
    {
        m_Closed = true;
        List<IConnection> taken;
        lock (m_Lock)
        {
            taken = [.. m_Connections.Keys];
            m_Connections.Clear();
        }
        foreach (var conn in taken)
        {
            try
            {
                conn.Close();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "TCPServerHandler.Close");
            }
        }
    }
}
