/*
 * Checks that the reload hooks call global script functions by name, and that a missing function
 * raises an InvalidOperationException naming it.
 */
using global::Scripting;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaFileReloaderTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reload_hooks_call_the_scripts_globals_and_fail_clearly_without_them()
    {
        // Only ReloadChangedScripts is defined, so ReloadAll must fail. Appending to the text
        // makes a second call visible.
        _host.Start(new() { ["Root.lua"] = "reloads = '' function Main() end function ReloadChangedScripts() reloads = reloads .. 'changed ' end" });

        TestEngine.RunOnLoop(LuaFileReloader.ReloadChange);
        var missing = Assert.Throws<InvalidOperationException>(() => TestEngine.RunOnLoop(LuaFileReloader.ReloadAll));

        Assert.Equal("changed ", _host.Run("return reloads")[0]);
        Assert.Contains("\"ReloadAllScripts\"", missing.Message);
    }
}
