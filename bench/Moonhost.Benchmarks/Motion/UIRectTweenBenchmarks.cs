using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Moonhost.Benchmarks.Lua;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Benchmarks.Motion;

/// <summary>
/// One frame of running tweens on UI rects (anchored position, endless yoyo, out-quad) against
/// the same eased writes done by hand, at 10,000 and at 100,000 tweens. The mean is the whole
/// frame; goals: 10,000 tweens within 2 ms a frame, 100,000 at most 4x the writes by hand.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class UIRectTweenBenchmarks
{
    private EngineLoop _loop = null!;
    private UIRect[] _rects = null!;
    private float _handTime;

    [Params(10_000, 100_000)]
    public int Tweens { get; set; }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new PerTweenColumn());
            AddColumn(new MedianRatioColumn());
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        EngineConsole.WriteToStandardStreams = false;
        _rects = new UIRect[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            var rect = new SceneObject("r" + i, _loop.Scenes.Active).AddComponent<UIRect>();
            _rects[i] = rect;
            rect.TweenAnchoredPosition(new Vector2(i % 100, i / 100), 1f).SetLoops(-1, LoopType.Yoyo);
        }
        _loop.Tweens.Update(0.001f, 0.001f);
    }

    [Benchmark(Baseline = true)]
    public void EasedWritesByHand()
    {
        _handTime = (_handTime + 0.016f) % 1f;
        var k = Ease.Evaluate(EaseType.OutQuad, _handTime);
        var rects = _rects;
        for (var i = 0; i < rects.Length; i++)
            rects[i].AnchoredPosition = Vector2.Lerp(Vector2.Zero, new Vector2(i % 100, i / 100), k);
    }

    [Benchmark]
    public void TweenFrame() => _loop.Tweens.Update(0.016f, 0.016f);
}
