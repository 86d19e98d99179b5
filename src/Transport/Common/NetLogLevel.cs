namespace Net.Common;

/// <summary>Severity of a transport log line, mapped by the host onto its own logger.</summary>
public enum NetLogLevel
{
    /// <summary>Per-datagram detail: many lines a second, shown only when the host asks for detail.</summary>
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}
