using global::Http;
using global::Scripting;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Http;

/// <summary>
/// A started Lua host with the HTTP managers reset, and a way to run frames (with the fixed
/// tick's progress sync) until the scripts have heard back.
/// </summary>
internal sealed class HttpTestHost : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public HttpTestHost()
    {
        Lua.Start(new() { ["Root.lua"] = "function Main() end" });
        HttpRequestMgr.ResetForTests();
    }

    public LuaHostFixture Lua { get; } = new();

    public string DataRoot => FileDataUtil.dataRoot;

    public object?[] Run(string code) => Lua.Run(code);

    /// <summary>Runs frames until the Lua expression is true; fails after a generous bound.</summary>
    public void StepUntil(string luaCondition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!Equals(Run("return " + luaCondition)[0], true))
        {
            Assert.True(DateTime.UtcNow < deadline, "the scripts never saw: " + luaCondition);
            TestEngine.Step();
            HttpRequestMgr.Update();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        HttpRequestMgr.ResetForTests();
        Lua.Dispose();
    }
}
