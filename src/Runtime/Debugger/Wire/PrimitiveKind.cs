namespace Debugger.Wire;

/// <summary>The primitive types our records use, with their numbers in the stream.</summary>
internal enum PrimitiveKind : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
}
