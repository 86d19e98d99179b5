using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FW;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Log;

/// <summary>
/// The one logging entry point for host code and scripts. Messages go to the engine console;
/// the console hook installed by <see cref="Init"/> turns every main-thread console message into
/// one record for the log outputs, so the file and the log server only ever see what the
/// console saw.
/// </summary>
// Traces start at whoever logged: the facade's own frames say nothing.
[StackTraceHidden]
[LuaExport]
public static class D
{
    /// <summary>Marks a text that already carries the recent-context trail.</summary>
    [LuaExport]
    public const string CONTEXTTag = "Context:";

    [LuaExport]
    public static bool EnableLog = true;

    [LuaExport]
    public static bool EnableDetailLog;

    [LuaExport]
    public static bool EnableWarning = true;

    [LuaExport]
    public static bool EnableError = true;

    /// <summary>Error calls made while errors were enabled; scripts read and reset it.</summary>
    [LuaExport]
    public static int ErrLogCnt;

    private static bool hooked;

    /// <summary>Boot step "D": creates the log outputs and hooks the engine console so its messages reach them.</summary>
    [LuaExport]
    public static Task<string?>? Init()
    {
        DOutputer.Init();
        if (!hooked)
        {
            EngineConsole.MessageReceived += OnLog;
            hooked = true;
        }

        Log("realtimeSinceStartup = {0}", EngineLoop.Current.Clock.RealtimeSinceStartup);
        return null;
    }

    [LuaExport]
    public static void Log(object? msg, params object?[]? args)
    {
        if (msg == null)
        {
            return;
        }

        InfoPath(IntPtr.Zero, msg, args);
    }

    [LuaExport]
    public static void Warning(object? msg, params object?[]? args)
    {
        if (!EnableWarning || msg == null)
        {
            return;
        }

        EngineConsole.Log(LogKind.Warning, Format(msg, args));
    }

    [LuaExport]
    public static void Error(object? msg, params object?[]? args) => ErrorPath(IntPtr.Zero, msg, args);

    /// <summary>
    /// On a false condition sends "Assert Failed: " and the message to the console's assert
    /// channel, which the hook hands to the outputs as an error.
    /// </summary>
    [LuaExport]
    public static void Assert(bool condition, object? msg, params object?[]? args)
    {
        if (!EnableError || condition)
        {
            return;
        }

        EngineConsole.Log(LogKind.Assert, "Assert Failed: " + Format(msg, args));
    }

    /// <summary>The console then drops messages less severe than <paramref name="level"/>.</summary>
    [LuaExport]
    public static void SetLogLevel(LogKind level) => EngineConsole.FilterLevel = level;

    [LuaExport]
    public static void EnableUnityLog(bool enable) => EngineConsole.Enabled = enable;

    /// <summary>The console hook: one record per main-thread console message.</summary>
    [LuaExport]
    public static void OnLog(string? condition, string? stackTrace, LogKind type)
    {
        if (ToRecord(condition, stackTrace, type) is { } record)
        {
            DOutputer.Out(record.Type, record.Record);
        }
    }

    /// <summary>
    /// The record the log outputs get for one console message, with the output type (the three
    /// error kinds are all written as errors); null when the message's kind is switched off.
    /// </summary>
    internal static (int Type, string Record)? ToRecord(string? condition, string? stackTrace, LogKind type)
    {
        string record = string.Format(CultureInfo.InvariantCulture, "{0}\n, c# traceback: {1}\n", condition, stackTrace ?? string.Empty);
        switch (type)
        {
            case LogKind.Error:
            case LogKind.Assert:
            case LogKind.Exception:
                if (!EnableError)
                {
                    return null;
                }

                if (!record.Contains(CONTEXTTag, StringComparison.Ordinal))
                {
                    record += "\n" + CONTEXTTag + LogContext.GetContext() + "\n";
                }

                return ((int)LogKind.Error, record);
            case LogKind.Warning:
                return EnableWarning ? ((int)LogKind.Warning, record) : null;
            default:
                return EnableLog ? ((int)type, record) : null;
        }
    }

    /// <summary>Kept for scripts that report their position; there is nothing to do with it.</summary>
    [LuaExport]
    public static void DebugHook(string? file, int line)
    {
    }

    /// <summary>A red debug line in the world at height 0.2.</summary>
    [LuaExport]
    public static void DrawLine(float startX, float startZ, float endX, float endZ) =>
        DrawLine(new Vector3(startX, 0.2f, startZ), new Vector3(endX, 0.2f, endZ), new Color(1, 0, 0));

    /// <summary>
    /// A debug line in the world, for a debug overlay. The engine has no debug overlay yet, and
    /// without one the line is not drawn.
    /// </summary>
    [LuaExport]
    public static void DrawLine(Vector3 start, Vector3 end, Color color)
    {
    }

    /// <summary>
    /// <c>CSHelper.DLog</c>: argument 1 is the message, the rest its format arguments. With the
    /// detail switch on, the Lua traceback and the context trail follow the text.
    /// </summary>
    public static int Log(IntPtr L)
    {
        if (!EnableLog)
        {
            return 0;
        }

        var stack = new LuaStack(L);
        try
        {
            InfoPath(L, stack.ToObject(1), ReadFormatArgs(stack));
            return 0;
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.Message);
        }
    }

    /// <summary><c>CSHelper.DError</c>: like <see cref="Log(IntPtr)"/>, always with the traceback.</summary>
    public static int Error(IntPtr L)
    {
        if (!EnableError)
        {
            return 0;
        }

        var stack = new LuaStack(L);
        try
        {
            ErrorPath(L, stack.ToObject(1), ReadFormatArgs(stack));
            return 0;
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.Message);
        }
    }

    /// <summary>Composite formatting with the invariant culture; no arguments means the text as is.</summary>
    internal static string Format(object? msg, object?[]? args)
    {
        string text = msg?.ToString() ?? string.Empty;
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }

    /// <summary>Appends the Lua traceback and the context trail, on the main thread only.</summary>
    internal static string AppendTraceBack(IntPtr L, string text)
    {
        if (L == IntPtr.Zero || !ThreadMgr.IsMainThread())
        {
            return text;
        }

        string? traceBack = LuaState.FromPointer(L)?.Traceback(L);
        if (string.IsNullOrEmpty(traceBack))
        {
            return text;
        }

        return text + "\n" + traceBack + "\n" + CONTEXTTag + LogContext.GetContext() + "\n";
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        if (hooked)
        {
            EngineConsole.MessageReceived -= OnLog;
            hooked = false;
        }

        DOutputer.ResetForTests();

        EnableLog = true;
        EnableDetailLog = false;
        EnableWarning = true;
        EnableError = true;
        ErrLogCnt = 0;
    }

    private static object?[]? ReadFormatArgs(LuaStack stack)
    {
        int top = stack.Top;
        if (top < 2)
        {
            return null;
        }

        var args = new object?[top - 1];
        for (int i = 2; i <= top; i++)
        {
            args[i - 2] = stack.ToObject(i);
        }

        return args;
    }

    private static void InfoPath(IntPtr L, object? msg, object?[]? args)
    {
        if (!EnableLog)
        {
            return;
        }

        string text = Format(msg, args);
        if (EnableDetailLog)
        {
            text = AppendTraceBack(L, text);
        }

        EngineConsole.Log(LogKind.Log, text);
    }

    private static void ErrorPath(IntPtr L, object? msg, object?[]? args)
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

        EngineConsole.Log(LogKind.Error, AppendTraceBack(L, Format(msg, args)));
    }
}
