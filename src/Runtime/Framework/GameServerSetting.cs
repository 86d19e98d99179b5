using Core;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FW;

/// <summary>
/// The game server the application was pointed at when it started, for the scripts to prefer
/// over their own settings. An empty host means none was given. A read waits while the host is
/// still finding the server out (<see cref="PendingServerSettings"/>).
/// </summary>
[LuaExport]
public static class GameServerSetting
{
    private static string host = "";
    private static int port;
    private static string pubKey = "";
    private static string transport = "";

    [LuaExport]
    public static string Host
    {
        get
        {
            PendingServerSettings.Wait();
            return host;
        }
        set => host = value;
    }

    [LuaExport]
    public static int Port
    {
        get
        {
            PendingServerSettings.Wait();
            return port;
        }
        set => port = value;
    }

    /// <summary>The server's public key in the XML key form; empty keeps the game's own.</summary>
    [LuaExport]
    public static string PubKey
    {
        get
        {
            PendingServerSettings.Wait();
            return pubKey;
        }
        set => pubKey = value;
    }

    /// <summary>The transport to reach the server by, "tcp" or "udp"; empty keeps the game's own.</summary>
    [LuaExport]
    public static string Transport
    {
        get
        {
            PendingServerSettings.Wait();
            return transport;
        }
        set => transport = value;
    }
}
