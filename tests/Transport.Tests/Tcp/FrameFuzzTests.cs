/*
 * Runs byte streams through PackSplitter and CPack without a socket, checking that valid streams
 * survive any cut and that damaged ones end in a message or an InvalidDataException. Feed copies
 * each cut into the window of a ReceiveContext and calls PackSplitter.Split, which passes complete
 * frames to a DecodingSink. The sink decodes them in arrival order with the index it expects next,
 * so the sending side must number its frames the same way.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Crypto;
using Net.Common;
using Net.Compression;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Tcp;

/// <summary>Random and mutated byte streams through the frame splitter and the default codec.</summary>
public class FrameFuzzTests
{
    /// <summary>
    /// Holds the expected index of one stream, so each stream needs a new sink. The decryptor
    /// belongs to the caller.
    /// </summary>
    private sealed class DecodingSink(AesDecryptor decryptor) : IFrameSink
    {
        private readonly CPack _pack = new();
        private int _index;

        public List<byte[]> Messages { get; } = [];

        public void PushPack(byte[] buffer, int offset, int size)
        {
            Messages.Add(_pack.Decode(buffer, offset, size, decryptor, _index));
            // Indexes run from 0 to 30 and then restart, matching the i % 31 used when encoding. A
            // failed decode throws before this step and leaves the index as it was.
            _index = (_index + 1) % 31;
        }
    }

    [Fact]
    public void Valid_stream_cut_anywhere_yields_every_message_in_order()
    {
        var rng = new Random(7);
        var key = RandomNumberGenerator.GetBytes(16);
        using var encryptor = new AesEncryptor(key, key);
        var pack = new CPack();
        // Every tenth message may reach 8999 bytes, the others 299, and empty ones can occur.
        // ToList fixes the random contents; a lazy sequence would yield different bytes when
        // compared later.
        var messages = Enumerable.Range(0, 200).Select(i => RandomNumberGenerator.GetBytes(rng.Next(0, i % 10 == 0 ? 9000 : 300))).ToList();
        var stream = messages.SelectMany((m, i) => pack.Encode(m, encryptor, i % 31, 0)).ToArray();

        using var decryptor = new AesDecryptor(key, key);
        var sink = new DecodingSink(decryptor);
        Feed(stream, rng, sink);
        Assert.Equal(messages.Count, sink.Messages.Count);
        for (int i = 0; i < messages.Count; i++)
            Assert.Equal(messages[i], sink.Messages[i]);
    }

    [Fact]
    public void Random_and_mutated_bytes_end_in_a_clean_error_or_a_message()
    {
        var rng = new Random(11);
        var key = RandomNumberGenerator.GetBytes(16);
        for (int round = 0; round < 2000; round++)
        {
            byte[] stream;
            if (round % 2 == 0)
            {
                stream = new byte[rng.Next(0, 600)];
                rng.NextBytes(stream);
            }
            else
            {
                using var encryptor = new AesEncryptor(key, key);
                var pack = new CPack();
                // Odd rounds alternate: 1, 5, 9 build encrypted frames and 3, 7, 11 build
                // compressed ones.
                stream = Enumerable.Range(0, 5).SelectMany(i => round % 4 == 1
                    ? pack.Encode(RandomNumberGenerator.GetBytes(rng.Next(0, 200)), encryptor, i, 0)
                    : CompressedFrame(new byte[rng.Next(0, 3000)], i)).ToArray();
                // Flips one to three bits. Two flips may hit the same bit and cancel out, so a
                // fully decoded stream is also a valid result.
                for (int flips = rng.Next(1, 4); flips > 0; flips--)
                    stream[rng.Next(stream.Length)] ^= (byte)(1 << rng.Next(8));
            }
            using var decryptor = new AesDecryptor(key, key);
            var sink = new DecodingSink(decryptor);
            // Only InvalidDataException counts as a clean refusal; any other exception type
            // escapes and fails the test.
            try
            {
                var ctx = Feed(stream, rng, sink);
                // Nothing read may make the buffer larger than the largest acceptable frame needs.
                Assert.True(ctx.Buffer!.Length <= 2 * (Config.MaxMsgLen + 4));
            }
            catch (InvalidDataException)
            {
                // The receive path logs this and closes the connection.
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1048577)]
    [InlineData(int.MaxValue)]
    public void Length_prefix_out_of_range_is_refused(int length)
    {
        var stream = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(stream, length);
        var ex = Assert.Throws<InvalidDataException>(() => Feed(stream, null, new DecodingSink(new AesDecryptor(new byte[16], new byte[16]))));
        Assert.Equal("TCPConnection.SplitPack msg len exception " + length, ex.Message);
    }

    [Fact]
    public void Largest_acceptable_frame_grows_the_buffer_once()
    {
        // The prefix does not count its own four bytes, so the whole frame takes 1,048,580 bytes.
        // That is just over 2^20, and the buffer ends at 2^21. The message is five bytes shorter
        // than the prefix says: one index byte and four more precede the payload.
        var stream = new byte[4 + 1048576];
        BinaryPrimitives.WriteInt32LittleEndian(stream, 1048576);
        stream[4] = 0; // plain frame of index 0
        var sink = new DecodingSink(new AesDecryptor(new byte[16], new byte[16]));
        var ctx = Feed(stream, null, sink);
        Assert.Single(sink.Messages);
        Assert.Equal(1048576 - 5, sink.Messages[0].Length);
        Assert.Equal(2097152, ctx.Buffer!.Length);
    }

    // A plain frame whose payload is compressed, the kind a peer may send.
    private static byte[] CompressedFrame(byte[] message, int index)
    {
        var zipped = ZLib.Zip(message, 0, -1);
        var frame = new byte[9 + zipped.Length];
        // For 20 zipped bytes the prefix is 25 and the frame 29 bytes long. Bytes 5 to 8 stay
        // zero, and the index shares byte 4 with the 0x80 flag.
        BinaryPrimitives.WriteInt32LittleEndian(frame, zipped.Length + 5);
        frame[4] = (byte)(0x80 | index);
        zipped.CopyTo(frame, 9);
        return frame;
    }

    // Pushes the stream through a receive window the way the receive loop does, in random cuts.
    private static ReceiveContext Feed(byte[] stream, Random? rng, IFrameSink sink)
    {
        var ctx = new ReceiveContext();
        BufferManager.Alloc(ctx);
        int pos = 0;
        while (pos < stream.Length)
        {
            // Count and Offset are read afresh on each pass because Split may move the window or
            // replace the buffer. With an rng a cut is 1 to 4999 bytes; without one it is as large
            // as the window allows. Exceptions from Split or the sink go straight to the caller.
            int n = Math.Min(ctx.Count, stream.Length - pos);
            if (rng is not null)
                n = Math.Min(n, rng.Next(1, 5000));
            Buffer.BlockCopy(stream, pos, ctx.Buffer!, ctx.Offset, n);
            pos += n;
            PackSplitter.Split(ctx, n, sink);
        }
        return ctx;
    }
}
