using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Debugger.Script;
using Debugger.Wire;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// A debug tool's byte stream as the debug server's connection receives it, over a real loopback
/// socket: the input is sent, the sending side shuts down, and the connection must end (at the
/// end of the stream or on an error) with every whole record it read handed over.
/// </summary>
public sealed class DebugFrameTarget : FuzzTarget
{
    private static readonly TimeSpan EndWait = TimeSpan.FromSeconds(10);

    private readonly Repository _repository;
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DebugFrameTarget(Repository repository)
    {
        _repository = repository;
        Moonhost.Engine.Diagnostics.EngineConsole.WriteToStandardStreams = false;
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
    }

    public override string Name => "debug-frames";

    public override int MaxInputLength => 1024 * 1024;

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            var bodies = DebugRecordSeeds.Bodies(_repository);
            return [.. bodies.Select(Framed), [.. bodies.SelectMany(Framed)]];
        }
    }

    public override IReadOnlyList<byte[]> Tokens => [.. DebugRecordSeeds.Tokens, [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF]];

    public override string Run(byte[] input)
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        peer.Connect(_listener.LocalEndPoint!);
        var accepted = _listener.Accept();
        int records = 0;
        var connection = new Connection(accepted, _ => records++);
        using var ended = new ManualResetEventSlim(false);
        connection.Closed += _ => ended.Set();
        connection.Start();
        try
        {
            peer.Send(input);
            peer.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The connection closed on an error before it took everything; that is its answer.
        }

        if (!ended.Wait(EndWait))
        {
            connection.Close();
            throw new TimeoutException($"the connection did not end within {EndWait.TotalSeconds:F0} s of the stream's end");
        }

        connection.Update();
        return records switch { 0 => "no record", 1 => "one record", _ => "records" };
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _listener.Dispose();
        }
    }

    private static byte[] Framed(byte[] body)
    {
        var frame = new byte[Frame.HeadLength + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, Frame.HeadLength);
        return frame;
    }
}
