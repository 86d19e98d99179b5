using System.Net;
using System.Net.Sockets;
using Debugger.Script.Ntf;
using Debugger.Wire;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Debugger.Script;

/// <summary>
/// The in-game debug server: one desktop tool at a time over TCP, records handled on the main
/// thread once per frame. Off until started; once listening it stays listening.
/// </summary>
[LuaExport]
public static class Server
{
    private static Connection? current;
    private static SceneObject? deviceHierarchy;

    public static Socket? listenSocket { get; private set; }

    public static Connection? connection => Volatile.Read(ref current);

    [LuaExport]
    public static bool isStarted { get; private set; }

    /// <summary>
    /// Starts listening. A failed listen leaves the server stopped, with one error line, so that
    /// it can be started again later.
    /// </summary>
    [LuaExport]
    public static void Start()
    {
        if (isStarted)
        {
            return;
        }

        var address = DebugServerSetting.ListenOnAllInterfaces ? IPAddress.Any : IPAddress.Loopback;
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // After a restart the last session's connections may still linger on the port; on
            // Unix this lets the new listener in without letting a second listener share it.
            if (!OperatingSystem.IsWindows())
            {
                listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }

            listener.Bind(new IPEndPoint(address, DebugServerSetting.Port));
            listener.Listen(1);
        }
        catch (Exception e)
        {
            listener.Dispose();
            D.Error("debug server cannot listen on {0}:{1}: {2}", address, DebugServerSetting.Port, e.Message);
            return;
        }

        if (DebugServerSetting.ListenOnAllInterfaces)
        {
            D.Warning("debug server listens on all interfaces, port {0}: anyone who reaches it can run Lua and write files", DebugServerSetting.Port);
        }

        listenSocket = listener;
        isStarted = true;
        deviceHierarchy = new SceneObject(Const.DeviceHierarchy);
        deviceHierarchy.DontDestroyOnLoad();
        deviceHierarchy.AddComponent<DeviceHierarchy>();
        _ = AcceptLoop(listener);
    }

    /// <summary>The port actually listened on (the setting may ask for any free one).</summary>
    public static int ListenPort => (listenSocket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    /// <summary>Ends the current connection; the server keeps listening.</summary>
    [LuaExport]
    public static void Stop() => connection?.Close();

    [LuaExport]
    public static void Update() => connection?.Update();

    /// <summary>Queues a record for the current client; dropped when there is none.</summary>
    [LuaExport]
    public static void Send(WireRecord msg) => connection?.Send(msg);

    [LuaExport]
    public static void SendLuaMsg(int msgID, string? data) => Send(new LuaMsgNtf { msgID = msgID, data = data });

    /// <summary>The tool tails the game's log through these; the log outputs pass every record here.</summary>
    [LuaExport]
    public static void Log(int typ, string? str) => Send(new LogNtf { typ = typ, str = str });

    /// <summary>Stops listening and forgets everything; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        Interlocked.Exchange(ref current, null)?.Close();
        listenSocket?.Dispose();
        listenSocket = null;
        if (deviceHierarchy != null)
        {
            EngineObject.DestroyImmediate(deviceHierarchy);
            deviceHierarchy = null;
        }

        isStarted = false;
    }

    private static async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            try
            {
                var socket = await listener.AcceptAsync().ConfigureAwait(false);
                Accept(socket);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                EngineConsole.LogError("debug server accept: " + e.Message);

                // A lasting fault (no descriptors left, say) must not turn into a busy loop.
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    private static void Accept(Socket socket)
    {
        var accepted = new Connection(socket, CommandHandler.HandleReq);
        accepted.Closed += Dropped;
        Interlocked.Exchange(ref current, accepted)?.Close();
        accepted.Start();
    }

    // A newer connection that has just been installed is left alone.
    private static void Dropped(Connection ended) => Interlocked.CompareExchange(ref current, null, ended);
}
