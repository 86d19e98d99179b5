using System.Net.Sockets;
using Net.Common;

namespace Net.Tcp;

/// <summary>Something that consumes the bytes a receive loop reads from its socket.</summary>
public interface IIOCP
{
    /// <summary>The socket to read from; null once the owner is closed, which ends the loop.</summary>
    Socket? Socket { get; }

    /// <summary>Sets the first window before the loop starts.</summary>
    void IOCPInitialize(ReceiveContext ctx);

    /// <returns>true to keep reading</returns>
    bool IOCPReceived(int len, ReceiveContext ctx);

    void IOCPClose();
}
