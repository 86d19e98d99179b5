namespace Moonhost.Lua.Values;

/// <summary>The target of a delegate made from a Lua function; pushing the delegate back gives the function.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;
}
