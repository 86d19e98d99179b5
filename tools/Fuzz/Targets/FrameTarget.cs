using System.Buffers.Binary;
using Crypto;
using FW;
using Google.Protobuf;
using Moonhost.DevServer.Messages;
using Moonhost.Fuzz.Running;
using Net.Common;
using Net.Compression;
using Net.Tcp;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// What a game server sends over TCP: the byte stream cut into frames by the splitter, each frame
/// decoded by the default frame codec or by the game's own (the first input byte picks), then
/// split into message header and body, with the receive buffer checked to stay bounded.
/// </summary>
public sealed class FrameTarget : FuzzTarget
{
    // The frame index runs over this many values, as on a connection.
    private const int FrameIndexCount = 31;

    private static readonly byte[] SessionKey = [.. Enumerable.Range(0, AesKeyIV.KeyIVLen).Select(i => (byte)(i * 37 + 5))];

    private readonly IPack[] _packs = [new CPack(), new FWPack()];

    public override string Name => "frames";

    public override int MaxInputLength => 2 * Config.MaxMsgLen;

    public override IReadOnlyList<byte[]> Seeds =>
    [
        [0, .. Stream(_packs[0], Messages())],
        [1, .. Stream(_packs[1], Messages())],
        [0, .. CompressedFrame(NetMsgData.MakeByte(7, 0, new byte[3000]), 0), .. CompressedFrame(NetMsgData.MakeByte(8, 1, []), 1)],
    ];

    public override IReadOnlyList<byte[]> Tokens => [[0x80], [0x40], [0x20], [0xC0], [0, 0, 0x10, 0]];

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        var pack = _packs[input[0] & 1];
        var ctx = new ReceiveContext();
        BufferManager.Alloc(ctx);
        using var decryptor = new AesDecryptor(SessionKey, SessionKey);
        var sink = new DecodingSink(pack, decryptor);
        try
        {
            ReceiveFeeder.Feed(input.AsSpan(1), ctx, n =>
            {
                PackSplitter.Split(ctx, n, sink);
                return true;
            });
            return "frames " + Math.Min(sink.Frames, 3);
        }
        catch (InvalidDataException e)
        {
            // The connection logs this and closes.
            return Refused(e, input);
        }
        finally
        {
            // A frame may be at most the largest message; nothing may grow the buffer past twice that.
            int held = ctx.Buffer?.Length ?? 0;
            BufferManager.Free(ctx);
            if (held > 2 * (Config.MaxMsgLen + NetHelper.PackHeadSize))
            {
                throw new InvalidOperationException($"the receive buffer grew to {held} bytes");
            }
        }
    }

    private static List<byte[]> Messages() =>
    [
        NetMsgData.MakeByte(1, 0, new LoginReply { Code = 0, Message = "welcome", ServerTime = 1_700_000_000_000, Profile = new PlayerProfile { PlayerId = 42, Name = "月光", Level = 7, Badges = { "a", "b" }, Rating = 3.5 } }.ToByteArray()),
        NetMsgData.MakeByte(2, 1, new HeartbeatReply { ClientTime = 5, ServerTime = 6 }.ToByteArray()),
        NetMsgData.MakeByte(3, 2, new RankListReply { Entries = { new RankEntry { Rank = 1, Name = "x", Score = 99 } } }.ToByteArray()),
        NetMsgData.MakeByte(4, 3, []),
    ];

    private static byte[] Stream(IPack pack, List<byte[]> messages)
    {
        using var encryptor = new AesEncryptor(SessionKey, SessionKey);
        return [.. messages.SelectMany((m, i) => pack.Encode(m, encryptor, i % FrameIndexCount, 0))];
    }

    // A plain frame whose payload is compressed, the kind a peer may send.
    private static byte[] CompressedFrame(byte[] message, int index)
    {
        var zipped = ZLib.Zip(message, 0, -1);
        var frame = new byte[9 + zipped.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, zipped.Length + 5);
        frame[4] = (byte)(NetHelper.CCC_Compress | index);
        zipped.CopyTo(frame, 9);
        return frame;
    }

    private sealed class DecodingSink(IPack pack, AesDecryptor decryptor) : IFrameSink
    {
        private int _index;

        public int Frames { get; private set; }

        public void PushPack(byte[] buffer, int offset, int size)
        {
            var message = pack.Decode(buffer, offset, size, decryptor, _index);
            _index = (_index + 1) % FrameIndexCount;
            NetMsgData.FromByte(message);
            Frames++;
        }
    }
}
