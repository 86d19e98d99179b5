/*
 * Turns a C# parameter name into one that Lua's grammar accepts.
 */
namespace Moonhost.LuaApi;

/// <summary>C# names made safe as Lua parameter names.</summary>
public static class LuaNames
{
    /// <summary>
    /// Matched ordinally, as Lua keywords are case-sensitive: "End" passes unchanged.
    /// </summary>
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>
    /// "end" becomes "end_", and a null or empty name becomes "arg".
    /// </summary>
    public static string Parameter(string? name) =>
        string.IsNullOrEmpty(name) ? "arg" : Reserved.Contains(name) ? name + "_" : name;
}
