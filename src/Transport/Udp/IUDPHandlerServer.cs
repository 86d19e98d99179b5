using Net.Common;

namespace Net.Udp;

/// <summary>A UDP server's session registry as the server's receive loop sees it.</summary>
public interface IUDPHandlerServer
{
    void Initialize(UDPServer server);

    /// <summary>One datagram: the context's window holds it and its remote end point says who sent it.</summary>
    void OnReceive(ReceiveContext ctx);

    /// <summary>A receive context with a pooled buffer, for the next datagram.</summary>
    ReceiveContext PopSocketAsyncEventArgs();
}
