/*
 * Turns the raw table bytes of a bundle into a list of entries, or throws BundleException at the
 * first thing that does not fit. Parse checks the checksum, then walks the table once from front
 * to back through a Cursor, whose position moves on with each value read. The table has no index,
 * so fields must be read in exactly the order BundleWriter.Write puts them. Blob descriptions are
 * checked against the data length from the header; the data itself is not read here.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// Decodes a bundle's asset table. Every length and offset is checked against what the table and
/// the data section actually hold before it is used, so a hostile table can neither read out of
/// bounds nor make the reader allocate more than the file itself.
/// </summary>
internal static class BundleTableParser
{
    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would put in replacement characters and so
    /// could make two different stored addresses equal.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static List<BundleEntry> Parse(BundleHeader header, ReadOnlySpan<byte> table)
    {
        if (Crc32.HashToUInt32(table) != header.TableCrc)
            throw new BundleException("bundle asset table is corrupt (checksum mismatch)");

        var cursor = new Cursor(table, header.DataLength);
        var entries = new List<BundleEntry>(header.EntryCount);
        var seen = new HashSet<string>(header.EntryCount, StringComparer.Ordinal);
        for (int i = 0; i < header.EntryCount; i++)
        {
            string address = cursor.String("address");
            if (address.Length == 0)
                throw new BundleException($"bundle asset #{i} has an empty address");
            // Ordinal comparison, as in the reader's lookup, where a repeated address would
            // silently replace the earlier entry.
            if (!seen.Add(address))
                throw new BundleException($"bundle holds the address \"{address}\" twice");

            // The main asset stores its type before its name, but a sub-asset stores its name
            // first; swapping either order would misread everything after it.
            int type = cursor.Int32();
            string name = cursor.String("name");
            BundleBlob blob = cursor.Blob(address);
            int subCount = cursor.UInt16();
            // Checked before the array is allocated, so a short table cannot ask for up to 65535
            // slots.
            if ((long)subCount * BundleLayout.MinSubEntrySize > cursor.Remaining)
                throw new BundleException($"bundle asset \"{address}\" claims {subCount} sub-assets the table cannot hold");

            var subs = subCount == 0 ? (IReadOnlyList<BundleItem>)[] : new BundleItem[subCount];
            for (int s = 0; s < subCount; s++)
            {
                string subName = cursor.String("sub-asset name");
                int subType = cursor.Int32();
                ((BundleItem[])subs)[s] = new BundleItem(subName, subType, cursor.Blob(address));
            }

            entries.Add(new BundleEntry(address, name, type, blob, subs));
        }

        // Leftover bytes mean that the entry count and the table disagree, so the whole bundle is
        // refused.
        if (cursor.Remaining != 0)
            throw new BundleException($"bundle asset table has {cursor.Remaining} bytes after its last asset");
        return entries;
    }

    /// <summary>
    /// A mutable struct: keep it in one local and call it there, since a copy would advance its own
    /// position only.
    /// </summary>
    private ref struct Cursor(ReadOnlySpan<byte> table, long dataLength)
    {
        private readonly ReadOnlySpan<byte> _table = table;
        private int _position;

        public readonly int Remaining => _table.Length - _position;

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public int UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public string String(string what)
        {
            // The prefix counts UTF-8 bytes, not characters: "é" has length 2.
            int length = UInt16();
            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleException($"bundle asset table holds an asset {what} that is not valid UTF-8");
            }
        }

        /// <summary>
        /// Reads a fixed 17 bytes (1 + 8 + 4 + 4) before judging them. The address serves only for
        /// error messages.
        /// </summary>
        public BundleBlob Blob(string address)
        {
            byte compression = Take(1)[0];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
            int stored = Int32();
            int raw = Int32();

            if (compression > (byte)BundleCompression.Lz4)
                throw new BundleException($"bundle asset \"{address}\" uses unknown compression {compression}");
            // Subtracting instead of adding offset and stored avoids overflow. With 100 data bytes
            // and 40 stored, offset 60 passes and 61 fails.
            if (stored < 0 || raw < 0 || offset < 0 || offset > dataLength - stored)
                throw new BundleException($"bundle asset \"{address}\" points outside the bundle's data");
            bool plausible = compression == (byte)BundleCompression.Stored
                ? raw == stored
                : raw <= stored * BundleLayout.MaxLz4Ratio && raw <= Array.MaxLength;
            if (!plausible)
                throw new BundleException($"bundle asset \"{address}\" claims an impossible size ({stored} bytes stored, {raw} unpacked)");

            return new BundleBlob((BundleCompression)compression, offset, stored, raw);
        }

        /// <summary>
        /// The position moves only after the length check. Callers pass constants or an unsigned
        /// 16-bit length, so count is never negative.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
                throw new BundleException("bundle asset table ends in the middle of an asset");
            var slice = _table.Slice(_position, count);
            _position += count;
            return slice;
        }
    }
}
