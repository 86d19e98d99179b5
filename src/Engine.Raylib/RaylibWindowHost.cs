using System.Diagnostics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform.Web;
using Moonhost.Engine.Raylib.UI;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Runs a loop in a native window: paces it at the clock's target frame rate (vertical sync as
/// the clock says), keeps the loop's screen size in step with the window, turns focus,
/// minimise and close into the loop's focus, pause and quit notifications, and can save the
/// last frame of the run as a PNG.
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    /// <summary>The pace when the game leaves the frame rate to the host.</summary>
    public const int DefaultFrameRate = 60;

    private readonly RaylibWindow _window;
    private readonly WindowStateTracker _windowState = new();
    private readonly RaylibPointerInput _input = new();
    private (int Width, int Height) _knownWindowSize;
    private readonly Audio.RaylibAudioDevice? _audio;

    /// <exception cref="WindowUnavailableException">No window can be opened here.</exception>
    public RaylibWindowHost(EngineLoop loop, WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Loop = loop;
        _window = RaylibWindow.Open(settings);
        Backend = new RaylibRenderBackend();
        loop.RenderBackend = Backend;
        Moonhost.Engine.UI.Core.UIState.Of(loop).Input = _input;
        if (!MouseButtonEdges.Install())
        {
            EngineConsole.Log(LogKind.Warning, "mouse button edges cannot be seen here: a click shorter than a frame may be lost");
        }

        // A desktop has no embedded browser: shown pages open in the system's.
        WebView.PageOpener = SystemBrowser.Open;
        _audio = Audio.RaylibAudioDevice.TryOpen();
        Moonhost.Engine.Audio.AudioMixer.Of(loop).Device = _audio;
        loop.MakeCurrent();
        _knownWindowSize = (_window.Width, _window.Height);
        loop.Screen.SetSize(_window.Width, _window.Height);
        loop.Screen.RefreshRate = _window.MonitorRefreshRate;
    }

    public EngineLoop Loop { get; }

    public RaylibRenderBackend Backend { get; }

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, or <paramref name="maxFrames"/>
    /// have run; then raises the quit notification, so a loop is run once. The frame that ends
    /// the run is the one saved to <paramref name="screenshotPath"/>.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        if (maxFrames is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "at least one frame");
        }

        var clock = Stopwatch.StartNew();
        var lastFrameStart = TimeSpan.Zero;
        var frames = 0;
        try
        {
            while (!Loop.HasQuit)
            {
                _windowState.Observe(_window.IsFocused, _window.IsMinimised, Loop.NotifyFocus, Loop.NotifyPause);
                if (!_window.IsMinimised)
                {
                    SyncSize();
                }

                var rate = Loop.Clock.TargetFrameRate;
                _window.ApplyPacing(rate > 0 ? rate : DefaultFrameRate, Loop.Clock.VSync);

                var frameStart = clock.Elapsed;
                var frameSeconds = (frameStart - lastFrameStart).TotalSeconds;
                lastFrameStart = frameStart;

                _window.BeginFrame();
                _input.Sample();
                WebViewPanel.HandleInput();
                DevicePanel.HandleKeys(Loop.Screen);
                Loop.Step(frameSeconds);
                DevicePanel.PaintCutouts(Loop.Screen);
                frames++;

                // A close request arrived with the previous frame's events; this frame is the last one shown.
                var ending = frames == maxFrames || _window.CloseRequested || Loop.AppInfo.IsQuitRequested;
                if (ending && screenshotPath is not null)
                {
                    RaylibWindow.SaveScreenshot(screenshotPath);
                }

                _window.EndFrame();
                if (ending)
                {
                    break;
                }
            }
        }
        finally
        {
            Loop.NotifyQuit();
        }

        return frames;
    }

    /// <summary>
    /// The user resizing the window resizes the screen; the game turning the screen (a fixed
    /// orientation request) resizes the window, which is how a desktop window plays a phone.
    /// </summary>
    private void SyncSize()
    {
        var windowSize = (_window.Width, _window.Height);
        var screenSize = (Loop.Screen.Width, Loop.Screen.Height);
        if (windowSize != _knownWindowSize)
        {
            _knownWindowSize = windowSize;
            Loop.Screen.SetSize(windowSize.Width, windowSize.Height);
        }
        else if (screenSize != windowSize)
        {
            // The window reports its new size once the window system has applied it.
            _knownWindowSize = screenSize;
            _window.Resize(screenSize.Width, screenSize.Height);
        }
    }

    public void Dispose()
    {
        MouseButtonEdges.Uninstall();
        Moonhost.Engine.Audio.AudioMixer.Of(Loop).Device = null;
        _audio?.Dispose();
        _window.Dispose();
    }
}
