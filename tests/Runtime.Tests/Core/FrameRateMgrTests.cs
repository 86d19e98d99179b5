/*
 * Checks the manager that counts requests for the high frame rate and hands the engine's clock the
 * low or the high rate accordingly. Most cases are written as short operation strings, which Apply
 * turns into calls; the outcome is read from the clock, the log and the manager's getters. The
 * last two tests drive the same manager, and the tracker component, from Lua through a host
 * fixture. Manager and clock are static state, so it is reset before and after each test.
 */
using System.Globalization;
using Core;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class FrameRateMgrTests : IDisposable
{
    /// <summary>
    /// Has to match the logged text letter by letter, spelling included.
    /// </summary>
    private const string Excess = "FrameRateMgr improve cnt excepttion";

    private readonly ConsoleRecorder _console;

    public FrameRateMgrTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        FrameRateMgr.ResetForTests();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        FrameRateMgr.ResetForTests();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private static Clock Clock => TestEngine.Loop.Clock;

    /// <summary>The rates handed to the engine, one per log line.</summary>
    private List<int> LoggedRates() => _console.Texts(LogKind.Log)
        .Where(t => t.StartsWith("FrameRateMgr target frame rate ", StringComparison.Ordinal))
        .Select(t => int.Parse(t["FrameRateMgr target frame rate ".Length..], CultureInfo.InvariantCulture))
        .ToList();

    /// <summary>
    /// Runs one operation: "Set:45" becomes SetTargetFrameRate(45), while "High" has no colon, gets
    /// the value 0 and ignores it. An unknown name throws, so a typing error in a row cannot pass
    /// unnoticed.
    /// </summary>
    private static void Apply(string op)
    {
        string[] parts = op.Split(':');
        int value = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
        switch (parts[0])
        {
            case "High": FrameRateMgr.High(); break;
            case "Low": FrameRateMgr.Low(); break;
            case "Reset": FrameRateMgr.Reset(); break;
            case "Init": Assert.Null(FrameRateMgr.Init()); break;
            case "Set": FrameRateMgr.SetTargetFrameRate(value); break;
            case "SetLow": FrameRateMgr.SetLowFrameRate(value); break;
            case "SetHigh": FrameRateMgr.SetHighFrameRate(value); break;
            default: throw new ArgumentException(op);
        }
    }

    // Operations, the rates the engine is handed in order, error lines, then low, high and outstanding requests.
    public static TheoryData<string, int[], int, int, int, int> Sequences => new()
    {
        { "High High Low Low", [60, 30], 0, 30, 60, 0 },
        { "High Low Low", [60, 30], 1, 30, 60, 0 },
        { "Low", [], 1, 30, 60, 0 },
        { "Low High", [60], 1, 30, 60, 1 },
        { "Set:45 Set:45", [45], 0, 30, 60, 0 },
        { "Reset Set:30", [30], 0, 30, 60, 0 },
        { "SetHigh:20", [20], 0, 20, 20, 0 },
        { "High SetHigh:20", [60, 20], 0, 20, 20, 1 },
        { "SetLow:90", [90], 0, 90, 90, 0 },
        { "High SetLow:90 Low", [60, 90], 0, 90, 90, 0 },
        { "Init", [60], 0, 30, 60, 1 },
        { "Init Init Low", [60], 0, 30, 60, 1 },
        { "High High Reset", [60, 30], 0, 30, 60, 0 },
        { "High Reset Low", [60, 30], 1, 30, 60, 0 },
    };

    /// <summary>
    /// In "High SetLow:90 Low" the request gives 60, the low rate of 90 lifts the high rate to 90
    /// too and is handed over, and the final Low changes nothing because both rates are equal. In
    /// "Low High" the surplus Low logs an error and leaves the count at 0, so High brings it to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Requests_and_setters_hand_the_engine_only_changes_of_rate(string ops, int[] handed, int errors, int low, int high, int outstanding)
    {
        var seen = new List<int>();
        foreach (string op in ops.Split(' '))
        {
            int before = Clock.TargetFrameRate;
            Apply(op);
            // Records what the clock shows after each operation. The log is compared with the same
            // list afterwards, so a log line without a change fails the test as much as a change
            // without a line.
            if (Clock.TargetFrameRate != before)
            {
                seen.Add(Clock.TargetFrameRate);
            }
        }

        Assert.Equal(handed, seen);
        Assert.Equal(handed, LoggedRates());
        // The error text can go on over further lines, so only the first one is compared.
        Assert.Equal(Enumerable.Repeat(Excess, errors), _console.Texts(LogKind.Error).Select(t => t.Split('\n')[0]));
        Assert.Equal((low, high, outstanding), (FrameRateMgr.GetLowFrameRate(), FrameRateMgr.GetHighFrameRate(), FrameRateMgr.highCnt));
    }

    [Fact]
    public void Init_turns_vertical_sync_off_so_the_engine_follows_the_target_rate()
    {
        // Vertical sync must be on beforehand, or finding it off after Init would prove nothing.
        Assert.True(Clock.VSync);

        Apply("Init");

        Assert.False(Clock.VSync);
        Assert.Equal(60, Clock.TargetFrameRate);
    }

    [Fact]
    public void Rates_from_scripts_reach_the_engine_unchanged()
    {
        // With no request outstanding the low rate is the one in force, so SetLow:0 reaches the
        // clock at once. Neither 0 nor -5 is raised to a minimum.
        Apply("Reset");
        Apply("SetLow:0");
        Assert.Equal(0, Clock.TargetFrameRate);
        Apply("Set:-5");
        Assert.Equal(-5, Clock.TargetFrameRate);
        Assert.Equal([30, 0, -5], LoggedRates());
    }

    [Fact]
    public void Scripts_reach_every_operation_and_none_of_the_fields()
    {
        using var host = new LuaHostFixture();
        host.Start(new() { ["Root.lua"] = "function Main() end" });
        // Clears whatever starting the host did to the manager, so the script counts from zero.
        FrameRateMgr.ResetForTests();

        // After two High and one Low a request is still outstanding, so the high rate of 50 is
        // applied at once and the low rate of 20 only after the second Low. The packed result is
        // 20 * 100 + 50 = 2050.
        var result = host.Run("""
            local M = CS.Core.FrameRateMgr
            M.Reset() M.High() M.High() M.Low()
            M.SetHighFrameRate(50) M.SetLowFrameRate(20) M.adjustFrameRate()
            local rates = M.GetLowFrameRate() * 100 + M.GetHighFrameRate()
            M.Low() M.SetTargetFrameRate(25)
            return rates, M.Init == nil, M.highCnt, M.oldFrameRate, M.LowFrameRate, M.HighFrameRate
            """);

        // The false means that Init can be reached from Lua; the four nulls are the fields, which
        // read as nil.
        Assert.Equal([2050L, false, null, null, null, null], result);
        Assert.Equal(25, Clock.TargetFrameRate);
        Assert.Equal([30, 60, 50, 20, 25], LoggedRates());
    }

    [Fact]
    public void Scripts_can_press_a_tracker_and_reach_nothing_else_of_it()
    {
        using var host = new LuaHostFixture();
        host.Start(new() { ["Root.lua"] = "function Main() end" });
        RuntimeComponents.RegisterAll();
        FrameRateMgr.ResetForTests();
        TestEngine.RunOnLoop(() =>
        {
            // Puts the rate at 30 first, so the 60 at the end can come only from the press in the
            // script.
            FrameRateMgr.Reset();
            new SceneObject("panel").AddComponent<AdjustFrameRateByPos>();
        });

        var result = host.Run("""
            local t = CS.Moonhost.Engine.Objects.SceneObject.Find("panel"):GetComponent("AdjustFrameRateByPos")
            t:OnPointerDown()
            return t.afr, t.OnPointerPressed, t.LateUpdate
            """);

        // Reading a hidden member yields nil and raises no error, so the script runs to its end.
        Assert.Equal([null, null, null], result);
        Assert.Equal((60, 1), (Clock.TargetFrameRate, FrameRateMgr.highCnt));
    }
}
