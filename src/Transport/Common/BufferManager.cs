namespace Net.Common;

/// <summary>Pool of 4096-byte receive buffers, so that connections that come and go do not allocate.</summary>
public static class BufferManager
{
    public const int BufferSize = 4096;

    // Enough for every connection a client or a tooling server holds at once; beyond it,
    // returned buffers go to the collector instead of pinning memory forever.
    private const int MaxPooled = 256;

    private static readonly Stack<byte[]> Pooled = new();
    private static readonly object Gate = new();

    internal static int PooledCount
    {
        get { lock (Gate) return Pooled.Count; }
    }

    public static byte[] Pop()
    {
        lock (Gate)
        {
            if (Pooled.Count > 0)
                return Pooled.Pop();
        }
        return new byte[BufferSize];
    }

    public static void Push(byte[]? buffer)
    {
        if (buffer is null || buffer.Length != BufferSize)
            return;
        lock (Gate)
        {
            if (Pooled.Count < MaxPooled)
                Pooled.Push(buffer);
        }
    }

    public static void Alloc(ReceiveContext ctx)
    {
        ctx.SetBuffer(Pop(), 0, BufferSize);
    }

    public static void Free(ReceiveContext ctx)
    {
        var buffer = ctx.Buffer;
        ctx.SetBuffer(null, 0, 0);
        Push(buffer);
    }
}
