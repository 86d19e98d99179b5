/*
 * Starts a Lua host on a stub root script, then stores the utility table in the global G, so the
 * constructor has to finish before a test's script can use G. Scripts go to the fixture, engine
 * work to the loop.
 */
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>A started Lua host whose scripts see <c>G</c> as the utility table.</summary>
internal sealed class GoUtilHost : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public GoUtilHost()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        _host.Run("G = CS.Script.Util.GoUtil");
    }

    public IEnumerable<string> Errors => _host.Errors;

    public object?[] Run(string code) => _host.Run(code);

    public T OnLoop<T>(Func<T> code) => TestEngine.RunOnLoop(code);

    public void OnLoop(Action code) => TestEngine.RunOnLoop(code);

    public void Dispose() => _host.Dispose();
}
