using System.Globalization;
using FW;
using Moonhost.Lua.Export;

namespace Proto;

[LuaExport]
public sealed class ProtoEnum : ProtoStructBase
{
    /// <summary>Value to name; with aliases, the first name declared for the value.</summary>
    public Dictionary<int, string> EnumElementMap { get; } = [];

    /// <summary>Name to value in declaration order, aliases included.</summary>
    [LuaExport]
    public OrderedDictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>The value a field of this enum takes when nothing else says otherwise: the first declared.</summary>
    public int FirstValue => Values.Count > 0 ? Values.GetAt(0).Value : 0;

    /// <summary>The name of <paramref name="value"/>, or nil in Lua when the enum has no such value.</summary>
    [LuaExport]
    public string? NameOf(int value) => EnumElementMap.TryGetValue(value, out var n) ? n : null;

    /// <summary>The value named <paramref name="name"/>, or nil in Lua.</summary>
    [LuaExport]
    public int? ValueOf(string name) => Values.TryGetValue(name, out var v) ? v : null;

    public override string ToString()
    {
        var indent = Common.GetIndentByLeven(0);
        return string.Format(CultureInfo.InvariantCulture, "{2}ProtoEnum {0} =\n{3}[\n{1}{4}]",
            Name, Common.LogDictionaryString(EnumElementMap), indent, indent, indent);
    }
}
