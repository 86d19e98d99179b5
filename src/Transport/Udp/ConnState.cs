namespace Net.Udp;

/// <summary>Where a UDP session stands: exchanging keys, or carrying frames.</summary>
public enum ConnState
{
    Transra = 0,
    Message = 1,
}
