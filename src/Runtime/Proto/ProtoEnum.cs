using System.Globalization;
using FW;

namespace Proto;

public sealed class ProtoEnum : ProtoStructBase
{
    public Dictionary<uint, string> EnumElementMap { get; } = [];

    public override string ToString()
    {
        var indent = Common.GetIndentByLeven(0);
        return string.Format(CultureInfo.InvariantCulture, "{2}ProtoEnum {0} =\n{3}[\n{1}{4}]",
            Name, Common.LogDictionaryString(EnumElementMap), indent, indent, indent);
    }
}
