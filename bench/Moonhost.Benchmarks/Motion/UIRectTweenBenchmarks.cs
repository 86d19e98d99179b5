using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Moonhost.Engine;
using Moonhost.Engine.Motion;

namespace Moonhost.Benchmarks.Motion;

/// <summary>
/// One frame of 10,000 running tweens on UI rects (anchored position, endless yoyo, out-quad)
/// against the same 10,000 eased writes done by hand. The mean is per tween; the ms/frame
/// column is the whole frame, which must stay within 2 ms.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class UIRectTweenBenchmarks
{
    public const int Tweens = 10_000;

    private EngineLoop _loop = null!;
    private UIRect[] _rects = null!;
    private float _handTime;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerFrameColumn(Tweens));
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Tweens)]
    public void EasedWritesByHand()
    {
        _handTime = (_handTime + 0.016f) % 1f;
        var k = Ease.Evaluate(EaseType.OutQuad, _handTime);
        var rects = _rects;
        for (var i = 0; i < rects.Length; i++)
            rects[i].AnchoredPosition = Vector2.Lerp(Vector2.Zero, new Vector2(i % 100, i / 100), k);
    }

    [Benchmark(OperationsPerInvoke = Tweens)]
    public void TweenFrame() => _loop.Tweens.Update(0.016f, 0.016f);
}
