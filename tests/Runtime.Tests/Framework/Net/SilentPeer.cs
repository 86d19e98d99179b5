using System.Net;
using System.Net.Sockets;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>Accepts TCP connections and reads, but never answers: a server stuck before the key exchange.</summary>
internal sealed class SilentPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _accepted = [];

    public SilentPeer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen();
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int AcceptedCount
    {
        get { lock (_accepted) return _accepted.Count; }
    }

    /// <summary>True once the client has closed the first accepted connection (a read gives end of stream).</summary>
    public bool FirstClosedByClient()
    {
        Socket first;
        lock (_accepted)
            first = _accepted[0];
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
        _listener.Close();
        lock (_accepted)
        {
            foreach (var socket in _accepted)
                socket.Close();
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptAsync();
                lock (_accepted)
                    _accepted.Add(socket);
            }
        }
        catch (Exception)
        {
            // The listener was closed.
        }
    }
}
