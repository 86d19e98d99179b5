/*
 * Holds two frozen lookup tables, from field type to wire type and from schema keyword to field
 * type, with small methods over them. The schema parser turns a type word into a field type
 * through the second. ProtoField.Seal later asks the first whether a repeated field can be packed
 * and which tag its elements take.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Proto;

/// <summary>Static knowledge about field types: their wire types and schema keywords.</summary>
public static class ProtoDescriptor
{
    /// <summary>
    /// FT_Unknown has no entry here, so the indexer would throw for it; GetWireType copes with the
    /// miss.
    /// </summary>
    public static readonly IReadOnlyDictionary<FieldType, WireFormat.WireType> FieldWireMap =
        new Dictionary<FieldType, WireFormat.WireType>
        {
            [FieldType.FT_Double] = WireFormat.WireType.Fixed64,
            [FieldType.FT_Float] = WireFormat.WireType.Fixed32,
            [FieldType.FT_Int64] = WireFormat.WireType.Varint,
            [FieldType.FT_Uint64] = WireFormat.WireType.Varint,
            [FieldType.FT_Int32] = WireFormat.WireType.Varint,
            [FieldType.FT_FixeD64] = WireFormat.WireType.Fixed64,
            [FieldType.FT_Fixed32] = WireFormat.WireType.Fixed32,
            [FieldType.FT_Bool] = WireFormat.WireType.Varint,
            [FieldType.FT_String] = WireFormat.WireType.LengthDelimited,
            [FieldType.FT_Group] = WireFormat.WireType.StartGroup,
            [FieldType.FT_Message] = WireFormat.WireType.LengthDelimited,
            [FieldType.FT_Bytes] = WireFormat.WireType.LengthDelimited,
            [FieldType.FT_Uint32] = WireFormat.WireType.Varint,
            [FieldType.FT_Enum] = WireFormat.WireType.Varint,
            [FieldType.FT_Sfixed32] = WireFormat.WireType.Fixed32,
            [FieldType.FT_Sfixed64] = WireFormat.WireType.Fixed64,
            [FieldType.FT_Sint32] = WireFormat.WireType.Varint,
            [FieldType.FT_Sint64] = WireFormat.WireType.Varint,
        }.ToFrozenDictionary();

    /// <summary>
    /// Keywords match by exact case. No word leads to FT_Message or FT_Enum: such fields name a
    /// declared type, miss here, and stay FT_Unknown in the parser until resolved.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, FieldType> FieldTypeNameMap =
        new Dictionary<string, FieldType>(StringComparer.Ordinal)
        {
            ["double"] = FieldType.FT_Double,
            ["float"] = FieldType.FT_Float,
            ["int64"] = FieldType.FT_Int64,
            ["uint64"] = FieldType.FT_Uint64,
            ["int32"] = FieldType.FT_Int32,
            ["fixed64"] = FieldType.FT_FixeD64,
            ["fixed32"] = FieldType.FT_Fixed32,
            ["bool"] = FieldType.FT_Bool,
            ["string"] = FieldType.FT_String,
            ["group"] = FieldType.FT_Group,
            ["bytes"] = FieldType.FT_Bytes,
            ["uint32"] = FieldType.FT_Uint32,
            ["sfixed32"] = FieldType.FT_Sfixed32,
            ["sfixed64"] = FieldType.FT_Sfixed64,
            ["sint32"] = FieldType.FT_Sint32,
            ["sint64"] = FieldType.FT_Sint64,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// The words go in as given, so the caller strips qualifiers first: string and Item give
    /// map_string_Item.
    /// </summary>
    public static string GetMapMessageName(string keyType, string valueType) =>
        string.Format(CultureInfo.InvariantCulture, "map_{0}_{1}", keyType, valueType);

    /// <summary>
    /// False for an unresolved type, so ask only once the type is known if the answer decides
    /// packing.
    /// </summary>
    public static bool IsLengthDelimited(FieldType ft) => GetWireType(ft) == WireFormat.WireType.LengthDelimited;

    /// <summary>The wire type of <paramref name="ft"/>; unresolved types read as varint.</summary>
    public static WireFormat.WireType GetWireType(FieldType ft) =>
        FieldWireMap.TryGetValue(ft, out var wt) ? wt : WireFormat.WireType.Varint;

    /// <summary>
    /// On a miss ft holds the enum's default value, so callers choose FT_Unknown themselves.
    /// </summary>
    public static bool TryParseFieldType(string word, out FieldType ft) => FieldTypeNameMap.TryGetValue(word, out ft);
}
