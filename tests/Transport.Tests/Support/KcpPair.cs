using Net.Udp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>
/// Two KCP ends joined by an in-memory link on a simulated clock. The link loses, duplicates and
/// delays datagrams (delays reorder them) by a seeded generator, so a run is exactly repeatable.
/// Each step moves the clock by 10 ms, delivers what is due, updates both ends and lets each
/// read what it has, as the sessions' tick does.
/// </summary>
internal sealed class KcpPair
{
    public const int StepMs = 10;

    private readonly Random _rng;
    private readonly List<(uint Due, long Order, bool ToB, byte[] Datagram)> _inFlight = [];
    private long _order;

    public KcpPair(uint conv = 10086, int seed = 1, uint startClock = 0)
    {
        _rng = new Random(seed);
        Now = startClock;
        A = Configure(new Kcp(conv, (buffer, length) => Transmit(buffer, length, toB: true)));
        B = Configure(new Kcp(conv, (buffer, length) => Transmit(buffer, length, toB: false)));
        A.Update(Now);
        B.Update(Now);
    }

    public Kcp A { get; }

    public Kcp B { get; }

    public uint Now { get; private set; }

    public double Loss { get; set; }

    public double Duplicate { get; set; }

    /// <summary>Largest extra delay of a datagram in milliseconds; any value above 0 reorders.</summary>
    public int JitterMs { get; set; }

    /// <summary>While false, the link delivers nothing at all in either direction.</summary>
    public bool Up { get; set; } = true;

    /// <summary>While false, B's application reads nothing, so its receive window fills.</summary>
    public bool BReads { get; set; } = true;

    public List<byte[]> ReceivedByA { get; } = [];

    public List<byte[]> ReceivedByB { get; } = [];

    /// <summary>The command byte of every segment that was put on the link, in order.</summary>
    public List<byte> Commands { get; } = [];

    public void Step()
    {
        Now += StepMs;
        var due = _inFlight.Where(d => (int)(Now - d.Due) >= 0).OrderBy(d => (int)(d.Due - Now)).ThenBy(d => d.Order).ToList();
        _inFlight.RemoveAll(d => (int)(Now - d.Due) >= 0);
        foreach (var (_, _, toB, datagram) in due)
            Assert.Equal(0, (toB ? B : A).Input(datagram, ackNoDelay: true));
        A.Update(Now);
        B.Update(Now);
        Drain(A, ReceivedByA);
        if (BReads)
            Drain(B, ReceivedByB);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSteps"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxSteps, string what)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition())
                return;
            Step();
        }
        Assert.Fail("the link did not get " + what + " within " + maxSteps + " steps (states " + A.State + "/" + B.State
            + ", received " + ReceivedByA.Count + "/" + ReceivedByB.Count + ", waiting " + A.WaitSnd + "/" + B.WaitSnd + ")");
    }

    private static Kcp Configure(Kcp kcp)
    {
        kcp.NoDelay(false, 30, 2);
        kcp.WndSize(32, 32);
        return kcp;
    }

    private static void Drain(Kcp kcp, List<byte[]> into)
    {
        int size;
        while ((size = kcp.PeekSize()) >= 0)
        {
            var message = new byte[size];
            Assert.Equal(size, kcp.Recv(message));
            into.Add(message);
        }
    }

    private void Transmit(byte[] buffer, int length, bool toB)
    {
        for (int pos = 0; pos + Kcp.HeaderSize <= length; pos += Kcp.HeaderSize + BitConverter.ToInt32(buffer, pos + 20))
            Commands.Add(buffer[pos + 4]);
        if (!Up || _rng.NextDouble() < Loss)
            return;
        var copy = buffer.AsSpan(0, length).ToArray();
        _inFlight.Add((Now + 1 + (uint)_rng.Next(JitterMs + 1), _order++, toB, copy));
        if (_rng.NextDouble() < Duplicate)
            _inFlight.Add((Now + 1 + (uint)_rng.Next(JitterMs + 1), _order++, toB, copy));
    }
}
