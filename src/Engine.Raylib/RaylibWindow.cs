using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The one native window of the process. Raylib keeps a single global window and GL context, so
/// at most one instance may be open at a time and every call must come from the thread that
/// opened it.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    private static int _openCount;

    private int _appliedFrameRate = int.MinValue;
    private bool? _appliedVSync;
    private bool _disposed;

    private RaylibWindow()
    {
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>The refresh rate of the monitor the window is on; 0 when the window system does not say.</summary>
    public int MonitorRefreshRate => RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());

    public bool IsFocused => RL.IsWindowFocused();

    public bool IsMinimised => RL.IsWindowMinimized();

    /// <summary>True once the user asked the window to close (title-bar button or the window manager).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <exception cref="WindowUnavailableException">No display, or another window is already open.</exception>
    public static RaylibWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Height, 1);

        if (Interlocked.Exchange(ref _openCount, 1) != 0)
        {
            throw new WindowUnavailableException("a window is already open in this process");
        }

        try
        {
            using var display = DisplayProbe.Hold(out var whyNot);
            if (whyNot is not null)
            {
                throw new WindowUnavailableException(whyNot);
            }

            RaylibLog.Install();
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!RL.IsWindowReady())
            {
                throw new WindowUnavailableException("the window system refused to open a window");
            }

            // Escape belongs to the game, not to a hidden quit shortcut.
            RL.SetExitKey(KeyboardKey.Null);
            GpuContext.Opened();
            return new RaylibWindow();
        }
        catch
        {
            Volatile.Write(ref _openCount, 0);
            throw;
        }
    }

    /// <summary>
    /// Paces the following frames: Raylib waits out the rest of each frame's time at the end of
    /// the frame. A rate of zero or less means as fast as possible (or the display's rate under
    /// vertical sync).
    /// </summary>
    public void ApplyPacing(int targetFrameRate, bool vSync)
    {
        if (_appliedVSync != vSync)
        {
            if (vSync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }

            _appliedVSync = vSync;
        }

        var rate = Math.Max(0, targetFrameRate);
        if (_appliedFrameRate != rate)
        {
            RL.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
    }

    public void Resize(int width, int height) => RL.SetWindowSize(width, height);

    public void BeginFrame() => RL.BeginDrawing();

    /// <summary>Shows the frame, waits out the pacing and reads new window events.</summary>
    public void EndFrame() => RL.EndDrawing();

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG. Call it after drawing and before
    /// <see cref="EndFrame"/>: once the frame is shown, the back buffer's content is undefined.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public static void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        if (!fullPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // Raylib picks the format from the extension; a PNG is always what we promise.
            throw new IOException($"screenshot file must end in .png: {path}");
        }

        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, fullPath))
            {
                throw new IOException($"could not write the screenshot to {fullPath}");
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        RL.CloseWindow();
        Volatile.Write(ref _openCount, 0);
    }
}
