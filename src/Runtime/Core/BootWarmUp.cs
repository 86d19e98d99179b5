using Moonhost.Engine.Diagnostics;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;

namespace Core;

/// <summary>
/// Work the boot's first steps would otherwise do on the main thread, done ahead of them on a
/// worker when the boot component wakes, so that it runs beside the first scene's opening and the
/// start screen's loads. Each part is one the boot does again where it needs it, finding it done
/// (or waiting for it to finish), so a part that fails here costs nothing but the head start: the
/// boot's own attempt reports the failure where the boot can see it.
/// </summary>
internal static class BootWarmUp
{
    public static void Start() => _ = Task.Run(Run);

    private static void Run()
    {
        try
        {
            // In the order XLuaMgr.Init needs them: the host classes scripts reach, registered; a
            // state of its own, since the first one loads the Lua library and probes it and the
            // error trampolines; and the classes' Lua surfaces, which the scripts' first lookups
            // would build.
            ScriptExports.RegisterAll();
            using (new LuaState())
            {
            }

            EngineExports.RegisterAll();
            LuaExports.BuildAll();
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Warning, "the boot's warm-up failed; the boot does the same again: " + e.Message);
        }
    }
}
