/*
 * Strings are hashed through the byte-array method as UTF-8, while files are hashed from a stream,
 * so their size isn't bounded by memory.
 */
using System.Text;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits (download and file checks).</summary>
[LuaExport]
public static class MD5
{
    [LuaExport]
    public static string Bytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }

    [LuaExport]
    public static string String(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        // GetBytes adds no byte-order mark, so "abc" hashes as just 61 62 63.
        return Bytes(Encoding.UTF8.GetBytes(str));
    }

    [LuaExport]
    public static string File(string path)
    {
        // FileShare.Read makes the open fail while another handle is writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }
}
