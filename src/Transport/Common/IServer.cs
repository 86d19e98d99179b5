/*
 * Starts and stops serving one socket, with one codec and one connection registry.
 */
using System.Net;
using System.Net.Sockets;

namespace Net.Common;

public interface IServer
{
    Socket Socket { get; }

    IHandlerServer Handler { get; }

    bool Running { get; }

    EndPoint EndPoint { get; }

    IPack Pack { get; }

    void Start();

    void Stop();
}
