namespace Moonhost.Lua.Diagnostics;

/// <summary>What a host-held reference points at.</summary>
public enum LuaReferenceKind
{
    Table,
    Function,

    /// <summary>A Lua function that became a host delegate.</summary>
    Delegate,
}
