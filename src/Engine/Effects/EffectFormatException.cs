namespace Moonhost.Engine.Effects;

/// <summary>A skeleton or timeline file that cannot be used, with the file and the line that is wrong.</summary>
public sealed class EffectFormatException(string file, int line, string message)
    : FormatException($"{file}:{line}: {message}")
{
    public string File { get; } = file;

    public int Line { get; } = line;
}
