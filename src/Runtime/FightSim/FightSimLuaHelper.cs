using FW;
using Log;
using Moonhost.Lua;
using Scripting;

namespace FightSimulation;

/// <summary>
/// The six host functions of a simulation state. They are set as globals by
/// <see cref="FightSimulation.OpenLuaState"/> and run on whichever thread runs the state, so
/// none touches the game's own state or scene; only the bytes of a script file are read on the
/// main thread. Held in static fields so that the delegates stay rooted.
/// </summary>
public static class FightSimLuaHelper
{
    public static readonly LuaRawFunction TAMDoFile = DoFileLate;
    public static readonly LuaRawFunction GoLog = L => Log(L, static text => D.Log(text));
    public static readonly LuaRawFunction GoWarn = L => Log(L, static text => D.Warning(text));
    public static readonly LuaRawFunction GoError = L => Log(L, static text => D.Error(text));
    public static readonly LuaRawFunction Sleep = SleepFor;
    public static readonly LuaRawFunction HttpSend = Send;

    /// <summary>The globals in the order they are set.</summary>
    public static readonly IReadOnlyList<(string Name, LuaRawFunction Function)> Globals =
    [
        (nameof(TAMDoFile), TAMDoFile),
        (nameof(GoLog), GoLog),
        (nameof(GoWarn), GoWarn),
        (nameof(GoError), GoError),
        (nameof(Sleep), Sleep),
        (nameof(HttpSend), HttpSend),
    ];

    /// <summary>How long a worker waits for the main thread to read a script before the load fails.</summary>
    internal static TimeSpan MainThreadReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Reads a script's bytes; main thread only (the bundle cache is).</summary>
    internal static Func<string, byte[]?> ReadScript { get; set; } = XLuaMgr.XLuaLoader;

    /// <summary>
    /// <c>TAMDoFile(path)</c>: the file's bytes are read on the main thread (directly, or posted
    /// to it from the worker), then compiled and run here in the simulation state, which gives
    /// the chunk's first result. A missing file, a compile error, the chunk's own error or a main
    /// thread that does not get to the read in time is a Lua error of the simulation state.
    /// </summary>
    public static int DoFileLate(IntPtr L)
    {
        var stack = new LuaStack(L);
        string path;
        byte[]? bytes;
        try
        {
            path = stack.ToText(-1) ?? "";
            if (ThreadMgr.IsMainThread())
            {
                bytes = ReadScript(path);
            }
            else if (!MainThreadRead.TryRead(path, ReadScript, MainThreadReadTimeout, out bytes, out string? failure))
            {
                return stack.ReturnError(failure);
            }
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.Message);
        }

        return XLuaMgr.RunFile(L, path, bytes);
    }

    /// <summary>The log functions: their text goes to <see cref="D"/>, which takes lines from any thread.</summary>
    private static int Log(IntPtr L, Action<string> write)
    {
        var stack = new LuaStack(L);
        try
        {
            write(TextOf(stack, 1));
            return 0;
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.Message);
        }
    }

    /// <summary><c>Sleep(ms)</c>: the fraction is dropped, and below 0 waits 0 (a negative wait would be for ever).</summary>
    private static int SleepFor(IntPtr L)
    {
        var stack = new LuaStack(L);
        if (!stack.TryToNumber(1, out double ms) || double.IsNaN(ms))
        {
            return stack.ReturnError("Sleep: milliseconds expected, got " + LuaStack.TypeName(stack.Type(1)));
        }

        Thread.Sleep((int)Math.Clamp(Math.Truncate(ms), 0, int.MaxValue));
        return 0;
    }

    /// <summary><c>HttpSend(url, content, headers)</c>: error text and response text; a failure never raises.</summary>
    private static int Send(IntPtr L)
    {
        var stack = new LuaStack(L);
        string error;
        string response;
        try
        {
            string url = stack.ToText(1) ?? "";
            string content = stack.ToText(2) ?? "";

            // A list per call: a new run may send while an old one is still finishing.
            var headers = new List<KeyValuePair<string, string>>();
            if (stack.Type(3) == LuaType.Table)
            {
                stack.PushNil();
                while (stack.Next(3))
                {
                    headers.Add(new(TextOf(stack, -2), TextOf(stack, -1)));
                    stack.Pop(1);
                }
            }

            (error, response) = FightSimHttpRequest.GetTextByPost(url, headers, content);
        }
        catch (Exception e)
        {
            (error, response) = (e.Message, "");
        }

        stack.Top = 0;
        stack.PushString(error);
        stack.PushString(response);
        return 2;
    }

    /// <summary>A value as the scripts would print it, without running a metamethod.</summary>
    private static string TextOf(LuaStack stack, int index) => stack.Type(index) switch
    {
        LuaType.Boolean => stack.ToBoolean(index) ? "true" : "false",
        LuaType.String or LuaType.Number => stack.ToText(index)!,
        var t => LuaStack.TypeName(t),
    };
}
