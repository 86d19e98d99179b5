using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Loop;

/// <summary>
/// One engine: its scenes, behaviours, clock and services, advanced one frame per
/// <see cref="Step"/>. A frame runs, in order: messages queued by other threads, starts,
/// up to <see cref="Clock.MaxFixedTicksPerFrame"/> fixed ticks, the frame tick, the work posted
/// to the main thread (await continuations included), the late tick, rendering, and the
/// deferred destroys. Everything runs on the thread that steps the loop.
/// </summary>
public sealed class EngineLoop
{
    [ThreadStatic] private static EngineLoop? _loop;
    private static volatile EngineLoop? _current;

    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<EngineObject> _destroyingNow = [];
    private bool _stepping;
    private bool _hasQuit;
    private int _ownThreadId;

    /// <summary>The loop's world, kept here: every draw and blit asks for it, many times a frame.</summary>
    internal World.WorldState? WorldSlot;

    public EngineLoop(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new Clock(options.RealtimeSource);
        AppInfo = new AppInfo(options);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Settings = new StoredSettings(AppInfo.DataDirectory);
        Layers = LayerSettings.LoadFrom(AppInfo.ContentDirectory);
        RenderBackend = options.RenderBackend ?? new RecordingRenderBackend();
        MainThreadContext = new MainThreadContext(this);
        Lifecycle = new Lifecycle();
        Scenes = new SceneList(this);
        Coroutines = new CoroutineScheduler(Clock);
        EngineConsole.CaptureUnhandledExceptions();
        MakeCurrent();
    }

    /// <summary>
    /// The loop of the calling thread (the one it created or steps); on any other thread, the
    /// loop the host made current.
    /// </summary>
    public static EngineLoop Current =>
        _loop ?? _current ?? throw new InvalidOperationException("no engine loop has been created");

    internal static EngineLoop? CurrentOrNull => _loop ?? _current;

    /// <summary>True on a thread that owns a loop; console listeners and scene work belong there.</summary>
    public static bool IsLoopThread => _loop is not null;

    public Clock Clock { get; }

    public AppInfo AppInfo { get; }

    public Screen Screen { get; }

    public StoredSettings Settings { get; }

    /// <summary>The game's layer and sorting-layer names, from the content's "Layers.json".</summary>
    public LayerSettings Layers { get; set; }

    public SceneList Scenes { get; }

    /// <summary>The tweens of this loop, advanced right after the frame tick.</summary>
    public TweenManager Tweens { get; } = new();

    /// <summary>The behaviours' routines, resumed right after the frame tick.</summary>
    public CoroutineScheduler Coroutines { get; }

    public MainThreadContext MainThreadContext { get; }

    public IRenderBackend RenderBackend { get; set; }

    public bool HasQuit => _hasQuit;

    /// <summary>Raised at the start of each frame, before any tick (hosts poll input here).</summary>
    public event Action? FrameStarting;

    /// <summary>Raised at the very end of each frame, after deferred destroys.</summary>
    public event Action? FrameEnded;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Counts changes to any transform or collider shape, so physics knows when to bring its shapes up to date.</summary>
    internal int TransformChanges;

    internal bool IsOwnThread => Environment.CurrentManagedThreadId == _ownThreadId;

    /// <summary>Makes this the loop of the calling thread and of threads that have none.</summary>
    public void MakeCurrent()
    {
        _loop = this;
        _current = this;
        _ownThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs one frame that lasted <paramref name="frameSeconds"/> of real time.</summary>
    public void Step(double frameSeconds)
    {
        if (_stepping)
            throw new InvalidOperationException("EngineLoop.Step cannot be called from inside a frame");
        _stepping = true;
        var previousLoop = _loop;
        var previousContext = SynchronizationContext.Current;
        _loop = this;
        _ownThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext);
        try
        {
            RunFrame(frameSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _loop = previousLoop ?? this;
            _stepping = false;
        }
    }

    private void RunFrame(double frameSeconds)
    {
        var fixedTicks = Clock.BeginFrame(frameSeconds);
        EngineConsole.RaiseQueued();
        Raise(FrameStarting);
        InputState.BeginFrame(this);
        Lifecycle.RunStarts();

        for (var i = 0; i < fixedTicks; i++)
        {
            Clock.EnterFixedTick();
            try
            {
                Lifecycle.FixedTicks.Run();
                Physics.PhysicsWorld.StepIfPresent(this);
            }
            finally
            {
                Clock.ExitFixedTick();
            }
            Lifecycle.RunStarts();
        }

        Lifecycle.FrameTicks.Run();
        Coroutines.Run();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        MainThreadContext.RunPending();
        Lifecycle.RunStarts();
        Lifecycle.LateTicks.Run();

        try
        {
            RenderBackend.Render(this);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }

        RunDeferredDestroys();
        InputState.EndFrame(this);
        Raise(FrameEnded);
    }

    /// <summary>Tells every enabled behaviour that the application gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus) => OnLoopThread(() =>
    {
        AppInfo.HasFocus = hasFocus;
        AppInfo.RaiseFocusChanged(hasFocus);
        Lifecycle.ForEachEnabled(Scenes.AllScenes(), b => b.InvokeOnApplicationFocus(hasFocus));
    });

    /// <summary>Tells every enabled behaviour that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused) => OnLoopThread(() =>
    {
        AppInfo.IsPaused = paused;
        AppInfo.RaisePauseChanged(paused);
        Lifecycle.ForEachEnabled(Scenes.AllScenes(), b => b.InvokeOnApplicationPause(paused));
    });

    /// <summary>Tells every enabled behaviour that the application ends, then saves the stored settings. Runs once.</summary>
    public void NotifyQuit() => OnLoopThread(() =>
    {
        if (_hasQuit)
            return;
        _hasQuit = true;
        Lifecycle.ForEachEnabled(Scenes.AllScenes(), b => b.InvokeOnApplicationQuit());
        AppInfo.RaiseQuitting();
        Settings.Save();
    });

    internal void ScheduleDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void RunDeferredDestroys()
    {
        // Destroy callbacks may schedule more; those go in the same end of frame.
        while (_destroyQueue.Count > 0)
        {
            _destroyingNow.Clear();
            _destroyingNow.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyingNow)
            {
                try
                {
                    if (!obj.IsDestroyed)
                        obj.DestroyNow();
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        _destroyingNow.Clear();
    }

    /// <summary>Notifications may come from the host between frames; callbacks still see this loop and its context.</summary>
    private void OnLoopThread(Action action)
    {
        var previousLoop = _loop;
        var previousContext = SynchronizationContext.Current;
        _loop = this;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext);
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _loop = previousLoop ?? this;
        }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
