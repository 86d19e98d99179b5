using Moonhost.Lua;
using Scripting;

namespace Http;

/// <summary>Tells delegates the binding layer made from Lua functions from host delegates.</summary>
internal static class ScriptFunctions
{
    /// <summary>True when <paramref name="callback"/> stands for a function of the scripts' Lua state.</summary>
    public static bool IsScriptFunction(Delegate callback)
    {
        var env = XLuaMgr.GetEnv();
        if (env == null || env.IsClosed)
        {
            return false;
        }

        // The binding layer hands such a delegate back to Lua as the function it was made from.
        var probe = env.CreateTable(1, 0);
        try
        {
            probe[1L] = callback;
            if (probe[1L] is LuaFunction function)
            {
                function.Dispose();
                return true;
            }

            return false;
        }
        finally
        {
            probe.Dispose();
        }
    }
}
