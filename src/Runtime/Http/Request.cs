using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Http;

/// <summary>
/// Progress of one background download. Each download has two: the script's, which scripts read
/// and write freely on the main thread, and the worker's; the fixed tick syncs them.
/// </summary>
[LuaExport]
public sealed class Request
{
    /// <summary>The announced length of the source; -1 until known.</summary>
    [LuaExport]
    public long totalBytes = -1;

    [LuaExport]
    public long downloadedBytes;

    /// <summary>Bytes per second; 0 or less is no limit.</summary>
    [LuaExport]
    public float downloadSpeed;

    /// <summary>Set by the script to stop the download.</summary>
    [LuaExport]
    public bool abort;

    /// <summary>Takes the byte counts from <paramref name="other"/> and gives it this record's speed and abort.</summary>
    [LuaExport]
    public void Sync(Request other)
    {
        ArgumentNullException.ThrowIfNull(other);
        totalBytes = other.totalBytes;
        downloadedBytes = other.downloadedBytes;
        other.downloadSpeed = downloadSpeed;
        other.abort = abort;
    }
}
