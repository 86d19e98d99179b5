using System.Collections;
using System.Globalization;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// A record as text, every public field of it and of what it holds, by field name: the same text
/// for one of our records and for a mirror of it that holds the same values.
/// </summary>
public static class RecordDump
{
    public static string Of(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        bool b => b ? "true" : "false",
        byte[] bytes => Convert.ToHexString(bytes),
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        HashSet<int> set => "{" + string.Join(",", set.Order()) + "}",
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Of)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.GetType().Name + "{" + string.Join(",", value.GetType().GetFields().OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + Of(f.GetValue(value)))) + "}",
    };
}
