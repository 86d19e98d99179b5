namespace Moonhost.Lua.Export;

/// <summary>
/// Marks a host type as reachable from Lua at <c>CS.&lt;namespace&gt;.&lt;Type&gt;</c> and, on its
/// members, which of them scripts may use (methods, properties, fields, constructors). An enum
/// marked with it exports all its values as integers.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
                AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor,
    Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>
    /// On a method, property or field: a further name scripts reach it by (say <c>text</c> for
    /// <c>Content</c>); the C# name keeps working.
    /// </summary>
    public string? Name { get; init; }
}
