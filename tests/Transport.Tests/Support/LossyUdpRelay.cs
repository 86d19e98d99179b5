using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Moonhost.Transport.Tests.Support;

/// <summary>
/// A real UDP relay on loopback in front of one server. Each client gets a socket of its own
/// towards the server, so the server sees one address per client. Every datagram, either way,
/// may be dropped, sent twice or held back for a while (which reorders it), as decided by a
/// generator seeded per direction. Setting <see cref="Loss"/> to 1 cuts the link silently.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly IPEndPoint target;
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly ConcurrentDictionary<string, Socket> backs = new(StringComparer.Ordinal);
    private readonly Random towardsServer;
    private readonly Random towardsClient;
    private readonly PriorityQueue<(byte[] Datagram, Socket Via, EndPoint? To), long> held = new();
    private readonly object gate = new();
    private readonly Thread releaser;
    private volatile bool stopped;
    private long forwarded;
    private long dropped;
    private long duplicated;
    private long delayed;

    public LossyUdpRelay(IPEndPoint target, double loss = 0, double duplicate = 0, int maxDelayMs = 0, int seed = 1)
    {
        this.target = target;
        Loss = loss;
        Duplicate = duplicate;
        MaxDelayMs = maxDelayMs;
        towardsServer = new Random(seed);
        towardsClient = new Random(seed + 7919);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        releaser = new Thread(ReleaseHeld) { IsBackground = true, Name = "relay-hold" };
        releaser.Start();
        _ = Task.Run(FrontLoop);
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>Share of datagrams dropped, each way.</summary>
    public double Loss { get; set; }

    /// <summary>Share of the datagrams let through that are sent a second time.</summary>
    public double Duplicate { get; set; }

    /// <summary>Largest time a datagram is held back, in milliseconds; each is held for a random time up to it.</summary>
    public int MaxDelayMs { get; set; }

    public long Forwarded => Interlocked.Read(ref forwarded);

    public long Dropped => Interlocked.Read(ref dropped);

    public long Duplicated => Interlocked.Read(ref duplicated);

    public long Delayed => Interlocked.Read(ref delayed);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "relay: loss {0:P0}, duplicates {1:P0}, delay up to {2} ms: forwarded {3}, dropped {4}, duplicated {5}, delayed {6}",
        Loss, Duplicate, MaxDelayMs, Forwarded, Dropped, Duplicated, Delayed);

    public void Dispose()
    {
        stopped = true;
        front.Close();
        foreach (var back in backs.Values)
            back.Close();
        lock (gate)
            Monitor.PulseAll(gate);
    }

    private async Task FrontLoop()
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!stopped)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await front.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var client = result.RemoteEndPoint;
            var back = backs.GetOrAdd(client.ToString()!, _ => OpenBack(client));
            Pass(buffer.AsSpan(0, result.ReceivedBytes).ToArray(), back, null, towardsServer);
        }
    }

    private Socket OpenBack(EndPoint client)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Connect(target);
        _ = Task.Run(() => BackLoop(back, client));
        return back;
    }

    private async Task BackLoop(Socket back, EndPoint client)
    {
        var buffer = new byte[65536];
        while (!stopped)
        {
            int n;
            try
            {
                n = await back.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // The server is not there (an ICMP answer); it may come back.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Pass(buffer.AsSpan(0, n).ToArray(), front, client, towardsClient);
        }
    }

    private void Pass(byte[] datagram, Socket via, EndPoint? to, Random rng)
    {
        int copies;
        int delay1, delay2;
        lock (rng)
        {
            if (rng.NextDouble() < Loss)
            {
                Interlocked.Increment(ref dropped);
                return;
            }
            copies = rng.NextDouble() < Duplicate ? 2 : 1;
            delay1 = MaxDelayMs > 0 ? rng.Next(MaxDelayMs + 1) : 0;
            delay2 = MaxDelayMs > 0 ? rng.Next(MaxDelayMs + 1) : 0;
        }
        if (copies == 2)
            Interlocked.Increment(ref duplicated);
        Forward(datagram, via, to, delay1);
        if (copies == 2)
            Forward(datagram, via, to, delay2);
    }

    private void Forward(byte[] datagram, Socket via, EndPoint? to, int delayMs)
    {
        if (delayMs == 0)
        {
            Send(datagram, via, to);
            return;
        }
        Interlocked.Increment(ref delayed);
        long due = Stopwatch.GetTimestamp() + delayMs * Stopwatch.Frequency / 1000;
        lock (gate)
        {
            held.Enqueue((datagram, via, to), due);
            Monitor.Pulse(gate);
        }
    }

    private void Send(byte[] datagram, Socket via, EndPoint? to)
    {
        try
        {
            if (to is null)
                via.Send(datagram);
            else
                via.SendTo(datagram, to);
            Interlocked.Increment(ref forwarded);
        }
        catch (Exception) when (stopped)
        {
        }
        catch (SocketException)
        {
            // Lost like any other datagram.
        }
    }

    private void ReleaseHeld()
    {
        while (!stopped)
        {
            (byte[] Datagram, Socket Via, EndPoint? To) next;
            lock (gate)
            {
                if (!held.TryPeek(out next, out long due))
                {
                    Monitor.Wait(gate);
                    continue;
                }
                long wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait > 0)
                {
                    Monitor.Wait(gate, (int)Math.Min(wait, 50));
                    continue;
                }
                held.Dequeue();
            }
            Send(next.Datagram, next.Via, next.To);
        }
    }
}
