using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Benchmarks.Motion;

/// <summary>
/// Starting a UI-rect tween and ending it again (kill, then the manager's frame that drops it):
/// with a getter and setter of the caller's own, through the shortcut, and through the shortcut
/// with recycling on. The allocated column is the figure: a tween from the pool allocates nothing.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    private const int Batch = 100;

    private EngineLoop _loop = null!;
    private UIRect _rect = null!;
    private TweenManager _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        EngineConsole.WriteToStandardStreams = false;
        _rect = new SceneObject("r", _loop.Scenes.Active).AddComponent<UIRect>();
        _plain = _loop.Tweens;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "getter and setter closures")]
    public void Closures()
    {
        var rect = _rect;
        for (var i = 0; i < Batch; i++)
            _plain.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(i, 0), 1f).SetLoops(2);
        End(_plain);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "shortcut")]
    public void Shortcut()
    {
        for (var i = 0; i < Batch; i++)
            _rect.TweenAnchoredPosition(new Vector2(i, 0), 1f).SetLoops(2);
        End(_plain);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "shortcut, recycled")]
    public void Recycled()
    {
        _plain.DefaultRecyclable = true;
        for (var i = 0; i < Batch; i++)
            _rect.TweenAnchoredPosition(new Vector2(i, 0), 1f).SetLoops(2);
        End(_plain);
        _plain.DefaultRecyclable = false;
    }

    private static void End(TweenManager tweens)
    {
        tweens.KillAll();
        tweens.Update(0, 0);
    }
}
