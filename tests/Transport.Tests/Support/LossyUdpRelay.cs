/*
 * Forwards datagrams between clients and one server while losing, doubling and delaying some of
 * them. FrontLoop receives from clients and finds or opens the sender's back socket; a BackLoop
 * per back socket receives the server's replies. Both hand over to Pass, which draws the
 * datagram's fate, and Forward then sends it at once or queues it for the releaser thread. The
 * queue is guarded by _gate, and each random generator by a lock on itself.
 */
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
    private readonly IPEndPoint _target;
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    /// <summary>
    /// Keyed by the text of the client's address and port. Sockets stay open until Dispose.
    /// </summary>
    private readonly ConcurrentDictionary<string, Socket> _backs = new(StringComparer.Ordinal);
    /// <summary>
    /// Random is not safe for concurrent use, so Pass locks the generator it is given. The one
    /// towards clients is shared by all back loops.
    /// </summary>
    private readonly Random _towardsServer;
    private readonly Random _towardsClient;
    /// <summary>
    /// Ordered by due time in Stopwatch ticks. A null To means that Via is already connected to its
    /// receiver.
    /// </summary>
    private readonly PriorityQueue<(byte[] Datagram, Socket Via, EndPoint? To), long> _held = new();
    private readonly object _gate = new();
    private readonly Thread _releaser;
    /// <summary>
    /// Volatile because Dispose sets it while the loops read it on other threads.
    /// </summary>
    private volatile bool _stopped;
    private long _forwarded;
    private long _dropped;
    private long _duplicated;
    private long _delayed;

    public LossyUdpRelay(IPEndPoint target, double loss = 0, double duplicate = 0, int maxDelayMs = 0, int seed = 1)
    {
        this._target = target;
        Loss = loss;
        Duplicate = duplicate;
        MaxDelayMs = maxDelayMs;
        _towardsServer = new Random(seed);
        // The offset gives the two directions different sequences while one seed still fixes both.
        _towardsClient = new Random(seed + 7919);
        // Binding comes before the loops start, so FrontLoop can receive and Port is valid once
        // the constructor returns.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _releaser = new Thread(ReleaseHeld) { IsBackground = true, Name = "relay-hold" };
        _releaser.Start();
        _ = Task.Run(FrontLoop);
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Share of datagrams dropped, each way.</summary>
    public double Loss { get; set; }

    /// <summary>Share of the datagrams let through that are sent a second time.</summary>
    public double Duplicate { get; set; }

    /// <summary>Largest time a datagram is held back, in milliseconds; each is held for a random time up to it.</summary>
    public int MaxDelayMs { get; set; }

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    public long Duplicated => Interlocked.Read(ref _duplicated);

    public long Delayed => Interlocked.Read(ref _delayed);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "relay: loss {0:P0}, duplicates {1:P0}, delay up to {2} ms: forwarded {3}, dropped {4}, duplicated {5}, delayed {6}",
        Loss, Duplicate, MaxDelayMs, Forwarded, Dropped, Duplicated, Delayed);

    public void Dispose()
    {
        // Set before the sockets close, so the errors that closing causes in Send are taken as
        // shutdown and the loops end at their next check. Datagrams still held are not sent.
        _stopped = true;
        _front.Close();
        foreach (var back in _backs.Values)
            back.Close();
        lock (_gate)
            Monitor.PulseAll(_gate);
    }

    private async Task FrontLoop()
    {
        // Larger than any UDP payload, so no datagram is cut short.
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await _front.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // A receive error must not end the relay; the loop condition decides whether to go
                // on.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var client = result.RemoteEndPoint;
            // GetOrAdd may run its factory twice under concurrent calls, but this loop is the sole
            // caller, so a client gets one socket and one BackLoop.
            var back = _backs.GetOrAdd(client.ToString()!, _ => OpenBack(client));
            // The copy is needed because the buffer is refilled by the next receive while this
            // datagram may still be held.
            Pass(buffer.AsSpan(0, result.ReceivedBytes).ToArray(), back, null, _towardsServer);
        }
    }

    private Socket OpenBack(EndPoint client)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Connecting fixes the server as the destination, so Send needs no address, and limits
        // receiving to datagrams from it.
        back.Connect(_target);
        _ = Task.Run(() => BackLoop(back, client));
        return back;
    }

    private async Task BackLoop(Socket back, EndPoint client)
    {
        var buffer = new byte[65536];
        while (!_stopped)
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
            // Replies leave through the front socket, so the client sees them come from the port
            // it sent to.
            Pass(buffer.AsSpan(0, n).ToArray(), _front, client, _towardsClient);
        }
    }

    private void Pass(byte[] datagram, Socket via, EndPoint? to, Random rng)
    {
        int copies;
        int delay1, delay2;
        lock (rng)
        {
            // NextDouble is at least 0 and below 1, so a loss of 0 drops nothing and a loss of 1
            // drops everything.
            if (rng.NextDouble() < Loss)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            copies = rng.NextDouble() < Duplicate ? 2 : 1;
            delay1 = MaxDelayMs > 0 ? rng.Next(MaxDelayMs + 1) : 0;
            // Drawn even when one copy is sent, so the choice to duplicate does not shift the
            // random sequence for later datagrams.
            delay2 = MaxDelayMs > 0 ? rng.Next(MaxDelayMs + 1) : 0;
        }
        if (copies == 2)
            Interlocked.Increment(ref _duplicated);
        // The copies have separate delays, so the second can arrive first.
        Forward(datagram, via, to, delay1);
        if (copies == 2)
            Forward(datagram, via, to, delay2);
    }

    private void Forward(byte[] datagram, Socket via, EndPoint? to, int delayMs)
    {
        // Without a delay the datagram goes out on the calling thread and can overtake those still
        // held.
        if (delayMs == 0)
        {
            Send(datagram, via, to);
            return;
        }
        Interlocked.Increment(ref _delayed);
        // Converts milliseconds to ticks, multiplying first to keep precision: at 10,000,000 ticks
        // a second, 20 ms is 200,000 ticks.
        long due = Stopwatch.GetTimestamp() + delayMs * Stopwatch.Frequency / 1000;
        lock (_gate)
        {
            _held.Enqueue((datagram, via, to), due);
            // Wakes the releaser, since the new datagram may be due before the one it is waiting
            // for.
            Monitor.Pulse(_gate);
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
            // Counted after a successful send, so a duplicated datagram counts twice.
            Interlocked.Increment(ref _forwarded);
        }
        catch (Exception) when (_stopped)
        {
        }
        catch (SocketException)
        {
            // Lost like any other datagram.
        }
    }

    private void ReleaseHeld()
    {
        while (!_stopped)
        {
            (byte[] Datagram, Socket Via, EndPoint? To) next;
            lock (_gate)
            {
                if (!_held.TryPeek(out next, out long due))
                {
                    // Waiting gives up the gate, so Forward can enqueue. After a pulse the loop
                    // starts over and looks at the queue again.
                    Monitor.Wait(_gate);
                    continue;
                }
                long wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait > 0)
                {
                    // The wait is capped at 50 ms, after which the stop flag and the head of the
                    // queue are checked again.
                    Monitor.Wait(_gate, (int)Math.Min(wait, 50));
                    continue;
                }
                // Peeking and removing happen under one hold of the gate, so the entry removed is
                // the one that was found due.
                _held.Dequeue();
            }
            // Sent outside the gate, so a slow send does not block Forward.
            Send(next.Datagram, next.Via, next.To);
        }
    }
}
