namespace Debugger.Wire;

/// <summary>How a member's type is described in a class record.</summary>
internal enum MemberKind : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    PrimitiveArray = 7,
}
