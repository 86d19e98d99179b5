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

    /// <summary>The oneof the field belongs to, or null.</summary>
    public string? OneofName { get; internal set; }

    /// <summary>Written <c>optional</c> in a proto3 file.</summary>
    public bool Proto3Optional { get; internal set; }

    /// <summary>Absent from the wire means absent from the decoded table: the defaults step leaves it out.</summary>
    public bool HasPresence => Proto3Optional || OneofName != null;

    /// <summary>The <c>[default = …]</c> of a proto2 field, or for an enum field the enum's first
    /// value: a long, ulong, double, bool or byte array; null for the type's zero.</summary>
    public object? DefaultValue { get; internal set; }

    /// <summary>The enum value name given as default, resolved to a number once the enum is known.</summary>
    internal string? DefaultEnumName { get; set; }

    /// <summary>The <c>[packed = …]</c> option as written, or null.</summary>
    internal bool? PackedOption { get; set; }

    /// <summary>Whether the file's syntax packs repeated scalars without an option saying so.</summary>
    internal bool PackedByDefault { get; set; } = true;

    /// <summary>The full name of the scope the field's type word is resolved from.</summary>
    internal string TypeScope { get; set; } = string.Empty;

    internal bool IsRepeated => LabelType == LabelType.LT_Repeated;

    /// <summary>A repeated scalar: read in either form, packed blocks or one element per tag.
    /// Fixed when the message is sealed.</summary>
    internal bool IsPacked { get; private set; }

    /// <summary>A repeated scalar that is written as one packed block.</summary>
    public bool WritesPacked { get; private set; }

    /// <summary>The tag written in front of each element of a repeated field written one element per tag.</summary>
    internal uint ElementTag { get; private set; }

    internal void Seal()
    {
        IsPacked = LabelType == LabelType.LT_Repeated && !ProtoDescriptor.IsLengthDelimited(FieldType);
        WritesPacked = IsPacked && (PackedOption ?? PackedByDefault);
        ElementTag = IsPacked && !WritesPacked ? WireFormat.MakeTag(ID, ProtoDescriptor.GetWireType(FieldType)) : Tag;
    }

    public void MarkHasData() => hasDataFlags |= 1u;

    public bool HasData() => (hasDataFlags & 1u) != 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Tag={0}, Name={1}, ID={2}, LT={3}, FT={4}, UD={5}] BindMsg={6}",
        Tag, Name, ID, LabelType, FieldType, UserDefined?.Name ?? "null", BindMsg?.Name);
}
