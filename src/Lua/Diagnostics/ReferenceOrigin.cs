using System.Globalization;

namespace Moonhost.Lua.Diagnostics;

/// <summary>
/// Who made a reference: a label (an exported member and parameter, fixed when its stub is
/// compiled) or a C# caller from caller-info. Every part is a constant, so recording one
/// allocates nothing; the text is put together only when someone lists the references.
/// </summary>
internal readonly record struct ReferenceOrigin(string Text, string? File = null, int Line = 0)
{
    public static ReferenceOrigin Caller(string member, string file, int line) => new(member, file, line);

    public override string ToString() => File is null
        ? Text
        : string.Create(CultureInfo.InvariantCulture, $"{Text} ({Path.GetFileName(File)}:{Line})");
}
