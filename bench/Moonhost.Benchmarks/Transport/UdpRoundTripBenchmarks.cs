using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// One 100-byte message to the server and its echo back, over UDP through the lossy relay at 0,
/// 5 and 20% loss each way, against the TCP transport on loopback in the same run. Every round
/// trip is one measurement and none is dropped as an outlier, so the median and the 99th
/// percentile are those of single round trips: the goals are a median of at most 40 ms at 0%
/// and a 99th percentile of at most 1 s at 5%.
/// </summary>
[Config(typeof(Columns))]
public class UdpRoundTripBenchmarks
{
    public const int MessageSize = 100;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly byte[] _message = new byte[MessageSize];
    private readonly EchoWaiter _tcpEnd = new();
    private readonly EchoWaiter[] _udpEnds = [new(), new(), new()];
    private LoopbackLink _tcp = null!;
    private UdpLink[] _udp = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(5)
                .WithIterationCount(200).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new FigureColumn("median ms", "Median of single round trips, in milliseconds", (s, c) => Ms(Stats(s, c)?.Median)));
            AddColumn(new FigureColumn("p99 ms", "99th percentile of single round trips, in milliseconds", (s, c) => Ms(Stats(s, c)?.Percentiles.Percentile(99))));
            AddColumn(new FigureColumn("goal", "0%: median at most 40 ms; 5%: 99th percentile at most 1 s", Goal));
        }

        private static BenchmarkDotNet.Mathematics.Statistics? Stats(Summary summary, BenchmarkCase benchmarkCase) => summary[benchmarkCase]?.ResultStatistics;

        private static string? Goal(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = Stats(summary, benchmarkCase);
            bool? met = benchmarkCase.Descriptor.WorkloadMethod.Name switch
            {
                nameof(Udp0) => stats?.Median <= 40e6,
                nameof(Udp5) => stats?.Percentiles.Percentile(99) <= 1e9,
                _ => null,
            };
            return met is null ? null : met.Value ? "met" : "missed";
        }

        private static string? Ms(double? nanoseconds) => (nanoseconds / 1e6)?.ToString("0.0", CultureInfo.InvariantCulture);
    }

    [GlobalSetup]
    public void Setup()
    {
        _tcp = LoopbackLink.Open(() => new EchoHandler(), _tcpEnd);
        _udp = [.. new[] { 0.0, 0.05, 0.20 }.Select((loss, i) => UdpLink.Open(() => new EchoHandler(), _udpEnds[i], loss, seed: 10 + i))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tcp.Close();
        foreach (var link in _udp)
            link.Close();
    }

    [Benchmark(Baseline = true, Description = "TCP loopback, 100 B round trip")]
    public void Tcp() => RoundTrip(_tcp.Connection, _tcpEnd);

    [Benchmark(Description = "UDP relay 0% loss, 100 B round trip")]
    public void Udp0() => RoundTrip(_udp[0].Connection, _udpEnds[0]);

    [Benchmark(Description = "UDP relay 5% loss, 100 B round trip")]
    public void Udp5() => RoundTrip(_udp[1].Connection, _udpEnds[1]);

    [Benchmark(Description = "UDP relay 20% loss, 100 B round trip")]
    public void Udp20() => RoundTrip(_udp[2].Connection, _udpEnds[2]);

    private void RoundTrip(IConnection connection, EchoWaiter end)
    {
        connection.Send(_message);
        if (!end.Echoed.Wait(Patience))
            throw new TimeoutException("no echo");
    }

    private sealed class EchoWaiter : ClientLink
    {
        public SemaphoreSlim Echoed { get; } = new(0);

        public override void Handle(byte[] message) => Echoed.Release();
    }
}
