using Core;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Http;

/// <summary>
/// The web server the application was pointed at when it started, for the scripts to prefer over
/// their own settings. Empty means none was given. A read waits while the host is still finding
/// the server out (<see cref="PendingServerSettings"/>).
/// </summary>
[LuaExport]
public static class HttpServerSetting
{
    private static string baseUrl = "";

    /// <summary>Base address ending in "/", such as "http://127.0.0.1:7302/".</summary>
    [LuaExport]
    public static string BaseUrl
    {
        get
        {
            PendingServerSettings.Wait();
            return baseUrl;
        }
        set => baseUrl = value;
    }
}
