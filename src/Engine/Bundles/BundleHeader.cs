/*
 * Turns the sizes and table checksum that describe a bundle into 32 header bytes and back. Writing
 * and reading use the same fixed offsets, so a change to one must be made in the other. Reading
 * throws BundleException at the first check that fails and builds the record only after the last
 * one. The table's checksum is only carried here, not compared with the table.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Moonhost.Engine.Bundles;

/// <summary>The fixed header in front of a bundle's table (layout in <see cref="BundleLayout"/>).</summary>
internal readonly record struct BundleHeader(int EntryCount, int TableLength, long DataLength, uint TableCrc)
{
    public void WriteTo(Span<byte> destination)
    {
        BundleLayout.Magic.CopyTo(destination);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[4..], BundleLayout.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], EntryCount);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], TableLength);
        BinaryPrimitives.WriteInt64LittleEndian(destination[16..], DataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[24..], TableCrc);
        // Must stay last: it covers bytes 0 to 27, so a field written later would break the match.
        BinaryPrimitives.WriteUInt32LittleEndian(destination[28..], Crc32.HashToUInt32(destination[..28]));
    }

    /// <summary>Reads and checks a header; <paramref name="available"/> is what the file holds after it.</summary>
    public static BundleHeader Read(ReadOnlySpan<byte> source, long available)
    {
        // The source must hold 32 bytes. Magic is tested before the checksum so that a wrong
        // offset is reported as such, not as corruption.
        if (!source[..4].SequenceEqual(BundleLayout.Magic))
            throw new BundleException("not a bundle (wrong magic number at the load offset)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(source[28..]) != Crc32.HashToUInt32(source[..28]))
            throw new BundleException("bundle header is corrupt (checksum mismatch)");

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(source[4..]);
        if (version != BundleLayout.Version)
            throw new BundleException($"unsupported bundle version {version} (this engine reads {BundleLayout.Version})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(source[6..]);
        if (flags != 0)
            throw new BundleException($"unsupported bundle flags 0x{flags:X4}");

        int entryCount = BinaryPrimitives.ReadInt32LittleEndian(source[8..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(source[12..]);
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(source[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(source[24..]);

        // Negative lengths go first, since they could cancel out in the sum below: -10 and 1010
        // would pass for 1000.
        if (tableLength < 0 || dataLength < 0)
            throw new BundleException("bundle header has a negative section length");
        // An entry takes at least 27 bytes, so 10 entries need a table of 270. The cast to long
        // keeps a huge count from wrapping past the test.
        if (entryCount < 0 || (long)entryCount * BundleLayout.MinEntrySize > tableLength)
            throw new BundleException($"bundle header claims {entryCount} assets in a table of {tableLength} bytes");
        // The match must be exact: for 100 + 900 bytes, 990 present is truncated and 1010 leaves
        // 10 unexpected.
        if (tableLength + dataLength != available)
            throw new BundleException(tableLength + dataLength > available
                ? $"bundle is truncated: {tableLength + dataLength} bytes expected after the header, {available} present"
                : $"bundle has {available - tableLength - dataLength} unexpected bytes after its data");

        return new BundleHeader(entryCount, tableLength, dataLength, tableCrc);
    }
}
