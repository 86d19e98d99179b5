namespace Net.Common;

/// <summary>Severity of a transport log line, mapped by the host onto its own logger.</summary>
public enum NetLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
