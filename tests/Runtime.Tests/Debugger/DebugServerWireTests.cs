/*
 * Exercises the debug server over a real loopback socket, mostly at the level of raw frames: split
 * and joined writes, bad lengths, buffer growth, client takeover, restart and the cap on queued
 * logs. Each test connects a desktop tool session through DebugServerFixture, sends ordinary
 * requests or hand-made bytes, and steps engine frames until the effect shows. Raw sends bypass
 * the session's own request call, so their answers are collected through NextNotified, which has
 * to be called before the bytes go out. FrameOfLength builds a valid frame of a chosen size.
 */
extern alias Tool;
using System.Buffers.Binary;
using Debugger.Script;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;
using ToolReq = Tool::Debugger.Script.Req;
using ToolResp = Tool::Debugger.Script.Response;
using ToolWire = Tool::Debugger.Wire;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// The server, its settings and the engine loop are static state, so this class shares a collection
/// with other tests of such state, and xUnit does not run the classes of one collection in
/// parallel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DebugServerWireTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each one starts with its own
    /// listener and no client.
    /// </summary>
    private readonly DebugServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The length prefix is four bytes, so these are all the cuts that leave both pieces holding a
    /// part of it.
    /// </summary>
    public static TheoryData<int> HeaderSplits => [1, 2, 3];

    [Theory]
    [MemberData(nameof(HeaderSplits))]
    public void A_frame_split_inside_its_length_prefix_is_assembled(int split)
    {
        var client = _server.Connect();
        var next = NextNotified<ToolResp.HierarchyResp>(client);
        var frame = ToolWire.Frame.Encode(new ToolReq.HierarchyReq { ID = 77 });
        // ContinueWith turns the plain task into one with a result, which Wait needs. It also
        // completes when the send fails, so success is judged by the answer.
        _server.Wait(client.SendRawAsync(frame[..split]).ContinueWith(_ => 0));
        // Stepping frames between the two pieces gives the server a chance to read the first one
        // alone, before the prefix is complete.
        _server.Settle(3);
        _server.Wait(client.SendRawAsync(frame[split..]).ContinueWith(_ => 0));

        Assert.Equal(77, _server.Wait(next).respID);
    }

    [Fact]
    public void Two_frames_in_one_write_are_both_handled()
    {
        var client = _server.Connect();
        var both = ToolWire.Frame.Encode(new ToolReq.HierarchyReq { ID = 1 }).Concat(ToolWire.Frame.Encode(new ToolReq.HierarchyReq { ID = 2 })).ToArray();
        var first = NextNotified<ToolResp.HierarchyResp>(client, 2);
        _server.Wait(client.SendRawAsync(both).ContinueWith(_ => 0));
        // The ids are compared in order, so the answers must also come back in the order the
        // requests were sent.
        Assert.Equal([1L, 2L], _server.Wait(first).Select(r => r.respID));
    }

    [Fact]
    public void A_large_body_grows_its_own_connections_buffer_once_says_so_and_the_buffer_shrinks_back_after_it()
    {
        var client = _server.Connect();
        var connection = Server.connection!;
        Assert.Equal(Connection.StartBufLen, connection.BufLen);
        // The size counts the body only; the frame on the wire is 1,000,004 bytes, and the log
        // line below reports the body's 1,000,000.
        var frame = FrameOfLength(1_000_000);
        _server.Wait(client.SendRawAsync(frame).ContinueWith(_ => 0));
        // The log line has to be awaited first. The buffer has its start size before the frame
        // arrives too, so the shrink check alone could pass before any growth.
        _server.Until(() => _server.Console.Texts(LogKind.Log).Any(t => t.Contains("buff small, realloc dataLen:1000000 newLen:1004544", StringComparison.Ordinal)));
        _server.Until(() => connection.BufLen == Connection.StartBufLen);

        // The next record is served from the small buffer again.
        Assert.Null(_server.Ask<ToolResp.HierarchyResp>(client, new ToolReq.HierarchyReq()).err);
        Assert.Equal(Connection.StartBufLen, connection.BufLen);
    }

    [Fact]
    public void A_peer_that_claims_a_huge_record_costs_later_connections_nothing()
    {
        var claimer = _server.Connect();
        // Only the prefix is sent, without a body, so the server must decide on the claimed length
        // alone.
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, 100_000_000);
        _server.Wait(claimer.SendRawAsync(head).ContinueWith(_ => 0));
        _server.Until(() => claimer.Ended.IsCompleted);
        // Measured after the claimer is gone, so the figure covers only what the later connections
        // add.
        long before = ResidentBytes();

        for (int i = 0; i < 20; i++)
        {
            _server.Connect();
            Assert.Equal(Connection.StartBufLen, Server.connection!.BufLen);
        }

        long grown = ResidentBytes() - before;
        // The limit is 64 times 1,048,576, or 67,108,864 bytes. Buffers of the claimed 100,000,000
        // bytes kept and touched for 20 connections would come to about 2 GB, far above it.
        Assert.True(grown < 64L << 20, $"resident memory grew by {grown >> 20} MB over 20 connections");
        Assert.Contains(_server.Console.Texts(LogKind.Error), t => t.Contains("content lenght too much 100000000", StringComparison.Ordinal));
    }

    /// <summary>The process's resident set, as the system counts it.</summary>
    private static long ResidentBytes()
    {
        // Reads a Linux file, so this works only where /proc exists. The line gives kilobytes:
        // "VmRSS: 123456 kB" is cut after the label, trimmed and split to 123456, then multiplied
        // by 1024 to give 126,418,944 bytes.
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// The second case is one byte above the default limit of 16,777,216, and its message names
    /// that limit. Zero and negative lengths get a message of their own, since a frame must have a
    /// body.
    /// </summary>
    [Theory]
    [InlineData(104857601, "content lenght too much 104857601")]
    [InlineData(DebugServerSetting.DefaultMaxReceiveBody + 1, "content lenght too much 16777217 (at most 16777216)")]
    [InlineData(-5, "content length invalid -5")]
    [InlineData(0, "content length invalid 0")]
    public void A_length_out_of_range_ends_the_connection_and_the_next_client_is_served(int length, string logged)
    {
        var first = _server.Connect();
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        _server.Wait(first.SendRawAsync(head).ContinueWith(_ => 0));
        _server.Until(() => first.Ended.IsCompleted);
        _server.Until(() => _server.Console.Texts(LogKind.Error).Any(t => t.Contains(logged, StringComparison.Ordinal)));

        // The peer may see its socket end a moment before the server lets go of the connection.
        _server.Until(() => Server.connection is null);

        var next = _server.Connect();
        var resp = _server.Ask<ToolResp.HierarchyResp>(next, new ToolReq.HierarchyReq());
        Assert.Null(resp.err);
    }

    [Fact]
    public void A_second_client_takes_over_and_the_first_is_closed()
    {
        var first = _server.Connect();
        var second = _server.Connect();
        _server.Until(() => first.Ended.IsCompleted);
        // An answer to the second client shows that closing the first did not take the new
        // connection down with it.
        Assert.Null(_server.Ask<ToolResp.HierarchyResp>(second, new ToolReq.HierarchyReq()).err);
    }

    [Fact]
    public void Records_sent_while_no_client_is_connected_are_never_delivered()
    {
        TestEngine.RunOnLoop(() => Server.SendLuaMsg(5, "lost"));
        var client = _server.Connect();
        var notes = new List<object>();
        // The list is locked wherever it is used because the session may raise Notified on a
        // thread other than the test's.
        client.Notified += r => { lock (notes) notes.Add(r); };
        TestEngine.RunOnLoop(() => Server.SendLuaMsg(6, "kept"));
        // The wait ends at the first Lua message of any id, so a delivered 5 would be in the list
        // and fail the comparison below.
        _server.Until(() => { lock (notes) return notes.OfType<Tool::Debugger.Script.Ntf.LuaMsgNtf>().Any(); });
        lock (notes)
        {
            Assert.Equal([6], notes.OfType<Tool::Debugger.Script.Ntf.LuaMsgNtf>().Select(n => n.msgID));
        }
    }

    [Fact]
    public void Starting_twice_keeps_one_listener_and_stop_lets_the_next_client_in()
    {
        int port = Server.ListenPort;
        TestEngine.RunOnLoop(Server.Start);
        // The fixture sets port 0, which lets the system choose, so a second listener would show
        // up as a changed port number.
        Assert.Equal(port, Server.ListenPort);

        var first = _server.Connect();
        TestEngine.RunOnLoop(Server.Stop);
        _server.Until(() => first.Ended.IsCompleted);
        // Start is not called again here: Stop ends the current client, yet the port must still
        // accept the next one.
        var next = _server.Connect();
        Assert.Null(_server.Ask<ToolResp.HierarchyResp>(next, new ToolReq.HierarchyReq()).err);
    }

    [Fact]
    public void A_failed_listen_leaves_the_server_stopped_so_it_can_start_later()
    {
        int taken = Server.ListenPort;
        // The fixture's server is already running and a second Start keeps the listener it has, so
        // it must be reset before a new listen can be attempted.
        Server.ResetForTests();
        using var blocker = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // The blocker takes a port chosen by the system and the server is then pointed at that
        // same port, so the listen fails without relying on a fixed number.
        blocker.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        blocker.Listen(1);
        DebugServerSetting.Port = ((System.Net.IPEndPoint)blocker.LocalEndPoint!).Port;

        TestEngine.RunOnLoop(Server.Start);
        Assert.False(Server.isStarted);
        Assert.Single(_server.Console.Texts(LogKind.Error), t => t.Contains("debug server cannot listen", StringComparison.Ordinal));
        // A failed start must also leave no helper object behind in the scene.
        Assert.Null(SceneObject.Find(Const.DeviceHierarchy));

        DebugServerSetting.Port = 0;
        TestEngine.RunOnLoop(Server.Start);
        Assert.True(Server.isStarted);
        Assert.NotEqual(0, taken);
    }

    [Fact]
    public void A_record_class_from_another_library_ends_the_connection_and_runs_no_handler()
    {
        var target = TestEngine.RunOnLoop(() => new SceneObject("Target"));
        var client = _server.Connect();
        // A normal exchange comes first, which shows the connection works before the altered frame
        // is sent.
        _server.Ask<ToolResp.HierarchyResp>(client, new ToolReq.HierarchyReq());

        // Our own change request, but said to come from a library of the same name length.
        var frame = ToolWire.Frame.Encode(new ToolReq.ComponentChangeReq { ID = 9, path = [target.InstanceId], instanceID = 0, goActive = false });
        // Both names are 16 bytes long, so overwriting one with the other leaves every length in
        // the frame correct. If the name were not found, the index would be -1 and CopyTo would
        // throw.
        var library = System.Text.Encoding.UTF8.GetBytes("Moonhost.Runtime");
        int at = frame.AsSpan().IndexOf(library);
        System.Text.Encoding.UTF8.GetBytes("Moonhost.Outside").CopyTo(frame, at);
        _server.Wait(client.SendRawAsync(frame).ContinueWith(_ => 0));

        _server.Until(() => client.Ended.IsCompleted);
        _server.Settle();
        // The request asks for goActive false, so an object that is still active shows that the
        // change was not applied.
        Assert.True(target.ActiveSelf);
        Assert.Contains(_server.Console.Texts(LogKind.Error), t => t.Contains("Moonhost.Outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Log_notifications_beyond_the_cap_are_dropped_and_counted_while_answers_still_go_out()
    {
        var client = _server.Connect();
        int logs = 0;
        client.Notified += r =>
        {
            if (r is Tool::Debugger.Script.Ntf.LogNtf { str: "flood" })
            {
                Interlocked.Increment(ref logs);
            }
        };

        // All queued within one frame, before anything can be sent.
        TestEngine.RunOnLoop(() =>
        {
            for (int i = 0; i < Connection.MaxQueuedLogs + 50; i++)
            {
                Server.Log(3, "flood");
            }
        });
        Assert.Null(_server.Ask<ToolResp.HierarchyResp>(client, new ToolReq.HierarchyReq()).err);
        // The count must reach the cap exactly; the Settle and second check further down catch
        // notifications that arrive late.
        _server.Until(() => Volatile.Read(ref logs) == Connection.MaxQueuedLogs);
        _server.Until(() => _server.Console.Texts(LogKind.Warning).Any(t => t.Contains("debug log notifications dropped:50", StringComparison.Ordinal)));
        _server.Settle();
        Assert.Equal(Connection.MaxQueuedLogs, Volatile.Read(ref logs));
    }

    private static byte[] FrameOfLength(int length)
    {
        // A run-Lua request padded with a comment to exactly the body length wanted.
        var empty = ToolWire.Frame.EncodeBody(new ToolReq.RunLuaReq { lua = "" });
        // First guess: the target less the empty request's size and the two dashes. A longer
        // string can need a longer length field, so the first body may overshoot. If it came out
        // at 1,000,002 bytes for a target of 1,000,000, the second run of x would be two shorter.
        // The assertion stops the test if one correction is not enough.
        int pad = length - empty.Length - 2;
        var body = ToolWire.Frame.EncodeBody(new ToolReq.RunLuaReq { lua = "--" + new string('x', pad) });
        body = ToolWire.Frame.EncodeBody(new ToolReq.RunLuaReq { lua = "--" + new string('x', pad - (body.Length - length)) });
        Assert.Equal(length, body.Length);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private static Task<T> NextNotified<T>(Tool::Moonhost.DebugClient.DebugSession client) where T : class =>
        NextNotified<T>(client, 1).ContinueWith(t => t.Result[0]);

    private static Task<List<T>> NextNotified<T>(Tool::Moonhost.DebugClient.DebugSession client, int count) where T : class
    {
        var got = new List<T>();
        // Continuations run elsewhere, so a waiting caller's code does not execute inside the
        // handler while the lock is held.
        var done = new TaskCompletionSource<List<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Notified += r =>
        {
            if (r is T t)
            {
                lock (got)
                {
                    got.Add(t);
                    if (got.Count == count)
                    {
                        // Hands out a copy, because the handler stays subscribed and keeps adding
                        // later records to the list.
                        done.TrySetResult([.. got]);
                    }
                }
            }
        };
        return done.Task;
    }
}
