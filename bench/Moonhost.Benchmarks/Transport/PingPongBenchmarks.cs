using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// 1 KiB messages to the server and back, each sent only once the echo of the one before it is
/// in, over loopback: our client and server (key exchange, framing, encryption, a receive thread
/// on each end) against plain blocking sockets doing the same in the same run. Two ways of
/// waiting for the echo: the sending thread spinning until the receive thread has it, and the
/// receive thread itself sending the next message, as request and reply code does. Each has its
/// own plain baseline with the same threads: a blocking socket read by the sending thread
/// itself for the reply chain, and a plain socket read by a thread of its own, the sender
/// spinning until it has the echo, for the waiting sender, since that hand-over between two
/// threads costs the same with or without our framing. The mean is per round trip; the goal is
/// at most 1.3x plain TCP.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
[Config(typeof(MedianColumns))]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PingPongBenchmarks
{
    private const int MessageSize = 1024;
    // Round trips per invocation. The reply chain ends by waking the benchmark's thread, which
    // on a busy machine can take as long as a whole short chain: with a thousand that wake-up is
    // a small share of each round trip, as it would be in a long exchange.
    private const int Chain = 1000;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _reply = new byte[MessageSize];
    private readonly EchoCounter _counter = new();
    private LoopbackLink _link = null!;

    private Socket _plainListener = null!;
    private Socket _plainClient = null!;
    private Socket _handOverClient = null!;
    private int _handOverReceived;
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
        _plainClient = PlainClient();
        _handOverClient = PlainClient();
        new Thread(HandOverReceiver) { IsBackground = true }.Start();
    }

    private Socket PlainClient()
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(_plainListener.LocalEndPoint!);
        var peer = _plainListener.Accept();
        new Thread(() => PlainEchoServer(peer)) { IsBackground = true }.Start();
        return client;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopping = true;
        _link.Close();
        _plainClient.Close();
        _handOverClient.Close();
        _plainListener.Close();
    }

    [BenchmarkCategory("reply sends the next"), Benchmark(Baseline = true, OperationsPerInvoke = Chain, Description = "plain blocking TCP ping-pong, 1 KiB")]
    public void Plain()
    {
        for (int i = 0; i < Chain; i++)
        {
            _plainClient.Send(_message);
            ReceiveFully(_plainClient, _reply);
        }
    }

    [BenchmarkCategory("sender waits"), Benchmark(Baseline = true, OperationsPerInvoke = Chain, Description = "plain TCP, receive thread, sender waits, 1 KiB")]
    public void PlainHandOver()
    {
        for (int i = 0; i < Chain; i++)
        {
            int before = Volatile.Read(ref _handOverReceived);
            _handOverClient.Send(_message);
            while (Volatile.Read(ref _handOverReceived) == before)
                Thread.SpinWait(20);
        }
    }

    [BenchmarkCategory("sender waits"), Benchmark(OperationsPerInvoke = Chain, Description = "framed + encrypted, sender waits, 1 KiB")]
    public void Framed()
    {
        for (int i = 0; i < Chain; i++)
        {
            int before = Volatile.Read(ref _counter.Received);
            _link.Connection.Send(_message);
            while (Volatile.Read(ref _counter.Received) == before)
                Thread.SpinWait(20);
        }
    }

    [BenchmarkCategory("reply sends the next"), Benchmark(OperationsPerInvoke = Chain, Description = "framed + encrypted, reply sends the next, 1 KiB")]
    public void FramedFromReceiveThread()
    {
        _counter.StartChain(_message, Chain);
        if (!_counter.ChainDone.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the chain of echoes stopped");
    }

    private static void ReceiveFully(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0)
                throw new InvalidOperationException("the plain echo peer went away");
            got += n;
        }
    }

    private void PlainEchoServer(Socket peer)
    {
        try
        {
            using (peer)
            {
                peer.NoDelay = true;
                var buffer = new byte[MessageSize];
                while (!_stopping)
                {
                    ReceiveFully(peer, buffer);
                    peer.Send(buffer);
                }
            }
        }
        catch (Exception) when (_stopping)
        {
        }
    }

    private void HandOverReceiver()
    {
        try
        {
            var buffer = new byte[MessageSize];
            while (!_stopping)
            {
                ReceiveFully(_handOverClient, buffer);
                Interlocked.Increment(ref _handOverReceived);
            }
        }
        catch (Exception) when (_stopping)
        {
        }
    }

    /// <summary>Counts echoes; during a chain, each echo sends the next message from the receive thread.</summary>
    private sealed class EchoCounter : ClientLink
    {
        public int Received;
        private int _chainLeft;
        private byte[] _chainMessage = [];

        public ManualResetEventSlim ChainDone { get; } = new();

        public void StartChain(byte[] message, int count)
        {
            ChainDone.Reset();
            _chainMessage = message;
            Volatile.Write(ref _chainLeft, count);
            Connection!.Send(message);
        }

        public override void Handle(byte[] message)
        {
            Interlocked.Increment(ref Received);
            if (Volatile.Read(ref _chainLeft) <= 0)
                return;
            if (Interlocked.Decrement(ref _chainLeft) > 0)
                Connection!.Send(_chainMessage);
            else
                ChainDone.Set();
        }
    }
}
