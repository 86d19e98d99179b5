using System.Net;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>
/// The state a receive loop keeps for one socket: the buffer and the window the next read fills.
/// </summary>
public sealed class ReceiveContext
{
    public byte[]? Buffer { get; set; }

    /// <summary>First byte of the window the next read fills.</summary>
    public int Offset { get; set; }

    /// <summary>Size of that window.</summary>
    public int Count { get; set; }

    /// <summary>The object that consumes the bytes, or null once the context is released.</summary>
    public object? UserToken { get; set; }

    public SocketError LastSocketError { get; set; }

    /// <summary>Where the datagram in the window came from, on a socket that receives from anyone.</summary>
    public EndPoint? RemoteEndPoint { get; set; }

    public void SetBuffer(byte[]? buffer, int offset, int count)
    {
        Buffer = buffer;
        Offset = offset;
        Count = count;
    }

    public void SetWindow(int offset, int count)
    {
        Offset = offset;
        Count = count;
    }
}
