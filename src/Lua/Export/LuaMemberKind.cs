namespace Moonhost.Lua.Export;

/// <summary>What a Lua-visible member is on the host side.</summary>
public enum LuaMemberKind
{
    Method,
    Property,
    Field,
}
