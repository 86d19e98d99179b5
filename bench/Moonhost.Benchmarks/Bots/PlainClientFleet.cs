/*
 * Drives the baseline load by connecting the plain clients, ticking them in turn on the calling
 * thread, and turning their counters into one run's figures. Logins happen inside the ticks, so
 * the same loop serves first as the wait for logins and then as the measured window. It can end
 * normally only after the window has opened, which is why the opening time is known to be set
 * afterwards.
 */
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
        TimeSpan? opened = null;
        long sentBefore = 0, receivedBefore = 0;
        while (opened is null || clock.Elapsed - opened < length)
        {
            // The window opens once every client has logged in, as the bots' does.
            if (opened is null && clients.All(c => c.LoggedIn))
            {
                opened = clock.Elapsed;
                // Traffic up to this point, logins included, is subtracted at the end so that only
                // the window counts.
                sentBefore = clients.Sum(c => c.Sent);
                receivedBefore = clients.Sum(c => c.Received);
            }

            if (opened is null && clock.Elapsed > TimeSpan.FromMinutes(1))
                throw new InvalidOperationException("the plain clients did not all log in");

            var now = clock.Elapsed;
            long elapsedMs = (long)(now - last).TotalMilliseconds;
            last = now;
            foreach (var client in clients)
                client.Tick(elapsedMs);
            // At 30 frames a second a tick that takes 10 ms is followed by about 23 ms of sleep.
            // After an overrun the schedule restarts from now, so missed frames are not made up in
            // a burst.
            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else
                due = clock.Elapsed;
        }

        double seconds = (clock.Elapsed - opened.Value).TotalSeconds;
        foreach (var client in clients)
            client.Close();
        var connects = new LatencyHistogram();
        // A client still at -1 has no connect result and would distort the percentile.
        foreach (var client in clients.Where(c => c.ConnectMicros >= 0))
            connects.Record(client.ConnectMicros);
        return new BotsRun((clients.Sum(c => c.Sent) - sentBefore) / seconds, (clients.Sum(c => c.Received) - receivedBefore) / seconds,
            Environment.WorkingSet / (1024.0 * 1024.0) / count, connects.Percentile(99), clients.Count(c => c.LoggedIn));
    }
}
