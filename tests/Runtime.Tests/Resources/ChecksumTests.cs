/*
 * Pins the checksums and hashes used on resource files and names: CRC32, MD5 and the BKDR string
 * hash. CRC32 is compared with System.IO.Hashing and with literals, through its one-shot,
 * incremental and file entry points, which have to agree with each other. The tests share no state
 * and touch no engine, so this class needs no collection.
 */
using System.Text;
using AB;

namespace Moonhost.Runtime.Tests.Resources;

public class ChecksumTests
{
    /// <summary>
    /// Values with the top bit set come out negative: "a" has CRC 0xE8B7BE43, which is 3904355907 -
    /// 2^32 = -390611389 as a signed int.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 891568578)]
    [InlineData("a", -390611389)]
    [InlineData("moonhost-NDOMKECBJ", -268435456)] // CRC 0xF0000000, the signed form the lists store
    [InlineData("汉字", 0x16C25721)]
    public void StringGivesTheSignedCrcOfItsUtf8Bytes(string text, int expected)
    {
        Assert.Equal(expected, CRC32.String(text));
        Assert.Equal((uint)expected, System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void TableIsTheReflectedStandardTable()
    {
        Assert.Equal(256, CRC32.CrcTable.Count);
        Assert.Equal(0u, CRC32.CrcTable[0]);
        Assert.Equal(0x77073096u, CRC32.CrcTable[1]);
        Assert.Equal(0x2D02EF8Du, CRC32.CrcTable[255]);
        Assert.Equal(0xFFFFFFFFu, CRC32.CrcSeed);
    }

    [Fact]
    public void ComputeCrc32IsOneRawTableStep()
    {
        // With a zero state and byte 1 the step reduces to table entry 1.
        Assert.Equal(0x77073096u, CRC32.ComputeCrc32(0, 1));
        // The step applies neither seed nor final inversion. Supplying both by hand gives
        // 0xE8B7BE43, the full CRC of "a".
        Assert.Equal(0xE8B7BE43u, ~CRC32.ComputeCrc32(0xFFFFFFFF, (byte)'a'));
    }

    [Fact]
    public void FeedingInPiecesContinuesTheChecksum()
    {
        var whole = new CRC32();
        whole.Update(Encoding.ASCII.GetBytes("abc"));
        // The same number as 891568578 in the signed cases above.
        Assert.Equal(0x352441C2u, whole.Value);

        var pieces = new CRC32();
        pieces.Update(Encoding.ASCII.GetBytes("ab"));
        pieces.Update('c');
        Assert.Equal(whole.Value, pieces.Value);

        // A stored value can be set back and fed further, like resuming a saved checksum.
        var resumed = new CRC32 { Value = unchecked((uint)CRC32.String("ab")) };
        // Offset 1 and count 1 skip the "x", so just "c" is added to the restored checksum of
        // "ab".
        resumed.Update(Encoding.ASCII.GetBytes("xc"), 1, 1);
        Assert.Equal(whole.Value, resumed.Value);

        resumed.Reset();
        Assert.Equal(0u, resumed.Value);
    }

    /// <summary>
    /// The pairs cover empty input, single bytes, lengths around 64, and large blocks; the second
    /// piece often starts at an odd offset in the array.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 63)]
    [InlineData(63, 1)]
    [InlineData(64, 64)]
    [InlineData(1000, 70000)]
    [InlineData(3, 1 << 20)]
    public void BulkAndByteWiseUpdatesAgreeWithTheReference(int first, int second)
    {
        // Seeding from the sizes gives the same bytes on every run, so a failing case can be
        // repeated.
        var random = new Random(first * 31 + second);
        var data = new byte[first + second];
        random.NextBytes(data);

        var crc = new CRC32();
        crc.Update(data, 0, first);
        crc.Update(data, first, second);

        var byByte = new CRC32();
        foreach (byte b in data)
            byByte.Update(b);

        uint reference = System.IO.Hashing.Crc32.HashToUInt32(data);
        Assert.Equal(reference, crc.Value);
        Assert.Equal(reference, byByte.Value);
    }

    [Fact]
    public void UpdateRejectsBadArgumentsWithTheirNames()
    {
        var crc = new CRC32();
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => crc.Update(null!)).ParamName);
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => crc.Update(null!, 0, 0)).ParamName);
        var negativeCount = Assert.Throws<ArgumentOutOfRangeException>(() => crc.Update(new byte[4], 0, -1));
        Assert.Equal("count", negativeCount.ParamName);
        // Only the start is compared because the exception appends the parameter name to its
        // message.
        Assert.StartsWith("Count cannot be less than zero", negativeCount.Message);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => crc.Update(new byte[4], -1, 1)).ParamName);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => crc.Update(new byte[4], 2, 3)).ParamName);
        // int.MaxValue + 1 wraps to a negative int, so a plain offset + count comparison with the
        // length would let this through.
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => crc.Update(new byte[4], int.MaxValue, 1)).ParamName);
        // A rejected call must leave the checksum as it was.
        Assert.Equal(0u, crc.Value);
    }

    /// <summary>
    /// The sizes sit on and beside 1024 bytes, then go past 3 MiB and 21 MiB with odd remainders,
    /// so a lost or repeated tail would change the hash.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(3 * (1 << 20) + 17)]
    [InlineData(21 * (1 << 20) + 5)] // hashed in parts
    public void FileHashesTheWholeFile(int size)
    {
        var data = new byte[size];
        new Random(size).NextBytes(data);
        string path = Path.Combine(Directory.CreateTempSubdirectory("crc").FullName, "f.bin");
        File.WriteAllBytes(path, data);

        Assert.Equal(unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(data)), CRC32.File(path));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), AB.MD5.File(path));
    }

    [Fact]
    public void FileOfAMissingPathRaisesTheFileError()
    {
        // The folder exists and the random name does not, which gives FileNotFoundException rather
        // than the missing-directory error.
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Assert.Throws<FileNotFoundException>(() => CRC32.File(missing));
        Assert.Throws<FileNotFoundException>(() => AB.MD5.File(missing));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5GivesLowerCaseHex(string text, string expected)
    {
        Assert.Equal(expected, AB.MD5.String(text));
        Assert.Equal(expected, AB.MD5.Bytes(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Each step is hash × 131 + unit: "dc" is 100 × 131 + 99 = 13199. The 31-character path far
    /// exceeds 64 bits on the way, so its value also pins how overflow is handled.
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("dc", "13199")]
    [InlineData("a", "97")]
    [InlineData("汉", "27721")] // one UTF-16 unit (0x6C49), not its three UTF-8 bytes
    [InlineData("😀", "7308599")] // a surrogate pair: 0xD83D × 131 + 0xDE00
    [InlineData("Assets/Bytes/LuaCode/Root.bytes", "1083194089")]
    public void EncryptToHashIsTheDecimalBkdrHashOfUtf16Units(string text, string expected)
    {
        Assert.Equal(expected, StringEncrypt.EncryptToHash(text));
    }
}
