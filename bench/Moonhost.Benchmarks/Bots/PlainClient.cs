using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using FW;
using Google.Protobuf;
using Moonhost.DevServer.Messages;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Benchmarks.Bots;

/// <summary>
/// The baseline's client: the transport's <see cref="TCPClient"/> with the game's frame and
/// protoc's classes, no runtime, no Lua. It runs the bot's request loop when it is ticked: the
/// replies that arrived since the last tick are decoded, and heartbeats are sent until
/// <see cref="BotsBenchmarks.Inflight"/> await their reply; every five seconds a rank list of 100.
/// </summary>
internal sealed class PlainClient : IHandlerMessage
{
    private const int HeaderSize = 8;
    private const long RankEveryMs = 5000;

    private static readonly uint HeartbeatId = Id(Heartbeat.Descriptor.Name);
    private static readonly uint HeartbeatReplyId = Id(HeartbeatReply.Descriptor.Name);
    private static readonly uint LoginId = Id(LoginRequest.Descriptor.Name);
    private static readonly uint LoginReplyId = Id(LoginReply.Descriptor.Name);
    private static readonly uint RankId = Id(RankListRequest.Descriptor.Name);
    private static readonly uint RankReplyId = Id(RankListReply.Descriptor.Name);

    private readonly TCPClient _client;
    private readonly string _account;
    private readonly ConcurrentQueue<byte[]> _inbox = new();
    private IConnection? _connection;
    private uint _nextIndex;
    private int _beats;
    private long _sinceRank;
    private volatile bool _connected;
    private long _connectStart;

    public PlainClient(int index)
    {
        _account = "plain-" + index;
        _client = TCPClient.Create(this);
        _client.SetPack(new FWPack());
    }

    public bool LoggedIn { get; private set; }

    public long Sent { get; private set; }

    public long Received { get; private set; }

    /// <summary>From the connect call to its result, key exchange included; -1 until it has one.</summary>
    public long ConnectMicros { get; private set; } = -1;

    public void Connect(string host, int port, string publicKey)
    {
        _connectStart = Stopwatch.GetTimestamp();
        _client.Connect(host, port, publicKey, 10);
    }

    /// <summary>One frame of the request loop, on the fleet's thread.</summary>
    public void Tick(long elapsedMs)
    {
        if (!_connected)
        {
            return;
        }

        while (_inbox.TryDequeue(out var message))
        {
            Received++;
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(4));
            var body = message.AsSpan(HeaderSize);
            if (id == HeartbeatReplyId)
            {
                HeartbeatReply.Parser.ParseFrom(body);
                _beats--;
            }
            else if (id == LoginReplyId)
            {
                LoggedIn = LoginReply.Parser.ParseFrom(body).Code == 0;
            }
            else if (id == RankReplyId)
            {
                RankListReply.Parser.ParseFrom(body);
            }
        }

        if (!LoggedIn)
        {
            if (_nextIndex == 0)
            {
                Send(LoginId, new LoginRequest { Account = _account, Token = "bench", ClientVersion = "bench" });
            }

            return;
        }

        while (_beats < BotsBenchmarks.Inflight)
        {
            Send(HeartbeatId, new Heartbeat { ClientTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            _beats++;
        }

        _sinceRank += elapsedMs;
        if (_sinceRank >= RankEveryMs)
        {
            _sinceRank = 0;
            Send(RankId, new RankListRequest { Count = 100 });
        }
    }

    public void Close() => _client.Close();

    public void HandleInitialize(IConnection conn) => _connection = conn;

    public void HandleConnected(bool v)
    {
        ConnectMicros = (long)Stopwatch.GetElapsedTime(_connectStart).TotalMicroseconds;
        _connected = v;
    }

    public void Handle(byte[] message)
    {
        if (message.Length >= HeaderSize)
        {
            _inbox.Enqueue(message);
        }
    }

    public void HandleDisconnected() => _connected = false;

    public void HandleClose() => _connection = null;

    private void Send(uint id, IMessage message)
    {
        var bytes = new byte[HeaderSize + message.CalculateSize()];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, ++_nextIndex);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), id);
        message.WriteTo(bytes.AsSpan(HeaderSize));
        _connection?.Send(bytes);
        Sent++;
    }

    /// <summary>The message id of a name, as the game computes it.</summary>
    private static uint Id(string name)
    {
        uint h = 0;
        foreach (char c in name)
        {
            h = unchecked(h * 131 + c);
        }

        return h;
    }
}
