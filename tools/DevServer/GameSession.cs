/*
 * Sits between one transport connection and the GameServer, translating raw messages to and from
 * an 8-byte header plus protobuf body. The transport hands over the connection through
 * HandleInitialize and delivers bytes to Handle, which passes index, id and body to the server's
 * Dispatch. The server's handlers answer through Send or SendError on the same session, repeating
 * the request's index.
 */
using System.Buffers.Binary;
using System.Globalization;
using Google.Protobuf;
using Net.Common;

namespace Moonhost.DevServer;

/// <summary>One client's connection: splits each message into header and body and hands it to the server's handlers.</summary>
internal sealed class GameSession : IHandlerMessage
{
    /// <summary>
    /// Two little-endian 32-bit numbers: the index at offset 0 and the message id at offset 4.
    /// </summary>
    private const int HeaderSize = 8;

    private readonly GameServer _server;
    private readonly string _transport;
    /// <summary>
    /// Null before HandleInitialize and after HandleClose; meanwhile Peer reads "?" and Send
    /// returns false.
    /// </summary>
    private IConnection? _connection;

    /// <param name="transport">what the client came over, for the log: "tcp" or "udp"</param>
    public GameSession(GameServer server, string transport)
    {
        this._server = server;
        this._transport = transport;
    }

    public string Peer => _connection?.EndPoint?.ToString() ?? "?";

    public void HandleInitialize(IConnection conn) => _connection = conn;

    public void HandleConnected(bool v)
    {
        if (v)
            _server.Log($"client {Peer} connected over {_transport}");
    }

    public void Handle(byte[] message)
    {
        // Whatever a handler throws is logged here and does not reach the transport that called.
        try
        {
            // Exactly 8 bytes is valid and gives an empty body.
            if (message.Length < HeaderSize)
            {
                _server.Log($"client {Peer}: message of {message.Length} bytes has no whole header");
                // No index or id could be read, so both are sent as 0.
                SendError(0, 0, 400, "message shorter than its 8-byte header");
                return;
            }

            uint index = BinaryPrimitives.ReadUInt32LittleEndian(message);
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(4));
            _server.Dispatch(this, index, id, message.AsMemory(HeaderSize));
        }
        catch (Exception e)
        {
            _server.Log($"client {Peer}: handling a message failed: {e}");
        }
    }

    public void HandleDisconnected() => _server.Log($"client {Peer} disconnected");

    public void HandleClose() => _connection = null;

    /// <returns>whether the message was handed to the connection</returns>
    public bool Send(uint index, IMessage message)
    {
        // Header and body go into one array: the body is serialised in place behind the header.
        int bodyLength = message.CalculateSize();
        var bytes = new byte[HeaderSize + bodyLength];
        uint id = MessageIds.Of(message.Descriptor);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, index);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), id);
        message.WriteTo(bytes.AsSpan(HeaderSize));
        // A local copy, so a HandleClose between the null check and the send cannot turn the
        // target into null.
        var target = _connection;
        if (target is null)
            return false;
        try
        {
            target.Send(bytes);
            if (_server.LogEachMessage)
                _server.Log(string.Format(CultureInfo.InvariantCulture, "send #{0} {1} ({2} bytes) to {3}",
                index, message.Descriptor.Name, bodyLength, Peer));
            return true;
        }
        catch (Exception e)
        {
            // A failed send is reported as false instead of thrown, which lets OnHeartbeat count
            // only replies that were handed over.
            _server.Log($"client {Peer}: send of {message.Descriptor.Name} failed: {e.Message}");
            return false;
        }
    }

    public void SendError(uint index, uint msgId, int code, string text) =>
        Send(index, new Messages.ErrorReply { MsgId = msgId, Code = code, Text = text });
}
