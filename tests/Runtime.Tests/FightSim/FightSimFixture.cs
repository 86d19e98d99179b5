using FightSimulation;
using FW;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.FightSim;

/// <summary>
/// Simulation scripts shipped as the game ships them, the test thread as the main thread (it
/// pumps the main-thread queue and the console), and a record of which thread read each script.
/// </summary>
internal sealed class FightSimFixture : IDisposable
{
    public const string Client = "SimulationClient/Main.lua";
    public const string Battle = "Simulation/main.lua";

    /// <summary>A client that steps three times, logging each step, and then says it is done.</summary>
    public const string CountingClient = """
        local steps = 0
        function errorHandle(e) return "handled: " .. tostring(e) end
        function SetSimulationClientParam(p) GoLog("param " .. p) end
        function SimulationClientUpdate()
          steps = steps + 1
          Sleep(-1)
          Sleep(1.9)
          GoLog("step " .. steps)
        end
        function SimulationClientIsExited() return steps >= 3 and 1 or 0 end
        """;

    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    private readonly TimeSpan _readTimeout = FightSimLuaHelper.MainThreadReadTimeout;

    public FightSimFixture()
    {
        Host = new LuaHostFixture();
        FightSimulationMgr.currentFightSimulation = null;
        FightSimLuaHelper.ReadScript = path =>
        {
            lock (Reads)
                Reads.Add((path, Environment.CurrentManagedThreadId));
            return XLuaMgr.XLuaLoader(path);
        };
    }

    public LuaHostFixture Host { get; }

    /// <summary>The scripts read so far, with the thread that read each.</summary>
    public List<(string Path, int Thread)> Reads { get; } = [];

    public IEnumerable<string> Logs => Host.Console.Texts(LogKind.Log);

    public IEnumerable<string> Warnings => Host.Console.Texts(LogKind.Warning);

    /// <summary>Ships a battle script that logs its loading beside <paramref name="client"/>.</summary>
    public void Scripts(string client, string battle = "GoLog('battle loaded')") =>
        Scripts(new() { [Battle] = battle, [Client] = client });

    /// <summary>Ships the files and forgets what the boot of the bundle manager logged.</summary>
    public void Scripts(Dictionary<string, string> files)
    {
        Host.Scripts(files);
        ForgetEarlierLines();
    }

    /// <summary>Boots the game's own state over a root script, with the simulation scripts beside it.</summary>
    public void BootGame(string root, string battle)
    {
        Host.Start(new()
        {
            ["Root.lua"] = root,
            [Battle] = battle,
            [Client] = CountingClient,
        });
        ForgetEarlierLines();
    }

    /// <summary>Starts a run from the game's scripts, loading on the worker.</summary>
    public FightSimulation.FightSimulation StartFromGame()
    {
        Host.Run("CS.FightSimulation.FightSimulationMgr.Start('{\"requireInBack\": true}')");
        return FightSimulationMgr.currentFightSimulation!;
    }

    public FightSimulation.FightSimulation Start(string param)
    {
        TestEngine.RunOnLoop(() => FightSimulationMgr.Start(param));
        return FightSimulationMgr.currentFightSimulation!;
    }

    /// <summary>Plays the main thread's part, frame by frame, until the run has ended.</summary>
    public void PumpUntilEnded(FightSimulation.FightSimulation run, bool drainQueue = true) =>
        PumpUntil(() => run.Ended.IsCompleted, drainQueue);

    public void PumpUntil(Func<bool> done, bool drainQueue = true)
    {
        var deadline = DateTime.UtcNow + HangGuard;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the run did not end; errors: " + string.Join(" | ", Host.Errors));
            Step(drainQueue);
            Thread.Sleep(1);
        }

        // The worker's last lines reach the console at the next frame.
        Step(drainQueue);
    }

    public void Dispose()
    {
        // A run a test left going ends after its step; wait for it so it cannot log into the next test.
        var left = FightSimulationMgr.currentFightSimulation;
        FightSimulationMgr.Stop();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (left is not null && !left.Ended.IsCompleted && DateTime.UtcNow < deadline)
        {
            Step(drainQueue: true);
            Thread.Sleep(1);
        }

        FightSimLuaHelper.ReadScript = XLuaMgr.XLuaLoader;
        FightSimLuaHelper.MainThreadReadTimeout = _readTimeout;
        Host.Dispose();
    }

    /// <summary>
    /// Lines other threads of earlier tests queued (a server's accept loop ending, say) reach the
    /// console at the next frame; that frame is run and they are dropped with the boot's own.
    /// </summary>
    private void ForgetEarlierLines()
    {
        TestEngine.Step();
        Host.Console.Messages.Clear();
    }

    private static void Step(bool drainQueue)
    {
        if (drainQueue)
            TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);
        TestEngine.Step();
    }
}
