using System.Net;
using Crypto;
using Moonhost.Transport.Tests.Support;
using Net.Common;
using Net.Udp;

namespace Moonhost.Benchmarks.Transport;

/// <summary>Our UDP server and client on loopback with the lossy relay between them, keys agreed, ready to send.</summary>
internal sealed record UdpLink(UDPServer Server, LossyUdpRelay Relay, UDPClient Client, IConnection Connection)
{
    /// <param name="serverSide">The handler each session gets.</param>
    /// <param name="loss">Share of datagrams the relay drops, each way.</param>
    public static UdpLink Open(Func<IHandlerMessage> serverSide, ClientLink clientSide, double loss, int seed = 1)
    {
        Rsa.Key(out var privateKey, out var publicKey);
        var server = UDPServer.Create(new UDPServerHandler { HandleConnFunc = make => make(serverSide()) }, "127.0.0.1", 0, privateKey);
        server.Start();
        var relay = new LossyUdpRelay(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)server.EndPoint).Port), loss, seed: seed);
        var client = UDPClient.Create(clientSide);
        client.Connect("127.0.0.1", relay.Port, publicKey, 10);
        if (!clientSide.Connected.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the benchmark client did not connect over UDP");
        return new UdpLink(server, relay, client, clientSide.Connection!);
    }

    public void Close()
    {
        Client.Close();
        Relay.Dispose();
        Server.Stop();
    }
}
