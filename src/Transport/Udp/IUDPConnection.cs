namespace Net.Udp;

/// <summary>What a UDP server's registry needs of a session besides <see cref="Net.Common.IConnection"/>.</summary>
public interface IUDPConnection
{
    /// <summary>The remote address, a colon and the remote port: the session's name in the server's map.</summary>
    string Key { get; }

    /// <summary>One tick: feeds what arrived into the session, lets it send what is due and delivers what is complete.</summary>
    void Update();

    /// <summary>Hands over one datagram as it came off the socket; the next tick feeds it in.</summary>
    void Receive(byte[] buffer, int offset, int len);
}
