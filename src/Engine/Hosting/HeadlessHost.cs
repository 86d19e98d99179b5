using System.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Hosting;

/// <summary>
/// Runs a loop without a window: frame by frame with a chosen frame time (tests), or as fast as
/// it can with the measured real frame time. Focus, pause and quit are raised on demand; a
/// quit request from inside the game ends the run after the frame that made it.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(EngineOptions? options = null)
        : this(new EngineLoop(options))
    {
    }

    public HeadlessHost(EngineLoop loop)
    {
        Loop = loop;
        Loop.MakeCurrent();
    }

    public EngineLoop Loop { get; }

    /// <summary>True once the application has quit; no further frames run.</summary>
    public bool HasEnded => Loop.HasQuit;

    /// <summary>Runs one frame; false when the application has already ended.</summary>
    public bool Step(double frameSeconds = DefaultFrameSeconds)
    {
        if (HasEnded)
            return false;
        Loop.Step(frameSeconds);
        if (Loop.AppInfo.IsQuitRequested)
            Loop.NotifyQuit();
        return true;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames of the given length; returns how many ran.</summary>
    public int Run(int frames, double frameSeconds = DefaultFrameSeconds)
    {
        var ran = 0;
        while (ran < frames && Step(frameSeconds))
            ran++;
        return ran;
    }

    /// <summary>
    /// Runs frames back to back, each lasting the real time the previous one took; stops after
    /// <paramref name="frames"/> frames (0 or less: until the application quits).
    /// </summary>
    public int RunFlatOut(int frames = 0)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var ran = 0;
        var frameSeconds = 0.0;
        while ((frames <= 0 || ran < frames) && Step(frameSeconds))
        {
            ran++;
            var now = watch.Elapsed.TotalSeconds;
            frameSeconds = now - last;
            last = now;
        }
        return ran;
    }

    public void Focus(bool hasFocus) => Loop.NotifyFocus(hasFocus);

    public void Pause(bool paused) => Loop.NotifyPause(paused);

    /// <summary>Ends the application now: quit notifications go out and no further frames run.</summary>
    public void Quit() => Loop.NotifyQuit();
}
