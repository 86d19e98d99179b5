using System.Net;
using System.Net.Sockets;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>Accepts TCP connections and reads, but never answers: a server stuck before the key exchange.</summary>
internal sealed class SilentPeer : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> accepted = [];

    public SilentPeer()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int AcceptedCount
    {
        get { lock (accepted) return accepted.Count; }
    }

    /// <summary>True once the client has closed the first accepted connection (a read gives end of stream).</summary>
    public bool FirstClosedByClient()
    {
        Socket first;
        lock (accepted)
            first = accepted[0];
        try
        {
            var buffer = new byte[4096];
            while (first.Poll(0, SelectMode.SelectRead))
            {
                if (first.Receive(buffer) == 0)
                    return true;
            }
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        listener.Close();
        lock (accepted)
        {
            foreach (var socket in accepted)
                socket.Close();
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptAsync();
                lock (accepted)
                    accepted.Add(socket);
            }
        }
        catch (Exception)
        {
            // The listener was closed.
        }
    }
}
