namespace Net.Common;

/// <summary>How a server registry builds a new connection with the handler its application picks.</summary>
internal static class HandlerChoice
{
    /// <summary>
    /// Lets <paramref name="handleConnFunc"/> pick the handler and build the connection through
    /// <paramref name="newConnFunc"/>, with <paramref name="close"/> as its close callback.
    /// </summary>
    /// <returns>the handler picked, or null when the registry has no way to pick one</returns>
    public static IHandlerMessage? Build(Func<Func<IHandlerMessage, IConnection>, IConnection>? handleConnFunc,
        NewConnFunc newConnFunc, Action<IConnection> close, string registry, out IConnection? conn)
    {
        conn = null;
        if (handleConnFunc is null)
        {
            NetLog.Error(registry + " has no HandleConnFunc; connection refused");
            return null;
        }
        IHandlerMessage? handler = null;
        conn = handleConnFunc(h =>
        {
            handler = h;
            return newConnFunc(h, close);
        });
        return handler ?? conn.Handler;
    }
}
