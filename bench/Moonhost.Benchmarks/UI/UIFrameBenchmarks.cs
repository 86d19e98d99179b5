using BenchmarkDotNet.Attributes;
using Moonhost.Engine.UI;

namespace Moonhost.Benchmarks.UI;

/// <summary>
/// CPU time of a frame of a 2,000-element UI screen with the recording backend (layout,
/// mesh rebuilds, batching and the recorded draw calls): an unchanged frame as the baseline, a
/// frame where every layout is rebuilt, and one where a hundred labels change their text.
/// The draw calls of the screen are printed once.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private UIScreenFixture _screen = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new UIScreenFixture();
        var frame = _screen.Backend.LastUIFrame;
        Console.WriteLine($"// UI screen: {UIScreenFixture.Elements} elements, {UIScreenFixture.Canvases} canvases, " +
            $"{frame.DrawCalls.Count} draw calls, {frame.VertexCount} vertices per frame");
    }

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => _screen.Loop.Step(1 / 60.0);

    [Benchmark]
    public void FrameWithEveryLayoutRebuilt()
    {
        foreach (var g in _screen.Groups) g.SetDirty();
        _screen.Loop.Step(1 / 60.0);
    }

    [Benchmark]
    public void FrameWithHundredLabelsChanged()
    {
        _tick++;
        for (int i = 0; i < 100; i++) _screen.Texts[(i * 7 + _tick) % _screen.Texts.Count].Content = $"item {_tick + i}";
        _screen.Loop.Step(1 / 60.0);
    }
}
