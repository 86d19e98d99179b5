namespace Moonhost.Lua;

/// <summary>What a protected call or a chunk load came back with (Lua's own status codes).</summary>
public enum LuaCallStatus
{
    Ok = 0,
    Yield = 1,
    RuntimeError = 2,
    SyntaxError = 3,
    MemoryError = 4,

    /// <summary>The message handler itself failed (or was no function).</summary>
    HandlerError = 5,
}
