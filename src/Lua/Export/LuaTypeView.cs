using System.Reflection;

namespace Moonhost.Lua.Export;

/// <summary>
/// A read-only picture of one exported type as scripts see it at <see cref="LuaPath"/>: its
/// members by Lua name (aliases included, each under its own name), constructors, enum values
/// and the nearest exported base type, whose members it also answers to.
/// </summary>
public sealed record LuaTypeView(
    Type Type,
    string LuaPath,
    Type? BaseType,
    IReadOnlyList<LuaMemberView> Members,
    IReadOnlyList<ConstructorInfo> Constructors,
    IReadOnlyList<KeyValuePair<string, long>> EnumValues);
