using System.IO.Compression;
using System.Text;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// Text compressed as raw deflate or as a one-entry ZIP archive. The compressed bytes often come
/// from a server, so decompression stops at <see cref="MaxOutputBytes"/> instead of inflating a
/// bomb into the heap.
/// </summary>
[LuaExport]
public static class CompressionUtil
{
    /// <summary>The most text a decompression produces.</summary>
    internal const int MaxOutputBytes = 16 * 1024 * 1024;

    /// <summary>The UTF-8 text as a raw deflate stream (no zlib or gzip header).</summary>
    [LuaExport]
    public static byte[] CompressString(string? str)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(Encoding.UTF8.GetBytes(str ?? ""));
        }

        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">Not a raw deflate stream, or more than <see cref="MaxOutputBytes"/> of text.</exception>
    [LuaExport]
    public static string DecompressString(byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var deflate = new DeflateStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        return Encoding.UTF8.GetString(ReadCapped(deflate));
    }

    /// <summary>A ZIP archive in memory with one entry <paramref name="fileName"/> holding the UTF-8 text.</summary>
    [LuaExport]
    public static byte[] ZipCompressString(string? str, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry(fileName, CompressionLevel.Optimal).Open();
            entry.Write(Encoding.UTF8.GetBytes(str ?? ""));
        }

        return output.ToArray();
    }

    /// <summary>The text of entry <paramref name="fileName"/>; empty when it is missing, unreadable or too large.</summary>
    [LuaExport]
    public static string ZipDecompressString(byte[]? bytes, string? fileName)
    {
        if (bytes is null || string.IsNullOrEmpty(fileName))
        {
            return "";
        }

        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.GetEntry(fileName) is not { } entry)
            {
                return "";
            }

            using var stream = entry.Open();
            return Encoding.UTF8.GetString(ReadCapped(stream));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            return "";
        }
    }

    // The declared sizes in a ZIP directory are the sender's word, so the cap counts what really comes out.
    private static byte[] ReadCapped(Stream source)
    {
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            if (output.Length + read > MaxOutputBytes)
            {
                throw new InvalidDataException($"the text is larger than {MaxOutputBytes} bytes");
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }
}
