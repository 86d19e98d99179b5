using System.Net;
using Crypto;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Benchmarks.Transport;

/// <summary>Our server and our client on loopback, keys agreed, ready to send.</summary>
internal sealed record LoopbackLink(TCPServer Server, TCPClient Client, IConnection Connection)
{
    /// <param name="serverSide">The handler each accepted connection gets.</param>
    /// <param name="pack">The frame codec of both ends; the transport's default when null.</param>
    public static LoopbackLink Open(Func<IHandlerMessage> serverSide, ClientLink clientSide, Func<IPack>? pack = null)
    {
        Rsa.Key(out var privateKey, out var publicKey);
        var registry = new TCPServerHandler { HandleConnFunc = make => make(serverSide()) };
        var server = TCPServer.Create(registry, "127.0.0.1", 0, privateKey);
        var client = TCPClient.Create(clientSide);
        if (pack != null)
        {
            server.SetPack(pack());
            client.SetPack(pack());
        }

        server.Start();
        client.Connect("127.0.0.1", ((IPEndPoint)server.EndPoint).Port, publicKey, 10);
        if (!clientSide.Connected.Wait(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the benchmark client did not connect");
        return new LoopbackLink(server, client, clientSide.Connection!);
    }

    public void Close()
    {
        Client.Close();
        Server.Stop();
    }
}
