using System.Globalization;
using FW;
using Moonhost.Engine;

namespace Log;

/// <summary>
/// The one logging entry point for host code and scripts. Messages go to the engine console;
/// the console hook installed by <see cref="Init"/> turns every main-thread console message into
/// one record for the log outputs, so the file and the log server only ever see what the
/// console saw.
/// </summary>
public static class D
{
    /// <summary>Marks a text that already carries the recent-context trail.</summary>
    public const string CONTEXTTag = "Context:";

    public static bool EnableLog = true;
    public static bool EnableDetailLog;
    public static bool EnableWarning = true;
    public static bool EnableError = true;

    /// <summary>Error calls made while errors were enabled; scripts read and reset it.</summary>
    public static int ErrLogCnt;

    private static bool hooked;

    /// <summary>Where the log outputs take the hook's records (type, record).</summary>
    internal static Action<int, string>? Outputs { get; set; }

    /// <summary>The recent-context trail appended to errors; the log outputs provide it.</summary>
    internal static Func<string?>? ContextSource { get; set; }

    /// <summary>The Lua traceback of a given Lua state; the Lua host provides it.</summary>
    internal static Func<object, string?>? LuaTraceBack { get; set; }

    /// <summary>Boot step "D": hooks the engine console so its messages reach the outputs.</summary>
    public static Task<string?>? Init()
    {
        if (!hooked)
        {
            EngineConsole.MessageReceived += OnLog;
            hooked = true;
        }

        LibraryLogs.Connect();

        Log("realtimeSinceStartup = {0}", EngineLoop.Current.Clock.RealtimeSinceStartup);
        return null;
    }

    public static void Log(object? msg, params object?[]? args)
    {
        if (msg == null)
        {
            return;
        }

        InfoPath(null, msg, args);
    }

    public static void Warning(object? msg, params object?[]? args)
    {
        if (!EnableWarning || msg == null)
        {
            return;
        }

        EngineConsole.Log(LogKind.Warning, Format(msg, args));
    }

    public static void Error(object? msg, params object?[]? args) => ErrorPath(null, msg, args);

    /// <summary>
    /// On a false condition sends "Assert Failed: " and the message to the console's assert
    /// channel, which the hook hands to the outputs as an error.
    /// </summary>
    public static void Assert(bool condition, object? msg, params object?[]? args)
    {
        if (!EnableError || condition)
        {
            return;
        }

        EngineConsole.Log(LogKind.Assert, "Assert Failed: " + Format(msg, args));
    }

    /// <summary>The console then drops messages less severe than <paramref name="level"/>.</summary>
    public static void SetLogLevel(LogKind level) => EngineConsole.FilterLevel = level;

    public static void EnableUnityLog(bool enable) => EngineConsole.Enabled = enable;

    /// <summary>The console hook: one record per main-thread console message.</summary>
    public static void OnLog(string? condition, string? stackTrace, LogKind type)
    {
        string record = string.Format(CultureInfo.InvariantCulture, "{0}\n, c# traceback: {1}\n", condition, stackTrace ?? string.Empty);
        switch (type)
        {
            case LogKind.Error:
            case LogKind.Assert:
            case LogKind.Exception:
                if (!EnableError)
                {
                    return;
                }

                if (!record.Contains(CONTEXTTag, StringComparison.Ordinal))
                {
                    record += "\n" + CONTEXTTag + ContextSource?.Invoke() + "\n";
                }

                Outputs?.Invoke((int)LogKind.Error, record);
                break;
            case LogKind.Warning:
                if (EnableWarning)
                {
                    Outputs?.Invoke((int)LogKind.Warning, record);
                }

                break;
            default:
                if (EnableLog)
                {
                    Outputs?.Invoke((int)type, record);
                }

                break;
        }
    }

    /// <summary>Kept for scripts that report their position; there is nothing to do with it.</summary>
    public static void DebugHook(string? file, int line)
    {
    }

    /// <summary>
    /// A red debug line in the world at height 0.2, for a debug overlay. The engine has no debug
    /// overlay yet, and without one the line is not drawn.
    /// </summary>
    public static void DrawLine(float startX, float startZ, float endX, float endZ)
    {
    }

    /// <summary>
    /// The raw Lua form of <see cref="Log(object, object[])"/>: the Lua host reads the message and
    /// arguments off the stack of <paramref name="luaState"/> and hands them here.
    /// </summary>
    internal static void LogFromLua(object luaState, object? msg, object?[]? args)
    {
        if (EnableLog)
        {
            InfoPath(luaState, msg, args);
        }
    }

    /// <summary>The raw Lua form of <see cref="Error(object, object[])"/>; always gets the traceback.</summary>
    internal static void ErrorFromLua(object luaState, object? msg, object?[]? args) => ErrorPath(luaState, msg, args);

    /// <summary>Composite formatting with the invariant culture; no arguments means the text as is.</summary>
    internal static string Format(object? msg, object?[]? args)
    {
        string text = msg?.ToString() ?? string.Empty;
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }

    /// <summary>Appends the Lua traceback and the context trail, on the main thread only.</summary>
    internal static string AppendTraceBack(object? luaState, string text)
    {
        if (luaState == null || !ThreadMgr.IsMainThread())
        {
            return text;
        }

        string? traceBack = LuaTraceBack?.Invoke(luaState);
        if (string.IsNullOrEmpty(traceBack))
        {
            return text;
        }

        return text + "\n" + traceBack + "\n" + CONTEXTTag + ContextSource?.Invoke() + "\n";
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        if (hooked)
        {
            EngineConsole.MessageReceived -= OnLog;
            hooked = false;
        }

        LibraryLogs.Disconnect();

        EnableLog = true;
        EnableDetailLog = false;
        EnableWarning = true;
        EnableError = true;
        ErrLogCnt = 0;
        Outputs = null;
        ContextSource = null;
        LuaTraceBack = null;
    }

    private static void InfoPath(object? luaState, object? msg, object?[]? args)
    {
        if (!EnableLog)
        {
            return;
        }

        string text = Format(msg, args);
        if (EnableDetailLog)
        {
            text = AppendTraceBack(luaState, text);
        }

        EngineConsole.Log(LogKind.Log, text);
    }

    private static void ErrorPath(object? luaState, object? msg, object?[]? args)
    {
        if (!EnableError)
        {
            return;
        }

        // Errors arrive from any thread.
        Interlocked.Increment(ref ErrLogCnt);
        if (msg == null)
        {
            return;
        }

        EngineConsole.Log(LogKind.Error, AppendTraceBack(luaState, Format(msg, args)));
    }
}
