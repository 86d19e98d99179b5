using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.Lua;

/// <summary>One <see cref="HostCallFixture"/> per run, shared by the host call comparisons.</summary>
public abstract class HostCallBenchmarkBase
{
    protected HostCallFixture Fixture { get; private set; } = null!;

    [GlobalSetup]
    public void Setup() => Fixture = new HostCallFixture();

    [GlobalCleanup]
    public void Cleanup() => Fixture.Dispose();
}
