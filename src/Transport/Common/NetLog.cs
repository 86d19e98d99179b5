using System.Diagnostics;

namespace Net.Common;

/// <summary>
/// Where the transport library writes its log lines. The library knows no logger of its own;
/// the host installs <see cref="Sink"/> once at start-up. Until then lines go nowhere.
/// </summary>
[StackTraceHidden]
public static class NetLog
{
    private static volatile Action<NetLogLevel, string>? m_Sink;

    public static Action<NetLogLevel, string>? Sink
    {
        get => m_Sink;
        set => m_Sink = value;
    }

    public static void Debug(string message) => Write(NetLogLevel.Debug, message);

    public static void Info(string message) => Write(NetLogLevel.Info, message);

    public static void Warning(string message) => Write(NetLogLevel.Warning, message);

    public static void Error(string message) => Write(NetLogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(NetLogLevel.Exception, context is null ? ex.ToString() : context + ": " + ex);

    /// <summary>Runs a call into code outside the library (a handler, a callback), logging what it throws instead of passing it on.</summary>
    public static void Try(Action call, string context)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Exception(ex, context);
        }
    }

    private static void Write(NetLogLevel level, string message)
    {
        var target = m_Sink;
        if (target is null)
            return;
        try
        {
            target(level, message);
        }
        catch
        {
            // A failing logger must never take a network thread down with it.
        }
    }
}
