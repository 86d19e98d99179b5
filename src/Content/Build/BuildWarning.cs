using System.Globalization;

namespace Moonhost.Content.Build;

/// <summary>Something the build went on with that the game will not show as meant: a file, its line (from 1) and what is wrong.</summary>
public sealed record BuildWarning(string File, int Line, string Code, string Message)
{
    /// <summary>"file(line): warning CODE: message", the form build tools and editors pick up.</summary>
    public string Format(string root) =>
        string.Create(CultureInfo.InvariantCulture, $"{Path.Combine(root, File)}({Line}): warning {Code}: {Message}");
}
