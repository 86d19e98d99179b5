namespace Proto;

/// <summary>Schema text that cannot be read, with the place (1-based line and column) where reading stopped.</summary>
public sealed class ProtoSyntaxException(string message, int line, int column) : Exception(message)
{
    public int Line { get; } = line;

    public int Column { get; } = column;
}
