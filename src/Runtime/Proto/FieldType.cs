/*
 * Tells field encodings apart; 1 to 18 equal protobuf's own descriptor type numbers, so members
 * can't be renumbered, and 0 lies outside that range.
 */
namespace Proto;

/// <summary>Field types, numbered like the protobuf descriptor's.</summary>
public enum FieldType
{
    FT_Unknown = 0,
    FT_Double = 1,
    FT_Float = 2,
    FT_Int64 = 3,
    FT_Uint64 = 4,
    FT_Int32 = 5,
    FT_FixeD64 = 6,
    FT_Fixed32 = 7,
    FT_Bool = 8,
    FT_String = 9,
    FT_Group = 10,
    FT_Message = 11,
    FT_Bytes = 12,
    FT_Uint32 = 13,
    FT_Enum = 14,
    FT_Sfixed32 = 15,
    FT_Sfixed64 = 16,
    FT_Sint32 = 17,
    FT_Sint64 = 18,
}
