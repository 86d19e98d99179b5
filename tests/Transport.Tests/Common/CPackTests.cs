/*
 * Pins down the frame format that CPack writes and reads. A frame is a 4-byte little-endian
 * length, a byte with flags and index, a 4-byte check field and the payload; Decode is given the
 * part after the length. In the flag byte 0x80 marks compression, 0x40 encryption and 0x20 a CRC,
 * and the low five bits hold the index. Some tests decode what Encode wrote, others build a body
 * by hand with Body to reach flags and errors that Encode does not produce here. Cipher objects
 * move on with each message, so both ends must handle encrypted frames in the same order.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Crypto;
using Net.Common;
using Net.Compression;

namespace Moonhost.Transport.Tests.Common;

public class CPackTests
{
    /// <summary>
    /// Random for each run, so expected ciphertext comes from a second encryptor and not from
    /// constants.
    /// </summary>
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(16);

    [Fact]
    public void Encode_encrypts_every_frame_and_stamps_the_index()
    {
        var pack = new CPack();
        using var encryptor = new AesEncryptor(Key, Key);
        // Must encrypt the same messages in the same order as the first encryptor, or the two
        // keystreams drift apart.
        using var reference = new AesEncryptor(Key, Key);
        var message = Encoding.UTF8.GetBytes("hello frame");
        for (int i = 0; i < 20; i++)
        {
            var frame = pack.Encode(message, encryptor, i % 31, 0xE0);
            // The length leaves out its own four bytes: 11 bytes of text plus 5 of header give 16.
            Assert.Equal(message.Length + 5, BinaryPrimitives.ReadInt32LittleEndian(frame));
            // 0xE0 went in, but only the encryption bit comes out beside the index, and the check
            // field below stays 0.
            Assert.Equal((byte)(0x40 | (i % 31)), frame[4]);
            Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(5)));
            // The payload starts at 9, after 4 bytes of length, 1 of flags and 4 of check.
            Assert.Equal(reference.Encrypt(message), frame[9..]);
        }
    }

    [Fact]
    public void Decode_reads_what_encode_wrote_across_many_frames()
    {
        var pack = new CPack();
        using var encryptor = new AesEncryptor(Key, Key);
        using var decryptor = new AesDecryptor(Key, Key);
        for (int i = 0; i < 100; i++)
        {
            // Sizes run from 0 to 693 in steps of 7, so an empty message and many partial cipher
            // blocks are covered.
            var message = RandomNumberGenerator.GetBytes(i * 7);
            // The index wraps after 30: frame 31 carries 0 again, and the reader has to count the
            // same way.
            var frame = pack.Encode(message, encryptor, i % 31, 0);
            Assert.Equal(message, pack.Decode(frame, 4, frame.Length - 4, decryptor, i % 31));
        }
    }

    public static TheoryData<byte, bool, string?> FlagCases() => new()
    {
        // flag bits besides the index, whether the check field holds the right CRC, expected error
        { 0x00, false, null },
        { 0x40, false, null },
        { 0x20, true, null },
        { 0x60, true, null },
        { 0x20, false, "Recv error crc32 12345   ncrc32" },
        { 0x80, false, null },
        { 0xC0, false, null },
        { 0xE0, true, null },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Decode_follows_the_flag_bits(byte flags, bool goodCrc, string? error)
    {
        var message = Encoding.UTF8.GetBytes("payload bytes");
        bool encrypted = (flags & 0x40) != 0;
        bool compressed = (flags & 0x80) != 0;
        using var encryptor = new AesEncryptor(Key, Key);
        // A sender compresses first and encrypts the compressed bytes.
        var payload = compressed ? ZLib.Zip(message, 0, -1) : message;
        // Encryption comes after compression, so the CRC below covers the bytes as they are sent.
        payload = encrypted ? encryptor.Encrypt(payload) : payload;
        // Without the 0x20 bit the field is 0 whatever goodCrc says; 12345 stands for a wrong CRC.
        int check = (flags & 0x20) == 0 ? 0 : goodCrc ? Crc.Crc32(payload, 0, -1) : 12345;
        var body = Body(flags, 0, check, payload);

        using var decryptor = new AesDecryptor(Key, Key);
        if (error is null)
        {
            Assert.Equal(message, new CPack().Decode(body, 0, body.Length, decryptor, 0));
            return;
        }
        var ex = Assert.Throws<InvalidDataException>(() => new CPack().Decode(body, 0, body.Length, decryptor, 0));
        // The message goes on with the computed CRC, so only its start is compared.
        Assert.StartsWith(error, ex.Message);
    }

    [Fact]
    public void Non_zero_check_without_the_crc_bit_is_refused()
    {
        // Check 7 without the 0x20 bit: the reader expects 0 then, which is the last digit of the
        // message below.
        var body = Body(0x00, 0, 7, [1, 2, 3]);
        using var decryptor = new AesDecryptor(Key, Key);
        var ex = Assert.Throws<InvalidDataException>(() => new CPack().Decode(body, 0, body.Length, decryptor, 0));
        Assert.Equal("Recv error crc32 7   ncrc320", ex.Message);
    }

    [Fact]
    public void Corrupt_compressed_payload_is_a_clean_error()
    {
        var zipped = ZLib.Zip(new byte[5000], 0, -1);
        zipped[0] = 0x7F; // claims far more than the block holds
        var body = Body(0x80, 0, 0, zipped);
        using var decryptor = new AesDecryptor(Key, Key);
        // Damage in the compressed data must surface as the same exception type as the other bad
        // frames.
        Assert.Throws<InvalidDataException>(() => new CPack().Decode(body, 0, body.Length, decryptor, 0));
    }

    [Fact]
    public void Wrong_frame_index_is_refused()
    {
        var body = Body(0x00, 5, 0, [1]);
        using var decryptor = new AesDecryptor(Key, Key);
        var ex = Assert.Throws<InvalidDataException>(() => new CPack().Decode(body, 0, body.Length, decryptor, 4));
        // The first number is the index in the frame, the second the one the caller expected.
        Assert.Equal("Recv error idx 5   lidx4", ex.Message);
    }

    [Fact]
    public void Body_shorter_than_its_header_is_refused()
    {
        using var decryptor = new AesDecryptor(Key, Key);
        // Three bytes cannot hold the five of flags and check.
        Assert.Throws<InvalidDataException>(() => new CPack().Decode([0, 0, 0], 0, 3, decryptor, 0));
    }

    [Fact]
    public void Plain_frame_leaves_the_receive_keystream_where_it_was()
    {
        using var encryptor = new AesEncryptor(Key, Key);
        var first = Encoding.UTF8.GetBytes("in the clear");
        var second = Encoding.UTF8.GetBytes("encrypted after it");
        var plain = Body(0x00, 0, 0, first);
        // The encryptor has not seen the first message, so this ciphertext starts at the beginning
        // of the keystream. If decoding the plain frame moved the decryptor on, the second frame
        // would come out wrong.
        var secret = Body(0x40, 1, 0, encryptor.Encrypt(second));

        using var decryptor = new AesDecryptor(Key, Key);
        var pack = new CPack();
        Assert.Equal(first, pack.Decode(plain, 0, plain.Length, decryptor, 0));
        Assert.Equal(second, pack.Decode(secret, 0, secret.Length, decryptor, 1));
    }

    /// <summary>
    /// Builds what follows the length prefix. The index is ORed into the flag byte and must stay
    /// below 32, since 32 would set the CRC bit.
    /// </summary>
    private static byte[] Body(byte flags, int index, int check, byte[] payload)
    {
        var body = new byte[5 + payload.Length];
        body[0] = (byte)(flags | index);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(1), check);
        payload.CopyTo(body, 5);
        return body;
    }
}
