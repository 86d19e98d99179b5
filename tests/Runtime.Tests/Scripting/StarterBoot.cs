using AB;
using FW;
using global::Log;
using global::Scripting;
using Moonhost.Content;
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;
using Wren;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// Clean process state, temp roots and a console recorder for booting the built starter sample
/// through the real start list, as a returning player, with the desktop SDK the player installs.
/// </summary>
internal sealed class StarterBoot : IDisposable
{
    public StarterBoot()
    {
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        XLuaMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        WrenSDK.ResetForTests();
        JavaBridge.Install(null);
        SdkSimulator.InstallAsDesktopBridge();
        Console = new ConsoleRecorder();
    }

    public ResourceRoots Roots { get; } = new();

    public ConsoleRecorder Console { get; }

    /// <summary>Builds the sample (or a changed copy of it) into the content root and adds the Main component the way the first scene does.</summary>
    public void Start(string? sampleRoot = null)
    {
        ContentBuilder.Build(new BuildOptions(sampleRoot ?? StarterSample.Root, Roots.Content));
        StartUI.StartScreenStage.StartAsReturningPlayer(Roots.Loop);
        LoopContext.Run(Roots.Loop, () => new SceneObject("Main", Roots.Loop.Scenes.Active).AddComponent<global::Core.Main>());
    }

    public void Dispose()
    {
        // The sample's login leaves a connector whose messages, still arriving, would reach the
        // scripts of whatever test boots next, through a closed state.
        NetMgr.DestroyConnectorAll();
        ThreadMgr.ResetForTests();
        Console.Dispose();
        JavaBridge.DefaultFactory = null;
        JavaBridge.Install(null);
        WrenSDK.ResetForTests();
        XLuaMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        D.ResetForTests();
        Roots.Dispose();
    }
}
