using System.Net;

namespace Net.Common;

public interface IClient
{
    IHandlerMessage Handler { get; }

    bool Running { get; }

    EndPoint? RemoteEndPoint { get; }

    IPack Pack { get; }

    bool Connected { get; }

    /// <param name="timeout">seconds; 0 or less waits as long as the system does</param>
    SemaphoreSlim Connect(string addr, int port, int timeout);

    void Close();
}
