using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FW;

/// <summary>
/// The game server the application was pointed at when it started, for the scripts to prefer
/// over their own settings. An empty host means none was given.
/// </summary>
[LuaExport]
public static class GameServerSetting
{
    [LuaExport]
    public static string Host { get; set; } = "";

    [LuaExport]
    public static int Port { get; set; }

    /// <summary>The server's public key in the XML key form; empty keeps the game's own.</summary>
    [LuaExport]
    public static string PubKey { get; set; } = "";

    /// <summary>The transport to reach the server by, "tcp" or "udp"; empty keeps the game's own.</summary>
    [LuaExport]
    public static string Transport { get; set; } = "";
}
