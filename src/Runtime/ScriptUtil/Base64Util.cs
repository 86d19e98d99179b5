using System.Text;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>UTF-8 text to standard Base64 and back.</summary>
[LuaExport]
public static class Base64Util
{
    [LuaExport]
    public static string ToBase64(string? str) =>
        string.IsNullOrEmpty(str) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(str));

    /// <exception cref="FormatException">The text is not Base64; scripts see a Lua error.</exception>
    [LuaExport]
    public static string FromBase64(string? base64) =>
        string.IsNullOrEmpty(base64) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(base64));
}
