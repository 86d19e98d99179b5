using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Wren;

/// <summary>The performance-monitoring SDK's calls; there is no such SDK on this platform, so each does nothing.</summary>
[LuaExport]
public static class UWAGPM
{
    [LuaExport]
    public static void Init(string? url, string? appID, string? appVersion)
    {
    }

    [LuaExport]
    public static void ChangeScene(string? sceneName)
    {
    }

    [LuaExport]
    public static void SetUser(string? userID)
    {
    }

    [LuaExport]
    public static void SetNetworkLatency(uint latency)
    {
    }
}
