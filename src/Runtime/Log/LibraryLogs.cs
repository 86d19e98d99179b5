using System.Diagnostics;
using Moonhost.Lua;
using Net.Common;

namespace Log;

/// <summary>
/// Connects the log lines of the transport and Lua binding libraries, which know no logger of
/// their own, to <see cref="D"/>. Their texts are never used as formats.
/// </summary>
[StackTraceHidden]
internal static class LibraryLogs
{
    public static void Connect()
    {
        NetLog.Sink = OnNetLog;
        LuaLog.Sink = OnLuaLog;
    }

    public static void Disconnect()
    {
        NetLog.Sink = null;
        LuaLog.Sink = null;
    }

    private static void OnNetLog(NetLogLevel level, string text)
    {
        switch (level)
        {
            case NetLogLevel.Debug:
                // Lines per datagram: only when detail was asked for, or they would bury the log.
                if (D.EnableDetailLog)
                    D.Log(text);
                break;
            case NetLogLevel.Info:
                D.Log(text);
                break;
            case NetLogLevel.Warning:
                D.Warning(text);
                break;
            default:
                D.Error(text);
                break;
        }
    }

    private static void OnLuaLog(int level, string text)
    {
        switch (level)
        {
            case 3:
                D.Log(text);
                break;
            case 2:
                D.Warning(text);
                break;
            default:
                D.Error(text);
                break;
        }
    }
}
