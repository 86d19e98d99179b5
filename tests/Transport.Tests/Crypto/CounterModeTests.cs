/*
 * Checks AES in counter mode, where data is XORed with the encryption of successive 16-byte
 * big-endian counters, and the CRC-32 helper. Expected streams come from fixed vectors or are
 * rebuilt by encrypting the counters with the platform's AES in ECB mode. AesEncryptor and
 * AesDecryptor are tested as whole streams, while CounterModeCryptoTransform is driven directly
 * where the test must choose between processor instructions and batches. A cipher object keeps its
 * place in the keystream between calls, so each comparison starts from a new one.
 */
using System.Security.Cryptography;
using System.Text;
using Crypto;

namespace Moonhost.Transport.Tests.Crypto;

public class CounterModeTests
{
    [Fact]
    public void Matches_the_published_AES128_counter_mode_vectors()
    {
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
        // The last byte is ff, so the second of the four blocks already needs a carry: the
        // counter's end goes from feff to ff00.
        var counter = Convert.FromHexString("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");
        var plain = Convert.FromHexString(
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51" +
            "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
        var expected = Convert.FromHexString(
            "874d6191b620e3261bef6864990db6ce9806f66b7970fdff8617187bb9fffdff" +
            "5ae4df3edbd5d35e5b4f09020db03eab1e031dda2fbe03d1792170a0f3009cee");

        using var encryptor = new AesEncryptor(key, counter);
        Assert.Equal(expected, encryptor.Encrypt(plain));

        using var decryptor = new AesDecryptor(key, counter);
        // Decryption XORs the same keystream again, so the new decryptor must start from the same
        // counter. A length of -1 means up to the end of the array.
        Assert.Equal(plain, decryptor.Decrypt(expected, 0, -1));
    }

    /// <summary>
    /// With pieces 5 and 20, the first call leaves 11 keystream bytes of its block unused; the
    /// second must use those before taking 9 from the next block. Empty pieces must not move the
    /// stream, and 4095, 2, 4097 step across multiples of 4096.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 20 })]
    [InlineData(new[] { 1, 1, 14, 1, 8 })]
    [InlineData(new[] { 16, 16, 3 })]
    [InlineData(new[] { 4095, 2, 4097, 1 })]
    [InlineData(new[] { 0, 9000, 0, 7 })]
    public void Keystream_runs_on_across_calls(int[] pieces)
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var data = RandomNumberGenerator.GetBytes(pieces.Sum());
        using var whole = new AesEncryptor(key, key);
        var atOnce = whole.Encrypt(data);

        using var split = new AesEncryptor(key, key);
        var joined = new List<byte>();
        int offset = 0;
        foreach (int piece in pieces)
        {
            joined.AddRange(split.Encrypt(data.AsSpan(offset, piece).ToArray()));
            offset += piece;
        }
        Assert.Equal(atOnce, joined.ToArray());

        // The receiving side may cut the stream differently and still reads it back.
        using var decryptor = new AesDecryptor(key, key);
        // The two calls run from left to right, and that order matters because the second
        // continues where the first stopped, 3 bytes into a block.
        var back = decryptor.Decrypt(atOnce, 0, 3).Concat(decryptor.Decrypt(atOnce, 3, atOnce.Length - 3)).ToArray();
        Assert.Equal(data, back);
    }

    [Fact]
    public void Counter_carries_through_every_byte_and_wraps_to_zero()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        // The last byte starts at FE, so the three blocks use the counters ending in FE, then all
        // FF, then all zeros.
        var start = Enumerable.Repeat((byte)0xFF, 15).Append((byte)0xFE).ToArray();
        using var ecb = Aes.Create();
        ecb.Key = key;
        var expected = ecb.EncryptEcb(start, PaddingMode.None)
            .Concat(ecb.EncryptEcb(Enumerable.Repeat((byte)0xFF, 16).ToArray(), PaddingMode.None))
            .Concat(ecb.EncryptEcb(new byte[16], PaddingMode.None))
            .ToArray();

        using var encryptor = new AesEncryptor(key, start);
        // Zero bytes XORed with the keystream give the keystream itself, so the output can be
        // compared with the encrypted counters directly.
        Assert.Equal(expected, encryptor.Encrypt(new byte[48]));
    }

    // Only AES-128 runs on the processor's instructions; the longer keys take the batches.
    [Theory]
    [InlineData(24)]
    [InlineData(32)]
    public void Longer_keys_give_the_encryption_of_successive_counters(int keyBytes)
    {
        var key = RandomNumberGenerator.GetBytes(keyBytes);
        var start = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        using var ecb = Aes.Create();
        ecb.Key = key;
        // Twenty bytes need two counter blocks, and the second ends in 0e10 because 0f + 1 is 10
        // in hex. The last 12 of the 32 keystream bytes go unused.
        var counters = ecb.EncryptEcb(start.Concat(Convert.FromHexString("000102030405060708090a0b0c0d0e10")).ToArray(), PaddingMode.None);

        using var encryptor = new AesEncryptor(key, start);
        var data = RandomNumberGenerator.GetBytes(20);
        Assert.Equal(data.Select((b, i) => (byte)(b ^ counters[i])).ToArray(), encryptor.Encrypt(data));
    }

    // Low halves that wrap inside a batch, at a batch's end, inside a run of eight blocks, and
    // not for a long while; both on the processor's AES instructions and through the batches.
    [Theory]
    [InlineData("00000000000000010000000000000000", true)]
    [InlineData("0102030405060708fffffffffffffe00", true)]
    [InlineData("0a0b0c0d0e0f1011fffffffffffff000", true)]
    [InlineData("ffffffffffffffffffffffffffffff80", true)]
    [InlineData("00000000000000aafffffffffffffffd", true)]
    [InlineData("00000000000000010000000000000000", false)]
    [InlineData("0102030405060708fffffffffffffe00", false)]
    [InlineData("0a0b0c0d0e0f1011fffffffffffff000", false)]
    [InlineData("ffffffffffffffffffffffffffffff80", false)]
    [InlineData("00000000000000aaffffffffffffff80", false)]
    public void A_long_stream_in_uneven_pieces_is_the_encryption_of_successive_counters(string startHex, bool processorAes)
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var start = Convert.FromHexString(startHex);
        // This makes 38,400 blocks, enough to pass each wrap the starts set up: a low half ending
        // in fe00 wraps after 512 blocks, f000 after 4096, ff80 after 128 and fffd after 3.
        const int Bytes = 600 * 1024;
        var data = RandomNumberGenerator.GetBytes(Bytes);

        // The reference counts with a 128-bit number of its own.
        var counters = new byte[Bytes];
        var value = new System.Numerics.BigInteger(start, isUnsigned: true, isBigEndian: true);
        // Reducing by 2^128 takes the start that is nearly all ones back to zero, as a 16-byte
        // counter does.
        var modulus = System.Numerics.BigInteger.One << 128;
        for (int block = 0; block < Bytes / 16; block++)
        {
            var bytes = ((value + block) % modulus).ToByteArray(isUnsigned: true, isBigEndian: true);
            // ToByteArray leaves out leading zeros, so the number is placed against the right end
            // of its block and the zeros already in the array fill the rest. For example, 2^64
            // gives 9 bytes, written from position 7 of the block.
            bytes.CopyTo(counters, block * 16 + 16 - bytes.Length);
        }
        using var ecb = Aes.Create();
        ecb.Key = key;
        // ECB encrypts each 16-byte block by itself, so one call yields the keystream for all
        // counters.
        var keystream = ecb.EncryptEcb(counters, PaddingMode.None);
        var expected = data.Select((b, i) => (byte)(b ^ keystream[i])).ToArray();

        using var cipher = Aes.Create();
        var encryptor = new CounterModeCryptoTransform(cipher, key, start, processorAes);
        var output = new byte[Bytes];
        // The fixed seed repeats the piece lengths on each run, although key and data are new.
        var random = new Random(7);
        for (int offset = 0; offset < Bytes;)
        {
            // A short first piece makes the first batch the shortest, which the starts above end on or cross.
            int piece = offset == 0 ? 100 : Math.Min(Bytes - offset, random.Next(3) switch { 0 => random.Next(1, 40), 1 => random.Next(1, 3000), _ => random.Next(1, 90_000) });
            // After the first 100 bytes, pieces run from 1 to 89,999 bytes, cut to what is left.
            // No piece is empty, so the loop ends, and the transform itself must carry the counter
            // and any part-used block over.
            encryptor.Transform(data.AsSpan(offset, piece), output.AsSpan(offset, piece));
            offset += piece;
        }
        Assert.Equal(expected, output);
    }

    // A receiver may decrypt a frame where it lies; pieces cross block and eight-block runs.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Transforming_in_place_gives_the_same_stream(bool processorAes)
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var data = RandomNumberGenerator.GetBytes(5000);
        using var cipher = Aes.Create();
        var apart = new CounterModeCryptoTransform(cipher, key, key, processorAes);
        var expected = new byte[data.Length];
        apart.Transform(data, expected);

        var inPlace = new CounterModeCryptoTransform(cipher, key, key, processorAes);
        var buffer = (byte[])data.Clone();
        // The lengths add up to 5000. The cuts at 7, 136 and 2136 all fall inside a block, and 136
        // lies 8 bytes past the first run of eight blocks. Input and output are the same span, so
        // input read after it was overwritten would give wrong bytes.
        foreach (var (offset, length) in new[] { (0, 7), (7, 129), (136, 2000), (2136, 2864) })
            inPlace.Transform(buffer.AsSpan(offset, length), buffer.AsSpan(offset, length));
        Assert.Equal(expected, buffer);
    }

    [Fact]
    public void Counter_of_the_wrong_size_is_refused()
    {
        using var aes = Aes.Create();
        // The key has a valid 16 bytes, which leaves the counter as the one wrong argument.
        var ex = Assert.Throws<ArgumentException>(() => new CounterModeCryptoTransform(aes, new byte[16], new byte[15]));
        // The start is compared because ArgumentException may add the parameter name to its
        // message.
        Assert.StartsWith("Counter size must be same as block size (actual: 15, expected: 16)", ex.Message);
    }

    /// <summary>
    /// The checksum comes back as a signed int, so values with the top bit set are negative:
    /// 0xCBF43926 is -873187034. Empty input gives 0.
    /// </summary>
    [Theory]
    [InlineData("123456789", -873187034)]
    [InlineData("", 0)]
    [InlineData("a", unchecked((int)0xE8B7BE43))]
    public void Crc32_is_the_standard_reflected_checksum(string text, int expected)
    {
        Assert.Equal(expected, Crc.Crc32(Encoding.ASCII.GetBytes(text), 0, -1));
    }

    [Fact]
    public void Crc32_covers_only_the_given_range()
    {
        var bytes = Encoding.ASCII.GetBytes("xx123456789yy");
        // Offset 2 and length 9 leave out the letters at both ends, so the result equals that of
        // the digits alone.
        Assert.Equal(-873187034, Crc.Crc32(bytes, 2, 9));
    }
}
