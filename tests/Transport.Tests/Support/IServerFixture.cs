using Net.Common;
using Net.Tcp;
using Net.Udp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Our server of either transport on a free loopback port, for the behaviours both transports share.</summary>
internal interface IServerFixture : IDisposable
{
    int Port { get; }

    RecordingHandler[] Handlers { get; }

    /// <summary>A client of this transport, connected, with the handler that records what it hears.</summary>
    (IClient Client, RecordingHandler Handler) Connect();

    public static IServerFixture Start(string transport, Action<RecordingHandler>? configure = null) =>
        transport == "udp" ? new UdpServerFixture(configure) : new ServerFixture(configure);

    public static IClient NewClient(string transport, IHandlerMessage handler) =>
        transport == "udp" ? UDPClient.Create(handler) : TCPClient.Create(handler);
}
