using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// One 1 KiB message to the server and its echo back, one at a time, over loopback: our client
/// and server (key exchange, framing, encryption, a receive thread on each end) against plain
/// blocking sockets doing the same in the same run. The goal is at most 1.3x plain TCP.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
[Config(typeof(MedianColumns))]
public class PingPongBenchmarks
{
    private const int MessageSize = 1024;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _reply = new byte[MessageSize];
    private readonly EchoCounter _counter = new();
    private LoopbackLink _link = null!;

    private Socket _plainListener = null!;
    private Socket _plainClient = null!;
    private volatile bool _stopping;

    private sealed class MedianColumns : BenchmarkDotNet.Configs.ManualConfig
    {
        public MedianColumns() => AddColumn(new Lua.MedianRatioColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        _link = LoopbackLink.Open(() => new EchoHandler(), _counter);

        _plainListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plainListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _plainListener.Listen();
        new Thread(PlainEchoServer) { IsBackground = true }.Start();
        _plainClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plainClient.Connect(_plainListener.LocalEndPoint!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopping = true;
        _link.Close();
        _plainClient.Close();
        _plainListener.Close();
    }

    [Benchmark(Baseline = true, Description = "plain blocking TCP ping-pong, 1 KiB")]
    public void Plain()
    {
        _plainClient.Send(_message);
        int got = 0;
        while (got < MessageSize)
        {
            int n = _plainClient.Receive(_reply, got, MessageSize - got, SocketFlags.None);
            if (n == 0)
                throw new InvalidOperationException("the plain echo server went away");
            got += n;
        }
    }

    [Benchmark(Description = "framed + encrypted ping-pong, 1 KiB")]
    public void Framed()
    {
        int before = Volatile.Read(ref _counter.Received);
        _link.Connection.Send(_message);
        while (Volatile.Read(ref _counter.Received) == before)
            Thread.SpinWait(20);
    }

    private void PlainEchoServer()
    {
        try
        {
            using var peer = _plainListener.Accept();
            peer.NoDelay = true;
            var buffer = new byte[MessageSize];
            while (!_stopping)
            {
                int got = 0;
                while (got < MessageSize)
                {
                    int n = peer.Receive(buffer, got, MessageSize - got, SocketFlags.None);
                    if (n == 0)
                        return;
                    got += n;
                }
                peer.Send(buffer);
            }
        }
        catch (Exception) when (_stopping)
        {
        }
    }

    private sealed class EchoCounter : ClientLink
    {
        public int Received;

        public override void Handle(byte[] message) => Interlocked.Increment(ref Received);
    }
}
