namespace Wren.Simulator;

/// <summary>An answer the simulated SDK keeps back until <see cref="Release"/>.</summary>
public sealed class HeldAnswer
{
    private readonly Action release;
    private int released;

    internal HeldAnswer(string request, string callback, int proxyId, Action release)
    {
        Request = request;
        Callback = callback;
        ProxyId = proxyId;
        this.release = release;
    }

    /// <summary>The Java method whose answer this is.</summary>
    public string Request { get; }

    /// <summary>The proxy method the answer calls.</summary>
    public string Callback { get; }

    public int ProxyId { get; }

    /// <summary>Sends the answer now, from the SDK thread; a second release does nothing.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            release();
        }
    }
}
