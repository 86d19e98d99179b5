namespace Proto;

/// <summary>Tag arithmetic of the wire format.</summary>
public static class WireFormat
{
    public enum WireType : uint
    {
        Varint = 0,
        Fixed64 = 1,
        LengthDelimited = 2,
        StartGroup = 3,
        EndGroup = 4,
        Fixed32 = 5,
    }

    public const int TagTypeBits = 3;
    public const uint TagTypeMask = 7;

    /// <summary>Largest field number the wire format can carry.</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    public static uint MakeTag(int fieldNumber, WireType wireType) =>
        ((uint)fieldNumber << TagTypeBits) | (uint)wireType;

    /// <summary>Repeated fields always get a length-delimited tag: scalars are written packed.</summary>
    public static uint MakeTag(int fieldNumber, WireType wireType, LabelType labelType) =>
        MakeTag(fieldNumber, labelType == LabelType.LT_Repeated ? WireType.LengthDelimited : wireType);

    public static WireType GetTagWireType(uint tag) => (WireType)(tag & TagTypeMask);

    public static int GetTagFieldNumber(uint tag) => (int)(tag >> TagTypeBits);
}
