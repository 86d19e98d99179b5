using System.Collections.Concurrent;
using System.Diagnostics;
using Log;

namespace Proto;

/// <summary>
/// The protobuf layer's log lines. They go to <see cref="D"/>; a watcher set in
/// <see cref="Sink"/> takes them instead (tests read the warnings a malformed body produces).
/// </summary>
[StackTraceHidden]
internal static class ProtoLog
{
    public enum Kind { Error = 0, Assert = 1, Warning = 2, Log = 3 }

    public static Action<Kind, string>? Sink { get; set; }

    public static void Info(string message) => Write(Kind.Log, message);

    public static void Warning(string message) => Write(Kind.Warning, message);

    public static void Error(string message) => Write(Kind.Error, message);

    // What has been reported once in this run, by kind, message and field: a peer or a script
    // that gets one field wrong does it on every message, and one line says it all.
    private static readonly ConcurrentDictionary<(Kind, string, string), byte> s_Reported = new();

    /// <summary>Reports the message made by <paramref name="message"/> the first time this
    /// (<paramref name="msg"/>, <paramref name="field"/>) pair reports at this kind in this run.</summary>
    public static void Once(Kind kind, string msg, string field, Func<string> message)
    {
        if (s_Reported.TryAdd((kind, msg, field), 0)) Write(kind, message());
    }

    /// <summary>Forgets what was reported: a new schema set starts a new run of the protocol.</summary>
    public static void ResetOnce() => s_Reported.Clear();

    /// <summary>Reports <paramref name="message"/> when <paramref name="condition"/> does not hold.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(Kind.Assert, message);
    }

    private static void Write(Kind kind, string message)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(kind, message);
            return;
        }
        switch (kind)
        {
            case Kind.Error: D.Error(message); break;
            case Kind.Assert: D.Assert(false, message); break;
            case Kind.Warning: D.Warning(message); break;
            default: D.Log(message); break;
        }
    }
}
