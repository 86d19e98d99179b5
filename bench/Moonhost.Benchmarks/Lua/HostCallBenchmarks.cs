using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// A Lua → host static call with three numbers returning a number, per call, against a call to
/// the equivalent pure-Lua function in the same state (baseline; the target is at most 1.5×).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[Config(typeof(LuaBenchmarkConfig))]
public class HostCallBenchmarks : HostCallBenchmarkBase
{
    [Benchmark(Baseline = true, OperationsPerInvoke = HostCallFixture.Calls)]
    public double PureLuaFunction() => Fixture.PureLoop.Func<double>();

    [Benchmark(OperationsPerInvoke = HostCallFixture.Calls)]
    public double HostStaticCall() => Fixture.HostLoop.Func<double>();
}

/// <summary>The same call through NLua, against ours as the baseline (the target is at least 10×).</summary>
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[Config(typeof(LuaBenchmarkConfig))]
public class HostCallVsNLuaBenchmarks : HostCallBenchmarkBase
{
    [Benchmark(Baseline = true, OperationsPerInvoke = HostCallFixture.Calls)]
    public double HostStaticCall() => Fixture.HostLoop.Func<double>();

    [Benchmark(OperationsPerInvoke = HostCallFixture.Calls)]
    public double NLuaStaticCall() => (double)Fixture.NLuaLoop.Call()[0];
}
