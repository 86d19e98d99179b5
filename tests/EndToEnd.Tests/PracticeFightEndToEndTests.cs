using System.Globalization;
using System.Text.RegularExpressions;
using Moonhost.Lua;
using Moonhost.Player;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The player, as a person runs it, logs in to the dev server it starts beside itself; the
/// sample then plays its practice battle in the background and posts the result to the dev
/// server, whose report must be the one the same scripts give in a plain Lua state.
/// </summary>
public sealed class PracticeFightEndToEndTests : IDisposable
{
    private const string Report = "[fight] report #1: ";

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-fight-e2e-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task After_login_the_practice_battle_runs_on_a_worker_and_the_server_gets_the_report_a_plain_state_gives()
    {
        var (exitCode, seen, errors) = await PlayerProcess.Run("--headless", "--frames", "600", "--accept-privacy", "--data", _data);
        Assert.True(exitCode == PlayerProgram.ExitOk, errors);

        // In this order: the state is made, the run starts, the rounds, the end, the server's line.
        int Index(Func<string, bool> match) => Array.FindIndex(seen, line => match(line));
        int[] order =
        [
            Index(line => Regex.IsMatch(line, @"^lua state: \d+\.\d\dM$")),
            Index(line => line == "FightSimulation.Start"),
            Index(line => line.StartsWith("fight: round 1: ", StringComparison.Ordinal)),
            Index(line => line == "FightSimulation.SimulationMain done"),
        ];
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", seen));
        Assert.Contains(seen, line => line.StartsWith("fight: report sent, the server says report #1 kept", StringComparison.Ordinal));
        string received = Assert.Single(seen, line => line.StartsWith(Report, StringComparison.Ordinal))[Report.Length..];

        Assert.Equal(PlainRun(seed: 7), received);

        // The worker's lines reached the log file as well as the console.
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(_data, "log"), "log_*.txt").Single());
        Assert.Contains("FightSimulation.SimulationMain done", log);
        Assert.Contains(Report, log);
    }

    /// <summary>The sample's battle scripts in a plain state on this thread, with stand-ins for the runner's functions.</summary>
    private static string PlainRun(int seed)
    {
        string code = Path.Combine(StarterSample.Root, "LuaCode");
        string? sent = null;
        using var state = new LuaState();
        state.RegisterFunction("TAMDoFile", L =>
        {
            var stack = new LuaStack(L);
            string path = stack.ToText(1)!;
            LuaState.LoadOnto(L, File.ReadAllBytes(Path.Combine(code, path + ".lua")), path);
            return stack.ProtectedCall(0, 1) == LuaCallStatus.Ok ? 1 : stack.ReturnError(stack.ErrorText(-1));
        });
        foreach (string quiet in new[] { "GoLog", "GoWarn", "GoError", "Sleep" })
            state.RegisterFunction(quiet, _ => 0);
        state.RegisterFunction("HttpSend", L =>
        {
            var stack = new LuaStack(L);
            sent = stack.ToText(2);
            stack.Top = 0;
            stack.PushString("");
            stack.PushString("kept");
            return 2;
        });

        state.DoString("TAMDoFile('Simulation/main') TAMDoFile('SimulationClient/Main')");
        state.GetFunction("SetSimulationClientParam")!.Action(string.Create(CultureInfo.InvariantCulture, $"{{\"seed\": {seed}, \"report\": \"plain\"}}"));
        var update = state.GetFunction("SimulationClientUpdate")!;
        var exited = state.GetFunction("SimulationClientIsExited")!;
        for (int step = 0; exited.Func<string, string>("") != "1"; step++)
        {
            Assert.True(step < 10_000, "the battle did not end");
            update.Action("");
        }

        return sent ?? throw new InvalidOperationException("the scripts sent no report");
    }
}
