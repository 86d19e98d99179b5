namespace Moonhost.Lua;

/// <summary>A Lua error that reached host code, with the Lua traceback taken where it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + StackTrace;
}
