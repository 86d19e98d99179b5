namespace Debugger.Wire;

/// <summary>One member's name and type description in a class record.</summary>
internal readonly record struct MemberType(string Name, MemberKind Kind, PrimitiveKind Primitive = PrimitiveKind.None, string? TypeName = null, string? Library = null);
