using System.Collections;
using System.Globalization;
using System.Text;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FW;

/// <summary>Time stamps, log-friendly dumps of collections and small text helpers.</summary>
[LuaExport]
public static class Common
{
    public static readonly DateTime utc1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const string DefaultIndent = "    ";

    [LuaExport]
    public static long GetUtcTime() => GetTimeStamp(DateTime.UtcNow);

    [LuaExport]
    public static DateTime GetDateTime(long milliseconds) => utc1970.AddMilliseconds(milliseconds);

    /// <summary>Whole milliseconds since 1970; the date's kind is not looked at.</summary>
    [LuaExport]
    public static long GetTimeStamp(DateTime date) => (date.Ticks - utc1970.Ticks) / TimeSpan.TicksPerMillisecond;

    [LuaExport]
    public static TimeSpan GetTimeSpan(long beginTimeStamp, long endTimeStamp) =>
        TimeSpan.FromMilliseconds(endTimeStamp - beginTimeStamp);

    [LuaExport]
    public static string GetIndentByLeven(int indentLevel = 0, string indentBase = DefaultIndent)
    {
        if (indentLevel <= 0 || indentBase.Length == 0) return string.Empty;
        var sb = new StringBuilder(indentBase.Length * indentLevel);
        for (int i = 0; i < indentLevel; i++) sb.Append(indentBase);
        return sb.ToString();
    }

    public static string LogDictionaryString<TKey, TValue>(
        IEnumerable<KeyValuePair<TKey, TValue>> map, int indentLevel = 0, Func<TValue, string>? valueStringFun = null)
    {
        var indent = GetIndentByLeven(indentLevel);
        var sb = new StringBuilder();
        foreach (var (key, value) in map)
        {
            var text = valueStringFun != null ? valueStringFun(value) : TextOf(value);
            sb.Append(indent).Append(TextOf(key)).Append(" = ").Append(text).Append(",\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The script form: the entries of a Lua table (a host map reaches scripts as one) in the
    /// table's traversal order, each value through <paramref name="valueStringFun"/> when given.
    /// </summary>
    [LuaExport]
    public static string LogDictionaryString(LuaTable map, int indentLevel = 0, Func<object?, string>? valueStringFun = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        return LogDictionaryString(map.Pairs(), indentLevel, valueStringFun);
    }

    [LuaExport]
    public static string LogCollectionString(IEnumerable obList, int indentLevel = 0)
    {
        var indent = GetIndentByLeven(indentLevel);
        var sb = new StringBuilder();
        foreach (var item in obList)
            sb.Append(indent).Append(TextOf(item)).Append(",\n");
        return sb.ToString();
    }

    /// <returns>true when the list under <paramref name="key"/> had to be created.</returns>
    public static bool DictionaryListAdd<TKey, TValue>(IDictionary<TKey, List<TValue>> dict, TKey key, TValue value)
    {
        bool created = false;
        if (!dict.TryGetValue(key, out var list))
        {
            list = [];
            dict[key] = list;
            created = true;
        }
        list.Add(value);
        return created;
    }

    [LuaExport]
    public static Stream String2Stream(string content) =>
        new MemoryStream(Encoding.UTF8.GetBytes(content), writable: false);

    // Log lines leave the process, so numbers are written the same way on every machine.
    private static string TextOf(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };
}
