using System.Globalization;

namespace Proto;

public sealed unsafe class ProtoField
{
    private string mName = string.Empty;

    public string Name
    {
        get => mName;
        set
        {
            mName = value;
            NameId = FieldKeys.IdOf(value);
        }
    }

    public int ID { get; set; }

    public ProtoMessage? BindMsg { get; set; }

    public uint Tag { get; set; }

    public LabelType LabelType { get; set; }

    public FieldType FieldType { get; set; }

    public ProtoStructBase? UserDefined { get; set; }

    /// <summary>One "seen in this decode" bit per open nesting level of the owning message,
    /// bit 0 for the innermost.</summary>
    public uint hasDataFlags;

    /// <summary>Position of the field in its message's ascending tag order.</summary>
    internal int Index { get; set; }

    /// <summary>The name's place in each state's table of field names (<see cref="FieldKeys"/>).</summary>
    internal int NameId { get; private set; } = FieldKeys.IdOf(string.Empty);

    /// <summary>The codec's decoder for this field's type, looked up once.</summary>
    internal delegate*<IntPtr, ref WireReader, bool, ProtoField, int, void> DecodeFn;

    /// <summary>The codec's encoder for this field's type, looked up once.</summary>
    internal delegate*<IntPtr, int, int, WireWriter, ProtoField, int, int, bool> EncodeFn;

    internal bool IsRepeated => LabelType == LabelType.LT_Repeated;

    /// <summary>A repeated scalar: written as one packed block. Fixed when the message is sealed.</summary>
    internal bool IsPacked { get; private set; }

    internal void Seal() => IsPacked = LabelType == LabelType.LT_Repeated && !ProtoDescriptor.IsLengthDelimited(FieldType);

    public void MarkHasData() => hasDataFlags |= 1u;

    public bool HasData() => (hasDataFlags & 1u) != 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Tag={0}, Name={1}, ID={2}, LT={3}, FT={4}, UD={5}] BindMsg={6}",
        Tag, Name, ID, LabelType, FieldType, UserDefined?.Name ?? "null", BindMsg?.Name);
}
