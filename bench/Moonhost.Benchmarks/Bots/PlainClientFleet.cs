using System.Diagnostics;
using global::Bots;

namespace Moonhost.Benchmarks.Bots;

/// <summary>The baseline: as many plain clients as bots in this one process, ticked together at the bots' frame rate.</summary>
internal static class PlainClientFleet
{
    public static BotsRun Run(int count, string host, int port, string publicKey, TimeSpan length)
    {
        var clients = Enumerable.Range(1, count).Select(i => new PlainClient(i)).ToList();
        foreach (var client in clients)
            client.Connect(host, port, publicKey);

        var frame = TimeSpan.FromSeconds(1.0 / BotsBenchmarks.Fps);
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        var last = TimeSpan.Zero;
        while (clock.Elapsed < length)
        {
            var now = clock.Elapsed;
            long elapsedMs = (long)(now - last).TotalMilliseconds;
            last = now;
            foreach (var client in clients)
                client.Tick(elapsedMs);
            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else
                due = clock.Elapsed;
        }

        double seconds = clock.Elapsed.TotalSeconds;
        foreach (var client in clients)
            client.Close();
        var connects = new LatencyHistogram();
        foreach (var client in clients.Where(c => c.ConnectMicros >= 0))
            connects.Record(client.ConnectMicros);
        return new BotsRun(clients.Sum(c => c.Sent) / seconds, clients.Sum(c => c.Received) / seconds,
            Environment.WorkingSet / (1024.0 * 1024.0) / count, connects.Percentile(99), clients.Count(c => c.LoggedIn));
    }
}
