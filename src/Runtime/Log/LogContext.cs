using System.Text;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Wren;

namespace Log;

/// <summary>
/// The trail of the latest context notes scripts record (which screen, which step), appended to
/// every error so that a report shows what led up to it.
/// </summary>
[LuaExport]
public static class LogContext
{
    /// <summary>How many notes are kept; a lower value takes effect at the next note.</summary>
    [LuaExport]
    public static int MaxContentCnt = 30;

    private static readonly Queue<string> logQueue = new();
    private static readonly object gate = new();
    private static bool useCache;
    private static string? context;

    [LuaExport]
    public static void Log(string? log)
    {
        lock (gate)
        {
            useCache = false;
            logQueue.Enqueue(log ?? string.Empty);
            while (logQueue.Count > MaxContentCnt && logQueue.Count > 0)
            {
                logQueue.Dequeue();
            }
        }

        // Crash reports carry the same trail.
        WrenSDK.FirebaseLog(log);
    }

    /// <summary>The notes, oldest first, each followed by ","; null before the first note.</summary>
    [LuaExport]
    public static string? GetContext()
    {
        lock (gate)
        {
            if (!useCache && (logQueue.Count > 0 || context != null))
            {
                var joined = new StringBuilder();
                foreach (string note in logQueue)
                {
                    joined.Append(note).Append(',');
                }

                context = joined.ToString();
                useCache = true;
            }

            return context;
        }
    }

    internal static void ResetForTests()
    {
        lock (gate)
        {
            MaxContentCnt = 30;
            logQueue.Clear();
            useCache = false;
            context = null;
        }
    }
}
