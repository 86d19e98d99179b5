using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Moonhost.Benchmarks.Transport;

namespace Moonhost.Benchmarks.UI;

/// <summary>
/// How a UI frame grows with its screen: 2,000 elements over 20 canvases against the same
/// elements in one canvas and against ten times as many over 200 canvases, each as an unchanged
/// frame and as a frame where one label in fifty changes (one in every canvas of the spread
/// shapes), so every canvas is batched again. The ratio column compares each shape with 2,000 over 20 canvases in the same run; the
/// goals are one canvas at most 1.5x, ten times the elements at most 10x, and an unchanged frame
/// of 2,000 elements within 0.5 ms.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class UIScaleBenchmarks
{
    private const int LabelsPerChange = UIScreenFixture.LabelsPerCanvas;

    private UIScreenFixture _screen = null!;
    private int _canvases;
    private int _tick;

    [Params(UIShape.Spread2000, UIShape.OneCanvas2000, UIShape.Spread20000)]
    public UIShape Shape { get; set; }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new FigureColumn("x Spread2000", "Median over the median of 2,000 elements over 20 canvases, same frame kind", Ratio));
            AddColumn(new FigureColumn("goal", "one canvas <= 1.5x; 20,000 elements <= 10x; unchanged 2,000 <= 0.5 ms", Goal));
        }

        private static double? Median(Summary summary, BenchmarkCase benchmarkCase, UIShape shape)
        {
            var match = summary.BenchmarksCases.FirstOrDefault(c =>
                c.Descriptor.WorkloadMethod.Name == benchmarkCase.Descriptor.WorkloadMethod.Name &&
                c.Parameters["Shape"] is UIShape s && s == shape);
            return match is null ? null : summary[match]?.ResultStatistics?.Median;
        }

        private static double? RatioOf(Summary summary, BenchmarkCase benchmarkCase) =>
            Median(summary, benchmarkCase, (UIShape)benchmarkCase.Parameters["Shape"]) / Median(summary, benchmarkCase, UIShape.Spread2000);

        private static string? Ratio(Summary summary, BenchmarkCase benchmarkCase) =>
            RatioOf(summary, benchmarkCase)?.ToString("0.00", CultureInfo.InvariantCulture);

        private static string? Goal(Summary summary, BenchmarkCase benchmarkCase)
        {
            var shape = (UIShape)benchmarkCase.Parameters["Shape"];
            bool? met = shape switch
            {
                UIShape.OneCanvas2000 => RatioOf(summary, benchmarkCase) <= 1.5,
                UIShape.Spread20000 => RatioOf(summary, benchmarkCase) <= 10,
                _ when benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(UnchangedFrame) =>
                    Median(summary, benchmarkCase, shape) <= 0.5e6,
                _ => null,
            };
            return met is null ? null : met.Value ? "met" : "missed";
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        (_canvases, int grids) = Shape switch
        {
            UIShape.OneCanvas2000 => (1, 20),
            UIShape.Spread20000 => (200, 1),
            _ => (20, 1),
        };
        _screen = new UIScreenFixture(_canvases, grids);
        var frame = _screen.Backend.LastUIFrame;
        Console.WriteLine($"// {Shape}: {_screen.Texts.Count * 2} elements, {_canvases} canvases, " +
            $"{frame.DrawCalls.Count} draw calls, {frame.VertexCount} vertices per frame");
    }

    [Benchmark]
    public void UnchangedFrame() => _screen.Loop.Step(1 / 60.0);

    [Benchmark]
    public void FrameWithEveryCanvasChanged()
    {
        _tick++;
        // One label in fifty, so every shape changes the same share of its elements and each of
        // the spread shapes' canvases gets exactly one change.
        var texts = _screen.Texts;
        for (int i = _tick % LabelsPerChange; i < texts.Count; i += LabelsPerChange)
            texts[i].Content = $"item {_tick % 1000}";
        _screen.Loop.Step(1 / 60.0);
    }
}
