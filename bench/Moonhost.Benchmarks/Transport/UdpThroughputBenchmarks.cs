/*
 * Measures delivery by sending a batch of 512 messages over an open link and blocking until the
 * server-side counter has seen them all, so the mean is the time per delivered message. Setup
 * opens one TCP link and three UDP links, each with its own counter, and they stay open until
 * Cleanup. After the run, the columns turn the means into rates and compare them with the interval
 * figure and with Udp0.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// 1 KiB messages one way, client to server, over UDP through the lossy relay at 0, 5 and 20%
/// loss each way, against the TCP transport on loopback in the same run. The session's 32-segment
/// window and its 30 ms interval keep UDP far below TCP: the interval figure is 32 segments of
/// 1,376 bytes per 30 ms, about 1.47 MB/s. The columns give each case's rate, its share of the
/// interval figure and of the 0% case, and whether it meets its goal.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class UdpThroughputBenchmarks
{
    public const int MessageSize = 1024;
    public const int Batch = 512;

    /// <summary>Bytes per second that 32 segments of 1,376 bytes every 30 ms make.</summary>
    public const double IntervalFigure = 32.0 * 1376 / 0.030;

    /// <summary>
    /// At the interval figure a batch of 524,288 bytes takes about 0.36 s, so this limit runs out
    /// only when delivery stalls or is over 300 times slower.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly byte[] _message = new byte[MessageSize];
    private readonly BatchCounter _tcpSide = new();
    /// <summary>
    /// The index ties three places together: the loss list in Setup, the links in _udp, and Udp0,
    /// Udp5 and Udp20.
    /// </summary>
    private readonly BatchCounter[] _udpSides = [new(), new(), new()];
    private LoopbackLink _tcp = null!;
    private UdpLink[] _udp = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new FigureColumn("MB/s", "Message bytes delivered per second, in millions", (s, c) => Format(Rate(s, c))));
            AddColumn(new FigureColumn("of interval", "The rate over the interval figure, 32 x 1,376 B per 30 ms", (s, c) => Format(Rate(s, c) / (IntervalFigure / 1e6))));
            AddColumn(new FigureColumn("of 0% loss", "The rate over that of UDP at 0% loss in this run", (s, c) => Format(Rate(s, c) / Rate(s, c, nameof(Udp0)))));
            AddColumn(new FigureColumn("goal", "0%: at least 0.7 of the interval figure; 5%: at least 0.5 of 0%; 20%: at least 0.15 of 0%", Goal));
        }

        private static double? Rate(Summary summary, BenchmarkCase benchmarkCase) => Rate(summary, benchmarkCase, benchmarkCase.Descriptor.WorkloadMethod.Name);

        /// <summary>
        /// The mean is in nanoseconds per message, and bytes per nanosecond times 1e3 is MB/s: a
        /// mean of 1,024,000 ns gives 1.00. Without a positive mean the result is null, which
        /// passes through the divisions and leaves the cell without a figure.
        /// </summary>
        private static double? Rate(Summary summary, BenchmarkCase sibling, string method) =>
            FigureColumn.Of(summary, sibling, method) is { Mean: > 0 } stats ? MessageSize * 1e3 / stats.Mean : null;

        /// <summary>
        /// Divides each share by its goal, so 1 or more is met. If UDP runs at 1.0 MB/s without
        /// loss and 0.6 at 5%, Udp5 gets 0.6 / 0.5 = 1.2, met. TCP has no goal and yields null, as
        /// does a missing rate.
        /// </summary>
        private static string? Goal(Summary summary, BenchmarkCase benchmarkCase)
        {
            var method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            double? share = method switch
            {
                nameof(Udp0) => Rate(summary, benchmarkCase) / (IntervalFigure / 1e6) / 0.7,
                nameof(Udp5) => Rate(summary, benchmarkCase) / Rate(summary, benchmarkCase, nameof(Udp0)) / 0.5,
                nameof(Udp20) => Rate(summary, benchmarkCase) / Rate(summary, benchmarkCase, nameof(Udp0)) / 0.15,
                _ => null,
            };
            return share is null ? null : share >= 1 ? "met" : "missed";
        }

        private static string? Format(double? value) => value?.ToString("0.00", CultureInfo.InvariantCulture);
    }

    [GlobalSetup]
    public void Setup()
    {
        _tcp = LoopbackLink.Open(() => _tcpSide, new IdleClient());
        // Each lambda captures its own i, so every link reports to the counter of its index; the
        // seeds are fixed at 1, 2 and 3.
        _udp = [.. new[] { 0.0, 0.05, 0.20 }.Select((loss, i) => UdpLink.Open(() => _udpSides[i], new IdleClient(), loss, seed: i + 1))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tcp.Close();
        foreach (var link in _udp)
            link.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "TCP loopback, 1 KiB one way")]
    public void Tcp() => Pump(_tcp.Connection, _tcpSide);

    [Benchmark(OperationsPerInvoke = Batch, Description = "UDP relay 0% loss, 1 KiB one way")]
    public void Udp0() => Pump(_udp[0].Connection, _udpSides[0]);

    [Benchmark(OperationsPerInvoke = Batch, Description = "UDP relay 5% loss, 1 KiB one way")]
    public void Udp5() => Pump(_udp[1].Connection, _udpSides[1]);

    [Benchmark(OperationsPerInvoke = Batch, Description = "UDP relay 20% loss, 1 KiB one way")]
    public void Udp20() => Pump(_udp[2].Connection, _udpSides[2]);

    private void Pump(IConnection connection, BatchCounter side)
    {
        // Must come before the first Send: a message counted earlier would be overwritten by this
        // write, and the count would then never reach zero.
        side.Expect(Batch);
        for (int i = 0; i < Batch; i++)
            connection.Send(_message);
        // A successful wait takes the batch's single permit, leaving the semaphore empty for the
        // next batch.
        if (!side.Done.Wait(Patience))
            throw new TimeoutException("the server did not get the batch");
    }

    private sealed class IdleClient : ClientLink
    {
        public override void Handle(byte[] message)
        {
        }
    }

    /// <summary>Server side: counts what arrives and signals when a batch is in.</summary>
    private sealed class BatchCounter : IHandlerMessage
    {
        private int _remaining;

        public SemaphoreSlim Done { get; } = new(0);

        public void Expect(int count) => Volatile.Write(ref _remaining, count);

        public void HandleInitialize(IConnection conn)
        {
        }

        public void HandleConnected(bool v)
        {
        }

        public void Handle(byte[] message)
        {
            // The atomic decrement lets just one call see zero, even if messages are handled in
            // parallel. Any beyond the batch take the count below zero and release nothing.
            if (Interlocked.Decrement(ref _remaining) == 0)
                Done.Release();
        }

        public void HandleDisconnected()
        {
        }

        public void HandleClose()
        {
        }
    }
}
