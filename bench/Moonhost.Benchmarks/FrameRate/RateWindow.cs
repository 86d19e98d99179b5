namespace Moonhost.Benchmarks.FrameRate;

/// <summary>One measured stretch at one rate: the process's CPU seconds per wall second (cores busy) and the frames per second shown.</summary>
public readonly record struct RateWindow(int TargetRate, double Cores, double FramesPerSecond);
