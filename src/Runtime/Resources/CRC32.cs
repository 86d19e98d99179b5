using System.Buffers;
using System.IO.Hashing;
using System.Runtime.ExceptionServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>
/// A running CRC-32 (reflected polynomial 0xEDB88320, as in zlib and ZIP). <see cref="Value"/>
/// always holds the finished checksum of everything fed so far, so an instance can be stopped,
/// read, and fed again. Bulk input goes through the vectorized hasher and is folded into the
/// running value with the CRC combination rule, so the per-byte table only serves small inputs.
/// </summary>
[LuaExport]
public class CRC32
{
    [LuaExport]
    public const uint CrcSeed = 0xFFFFFFFF;

    private const uint Polynomial = 0xEDB88320;

    // Below this size the table loop is cheaper than hashing plus combining.
    private const int BulkThreshold = 64;

    private const int FileBlockSize = 1 << 20;

    // Files of at least two such parts are hashed in parallel, in at most this many parts.
    private const long MinParallelPart = 4 << 20;
    private const int MaxParallelParts = 8;

    private static readonly uint[] s_table = BuildTable();

    // x^(2^k) mod P for k = 0..31: the powers used to shift a CRC past a run of zero bytes.
    private static readonly uint[] s_powers = BuildPowers();

    private uint crc;

    [LuaExport]
    public CRC32()
    {
    }

    /// <summary>The standard CRC-32 table (entry 1 = 0x77073096).</summary>
    [LuaExport]
    public static IReadOnlyList<uint> CrcTable { get; } = Array.AsReadOnly(s_table);

    [LuaExport]
    public uint Value
    {
        get => crc;
        set => crc = value;
    }

    [LuaExport]
    public void Reset() => crc = 0;

    /// <summary>Feeds the low 8 bits of <paramref name="value"/>.</summary>
    [LuaExport]
    public void Update(int value) => crc = ~ComputeCrc32(~crc, unchecked((byte)value));

    [LuaExport]
    public void Update(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Update(buffer.AsSpan());
    }

    [LuaExport]
    public void Update(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), "Count cannot be less than zero");
        if (offset < 0 || (long)offset + count > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset));
        Update(buffer.AsSpan(offset, count));
    }

    public void Update(ReadOnlySpan<byte> data)
    {
        if (data.Length < BulkThreshold)
        {
            uint reg = ~crc;
            foreach (byte b in data)
                reg = ComputeCrc32(reg, b);
            crc = ~reg;
            return;
        }

        crc = Combine(crc, Crc32.HashToUInt32(data), data.Length);
    }

    /// <summary>One raw table step, without the complements of the finished value.</summary>
    [LuaExport]
    public static uint ComputeCrc32(uint oldCrc, byte value) =>
        s_table[(oldCrc ^ value) & 0xFF] ^ (oldCrc >> 8);

    /// <summary>CRC-32 of the UTF-8 bytes of <paramref name="s"/> (no byte-order mark), signed.</summary>
    [LuaExport]
    public static int String(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(s)));
    }

    /// <summary>
    /// CRC-32 of a whole file, signed. Reads until a read returns nothing: a short read in the
    /// middle (pipes, network file systems) does not end the checksum early. A large file is
    /// hashed in parts on several threads and the parts' checksums are combined.
    /// </summary>
    [LuaExport]
    public static int File(string path)
    {
        using var file = System.IO.File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(file);
        int parts = (int)Math.Clamp(length / MinParallelPart, 1, Math.Min(Environment.ProcessorCount, MaxParallelParts));

        uint crc = 0;
        long position = 0;
        if (parts > 1)
        {
            long partLength = length / parts;
            var partCrcs = new uint[parts];
            var partLengths = new long[parts];
            try
            {
                Parallel.For(0, parts, i =>
                {
                    long start = i * partLength;
                    long count = i == parts - 1 ? length - start : partLength;
                    (partCrcs[i], partLengths[i]) = HashRange(file, start, count);
                });
            }
            catch (AggregateException e)
            {
                // Callers expect the read error itself, as from a plain read loop.
                ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            }

            for (int i = 0; i < parts; i++)
            {
                crc = Combine(crc, partCrcs[i], partLengths[i]);
                position += partLengths[i];
                if (partLengths[i] < (i == parts - 1 ? length - i * partLength : partLength))
                    break; // the file shrank meanwhile: what follows was not there to read
            }
        }

        // The whole of a small file, and anything appended while the parts were read.
        var (tailCrc, tailLength) = HashRange(file, position, long.MaxValue);
        return unchecked((int)Combine(crc, tailCrc, tailLength));
    }

    private static (uint Crc, long Length) HashRange(SafeFileHandle file, long start, long count)
    {
        var hasher = new Crc32();
        byte[] block = ArrayPool<byte>.Shared.Rent(FileBlockSize);
        long done = 0;
        try
        {
            while (done < count)
            {
                int want = (int)Math.Min(FileBlockSize, count - done);
                int read = RandomAccess.Read(file, block.AsSpan(0, want), start + done);
                if (read == 0)
                    break;
                hasher.Append(block.AsSpan(0, read));
                done += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return (hasher.GetCurrentHashAsUInt32(), done);
    }

    /// <summary>
    /// The CRC of A followed by B from the CRC of A, the CRC of B and the length of B
    /// (multiply CRC(A) by x^(8·len) modulo the polynomial, then add CRC(B)).
    /// </summary>
    internal static uint Combine(uint crcA, uint crcB, long lengthB) =>
        MultiplyModP(PowerOfX(lengthB, 3), crcA) ^ crcB;

    // Product of two polynomials modulo P, in the reflected bit order CRC-32 uses.
    private static uint MultiplyModP(uint a, uint b)
    {
        uint m = 1u << 31;
        uint p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0)
                    return p;
            }

            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
    }

    // x^(n · 2^k) mod P.
    private static uint PowerOfX(long n, int k)
    {
        uint p = 1u << 31; // x^0
        while (n != 0)
        {
            if ((n & 1) != 0)
                p = MultiplyModP(s_powers[k & 31], p);
            n >>= 1;
            k++;
        }

        return p;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[i] = c;
        }

        return table;
    }

    private static uint[] BuildPowers()
    {
        var powers = new uint[32];
        uint p = 1u << 30; // x^1
        powers[0] = p;
        for (int n = 1; n < 32; n++)
            powers[n] = p = MultiplyModP(p, p);
        return powers;
    }
}
