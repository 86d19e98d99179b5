using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Crypto;
using global::Log;
using Moonhost.Runtime.Tests.Core;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

/// <summary>
/// A server on loopback that answers every connection with garbage where the key exchange
/// expects its reply. Each attempt costs the client one error from a network thread, and all of
/// them go the whole way: transport log, logger, console, console hook, file.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class LogFloodTests : IDisposable
{
    private const int Frames = 20_000;
    private const int Clients = 8;

    // Read as a length prefix this is 1,936,287,860: far beyond any block a peer may send.
    private static readonly byte[] Garbage = "this is not a key exchange"u8.ToArray();

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LogFloodTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        Assert.Null(D.Init());
        LibraryLogs.Connect();
        _listener.Start();
    }

    public void Dispose()
    {
        _listener.Stop();
        LibraryLogs.Disconnect();
        D.ResetForTests();
        TestEngine.Reset();
    }

    [Fact]
    public void Twenty_thousand_bad_frames_leave_a_small_log_with_every_error_counted()
    {
        Rsa.Key(out _, out string publicKey);
        var server = new Thread(Serve) { IsBackground = true };
        server.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        using var clientsDone = new CountdownEvent(Clients);
        var failures = new List<string>();
        for (int c = 0; c < Clients; c++)
        {
            var client = new Thread(() =>
            {
                var handler = new ClosingHandler();
                try
                {
                    for (int i = 0; i < Frames / Clients; i++)
                    {
                        handler.Closed.Reset();
                        TCPClient.Create(handler).Connect("127.0.0.1", port, publicKey, 10);
                        if (!handler.Closed.Wait(TimeSpan.FromSeconds(10)))
                        {
                            throw new TimeoutException("an attempt did not end");
                        }
                    }
                }
                catch (Exception e)
                {
                    lock (failures)
                    {
                        failures.Add(e.Message);
                    }
                }
                finally
                {
                    clientsDone.Signal();
                }
            })
            {
                IsBackground = true,
            };
            client.Start();
        }

        // The errors reach the file through the main thread's console hook, frame by frame.
        while (!clientsDone.Wait(TimeSpan.FromMilliseconds(20)))
        {
            TestEngine.Step();
        }

        Assert.Empty(failures);

        _listener.Stop();
        server.Join();
        TestEngine.Step();
        DOutputer.Quit();

        string file = DOutputerTests.TodayFile;
        var lines = File.ReadAllLines(file);
        const string error = "AesKeyIVAes.IOCPReceived msg len error 1936287860";
        int written = lines.Count(l => l.EndsWith("\tError\t " + error, StringComparison.Ordinal));
        int folded = lines.Select(l => RepeatCount().Match(l)).Where(m => m.Success && m.Groups["text"].Value == error)
            .Sum(m => int.Parse(m.Groups["count"].Value.Replace(",", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(Frames, written + folded);
        Assert.InRange(written, 1, Frames / 20);
        Assert.True(new FileInfo(file).Length < LogFileLimit.DefaultMaxBytes);
        Assert.True(new FileInfo(file).Length < 1024 * 1024, $"the log grew to {new FileInfo(file).Length} bytes");
    }

    private void Serve()
    {
        try
        {
            while (true)
            {
                var socket = _listener.AcceptSocket();
                socket.Send(Garbage);
                _ = CloseAfterClient(socket);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener was stopped.
        }
    }

    // The client closes first, so the waiting state after the close is on its side, where
    // loopback ports are reused at once; twenty thousand server-side closes would use them up.
    private static async Task CloseAfterClient(Socket socket)
    {
        try
        {
            var buffer = new byte[1024];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
        finally
        {
            socket.Dispose();
        }
    }

    [GeneratedRegex(@"\t(Error|Exception|Assert)\t (?<text>.*) … repeated (?<count>[0-9,]+) times$")]
    private static partial Regex RepeatCount();

    private sealed class ClosingHandler : IHandlerMessage
    {
        public ManualResetEventSlim Closed { get; } = new(false);

        public void HandleInitialize(IConnection conn)
        {
        }

        public void HandleConnected(bool v)
        {
        }

        public void Handle(byte[] message)
        {
        }

        public void HandleDisconnected()
        {
        }

        public void HandleClose() => Closed.Set();
    }
}
