using System.Net;
using Crypto;
using Log;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Net.Common;
using Net.Tcp;
using Net.Udp;

namespace FW;

/// <summary>
/// A named connection to a game server for the scripts. It drives a client of the transport
/// library (<see cref="TCPClient"/>, or <see cref="UDPClient"/> after <see cref="SetTransport"/>)
/// with the game's frame codec and turns what the transport reports on its threads into calls on
/// the main thread: connect results and disconnects through the main-thread queue, messages
/// through its own queue, drained once per late tick.
/// </summary>
/// <remarks>
/// Every connect gets a client and a transport handler of its own, tagged with the attempt's
/// generation. A report is acted on only while its attempt is the current one, so nothing an old
/// connection says can pass for news about the new one.
/// </remarks>
[LuaExport]
public sealed class NetConnector
{
    /// <summary>The one disconnect code ever reported: "disconnecting" in the Windows Sockets numbering.</summary>
    public const int DisconnectCode = 10101;

    public const string Tcp = "tcp";
    public const string Udp = "udp";

    private string mTransport = Tcp;
    private IClient mClient;
    private IConnection? mConnection;
    private int mConnecting;
    private volatile bool mDestroyed;

    private NetConnector(string name)
    {
        Name = name;
        msgMgr = new NetMsgMgr(name);
        mClient = NewClient(msgMgr.Generation);
    }

    public Action<bool>? OnConnectResult;

    public Action<int>? OnDisconnected;

    /// <summary>A load test's watch on every connector's traffic; null outside one.</summary>
    internal static INetConnectorWatch? Watch { get; set; }

    public NetMsgMgr msgMgr { get; }

    [LuaExport]
    public string Name { get; }

    [LuaExport]
    public bool IsConnecting => Volatile.Read(ref mConnecting) != 0;

    [LuaExport]
    public bool IsConnected => m_Connection is { Running: true };

    /// <summary>The client of the current attempt.</summary>
    public IClient NC => Volatile.Read(ref mClient);

    public IConnection? m_Connection => Volatile.Read(ref mConnection);

    [LuaExport]
    public static NetConnector Create(string name) => new(name ?? "");

    /// <summary>
    /// Starts connecting and returns at once; the result comes through the connect callbacks.
    /// <paramref name="timeout"/> milliseconds bound the connect and the key exchange together;
    /// 0 or less leaves the attempt unwatched. Replaces any earlier attempt.
    /// </summary>
    [LuaExport]
    public bool ConnectToServer(string address, int port, int timeout, string pubKey)
    {
        var key = string.IsNullOrEmpty(pubKey) ? TCPClient.DefaultRsaPub : pubKey;
        if (!Rsa.CheckIsPub(key))
        {
            // Never the key text: a private key passed by mistake would end up in the log.
            WarnConnectFailed(string.IsNullOrEmpty(key) ? "RsaPub error (no key)" : "RsaPub error (not a public key, " + key.Length + " chars)");
            return false;
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            WarnConnectFailed("Unknown addr = " + address);
            return false;
        }

        if (mDestroyed)
        {
            // Nothing drains a destroyed connector's queue any more.
            WarnConnectFailed("connector " + Name + " has been destroyed");
            return false;
        }

        NC.Close();
        int generation = msgMgr.BeginGeneration();
        var client = NewClient(generation);
        Volatile.Write(ref mClient, client);
        Volatile.Write(ref mConnection, null);
        Volatile.Write(ref mConnecting, 1);
        // Milliseconds all the way down: 500 must not become no watch at all.
        var wait = TimeSpan.FromMilliseconds(timeout);
        Watch?.Connecting(this);
        if (IPAddress.TryParse(address, out _))
        {
            try
            {
                client.Connect(address, port, key, wait);
            }
            catch (Exception e)
            {
                Volatile.Write(ref mConnecting, 0);
                WarnConnectFailed(e.Message);
                Watch?.Connected(this, false);
                return false;
            }

            return true;
        }

        // A name can take seconds to resolve, and longer to probe when it has several addresses:
        // that happens on a pool thread, and a name that does not resolve is a failed connect.
        ThreadPool.UnsafeQueueUserWorkItem(_ => ConnectByName(client, generation, address, port, key, wait), null);
        return true;
    }

    /// <summary>
    /// Picks the transport of the next connect: "tcp" (the default) or "udp". Refused while an
    /// attempt or a connection exists, since the codec and keys belong to the client in use.
    /// </summary>
    [LuaExport]
    public bool SetTransport(string transport)
    {
        var name = (transport ?? "").Trim().ToLowerInvariant();
        if (name is not (Tcp or Udp))
        {
            D.Error("[NetConnector] {0}: unknown transport '{1}'; use \"tcp\" or \"udp\"", Name, transport);
            return false;
        }

        if (IsConnecting || NC.Running)
        {
            D.Error("Please set before connect.");
            return false;
        }

        mTransport = name;
        return true;
    }

    [LuaExport]
    public void DisconnectFromServer()
    {
        m_Connection?.Close();
        Volatile.Write(ref mConnection, null);
        Volatile.Write(ref mConnecting, 0);
        D.Log("Socket 连接已断开");
    }

    [LuaExport]
    public bool SendToServer(byte[] data)
    {
        var connection = m_Connection;
        if (connection is null || data is null)
        {
            D.Warning("Socket.Send 失败，没有连接服务器.");
            return false;
        }

        try
        {
            Watch?.Sending(this, data);
            connection.Send(data);
            return true;
        }
        catch (Exception e)
        {
            D.Error("[NetConnector] {0} send failed: {1}", Name, e.Message);
            return false;
        }
    }

    [LuaExport]
    public void RegisterConnectResult(Action<bool> fun) => OnConnectResult += fun;

    [LuaExport]
    public void RegisterDisconnected(Action<int> fun) => OnDisconnected += fun;

    [LuaExport]
    public void UnregisterDisconnected(Action<int> fun) => OnDisconnected = NetListeners.Remove(OnDisconnected, fun);

    [LuaExport]
    public void RegisterMsgListener(Action<NetMsgData> callback) => msgMgr.AddListener(callback);

    [LuaExport]
    public void DispatchMsg() => msgMgr.Update();

    [LuaExport]
    public void Clear()
    {
        OnConnectResult = null;
        OnDisconnected = null;
        msgMgr.Clear();
    }

    /// <summary>
    /// Disconnects and also ends an attempt still under way: its socket is closed when its
    /// connect or exchange completes, so no connection outlives a connector nobody drains.
    /// </summary>
    internal void Destroy()
    {
        DisconnectFromServer();
        mDestroyed = true;
        NC.Close();
    }

    private IClient NewClient(int generation)
    {
        var link = new AttemptLink(this, generation);
        IClient client = mTransport == Udp ? UDPClient.Create(link) : TCPClient.Create(link);
        client.SetPack(new FWPack());
        return client;
    }

    private bool IsCurrent(int generation) => generation == msgMgr.Generation;

    private void ConnectByName(IClient client, int generation, string address, int port, string key, TimeSpan wait)
    {
        try
        {
            // Probing a name's addresses is a TCP connect: it says nothing about a UDP port.
            var ip = client is UDPClient ? NetHelper.ParseIpAddressV6(address) : NetHelper.ParseIpAddressV6(address, port);
            if (!IsCurrent(generation) || mDestroyed)
                return;
            if (ip is null)
            {
                WarnConnectFailed("Unknown addr = " + address);
                OnConnected(generation, false);
                return;
            }

            client.Connect(ip.ToString(), port, key, wait);

            // Replaced or destroyed while this thread was starting the attempt.
            if (!IsCurrent(generation) || mDestroyed)
                client.Close();
        }
        catch (Exception e)
        {
            WarnConnectFailed(e.Message);
            OnConnected(generation, false);
        }
    }

    private static void WarnConnectFailed(string reason) => D.Warning("发起服务器连接失败, Exception: {0}", reason);

    private void OnInitialize(int generation, IConnection conn)
    {
        if (!IsCurrent(generation) || mDestroyed)
        {
            conn.Close();
            return;
        }

        Volatile.Write(ref mConnection, conn);
    }

    private void OnConnected(int generation, bool ok)
    {
        if (!IsCurrent(generation))
            return;
        Volatile.Write(ref mConnecting, 0);
        Watch?.Connected(this, ok);
        if (ok)
            msgMgr.HoldFor(generation);
        Report(generation, "OnConnectResult", () => OnConnectResult?.Invoke(ok), () => msgMgr.Release(generation));
    }

    private void OnMessage(int generation, byte[] message)
    {
        if (message.Length < NetMsgData.MsgHeadSize)
        {
            // The frame itself was whole, so the keystream is still in step: only this message is lost.
            D.Error("[NetConnector] {0}: dropped a message of {1} bytes, shorter than its {2}-byte header",
                Name, message.Length, NetMsgData.MsgHeadSize);
            return;
        }

        Watch?.Received(this, message);
        msgMgr.AddMsg(NetMsgData.FromByte(message), generation);
    }

    private void OnDisconnectedReport(int generation)
    {
        if (!IsCurrent(generation))
            return;
        Volatile.Write(ref mConnecting, 0);
        Volatile.Write(ref mConnection, null);
        Watch?.Disconnected(this);
        Report(generation, "OnDisconnected", () =>
        {
            // What the connection said before it went comes first.
            msgMgr.Update();
            OnDisconnected?.Invoke(DisconnectCode);
        });
    }

    private void OnClose(int generation)
    {
        if (!IsCurrent(generation))
            return;
        Volatile.Write(ref mConnecting, 0);
        Volatile.Write(ref mConnection, null);
    }

    // Checked again on the main thread: a connect started since the report was queued makes it stale.
    private void Report(int generation, string what, Action deliver, Action? after = null) => ThreadMgr.RunInMainThread(() =>
    {
        try
        {
            if (IsCurrent(generation))
                deliver();
        }
        catch (Exception e)
        {
            D.Error("[NetConnector] {0} {1} 回调异常, error = {2}", Name, what, e.Message);
        }
        finally
        {
            after?.Invoke();
        }
    });

    /// <summary>The transport's handler for one attempt: forwards each report with the attempt's generation.</summary>
    private sealed class AttemptLink(NetConnector owner, int generation) : IHandlerMessage
    {
        public void HandleInitialize(IConnection conn) => owner.OnInitialize(generation, conn);

        public void HandleConnected(bool v) => owner.OnConnected(generation, v);

        public void Handle(byte[] message) => owner.OnMessage(generation, message);

        public void HandleDisconnected() => owner.OnDisconnectedReport(generation);

        public void HandleClose() => owner.OnClose(generation);
    }
}
