using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Log;

/// <summary>
/// Where the console hook's records go: today's log file, and for errors the log server. Scripts
/// post battle logs here too and set who is playing and where uploads go.
/// </summary>
[LuaExport]
public static class DOutputer
{
    internal static DOutputToFile? outToFile;
    internal static DOutputToHttp? outToHttp;

    /// <summary>Records and battle logs go to the uploader; the file gets every record regardless.</summary>
    [LuaExport]
    public static bool OpenLogUpload = true;

    internal static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Creates the uploader and today's log file, once per process.</summary>
    [LuaExport]
    public static void Init()
    {
        if (outToHttp != null)
        {
            return;
        }

        outToHttp = new DOutputToHttp(Time);
        outToFile = new DOutputToFile(null, DOutputToFile.mLogPath, Time);
    }

    [LuaExport]
    public static void Out(int typ, string? str)
    {
        outToFile?.Output(typ, str);
        if (OpenLogUpload)
        {
            outToHttp?.Output(typ, str);
        }
    }

    [LuaExport]
    public static void BattleLog(string? battleID, string? log)
    {
        if (OpenLogUpload)
        {
            outToHttp?.BattleLog(battleID, log);
        }
    }

    /// <summary>Fixed tick: hands queued records to the upload thread.</summary>
    [LuaExport]
    public static void Update() => outToHttp?.Update();

    [LuaExport]
    public static void SetPlayerID(string? playerID)
    {
        if (outToHttp != null)
        {
            outToHttp.playerID = playerID;
        }
    }

    [LuaExport]
    public static void SetResVersion(string? ver)
    {
        if (outToHttp != null)
        {
            outToHttp.resVersion = ver;
        }
    }

    /// <summary>The log server's base address; the upload paths follow it after a "/". Empty turns uploads off.</summary>
    [LuaExport]
    public static void SetHttpServer(string? url) => DOutputToHttp.httpServer = url ?? string.Empty;

    [LuaExport]
    public static void UseCompressMode(bool use) => DOutputToHttp.useCompressMode = use;

    /// <summary>Writes out and closes the log file and stops uploads, for the rest of the process.</summary>
    [LuaExport]
    public static void Quit()
    {
        outToFile?.Close();
        outToHttp?.Quit();
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        Quit();
        outToFile = null;
        outToHttp = null;
        OpenLogUpload = true;
        DOutputToHttp.httpServer = string.Empty;
        DOutputToHttp.useCompressMode = true;
        Time = TimeProvider.System;
        LogContext.ResetForTests();
    }
}
