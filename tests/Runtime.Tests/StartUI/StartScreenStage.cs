using System.Numerics;
using AB;
using FW;
using global::Log;
using global::Scripting;
using Moonhost.Content;
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Wren;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>
/// The starter sample built by the content build into a temp content directory, started the
/// way the player starts it: its first scene opened from the installed scenes bundle, the SDK
/// simulator as the platform, pointer input simulated for the event system. A second start
/// is a fresh loop on the same directories.
/// </summary>
internal sealed class StartScreenStage : IDisposable
{
    public const double FrameSeconds = 1 / 60.0;

    public StartScreenStage(Action<string>? editSample = null, string packageName = "dev.moonhost.player", string sdkPlatform = "desktop",
        SystemLanguage systemLanguage = SystemLanguage.Unknown)
    {
        SystemLanguage = systemLanguage;
        Root = Directory.CreateTempSubdirectory("moonhost-startui-").FullName;
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
        string sample = Sample;
        if (editSample is not null)
        {
            sample = Path.Combine(Root, "sample");
            CopyDirectory(Sample, sample);
            editSample(sample);
        }

        ContentBuilder.Build(new BuildOptions(sample, Content));
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.Enabled = true;
        EngineConsole.FilterLevel = LogKind.Log;
        Console = new ConsoleRecorder();
        PackageName = packageName;
        SdkPlatform = sdkPlatform;
        Start();
    }

    public static string Sample => Resources.StarterSample.Root;

    public string Root { get; }

    public string Content { get; }

    public string Data { get; }

    public string PackageName { get; }

    public string SdkPlatform { get; }

    /// <summary>The device language of every start; fixed, so the sample starts the same on any machine.</summary>
    public SystemLanguage SystemLanguage { get; }

    public ConsoleRecorder Console { get; }

    public EngineLoop Loop { get; private set; } = null!;

    public SimulatedPointerInput Pointer { get; private set; } = null!;

    public SceneObject? Dialog => Loop.Scenes.FindObject("StartMenu_areement_wnd");

    /// <summary>A new process start on the same directories: fresh loop, managers and first scene.</summary>
    public void Start()
    {
        ReleaseManagers();
        Loop = new EngineLoop(new EngineOptions
        {
            ContentDirectory = Content,
            DataDirectory = Data,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            SystemLanguage = SystemLanguage,
        });
        global::Localization.LocalizationMgr.ResetForTests();
        ABMgr.ResetForTests();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        global::Core.FrameRateMgr.ResetForTests();
        XLuaMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        WrenSDK.ResetForTests();
        JavaBridge.Install(WrenSdkSimulator.CreateBridge(new SdkSimulatorOptions
        {
            FilesDirectory = Path.Combine(Data, "sdk-simulator"),
            DiskDirectory = Data,
            InitDelayMs = 0,
            PackageName = PackageName,
            SdkPlatform = SdkPlatform,
        }, out _));
        Pointer = new SimulatedPointerInput();
        UIState.Of(Loop).Input = Pointer;
        OpenFirstScene(Loop);
    }

    /// <summary>
    /// Sets a loop up as the player starts a returning player of the built sample: consent given
    /// on an earlier start, the first scene open. The start screen then goes straight to the menu.
    /// </summary>
    public static void StartAsReturningPlayer(EngineLoop loop)
    {
        loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        OpenFirstScene(loop);
    }

    /// <summary>Opens the sample's first scene as the player does: with its bundles open, which it then lets go.</summary>
    public static void OpenFirstScene(EngineLoop loop)
    {
        global::Core.RuntimeComponents.RegisterAll();
        var bundles = new[] { "scenes.ab", "hui.ab" }.Select(name =>
        {
            string path = Path.Combine(loop.AppInfo.ContentDirectory, "ab", name);
            return ResourceBundle.LoadFromFile(path, (ulong)BundleNaming.LoadOffset(path))!;
        }).ToList();
        var scene = (SceneAsset)bundles[0].LoadAsset("Scenes/Start.scene", typeof(SceneAsset))!;
        SceneLoader.Open(scene, "Scenes/Start.scene", additive: false, loop);
        foreach (var bundle in bundles)
            bundle.Unload(false);
    }

    /// <summary>Starts the task with the loop's context current and runs frames until it ends; its result.</summary>
    public T Run<T>(Func<Task<T>> start, int frames = 600)
    {
        var task = OnLoop(start);
        Assert.True(Step(() => task.IsCompleted, frames), "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    public T OnLoop<T>(Func<T> code)
    {
        return LoopContext.Run(Loop, code);
    }

    /// <summary>Steps frames until the condition holds (or the budget runs out); the condition's value at the end.</summary>
    public bool Step(Func<bool> until, int frames = 600)
    {
        for (int i = 0; i < frames && !until(); i++)
        {
            Loop.Step(FrameSeconds);
            Thread.Sleep(1);
        }

        return until();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Loop.Step(FrameSeconds);
    }

    /// <summary>A press and release at the middle of the object's rectangle, one frame each, through the event system.</summary>
    public void Click(string path)
    {
        var middle = Middle(path);
        Pointer.Move(0, middle);
        Frames(1);
        Pointer.Press(0, middle);
        Frames(1);
        Pointer.Release(0);
        Frames(1);
    }

    /// <summary>The middle of the object's rectangle on screen.</summary>
    public Vector2 Middle(string path)
    {
        var target = Loop.Scenes.FindObject(path) ?? throw new InvalidOperationException(path + " not found");
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)target.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public string StoredConsent() => new StoredSettings(Data).GetString(ABMgr.ConfirmPrivacyKey, "<unset>");

    public void Dispose()
    {
        ReleaseManagers();
        Console.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private void ReleaseManagers()
    {
        if (Loop is null)
            return;
        foreach (var bundle in ResourceBundle.GetAllLoaded().Where(b => b.FilePath.StartsWith(Root, StringComparison.Ordinal)))
            bundle.Unload(true);
        XLuaMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        global::Core.FrameRateMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        ABMgr.ResetForTests();
        D.ResetForTests();
        WrenSDK.ResetForTests();
        JavaBridge.Install(null);
        global::Localization.LocalizationMgr.ResetForTests();
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
