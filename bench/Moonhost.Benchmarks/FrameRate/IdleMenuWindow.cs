extern alias player;
using System.Diagnostics;
using AB;
using Core;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Raylib;
using player::Moonhost.Player;
using Scripting;

namespace Moonhost.Benchmarks.FrameRate;

/// <summary>
/// The sample game's start menu in a Raylib window, as the player shows it to a returning
/// player, run on a thread of its own until disposed. The boot stops after the start screen
/// (a step limit of 4: the logger, the frame rate, the bundle manager, the start screen), so
/// nothing but the menu and the frame counter runs; the rate is switched through
/// <see cref="FrameRateMgr"/> on the loop's thread.
/// </summary>
internal sealed class IdleMenuWindow : IDisposable
{
    private const string MenuPath = "uiRoot/StartGameUI";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-bench-idle-").FullName;
    private readonly ManualResetEventSlim _menuShown = new();
    private readonly Thread _thread;
    private EngineLoop? _loop;
    private Exception? _failure;
    private long _frames;

    public IdleMenuWindow()
    {
        _thread = new Thread(Run) { Name = "idle menu window", IsBackground = true };
        _thread.Start();
        if (!_menuShown.Wait(StartTimeout))
            throw new TimeoutException("the start menu did not show within " + StartTimeout);
        if (_failure is not null)
            throw new InvalidOperationException("the idle menu window failed: " + _failure.Message, _failure);
    }

    /// <summary>Frames the window has shown so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>Asks for the rate on the loop's thread and returns once the loop has it.</summary>
    public void SwitchTo(bool high, TimeSpan timeout)
    {
        var loop = _loop!;
        loop.MainThreadContext.Post(_ =>
        {
            if (high) FrameRateMgr.High();
            else FrameRateMgr.Reset();
        }, null);
        int wanted = high ? FrameRateMgr.HighFrameRate : FrameRateMgr.LowFrameRate;
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _failure) is null && loop.Clock.TargetFrameRate != wanted)
        {
            if (watch.Elapsed > timeout)
                throw new TimeoutException($"the loop did not take the rate {wanted}");
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _loop?.MainThreadContext.Post(_ => _loop.AppInfo.Quit(), null);
        _thread.Join(StartTimeout);
        _menuShown.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // A log file still open by a late writer; the temp folder is cleaned up later.
        }
    }

    private void Run()
    {
        try
        {
            EngineConsole.WriteToStandardStreams = false;
            File.WriteAllText(Path.Combine(_data, "cnt.txt"), "4");
            var created = new EngineLoop(new EngineOptions
            {
                Identifier = PlayerProgram.Identifier,
                ContentDirectory = AppDirectories.Resolve(PlayerProgram.Identifier, developmentContent: PlayerDirectories.SampleContent).Content,
                DataDirectory = _data,
                ScreenWidth = PlayerOptions.DefaultWidth,
                ScreenHeight = PlayerOptions.DefaultHeight,
            });
            LocalDataUtil.Set(ABMgr.ConfirmPrivacyKey, "t");
            created.Settings.Save();
            Wren.Simulator.SdkSimulator.InstallAsDesktopBridge();
            FirstScene.Build(created, showFrame: false);
            created.FrameEnded += () =>
            {
                Interlocked.Increment(ref _frames);
                if (!_menuShown.IsSet && created.Scenes.FindObject(MenuPath) is { ActiveInHierarchy: true })
                    _menuShown.Set();
            };
            using var host = new RaylibWindowHost(created, new WindowSettings { Width = PlayerOptions.DefaultWidth, Height = PlayerOptions.DefaultHeight });
            _loop = created;
            host.Run();
        }
        catch (Exception e)
        {
            Volatile.Write(ref _failure, e);
        }
        finally
        {
            if (!_menuShown.IsSet)
                _menuShown.Set();
        }
    }
}
