/*
 * Writes small Lua scripts to a temporary folder, starts them through BotScript in a real Lua
 * state and checks what reaches the session, the measurements and the caller. Exports are
 * registered before the state is created, and one session is shared by whatever a test starts.
 * Results come back by two routes: globals the script sets, read from the state, and a snapshot of
 * the measurements. A failing start throws, while a failing update returns its text.
 */
using Bots;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Scripting;

namespace Moonhost.Runtime.Tests.Bots;

/// <summary>Bot scripts read as files, in a real Lua state, with the session they are given.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BotScriptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("moonhost-botscript-").FullName;
    private readonly LuaState _lua;
    private readonly BotMeasurements _measurements = new();
    private readonly BotSession _session;
    /// <summary>
    /// Counts calls of the session's done callback, to show that a repeated Done is reported once.
    /// </summary>
    private int _done;

    public BotScriptTests()
    {
        ScriptExports.RegisterAll();
        _lua = new LuaState();
        // The script sees these as Index 2, Total 5 and Seconds 30; the dictionary becomes its
        // Args.
        _session = new BotSession(2, 5, 30, new Dictionary<string, string> { ["inflight"] = "8" }, _measurements, () => _done++);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A null text means that no file is written. {0} stands for the script's full path and is
    /// filled in by string.Format, so a literal brace in an expected message would have to be
    /// doubled. The last case has no placeholder: an error raised inside Start carries Lua's own
    /// position and nothing in front.
    /// </summary>
    public static TheoryData<string?, string> Broken => new()
    {
        { null, "bot script {0} not found" },
        { "return {", "bot script {0}: soak.lua:1: unexpected symbol near <eof>" },
        { "return 42", "bot script {0} returns no table with a Start function" },
        { "return { Update = function() end }", "bot script {0} returns no table with a Start function" },
        { "error('module body fails')", "bot script {0}: soak.lua:1: module body fails" },
        { "return { Start = function(bot) error('bot ' .. bot.Index .. ' will not start') end }", "soak.lua:1: bot 2 will not start" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_script_that_cannot_start_fails_with_one_line_that_names_it(string? text, string expected)
    {
        string path = Path.Combine(_folder, "soak.lua");
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        var error = Assert.Throws<BotScriptException>(() => BotScript.Start(_lua, path, _session));

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), error.Message);
    }

    [Fact]
    public void Update_errors_come_back_as_text_and_the_bot_goes_on()
    {
        // The script fails on even frames. The second call raises before seen is assigned, and the
        // third sets it to 3, which proves that the state and its local counter survived the
        // error.
        using var bot = Start("""
            local frames = 0
            return {
              Start = function(b) bot = b end,
              Update = function(ms)
                frames = frames + 1
                if frames % 2 == 0 then error("even frame " .. ms) end
                seen = frames
              end,
            }
            """);

        Assert.Null(bot.Update(33));
        Assert.Equal("soak.lua:6: even frame 34", bot.Update(34));
        Assert.Null(bot.Update(35));
        Assert.Equal(3L, _lua.GetGlobal("seen"));
    }

    [Fact]
    public void The_session_times_counts_and_reports_what_the_script_tells_it()
    {
        // Covers misuse as well as plain use: ending a timing twice, writing to Args, calling Done
        // twice and using 71 timing names, heartbeat and 70 numbered ones.
        using var bot = Start("""
            return {
              Start = function(b)
                local t = b:Begin("heartbeat")
                first = b:End(t)
                again = b:End(t)
                b:Tally("ping"); b:Tally("ping")
                b:Error("no reply\nwith more lines"); b:Error("no reply")
                for i = 1, 70 do b:End(b:Begin("name " .. i)) end
                local args = b.Args
                args.inflight = "changed"
                inflight, index, total, seconds = b.Args.inflight, b.Index, b.Total, b.Seconds
                before = b:Now()
                b:LoggedIn()
                b:Done(); b:Done()
              end,
            }
            """);

        var figures = _measurements.Snapshot();
        Assert.InRange((long)_lua.GetGlobal("first")!, 0, 10_000_000);
        // A timing can be ended once; the second End finds nothing open and returns -1.
        Assert.Equal(-1L, _lua.GetGlobal("again"));
        // The script's write to its args table doesn't reach the session, so reading Args again
        // still gives 8.
        Assert.Equal("8", _lua.GetGlobal("inflight"));
        Assert.Equal([2L, 5L, 30L], new[] { _lua.GetGlobal("index"), _lua.GetGlobal("total"), _lua.GetGlobal("seconds") });
        Assert.Equal(2, figures.Tallies["ping"]);
        // Both errors count under one key because just the first line of a message is kept.
        Assert.Equal(2, figures.Errors["no reply"]);
        // Names past the limit get no histogram of their own. They are counted under an error text
        // instead, so a script that makes up names can't grow the table without end.
        Assert.Equal(BotMeasurements.MaxNames, figures.Scripts.Count);
        Assert.Equal(1, figures.Scripts["heartbeat"].Count);
        Assert.True(figures.Errors["more than 64 timing names"] > 0);
        Assert.Equal(1, figures.LoggedIn);
        Assert.Equal(1, figures.Login.Count);
        Assert.Equal(1, _done);
        Assert.True(_session.IsDone);
    }

    private BotScript Start(string text)
    {
        string path = Path.Combine(_folder, "soak.lua");
        File.WriteAllText(path, text);
        return BotScript.Start(_lua, path, _session);
    }
}
