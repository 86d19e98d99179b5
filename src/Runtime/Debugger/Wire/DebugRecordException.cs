namespace Debugger.Wire;

/// <summary>A debug record body that is not one of our records, or not well formed.</summary>
public sealed class DebugRecordException : Exception
{
    public DebugRecordException(string message)
        : base(message)
    {
    }

    public DebugRecordException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
