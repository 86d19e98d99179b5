using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Http;

/// <summary>
/// The web server the application was pointed at when it started, for the scripts to prefer over
/// their own settings. Empty means none was given.
/// </summary>
[LuaExport]
public static class HttpServerSetting
{
    /// <summary>Base address ending in "/", such as "http://127.0.0.1:7302/".</summary>
    [LuaExport]
    public static string BaseUrl { get; set; } = "";
}
