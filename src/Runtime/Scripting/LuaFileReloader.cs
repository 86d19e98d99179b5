using Moonhost.Engine;
using Moonhost.Engine.Loop;

namespace Scripting;

/// <summary>
/// Development hook for tools: asks the scripts to reload themselves through the globals they
/// define for it, "ReloadChangedScripts" and "ReloadAllScripts".
/// </summary>
public static class LuaFileReloader
{
    public static Action? ReloadChangedScripts;

    public static Action? ReloadAllScripts;

    /// <summary>Calls the scripts' "ReloadChangedScripts"; fails when they define none.</summary>
    public static void ReloadChange()
    {
        if (!IsRunning)
        {
            return;
        }

        ReloadChangedScripts = Lookup(nameof(ReloadChangedScripts));
        ReloadChangedScripts();
    }

    /// <summary>Calls the scripts' "ReloadAllScripts"; fails when they define none.</summary>
    public static void ReloadAll()
    {
        if (!IsRunning)
        {
            return;
        }

        ReloadAllScripts = Lookup(nameof(ReloadAllScripts));
        ReloadAllScripts();
    }

    private static bool IsRunning => EngineLoop.IsLoopThread && !EngineLoop.Current.HasQuit;

    private static Action Lookup(string name)
    {
        var env = XLuaMgr.GetEnv() ?? throw new InvalidOperationException("there is no Lua state to reload scripts in");
        return env.GetDelegate<Action>(name) ?? throw new InvalidOperationException("the scripts define no global function \"" + name + "\"");
    }
}
