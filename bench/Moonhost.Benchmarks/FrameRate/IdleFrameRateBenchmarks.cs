using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Moonhost.Benchmarks.FrameRate;

/// <summary>
/// What the low frame rate saves on the idle start menu: the sample's menu in a Raylib window
/// (needs an X display; under Xvfb the GL is software, which makes every frame count), 3 s at
/// the low rate then 3 s at the high rate per invocation, so the two alternate through the run.
/// The columns give the process's CPU time per wall second and the frames shown per second at
/// each rate, and the low/high ratio of CPU time, smallest and median. The mean is the
/// invocation's wall time and says nothing. Runs in process so the columns can read the windows.
/// </summary>
[Config(typeof(Config))]
public class IdleFrameRateBenchmarks
{
    public const int Iterations = 6;

    private static readonly TimeSpan Window = TimeSpan.FromSeconds(3);

    // The first frames after a switch still run at the old pace.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(0.5);

    private IdleMenuWindow _menu = null!;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(InProcessRuns.Job(warmups: 1, Iterations));
            AddColumn(IdleRateColumn.All(Iterations));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _menu = new IdleMenuWindow();
        // Past the boot's first frames and the start screen's entrance.
        Thread.Sleep(TimeSpan.FromSeconds(2));
    }

    [GlobalCleanup]
    public void Cleanup() => _menu.Dispose();

    [Benchmark]
    public void LowThenHigh()
    {
        var low = Measure(high: false);
        var high = Measure(high: true);
        IdleRateLog.Add(low, high);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// idle pair: {low.Cores:0.00} cores at {low.FramesPerSecond:0.0} fps, {high.Cores:0.00} cores at {high.FramesPerSecond:0.0} fps, ratio {low.Cores / high.Cores:0.00}"));
    }

    private RateWindow Measure(bool high)
    {
        _menu.SwitchTo(high, TimeSpan.FromSeconds(5));
        Thread.Sleep(Settle);
        var cpuBefore = Environment.CpuUsage.TotalTime;
        long framesBefore = _menu.Frames;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(Window);
        double wall = watch.Elapsed.TotalSeconds;
        double cpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds;
        long shown = _menu.Frames - framesBefore;
        return new RateWindow(high ? Core.FrameRateMgr.HighFrameRate : Core.FrameRateMgr.LowFrameRate, cpu / wall, shown / wall);
    }
}
