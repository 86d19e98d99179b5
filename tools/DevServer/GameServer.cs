using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Moonhost.DevServer.Messages;
using Net.Tcp;
using Net.Udp;

namespace Moonhost.DevServer;

/// <summary>
/// The sample game's server for development and tests: the transport's TCP and UDP servers with
/// the game's frame and the same key, and handlers for login, heartbeat, the rank list and a welcome push. Messages
/// are the classes protoc generates from the sample's schemas, so every exchange also checks the
/// client's own codec against an independent one. Every message received is logged; one it
/// does not know is answered with an <see cref="ErrorReply"/> and the connection stays up.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int ErrorBadMessage = 400;
    public const int ErrorUnknownId = 404;

    private static readonly uint LoginId = MessageIds.Of(LoginRequest.Descriptor);
    private static readonly uint HeartbeatId = MessageIds.Of(Heartbeat.Descriptor);
    private static readonly uint RankListId = MessageIds.Of(RankListRequest.Descriptor);

    private readonly DevServerSettings _settings;
    private readonly Action<string> _log;
    private TCPServer? _server;
    private UDPServer? _udpServer;

    public GameServer(DevServerSettings settings, Action<string>? log = null)
    {
        this._settings = settings;
        this._log = log ?? Console.WriteLine;
    }

    /// <summary>The port bound by <see cref="Start"/> (the configured one, or the system's pick for 0).</summary>
    public int Port { get; private set; }

    /// <summary>The UDP port bound by <see cref="Start"/>: the configured one, else the TCP port's number when free.</summary>
    public int UdpPort { get; private set; }

    private int _logins;
    private int _heartbeatReplies;
    private LoginReply? _lastLogin;

    /// <summary>Logs every message received and sent (the default); off with "--quiet" and wherever the log would be the cost measured.</summary>
    public bool LogEachMessage { get; set; } = true;

    /// <summary>
    /// Logins the server has accepted. A count, not the replies: a load test logs in thousands of
    /// clients, and the server would keep every profile it sent for as long as it runs.
    /// </summary>
    public int Logins => Volatile.Read(ref _logins);

    /// <summary>The reply to the latest accepted login; tests compare what the client saw with it.</summary>
    public LoginReply? LastLogin => Volatile.Read(ref _lastLogin);

    /// <summary>Heartbeat replies the server has sent, which a load test's own count of round trips must match.</summary>
    public int HeartbeatReplies => Volatile.Read(ref _heartbeatReplies);

    public void Start()
    {
        var registry = new TCPServerHandler { HandleConnFunc = make => make(new GameSession(this, "tcp")) };
        var tcp = TCPServer.Create(registry, _settings.Host, _settings.Port, _settings.PrivateKey);
        tcp.SetPack(new FramePack());
        tcp.Start();
        _server = tcp;
        Port = ((IPEndPoint)tcp.EndPoint).Port;
        Log($"dev server listening on {_settings.Host}:{Port}");

        try
        {
            _udpServer = StartUdpBesideTcp();
        }
        catch
        {
            Stop();
            throw;
        }
        UdpPort = ((IPEndPoint)_udpServer.EndPoint).Port;
        Log($"dev server listening on udp {_settings.Host}:{UdpPort}");
    }

    public void Stop()
    {
        Interlocked.Exchange(ref _server, null)?.Stop();
        Interlocked.Exchange(ref _udpServer, null)?.Stop();
    }

    public void Dispose() => Stop();

    private UDPServer StartUdpBesideTcp()
    {
        try
        {
            return StartUdp(_settings.UdpPort ?? Port);
        }
        catch (SocketException) when (_settings.UdpPort is null && _settings.Port == 0)
        {
            // The number the system picked for TCP is taken on UDP: any free one will do.
            return StartUdp(0);
        }
    }

    private UDPServer StartUdp(int port)
    {
        var registry = new UDPServerHandler { HandleConnFunc = make => make(new GameSession(this, "udp")) };
        var udp = UDPServer.Create(registry, _settings.Host, port, _settings.PrivateKey);
        udp.SetPack(new FramePack());
        udp.Start();
        return udp;
    }

    /// <summary>The profile the server gives an account: fixed per account, with values that test every field kind.</summary>
    public static PlayerProfile ProfileFor(string account)
    {
        uint hash = MessageIds.Hash(account);
        return new PlayerProfile
        {
            // Above 2^53, so a client that passes ids through doubles would get it wrong.
            PlayerId = 9_007_199_254_740_993UL + hash,
            Name = account,
            Level = 1 + (int)(hash % 60),
            Gold = 12_345_678_901L,
            Vip = true,
            Title = "新手冒险家",
            Badges = { "first-login", "早起的鸟儿" },
            Rating = 4.75,
        };
    }

    internal void Log(string line)
    {
        try
        {
            _log("[devserver] " + line);
        }
        catch
        {
            // A broken log sink must not end a session.
        }
    }

    internal void Dispatch(GameSession session, uint index, uint id, ReadOnlyMemory<byte> body)
    {
        try
        {
            if (id == LoginId)
                OnLogin(session, index, LoginRequest.Parser.ParseFrom(body.Span));
            else if (id == HeartbeatId)
                OnHeartbeat(session, index, Heartbeat.Parser.ParseFrom(body.Span));
            else if (id == RankListId)
                OnRankList(session, index, RankListRequest.Parser.ParseFrom(body.Span));
            else
            {
                Log(string.Format(CultureInfo.InvariantCulture, "recv #{0} unknown id {1} ({2} bytes) from {3}", index, id, body.Length, session.Peer));
                session.SendError(index, id, ErrorUnknownId, "unknown message id " + id.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "recv #{0} id {1}: bad body: {2}", index, id, e.Message));
            session.SendError(index, id, ErrorBadMessage, "bad message body: " + e.Message);
        }
    }

    private void Received(GameSession session, uint index, IMessage message)
    {
        if (LogEachMessage)
            Log(string.Format(CultureInfo.InvariantCulture, "recv #{0} {1} {2} from {3}", index, message.Descriptor.Name, message, session.Peer));
    }

    private void OnLogin(GameSession session, uint index, LoginRequest request)
    {
        // The token is logged as its length only.
        Log(string.Format(CultureInfo.InvariantCulture, "recv #{0} LoginRequest account={1} token=({2} chars) version={3} from {4}",
            index, request.Account, request.Token.Length, request.ClientVersion, session.Peer));
        LoginReply reply;
        if (string.IsNullOrWhiteSpace(request.Account) || string.IsNullOrEmpty(request.Token))
        {
            reply = new LoginReply { Code = 1, Message = "account and token are required", ServerTime = Now() };
        }
        else
        {
            reply = new LoginReply { Code = 0, Message = "ok", Profile = ProfileFor(request.Account), ServerTime = Now() };
            Volatile.Write(ref _lastLogin, reply);
            Interlocked.Increment(ref _logins);
        }

        session.Send(index, reply);
        if (reply.Code == 0)
            session.Send(0, new ServerNotice { Text = "欢迎, " + request.Account + "!", Time = Now() });
    }

    private void OnHeartbeat(GameSession session, uint index, Heartbeat request)
    {
        Received(session, index, request);
        if (session.Send(index, new HeartbeatReply { ClientTime = request.ClientTime, ServerTime = Now() }))
            Interlocked.Increment(ref _heartbeatReplies);
    }

    private void OnRankList(GameSession session, uint index, RankListRequest request)
    {
        Received(session, index, request);
        int count = request.Count > 0 ? Math.Min(request.Count, _settings.RankListSize) : _settings.RankListSize;
        var reply = new RankListReply();
        for (int i = 1; i <= count; i++)
            reply.Entries.Add(new RankEntry { Rank = i, Name = "player" + i.ToString(CultureInfo.InvariantCulture), Score = 1_000_000L - i * 7L });
        session.Send(index, reply);
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
