/*
 * Checks the debug requests that reach the Lua host: running a chunk, passing a command to the
 * scripts' handler, and starting the server from a script. The constructor sets up a fresh Lua
 * environment before the client connects, and the tests read globals from that environment to see
 * what a request did.
 */
extern alias Tool;

using global::Scripting;
using Moonhost.Runtime.Tests.Core;
using Tool::Moonhost.DebugClient;
using ToolReq = Tool::Debugger.Script.Req;
using ToolResp = Tool::Debugger.Script.Response;

namespace Moonhost.Runtime.Tests.Debugger;

[Collection(ProcessStateCollection.Name)]
public sealed class DebugLuaTests : IDisposable
{
    private readonly DebugServerFixture _server = new();
    private readonly DebugSession _client;

    public DebugLuaTests()
    {
        XLuaMgr.ResetForTests();
        // The fixture's field initializer has already run, so the loop this needs exists. The
        // loader finds no script, which leaves the environment with only what a test defines.
        TestEngine.RunOnLoop(() => XLuaMgr.InitEnv(_ => null));
        _client = _server.Connect();
    }

    public void Dispose()
    {
        // The server goes first, so no request can reach an environment that is being reset.
        _server.Dispose();
        XLuaMgr.ResetForTests();
    }

    [Fact]
    public void A_valid_chunk_runs_in_the_global_environment_and_answers_an_empty_text()
    {
        var resp = _server.Ask<ToolResp.RunLuaResp>(_client, new ToolReq.RunLuaReq { lua = "answer = 6 * 7 return 'ignored'" });
        // The chunk's return value is dropped: an empty ret means success, and any other text is
        // an error.
        Assert.Equal("", resp.ret);
        Assert.Equal(42L, XLuaMgr.GetEnv()!.GetGlobal("answer"));
    }

    /// <summary>
    /// One chunk fails to compile and the other fails while running; both must come back in ret
    /// with the chunk's name and line.
    /// </summary>
    [Theory]
    [InlineData("answer = = 1")]
    [InlineData("error('boom')")]
    public void A_failing_chunk_answers_the_error_text_naming_the_chunk(string lua)
    {
        var resp = _server.Ask<ToolResp.RunLuaResp>(_client, new ToolReq.RunLuaReq { lua = lua });
        Assert.Contains("[string \"chunk\"]:1:", resp.ret);
    }

    [Fact]
    public void A_lua_command_goes_to_the_scripts_handler_with_both_texts()
    {
        // The stub XRequire records the requested module, and the handler returns an error first
        // and a text second, matching errMsg and strRet.
        XLuaMgr.GetEnv()!.DoString("""
            XRequire = function(name) required = name end
            function DebuggerHandleCmd(cmd, param)
              if cmd == 'fail' then error('bad command') end
              return nil, cmd .. ':' .. param .. ':' .. required
            end
            """);

        var ok = _server.Ask<ToolResp.LuaCmdResp>(_client, new ToolReq.LuaCmdReq { cmd = "echo", param = "p" });
        Assert.Null(ok.errMsg);
        Assert.Equal("echo:p:Debugger/Main", ok.strRet);

        var failed = _server.Ask<ToolResp.LuaCmdResp>(_client, new ToolReq.LuaCmdReq { cmd = "fail", param = "" });
        Assert.Contains("bad command", failed.errMsg);
    }

    [Fact]
    public void Scripts_can_start_the_server()
    {
        // The server is already running here, as it is serving this request, so Start must also
        // cope with a repeated call.
        var resp = _server.Ask<ToolResp.RunLuaResp>(_client, new ToolReq.RunLuaReq { lua = "CS.Debugger.Script.Server.Start() started = CS.Debugger.Script.Server.isStarted" });
        Assert.Equal("", resp.ret);
        Assert.Equal(true, XLuaMgr.GetEnv()!.GetGlobal("started"));
    }
}
