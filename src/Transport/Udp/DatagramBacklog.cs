namespace Net.Udp;

/// <summary>
/// Datagrams received but not yet fed into a session, each kept whole, so that a malformed one
/// is refused on its own and cannot take the next with it. The backlog has a byte limit: beyond
/// it datagrams are dropped, and the peer's session resends what they carried.
/// </summary>
internal sealed class DatagramBacklog(int maxBytes)
{
    private readonly object m_Gate = new();
    private List<byte[]> m_Pending = [];
    private List<byte[]> m_Spare = [];
    private int m_Bytes;

    public bool TryAdd(ReadOnlySpan<byte> datagram)
    {
        lock (m_Gate)
        {
            if (m_Bytes + datagram.Length > maxBytes)
                return false;
            m_Pending.Add(datagram.ToArray());
            m_Bytes += datagram.Length;
            return true;
        }
    }

    /// <summary>Everything received so far, in arrival order; the list is the caller's until the next call.</summary>
    public List<byte[]> TakeAll()
    {
        lock (m_Gate)
        {
            (m_Pending, m_Spare) = (m_Spare, m_Pending);
            m_Pending.Clear();
            m_Bytes = 0;
            return m_Spare;
        }
    }

    public void Clear()
    {
        lock (m_Gate)
        {
            m_Pending.Clear();
            m_Bytes = 0;
        }
    }
}
