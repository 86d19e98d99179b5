/*
 * Integers are written and read through WriteInt32 and ReadInt32, which both consult NetBigEndian,
 * so two peers need the same setting to understand each other's length prefixes. Host names pass
 * through Resolve, which turns a failed lookup into an empty array. The overload that takes a port
 * then tries several candidates with Reachable, blocking its caller meanwhile.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>Wire byte order of every 32-bit integer the library writes, and address resolution.</summary>
public static class NetHelper
{
    public const int PackHeadSize = 4;
    /// <summary>
    /// The three bits sit above the 5-bit frame index: together they make 0xE0 (224), leaving 0x1F
    /// for the index.
    /// </summary>
    public const byte CCC_Compress = 0x80;
    public const byte CCC_Crypto = 0x40;
    public const byte CCC_Crc = 0x20;

    /// <summary>Selects big-endian on the wire; set it, if ever, before the first connection.</summary>
    public static bool NetBigEndian { get; set; }

    /// <summary>
    /// Milliseconds per probe, one round each: two addresses that never answer cost about 2 * 32.5
    /// = 65 seconds.
    /// </summary>
    private static readonly int[] ProbeTimeouts = [500, 2000, 30000];

    /// <summary>Name resolution, replaceable so that tests can hand out loopback addresses.</summary>
    internal static Func<string, IPAddress[]> Resolver { get; set; } = Dns.GetHostAddresses;

    /// <summary>
    /// True when host and wire order differ: a little-endian host with NetBigEndian set, or a
    /// big-endian host without it.
    /// </summary>
    private static bool Reverse => BitConverter.IsLittleEndian == NetBigEndian;

    public static byte[] ToBytes(int i)
    {
        var bytes = new byte[4];
        WriteInt32(bytes, 0, i);
        return bytes;
    }

    public static int ToInt32(byte[] bytes, int offset) => ReadInt32(bytes.AsSpan(offset, 4));

    /// <summary>
    /// A negative len takes the whole array and ignores offset. The range is reversed as one unit,
    /// so it must hold a single integer: eight bytes would also swap two neighbouring ints.
    /// </summary>
    public static void CheckReverse(byte[] bytes, int offset, int len)
    {
        if (len < 0)
        {
            offset = 0;
            len = bytes.Length;
        }
        if (Reverse)
            Array.Reverse(bytes, offset, len);
    }

    internal static void WriteInt32(byte[] bytes, int offset, int value) => WriteInt32(bytes.AsSpan(offset, 4), value);

    internal static void WriteInt32(Span<byte> target, int value)
    {
        if (NetBigEndian)
            BinaryPrimitives.WriteInt32BigEndian(target, value);
        else
            BinaryPrimitives.WriteInt32LittleEndian(target, value);
    }

    internal static int ReadInt32(ReadOnlySpan<byte> source) =>
        NetBigEndian ? BinaryPrimitives.ReadInt32BigEndian(source) : BinaryPrimitives.ReadInt32LittleEndian(source);

    /// <summary>A literal address as it stands, otherwise the first address the name resolves to.</summary>
    public static IPAddress? ParseIpAddressV6(string address)
    {
        if (IPAddress.TryParse(address, out var literal))
            return literal;
        var all = Resolve(address);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// A literal address as it stands; for a name with several addresses, the first one that
    /// accepts a TCP connect on <paramref name="port"/>, probing with ever longer timeouts.
    /// </summary>
    public static IPAddress? ParseIpAddressV6(string address, int port)
    {
        if (IPAddress.TryParse(address, out var literal))
            return literal;
        var candidates = Resolve(address);
        // A lone address is returned unprobed, so it may still be unreachable.
        if (candidates.Length <= 1)
            return candidates.Length == 1 ? candidates[0] : null;
        // Every candidate gets the short wait before any gets a longer one, so a silent first
        // address delays a quick second by about 500 ms, not 30 seconds.
        foreach (var timeout in ProbeTimeouts)
        {
            foreach (var candidate in candidates)
            {
                if (Reachable(candidate, port, timeout))
                    return candidate;
            }
        }
        return null;
    }

    public static bool Reachable(IPAddress addr, int port, int timeout)
    {
        var watch = Stopwatch.StartNew();
        bool ok = false;
        try
        {
            using var socket = new Socket(addr.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            using var cts = new CancellationTokenSource(timeout);
            var connect = socket.ConnectAsync(new IPEndPoint(addr, port), cts.Token).AsTask();
            try
            {
                // Wait wraps a cancellation in an AggregateException, hence the filter below: a
                // timeout is a quiet false, while a refused connect reaches the outer catch and is
                // logged.
                connect.Wait();
                ok = socket.Connected;
            }
            catch (AggregateException ex) when (ex.InnerException is OperationCanceledException)
            {
                ok = false;
            }
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex.InnerException ?? ex, "Reachable");
        }
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "Reachable : {0}:{1} {2} in {3}ms timeout {4}ms",
            addr, port, ok ? "True" : "False", watch.ElapsedMilliseconds, timeout));
        return ok;
    }

    /// <summary>
    /// The answer comes from a brief TCP listen on loopback; any failure, even an out-of-range port
    /// such as 70000, counts as in use.
    /// </summary>
    public static bool PortInUse(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return false;
        }
        catch
        {
            return true;
        }
    }

    private static IPAddress[] Resolve(string address)
    {
        try
        {
            return Resolver(address);
        }
        catch (Exception ex)
        {
            NetLog.Warning("resolve " + address + " failed: " + ex.Message);
            return [];
        }
    }
}
