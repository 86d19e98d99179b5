namespace Crypto;

/// <summary>The reflected CRC-32 of IEEE 802.3 (as in zlib), returned signed.</summary>
public static class Crc
{
    private static readonly uint[] Table = BuildTable();

    /// <param name="len">number of bytes from <paramref name="offset"/>; negative means the whole array</param>
    public static int Crc32(byte[] bytes, int offset, int len)
    {
        if (len < 0)
        {
            offset = 0;
            len = bytes.Length;
        }
        return Crc32(bytes.AsSpan(offset, len));
    }

    public static int Crc32(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            return 0;
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)(crc ^ 0xFFFFFFFF));
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
