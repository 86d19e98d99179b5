using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Moonhost.Benchmarks;

/// <summary>
/// The job of the suites whose one invocation is a long run measured from inside: in process
/// (their columns read what the runs logged), monitoring, one invocation per iteration.
/// </summary>
public static class InProcessRuns
{
    public static Job Job(int warmups, int iterations) => BenchmarkDotNet.Jobs.Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(warmups)
        .WithIterationCount(iterations)
        .WithInvocationCount(1)
        .WithUnrollFactor(1);
}
