using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FightSimulation;

/// <summary>
/// The scripts' way to run a battle in the background. At most one run is current; a new one
/// stops the old, which is not waited for and ends after its current step on its own.
/// </summary>
[LuaExport]
public static class FightSimulationMgr
{
    /// <summary>The current run, or none. Main thread only.</summary>
    public static FightSimulation? currentFightSimulation;

    [LuaExport]
    public static void Start(string param)
    {
        Stop();
        var run = new FightSimulation();
        currentFightSimulation = run;
        run.Start(param ?? "");
    }

    [LuaExport]
    public static void Stop()
    {
        var run = currentFightSimulation;
        currentFightSimulation = null;
        run?.Stop();
    }
}
