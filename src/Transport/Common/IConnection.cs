/*
 * Lets a handler send messages over one connection and close it again.
 */
using System.Net;

namespace Net.Common;

public interface IConnection
{
    void Close();

    void Initialize();

    void Send(byte[] buffer);

    IHandlerMessage? Handler { get; }

    bool Running { get; }

    EndPoint? EndPoint { get; }

    IPack Pack { get; }
}
