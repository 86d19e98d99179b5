using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>What a texture size is divided by.</summary>
[LuaExport]
public enum MultiplyEenm
{
    real = 1,
    half = 2,
    doubleHalf = 4,
    tripleHalf = 8,
}
