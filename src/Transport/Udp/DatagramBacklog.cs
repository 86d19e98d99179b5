namespace Net.Udp;

/// <summary>
/// Datagrams received but not yet fed into a session, each kept whole, so that a malformed one
/// is refused on its own and cannot take the next with it. The backlog has a byte limit: beyond
/// it datagrams are dropped, and the peer's session resends what they carried.
/// </summary>
internal sealed class DatagramBacklog(int maxBytes)
{
    private readonly object gate = new();
    private List<byte[]> pending = [];
    private List<byte[]> spare = [];
    private int bytes;

    public bool TryAdd(ReadOnlySpan<byte> datagram)
    {
        lock (gate)
        {
            if (bytes + datagram.Length > maxBytes)
                return false;
            pending.Add(datagram.ToArray());
            bytes += datagram.Length;
            return true;
        }
    }

    /// <summary>Everything received so far, in arrival order; the list is the caller's until the next call.</summary>
    public List<byte[]> TakeAll()
    {
        lock (gate)
        {
            (pending, spare) = (spare, pending);
            pending.Clear();
            bytes = 0;
            return spare;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            pending.Clear();
            bytes = 0;
        }
    }
}
