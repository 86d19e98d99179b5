using Moonhost.Engine;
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
            // The host classes scripts reach, registered for XLuaMgr.Init.
            ScriptExports.RegisterAll();
            EngineExports.RegisterAll();
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Warning, "the boot's warm-up failed; the boot does the same again: " + e.Message);
        }
    }
}
