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
    private UIScreenFixture screen = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        screen = new UIScreenFixture();
        var frame = screen.Backend.LastUIFrame;
        Console.WriteLine($"// UI screen: {UIScreenFixture.Elements} elements, {UIScreenFixture.Canvases} canvases, " +
            $"{frame.DrawCalls.Count} draw calls, {frame.VertexCount} vertices per frame");
    }

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => screen.Loop.Step(1 / 60.0);

    [Benchmark]
    public void FrameWithEveryLayoutRebuilt()
    {
        foreach (var g in screen.Groups) g.SetDirty();
        screen.Loop.Step(1 / 60.0);
    }

    [Benchmark]
    public void FrameWithHundredLabelsChanged()
    {
        tick++;
        for (int i = 0; i < 100; i++) screen.Texts[(i * 7 + tick) % screen.Texts.Count].Content = $"item {tick + i}";
        screen.Loop.Step(1 / 60.0);
    }
}
