using Moonhost.Engine.Objects;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class EngineObjectExtension
{
    /// <summary>True for no object and for a destroyed one.</summary>
    [LuaExport]
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>True only for no object: a plain value cannot be destroyed.</summary>
    [LuaExport]
    public static bool IsNull(this object? o) => o is null;
}
