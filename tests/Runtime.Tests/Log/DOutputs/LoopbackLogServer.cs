/*
 * Stands in for the log server in tests. An accept thread gives each connection its own thread,
 * which reads a request, records it, waits at the answer gate and then replies, until the client
 * closes. Each request is recorded twice: All keeps the full history, while a blocking queue feeds
 * Next and Take, which use requests up. Recording comes before the gate, so a test can look at a
 * request whose answer is still held.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that records every request exactly as it came over the
/// wire and answers 200 with no body. <see cref="Hold"/> keeps answers back until <see cref="Release"/>.
/// </summary>
internal sealed class LoopbackLogServer : IDisposable
{
    /// <summary>
    /// Shared by Next, by held answers and by the join in Dispose. An answer held longer than this
    /// goes out even without Release.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Port 0 lets the system pick a free port; BaseAddress reads the real one, which is known once
    /// the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<Request> _received = new();
    /// <summary>
    /// Starts open, so answers flow until a test calls Hold.
    /// </summary>
    private readonly ManualResetEventSlim _answering = new(true);
    private readonly Thread _acceptThread;

    public LoopbackLogServer()
    {
        _listener.Start();
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "test log server" };
        _acceptThread.Start();
    }

    public string BaseAddress => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Every request received so far, in arrival order.</summary>
    public List<Request> All { get; } = [];

    /// <summary>The next request; fails the test if none comes in time.</summary>
    public Request Next()
    {
        Assert.True(_received.TryTake(out var request, Patience), "no request reached the log server");
        return request;
    }

    /// <summary>
    /// Waits for each request in turn, so the time limit applies to each one and not to the whole
    /// batch.
    /// </summary>
    public List<Request> Take(int count) => Enumerable.Range(0, count).Select(_ => Next()).ToList();

    public void Hold() => _answering.Reset();

    public void Release() => _answering.Set();

    public void Dispose()
    {
        // Opened first so that threads waiting with a held answer can finish. Stopping the
        // listener then makes the blocked accept throw, which ends the accept thread before the
        // join.
        _answering.Set();
        _listener.Stop();
        _acceptThread.Join(Patience);
    }

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = _listener.AcceptTcpClient();
                new Thread(() => Serve(client)) { IsBackground = true }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private void Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                // A connection may carry several requests, so the loop goes on until ReadRequest
                // sees the end of the stream.
                while (ReadRequest(stream) is { } request)
                {
                    // Several connection threads may add at once. The request enters All before
                    // the queue, so once Next returns it, All holds it too.
                    lock (All)
                    {
                        All.Add(request);
                    }

                    _received.Add(request);
                    _answering.Wait(Patience);
                    stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"u8);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private static Request? ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        // Reads one byte at a time up to the blank line that ends the headers, so no byte of the
        // body is consumed here. The count check guards the four indexes from the end.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                return null;
            }

            head.Add((byte)b);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        // Splitting at the first colon keeps values that contain one, such as a host with its
        // port.
        var headers = lines.Skip(1).Where(l => l.Length > 0)
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        // Without a Content-Length the body is empty. If the client closes early, ReadExactly
        // throws EndOfStreamException, an IOException that Serve catches.
        var body = new byte[int.Parse(headers.GetValueOrDefault("Content-Length", "0"), System.Globalization.CultureInfo.InvariantCulture)];
        stream.ReadExactly(body);
        return new Request(start[0], start[1], headers.GetValueOrDefault("Content-Type"), body);
    }

    public sealed record Request(string Method, string Path, string? ContentType, byte[] Body)
    {
        /// <summary>
        /// Decodes the bytes as they came, without inflating, so it is readable for uncompressed
        /// posts.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(Body);
    }
}
