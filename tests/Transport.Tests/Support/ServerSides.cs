namespace Moonhost.Transport.Tests.Support;

internal static class ServerSides
{
    /// <summary>The server side of the <paramref name="index"/>th connection, once it is connected.</summary>
    public static RecordingHandler Side(this IServerFixture server, int index)
    {
        Wait.Until(() => server.Handlers.Length > index && server.Handlers[index].Connection is not null, "server connection " + index);
        return server.Handlers[index];
    }
}
