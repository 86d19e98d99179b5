namespace Proto;

/// <summary>
/// Where the protobuf layer and the net utilities send their log lines until they are routed to
/// the runtime logger; the host points <see cref="Sink"/> at it at start-up.
/// </summary>
internal static class ProtoLog
{
    public enum Kind { Error = 0, Assert = 1, Warning = 2, Log = 3 }

    public static Action<Kind, string>? Sink { get; set; }

    public static void Info(string message) => Write(Kind.Log, message);

    public static void Warning(string message) => Write(Kind.Warning, message);

    public static void Error(string message) => Write(Kind.Error, message);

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
        if (kind != Kind.Log) Console.Error.WriteLine(message);
    }
}
