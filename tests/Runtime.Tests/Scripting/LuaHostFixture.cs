using AB;
using Core;
using FW;
using global::Log;
using global::Scripting;
using Moonhost.Engine.Diagnostics;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// Lua sources shipped the way the content build ships them (blobs in the "hlua.ab" bundle,
/// listed in the DC file), the managers reset, and the console recorded.
/// </summary>
internal sealed class LuaHostFixture : IDisposable
{
    private readonly BytesCacheFixture _content;

    public LuaHostFixture()
    {
        _content = new BytesCacheFixture();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        Main.ResetForTests();
        XLuaMgr.ResetForTests();
        Console = new ConsoleRecorder();
    }

    public ConsoleRecorder Console { get; }

    /// <summary>The installed content, for bundles beside the scripts' (written before <see cref="Start"/>).</summary>
    public BytesCacheFixture Content => _content;

    public LuaState Env => XLuaMgr.GetEnv() ?? throw new InvalidOperationException("the host has not started");

    public IEnumerable<string> Errors => Console.Texts(Moonhost.Engine.Diagnostics.LogKind.Error);

    public IEnumerable<string> Exceptions => Console.Texts(Moonhost.Engine.Diagnostics.LogKind.Exception);

    /// <summary>Ships the sources (paths under LuaCode/, with their ".lua") and boots the bundle manager and bytes cache over them.</summary>
    public void Scripts(Dictionary<string, string> sources)
    {
        _content.Blobs("hlua.ab", sources.ToDictionary(s => BytesCacheMgr.ToBundleBytePath(XLuaMgr.LuaFolder + s.Key), s => s.Value));
        _content.Boot();
    }

    /// <summary>Ships the sources and runs the host's own boot steps: state, root script, "Main".</summary>
    public void Start(Dictionary<string, string> sources)
    {
        Scripts(sources);
        TestEngine.RunOnLoop(() =>
        {
            Assert.Null(XLuaMgr.Init());
            Assert.Null(XLuaMgr.RunRequire());
            Assert.Null(XLuaMgr.RunMain());
        });
    }

    public object?[] Run(string code) => TestEngine.RunOnLoop(() => Env.DoString(code));

    public void Dispose()
    {
        Console.Dispose();
        XLuaMgr.ResetForTests();
        Main.ResetForTests();
        D.ResetForTests();
        _content.Dispose();
    }
}
