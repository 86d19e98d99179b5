/*
 * Checks address parsing, integer encoding, port probing and buffer pooling against real loopback
 * sockets and a scripted name resolver. Tests that need a name resolved call
 * ResolverCollection.Use, which swaps the static resolver and log sink and puts the old ones back
 * when the returned object is disposed. The captured log lines then show which probes the code
 * made and with what timeout. Because that state is static, the swap has to stay inside a using
 * block.
 */
using System.Net;
using System.Net.Sockets;
using Net.Common;

namespace Moonhost.Transport.Tests.Common;

[Collection(nameof(ResolverCollection))]
public class NetHelperTests
{
    [Fact]
    public void Wire_integers_are_little_endian_and_reading_leaves_the_buffer_alone()
    {
        Assert.Equal(new byte[] { 0x78, 0x56, 0x34, 0x12 }, NetHelper.ToBytes(0x12345678));
        // The 9s on both sides would spoil the result if the read started at the wrong offset or
        // took a fifth byte. The clone shows up any reversal done in place.
        var buffer = new byte[] { 9, 0x78, 0x56, 0x34, 0x12, 9 };
        var copy = (byte[])buffer.Clone();
        Assert.Equal(0x12345678, NetHelper.ToInt32(buffer, 1));
        Assert.Equal(copy, buffer);
    }

    [Fact]
    public void Literal_addresses_are_taken_as_they_stand()
    {
        Assert.Equal(IPAddress.Parse("127.0.0.1"), NetHelper.ParseIpAddressV6("127.0.0.1", 1));
        Assert.Equal(IPAddress.IPv6Loopback, NetHelper.ParseIpAddressV6("::1"));
    }

    [Fact]
    public void Of_several_addresses_the_first_that_accepts_is_chosen()
    {
        // Only the second address listens on the port; the first refuses at once.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        listener.Listen();
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var candidates = new[] { IPAddress.Parse("127.0.0.1"), IPAddress.Parse("127.0.0.2") };
        var lines = new List<string>();
        using (ResolverCollection.Use(_ => candidates, lines))
        {
            Assert.Equal(candidates[1], NetHelper.ParseIpAddressV6("game.example", port));
        }
        // Two probes, both in the first pass.
        Assert.Equal(2, lines.Count(l => l.StartsWith("Reachable : ", StringComparison.Ordinal)));
        Assert.All(lines.Where(l => l.StartsWith("Reachable : ", StringComparison.Ordinal)), l => Assert.EndsWith("timeout 500ms", l));
    }

    [Fact]
    public void Names_that_do_not_resolve_give_no_address()
    {
        // The exception is thrown inside the lookup, so both the call with a port and the one
        // without must turn it into null.
        using (ResolverCollection.Use(_ => throw new SocketException((int)SocketError.HostNotFound), []))
        {
            Assert.Null(NetHelper.ParseIpAddressV6("nowhere.example", 80));
            Assert.Null(NetHelper.ParseIpAddressV6("nowhere.example"));
        }
        // A sole resolved address comes back although the test opens no listener on port 80.
        using (ResolverCollection.Use(_ => [IPAddress.Loopback], []))
            Assert.Equal(IPAddress.Loopback, NetHelper.ParseIpAddressV6("one.example", 80));
    }

    [Fact]
    public void Port_in_use_is_detected()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        Assert.True(NetHelper.PortInUse(((IPEndPoint)listener.LocalEndPoint!).Port));
    }

    [Fact]
    public void Only_4096_byte_buffers_are_pooled()
    {
        var pooled = BufferManager.Pop();
        Assert.Equal(4096, pooled.Length);
        BufferManager.Push(pooled);
        // Counted after the valid push, so just the two refused ones lie between the readings:
        // 4097 is one byte over the size, and null must be ignored without throwing.
        int before = BufferManager.PooledCount;
        BufferManager.Push(new byte[4097]);
        BufferManager.Push(null);
        Assert.Equal(before, BufferManager.PooledCount);
    }
}

/// <summary>Tests that replace the process-wide resolver or log sink run one at a time.</summary>
[CollectionDefinition(nameof(ResolverCollection), DisableParallelization = true)]
public sealed class ResolverCollection
{
    public static IDisposable Use(Func<string, IPAddress[]> resolver, List<string> lines)
    {
        var oldResolver = NetHelper.Resolver;
        var oldSink = NetLog.Sink;
        NetHelper.Resolver = resolver;
        // The lock guards the list because log lines may arrive from more than one thread.
        NetLog.Sink = (_, line) => { lock (lines) lines.Add(line); };
        return new Restore(() =>
        {
            NetHelper.Resolver = oldResolver;
            NetLog.Sink = oldSink;
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
