using FW;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;
using Wren;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk;

/// <summary>
/// A running Lua host with the strict SDK simulator installed as the Java bridge. The test thread
/// is the main thread; <see cref="PumpUntil"/> drains the main-thread queue as the late tick does.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    public SdkFixture()
    {
        Host = new LuaHostFixture();
        Host.Start(new() { ["Root.lua"] = "function Main() end" });
        Install(new SdkSimulatorOptions
        {
            FilesDirectory = Path.Combine(TestEngine.DataDirectory, "sdk-simulator"),
            DiskDirectory = TestEngine.DataDirectory,
            InitDelayMs = 0,
            PackageName = "dev.sdk.tests",
        });
    }

    public LuaHostFixture Host { get; }

    public WrenSdkSimulator Simulator { get; private set; } = null!;

    public SimulatedJavaBridge Bridge { get; private set; } = null!;

    public JavaCallJournal Journal => Bridge.Journal!;

    public void Install(SdkSimulatorOptions options)
    {
        WrenSDK.ResetForTests();
        Bridge = WrenSdkSimulator.CreateBridge(options, out var simulator);
        Simulator = simulator;
        JavaBridge.Install(Bridge);
    }

    public void Install(IJavaBridge bridge)
    {
        WrenSDK.ResetForTests();
        JavaBridge.Install(bridge);
    }

    public object?[] Run(string code) => Host.Run(code);

    /// <summary>Drains the main-thread queue until the condition holds; fails after ten seconds.</summary>
    public void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the SDK answers did not arrive");
            TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets anything already on its way arrive: the SDK thread sends it, the main thread takes it.</summary>
    public void Settle()
    {
        Assert.True(Simulator.Drained().Wait(TimeSpan.FromSeconds(30)), "the SDK thread did not get to the end of its work");
        TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);
    }

    public void Dispose()
    {
        JavaBridge.Install(null);
        WrenSDK.ResetForTests();
        Host.Dispose();
    }
}
