using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// 1 KiB messages echoed over loopback: our client and server with key exchange, framing and
/// encryption, against a plain TCP echo of the same message sizes in the same run. Each
/// operation keeps a window of messages in flight and waits for all of their echoes.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class EchoBenchmarks
{
    private const int MessageSize = 1024;
    private const int Batch = 1000;

    private readonly byte[] message = new byte[MessageSize];

    private LoopbackLink link = null!;
    private IConnection connection = null!;
    private readonly CountingHandler clientHandler = new();

    private Socket plainListener = null!;
    private Socket plainClient = null!;
    private Thread plainServerThread = null!;
    private Thread plainReaderThread = null!;
    private readonly SemaphoreSlim plainBatchDone = new(0);
    private volatile bool stopping;

    [GlobalSetup]
    public void Setup()
    {
        link = LoopbackLink.Open(() => new EchoHandler(), clientHandler);
        connection = link.Connection;

        plainListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plainListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        plainListener.Listen();
        plainServerThread = new Thread(PlainEchoServer) { IsBackground = true };
        plainServerThread.Start();
        plainClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plainClient.Connect(plainListener.LocalEndPoint!);
        plainReaderThread = new Thread(PlainReader) { IsBackground = true };
        plainReaderThread.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        link.Close();
        plainClient.Close();
        plainListener.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "plain TCP echo, 1 KiB")]
    public void PlainEcho()
    {
        for (int i = 0; i < Batch; i++)
            plainClient.Send(message);
        plainBatchDone.Wait();
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "framed + encrypted echo, 1 KiB")]
    public void FramedEcho()
    {
        clientHandler.Expect(Batch);
        for (int i = 0; i < Batch; i++)
            connection.Send(message);
        clientHandler.BatchDone.Wait();
    }

    private void PlainEchoServer()
    {
        try
        {
            using var peer = plainListener.Accept();
            peer.NoDelay = true;
            // Echo whatever has arrived, as a plain echo server does: no message boundaries to keep.
            var buffer = new byte[64 * 1024];
            while (!stopping)
            {
                int n = peer.Receive(buffer);
                if (n == 0)
                    return;
                peer.Send(buffer, n, SocketFlags.None);
            }
        }
        catch (Exception) when (stopping)
        {
        }
    }

    private void PlainReader()
    {
        try
        {
            var buffer = new byte[64 * 1024];
            long received = 0;
            while (!stopping)
            {
                int n = plainClient.Receive(buffer);
                if (n == 0)
                    return;
                received += n;
                while (received >= (long)Batch * MessageSize)
                {
                    received -= (long)Batch * MessageSize;
                    plainBatchDone.Release();
                }
            }
        }
        catch (Exception) when (stopping)
        {
        }
    }

    private sealed class CountingHandler : ClientLink
    {
        private int remaining;

        public SemaphoreSlim BatchDone { get; } = new(0);

        public void Expect(int count) => Volatile.Write(ref remaining, count);

        public override void Handle(byte[] message)
        {
            if (Interlocked.Decrement(ref remaining) == 0)
                BatchDone.Release();
        }
    }
}
