/*
 * Keeps one TCP connection on which requests and notifications share a stream of length-prefixed
 * frames. The constructor starts a read loop that runs until the stream ends or fails. A request
 * registers a completion source under its id, sends its frame and waits; the read loop completes
 * that source when a response with the same id arrives and passes other records to Notified. When
 * the loop ends, it fails the requests still waiting.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Debugger.Script.Ntf;
using Debugger.Script.Req;
using Debugger.Script.Response;
using Debugger.Wire;

namespace Moonhost.DebugClient;

/// <summary>
/// A connection to a game's debug server: sends requests, pairs answers with them by id, and
/// hands log and script notifications to whoever listens.
/// </summary>
public sealed class DebugSession : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Requests in flight by id. RequestAsync adds and removes entries; the read loop only looks
    /// them up and completes them.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource<Response>> _pending = new();
    /// <summary>
    /// Lets one writer at a time onto the stream, so that frames of concurrent senders cannot
    /// interleave.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly Task _reader;
    private long _nextId;

    private DebugSession(TcpClient client)
    {
        this._client = client;
        _stream = client.GetStream();
        // Started last, since the loop reads from _stream.
        _reader = Task.Run(ReadLoop);
    }

    /// <summary>Raised on the reading thread for every record that answers no request.</summary>
    public event Action<WireRecord>? Notified;

    /// <summary>Completes when the server has closed the connection or it failed.</summary>
    public Task Ended => _reader;

    public static async Task<DebugSession> ConnectAsync(string host, int port, CancellationToken cancel = default)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, port, cancel).ConfigureAwait(false);
        }
        catch
        {
            // No session exists yet to own the client, so it is disposed here before the error
            // goes on.
            client.Dispose();
            throw;
        }

        return new DebugSession(client);
    }

    /// <summary>Sends <paramref name="request"/> with a fresh id and waits for its answer.</summary>
    public async Task<T> RequestAsync<T>(Request request, TimeSpan timeout) where T : Response
    {
        request.ID = Interlocked.Increment(ref _nextId);
        // Keeps the caller's continuation off the reading thread, where it would hold up the
        // records behind this one.
        var answer = new TaskCompletionSource<Response>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending; a quick answer would otherwise find no entry and go to
        // Notified.
        _pending[request.ID] = answer;
        try
        {
            await SendAsync(request).ConfigureAwait(false);
            var response = await answer.Task.WaitAsync(timeout).ConfigureAwait(false);
            return response as T ?? throw new InvalidDataException($"answered with a {response.GetType().Name}, not a {typeof(T).Name}");
        }
        finally
        {
            // Runs after a timeout as well, so an answer that comes too late is treated as a
            // notification.
            _pending.TryRemove(request.ID, out _);
        }
    }

    /// <summary>Sends a record that gets no answer (or whose answer nobody waits for).</summary>
    public Task SendAsync(WireRecord record) => SendRawAsync(Frame.Encode(record));

    public async Task SendRawAsync(byte[] bytes)
    {
        await _sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    public void Dispose()
    {
        // Closing the client makes the outstanding read fail, which ends the read loop.
        _client.Dispose();
        _sendGate.Dispose();
    }

    private async Task ReadLoop()
    {
        var head = new byte[Frame.HeadLength];
        try
        {
            while (true)
            {
                if (!await ReadExactly(head).ConfigureAwait(false))
                {
                    break;
                }

                int length = BinaryPrimitives.ReadInt32LittleEndian(head);
                // Checked before the length is used to allocate the body.
                if (!Frame.IsValidLength(length))
                {
                    throw new InvalidDataException("frame length " + length);
                }

                var body = new byte[length];
                if (!await ReadExactly(body).ConfigureAwait(false))
                {
                    break;
                }

                var record = Frame.DecodeBody(body);
                if (record is Response response && _pending.TryGetValue(response.respID, out var answer))
                {
                    answer.TrySetResult(response);
                }
                else
                {
                    Notified?.Invoke(record);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidDataException or DebugRecordException)
        {
            // Waiting requests get the error itself, while the loop returns normally, so Ended
            // completes without a fault in these cases.
            foreach (var answer in _pending.Values)
            {
                answer.TrySetException(e);
            }

            return;
        }

        // Reached when the stream ended, whether between two frames or inside one.
        foreach (var answer in _pending.Values)
        {
            answer.TrySetException(new IOException("the game closed the debug connection"));
        }
    }

    /// <summary>
    /// Fills the whole buffer, since TCP may deliver a frame in pieces: a read of 3 bytes into a
    /// buffer of 4 is followed by a read for the last one. Returns false if the stream ends first,
    /// even with part of the buffer filled.
    /// </summary>
    private async Task<bool> ReadExactly(byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }
}
