using System.Diagnostics;

namespace Moonhost.Lua;

/// <summary>
/// Where the binding layer reports what it cannot raise: the host connects this to its logger.
/// </summary>
[StackTraceHidden]
public static class LuaLog
{
    /// <summary>Receives (level, text); level 0 error, 2 warning, 3 information.</summary>
    public static Action<int, string>? Sink { get; set; }

    internal static void Info(string text) => Write(3, text);

    internal static void Warning(string text) => Write(2, text);

    internal static void Error(string text) => Write(0, text);

    private static void Write(int level, string text)
    {
        var sink = Sink;
        if (sink is null)
        {
            if (level < 3) Console.Error.WriteLine(text);
            return;
        }
        try
        {
            sink(level, text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Lua log sink failed: " + e.Message + " while writing: " + text);
        }
    }
}
