/*
 * Sends batches of 1000 messages over two loopback connections and blocks until the echoes of the
 * whole batch are back. On both paths the benchmark thread only sends; echoes are counted
 * elsewhere, and a semaphore released once per full batch wakes the sender. The framed path counts
 * messages, while the plain path counts bytes because a TCP stream keeps no message boundaries.
 * Setup opens both links and starts the plain threads, and cleanup raises a shared stop flag
 * before closing the sockets.
 */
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

    private readonly byte[] _message = new byte[MessageSize];

    private LoopbackLink _link = null!;
    private IConnection _connection = null!;
    private readonly CountingHandler _clientHandler = new();

    private Socket _plainListener = null!;
    private Socket _plainClient = null!;
    private Thread _plainServerThread = null!;
    private Thread _plainReaderThread = null!;
    private readonly SemaphoreSlim _plainBatchDone = new(0);
    private volatile bool _stopping;

    [GlobalSetup]
    public void Setup()
    {
        _link = LoopbackLink.Open(() => new EchoHandler(), _clientHandler);
        _connection = _link.Connection;

        _plainListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the client then reads from LocalEndPoint.
        _plainListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _plainListener.Listen();
        _plainServerThread = new Thread(PlainEchoServer) { IsBackground = true };
        _plainServerThread.Start();
        _plainClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plainClient.Connect(_plainListener.LocalEndPoint!);
        // Reading on its own thread drains echoes while the batch is still being sent; otherwise
        // unread data could fill the socket buffers and block both ends.
        _plainReaderThread = new Thread(PlainReader) { IsBackground = true };
        _plainReaderThread.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Set before the sockets close, so that the exceptions closing raises in the blocked
        // threads pass their filters. An exception at any other time stays unhandled and ends the
        // process.
        _stopping = true;
        _link.Close();
        _plainClient.Close();
        _plainListener.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "plain TCP echo, 1 KiB")]
    public void PlainEcho()
    {
        for (int i = 0; i < Batch; i++)
            _plainClient.Send(_message);
        _plainBatchDone.Wait();
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "framed + encrypted echo, 1 KiB")]
    public void FramedEcho()
    {
        // The count must be in place before the first send, since an echo can arrive while the
        // loop is still running.
        _clientHandler.Expect(Batch);
        for (int i = 0; i < Batch; i++)
            _connection.Send(_message);
        _clientHandler.BatchDone.Wait();
    }

    private void PlainEchoServer()
    {
        try
        {
            using var peer = _plainListener.Accept();
            peer.NoDelay = true;
            // Echo whatever has arrived, as a plain echo server does: no message boundaries to keep.
            var buffer = new byte[64 * 1024];
            while (!_stopping)
            {
                int n = peer.Receive(buffer);
                if (n == 0)
                    return;
                peer.Send(buffer, n, SocketFlags.None);
            }
        }
        catch (Exception) when (_stopping)
        {
        }
    }

    private void PlainReader()
    {
        try
        {
            var buffer = new byte[64 * 1024];
            long received = 0;
            while (!_stopping)
            {
                int n = _plainClient.Receive(buffer);
                if (n == 0)
                    return;
                received += n;
                // A batch is 1000 * 1024 = 1,024,000 bytes, however the reads split it.
                // Subtracting rather than zeroing carries any surplus over to the next batch.
                while (received >= (long)Batch * MessageSize)
                {
                    received -= (long)Batch * MessageSize;
                    _plainBatchDone.Release();
                }
            }
        }
        catch (Exception) when (_stopping)
        {
        }
    }

    private sealed class CountingHandler : ClientLink
    {
        private int _remaining;

        public SemaphoreSlim BatchDone { get; } = new(0);

        public void Expect(int count) => Volatile.Write(ref _remaining, count);

        public override void Handle(byte[] message)
        {
            // Only the decrement that lands exactly on zero releases, so a batch wakes the sender
            // once.
            if (Interlocked.Decrement(ref _remaining) == 0)
                BatchDone.Release();
        }
    }
}
