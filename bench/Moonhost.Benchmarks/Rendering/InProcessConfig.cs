using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Moonhost.Benchmarks.Rendering;

/// <summary>
/// The rendering suites' job, run in the benchmark process itself: the window of the GPU suite
/// belongs to the thread that opened it, and a generated copy of the project does not build
/// beside the player's own restore of its tools.
/// </summary>
public sealed class InProcessConfig : ManualConfig
{
    public InProcessConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10));
}
