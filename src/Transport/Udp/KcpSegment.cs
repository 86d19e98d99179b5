namespace Net.Udp;

/// <summary>One segment of a KCP session: the fields of its header that outlive a flush, plus what the sender keeps to time its resends.</summary>
internal sealed class KcpSegment
{
    /// <summary>Fragments of the same message still to come after this one.</summary>
    public byte Frg;

    public uint Ts;
    public uint Sn;
    public byte[] Data = [];

    /// <summary>When the sender next resends it, on the session clock.</summary>
    public uint ResendTs;

    /// <summary>The resend timeout this segment waits now; it grows with every timeout.</summary>
    public uint Rto;

    /// <summary>Acknowledgements of later segments seen since it was last sent.</summary>
    public uint FastAck;

    /// <summary>Times sent, the first included.</summary>
    public uint Xmit;
}
