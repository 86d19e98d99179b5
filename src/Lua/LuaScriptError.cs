namespace Moonhost.Lua;

/// <summary>
/// Thrown by host code to raise a plain Lua error: the message reaches the script as is, without
/// the exception type in front (argument errors, "load Failed:" and the like).
/// </summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message)
        : base(message)
    {
    }
}
