using System.Net;

namespace Net.Common;

public interface IClient
{
    IHandlerMessage Handler { get; }

    bool Running { get; }

    EndPoint? RemoteEndPoint { get; }

    IPack Pack { get; }

    bool Connected { get; }

    /// <summary>Replaces the frame codec; refused with an error log while an attempt exists.</summary>
    void SetPack(IPack pack);

    /// <param name="timeout">seconds; 0 or less waits as long as the system does</param>
    SemaphoreSlim Connect(string addr, int port, int timeout);

    /// <param name="pub">the server's public key in the XML key form; empty takes the default</param>
    /// <param name="timeout">seconds for the connect and the key exchange together; 0 or less waits as long as the system does</param>
    SemaphoreSlim Connect(string addr, int port, string pub, int timeout);

    /// <param name="pub">the server's public key in the XML key form; empty takes the default</param>
    /// <param name="timeout">for the connect and the key exchange together, to the millisecond; zero or less waits as long as the system does</param>
    SemaphoreSlim Connect(string addr, int port, string pub, TimeSpan timeout);

    void Close();
}
