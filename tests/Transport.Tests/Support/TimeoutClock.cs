using Net.Tcp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>
/// Tells when a connect timeout has come without sleeping for it: a fresh attempt with the same
/// timeout, against a peer that never answers, reports its failure only once its own timeout
/// has passed, and so after every attempt started before it with that timeout.
/// </summary>
internal static class TimeoutClock
{
    public static void Run(RawPeer silentPeer, int timeoutSeconds)
    {
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        client.Connect("127.0.0.1", silentPeer.Port, TestKeys.Public, timeoutSeconds);
        using var socket = silentPeer.Accept();
        Wait.Until(() => handler.Closed, "the reference attempt to time out");
        Assert.Equal(["connected:False", "close"], handler.Events);
    }
}
