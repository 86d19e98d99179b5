using System.Diagnostics;

namespace Moonhost.Engine.Loop;

/// <summary>
/// Time as one loop sees it. Game time runs under <see cref="TimeScale"/>; unscaled time is the
/// sum of frame times; real time is the wall clock since the loop was made. Fixed ticks come
/// from an accumulator of game time in steps of <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class Clock
{
    /// <summary>A frame runs at most this many fixed ticks; the rest of a longer backlog is dropped.</summary>
    public const int MaxFixedTicksPerFrame = 5;

    // Frame times are sums of decimal fractions; without a little slack 0.005 s x 4 falls just short of 0.02 s.
    private const double StepTolerance = 1e-9;

    private readonly Func<double> _realtime;
    private double _fixedStep = 0.02;
    private double _accumulator;
    private float _timeScale = 1f;
    private bool _inFixedTick;

    internal Clock(Func<double>? realtimeSource)
    {
        if (realtimeSource is null)
        {
            var watch = Stopwatch.StartNew();
            realtimeSource = () => watch.Elapsed.TotalSeconds;
        }
        _realtime = realtimeSource;
    }

    /// <summary>Game time of this frame; inside a fixed tick, the fixed step.</summary>
    public float DeltaTime => _inFixedTick ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Unscaled frame time.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start; inside a fixed tick, the time of that tick.</summary>
    public double Time => _inFixedTick ? FixedTime : FrameTime;

    /// <summary>Sum of unscaled frame times.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since the loop was made, unaffected by the time scale.</summary>
    public float RealtimeSinceStartup => (float)_realtime();

    public double RealtimeSinceStartupAsDouble => _realtime();

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is a finite number of at least 0");
    }

    public float FixedDeltaTime
    {
        get => (float)_fixedStep;
        // Through decimal so 0.02f becomes the 0.02 it was meant to be, not 0.0199999995.
        set => _fixedStep = value > 0f && float.IsFinite(value)
            ? (double)(decimal)value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step is a positive number of seconds");
    }

    /// <summary>Game time at the current or last fixed tick.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the window host paces to; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the window host waits for the display's vertical blank.</summary>
    public bool VSync { get; set; } = true;

    public bool InFixedTick => _inFixedTick;

    private float FrameDeltaTime { get; set; }

    private double FrameTime { get; set; }

    /// <summary>Advances the clock by one frame and returns how many fixed ticks it owes.</summary>
    internal int BeginFrame(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0)
            frameSeconds = 0;
        FrameCount++;
        var scaled = frameSeconds * _timeScale;
        UnscaledDeltaTime = (float)frameSeconds;
        FrameDeltaTime = (float)scaled;
        UnscaledTime += frameSeconds;
        FrameTime += scaled;

        _accumulator += scaled;
        var due = (int)Math.Min(Math.Floor(_accumulator / _fixedStep + StepTolerance), int.MaxValue);
        if (due <= 0)
            return 0;
        _accumulator = Math.Max(0, _accumulator - due * _fixedStep);
        if (due <= MaxFixedTicksPerFrame)
            return due;
        // The dropped backlog still counts as fixed time passed, so fixed and frame time stay in step.
        FixedTime += (due - MaxFixedTicksPerFrame) * _fixedStep;
        return MaxFixedTicksPerFrame;
    }

    internal void EnterFixedTick()
    {
        FixedTime += _fixedStep;
        _inFixedTick = true;
    }

    internal void ExitFixedTick() => _inFixedTick = false;
}
