using AB;
using FW;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Benchmarks.FightSim;

/// <summary>The sample's battle scripts, read as loose files, and the parameters of the suites' battles.</summary>
internal static class SimulationScripts
{
    /// <summary>5 vs 5, seeded, 20,000 rounds (wave after wave), no lines per round and no pauses.</summary>
    public const string Battle = "{\"seed\": 7, \"rounds\": 20000, \"log\": false, \"pace\": 0}";

    /// <summary>The same battle for as long as anyone lets it run: a worker that never sleeps.</summary>
    public const string Endless = "{\"seed\": 7, \"rounds\": 2000000000, \"log\": false, \"pace\": 0}";

    /// <summary>Points the script loader at the sample's sources and takes this thread as the main thread.</summary>
    public static void Use()
    {
        EngineConsole.WriteToStandardStreams = false;
        ABMgr.UseDataLuaCode = true;
        ABMgr.DataLuaCodePath = Path.Combine(SampleRoot(), "LuaCode") + "/";
        ThreadMgr.BindMainThread();
    }

    private static string SampleRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (Directory.Exists(Path.Combine(candidate, "LuaCode", "Simulation")))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }
}
