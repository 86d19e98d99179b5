using AB;
using Core;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;
using Proto;

namespace Moonhost.Runtime.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class WiringTests : IDisposable
{
    private readonly BytesCacheFixture _content = new();
    private readonly ConsoleRecorder _console;

    public WiringTests()
    {
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        Main.ResetForTests();
        ProtoMgr.Dispose();
        Wiring.Disconnect();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        ProtoMgr.Dispose();
        Main.ResetForTests();
        D.ResetForTests();
        _content.Dispose();
    }

    [Fact]
    public void The_boot_component_connects_the_subsystems_before_the_first_boot_step()
    {
        // No boot step runs at all, so neither "D" nor the net manager's Init can connect anything.
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "0");
        TestEngine.RunOnLoop(() => new SceneObject("Main").AddComponent<Main>());
        TestEngine.Step(3);

        Net.Common.NetLog.Warning("transport line");
        Assert.Equal(["transport line"], _console.Texts(LogKind.Warning));

        // A schema shipped as a byte blob, read through the bundle loader, and a received record
        // decoded by the scripts' function, all without NetMgr.Init.
        _content.Blobs("hproto.ab", new() { ["Assets/Bytes/Protobuf/login.bytes"] = "syntax = \"proto3\";\nmessage Hello {\n  string name = 1;\n}\n" });
        _content.Boot();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init("Protobuf", ["login.proto"]);
        using var lua = new LuaState();
        ProtoMgr.RegisterLuaFunctions(lua.MainThread);
        lua.SetGlobal("msg", new NetMsgData(7, ProtoMgr.BKDRHash("Hello"), [0x0A, 0x03, (byte)'a', (byte)'n', (byte)'n']));

        var decoded = lua.DoString("local index, id, t, n = CSHelper.DecodeToSlua(msg) return index, t.name, n");

        Assert.Equal([7L, "ann", 5L], decoded);
    }
}
