using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>Which axis of an object is the normal of its reflecting plane.</summary>
[LuaExport]
public enum DirectionEnum
{
    up = 0,
    right = 1,
    forward = 2,
}
