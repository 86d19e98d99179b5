namespace Moonhost.Engine.Bundles;

/// <summary>
/// The container layout, after the filler bytes:
/// <code>
/// header (32 bytes, little-endian)
///   0  magic "MHBN"        4  u16 version        6  u16 flags (0)
///   8  i32 entry count     12 i32 table length   16 i64 data length
///   24 u32 CRC-32 of the table                   28 u32 CRC-32 of header bytes 0..27
/// table (table length bytes), per entry:
///   str address, i32 type number, str name, blob, u16 sub-asset count,
///   then per sub-asset: str name, i32 type number, blob
///   str  = u16 byte length + UTF-8 bytes
///   blob = u8 compression, i64 offset into the data, i32 stored length, i32 raw length
/// data (data length bytes): the blobs
/// </code>
/// The file ends exactly where the data ends, so truncation and appended bytes are both caught.
/// </summary>
internal static class BundleLayout
{
    public static ReadOnlySpan<byte> Magic => "MHBN"u8;

    public const ushort Version = 1;

    public const int HeaderSize = 32;

    public const int BlobSize = 1 + 8 + 4 + 4;

    public const int MinEntrySize = 2 + 4 + 2 + BlobSize + 2;

    public const int MinSubEntrySize = 2 + 4 + BlobSize;

    public const int MaxStringBytes = ushort.MaxValue;

    /// <summary>LZ4 cannot expand input by more than about 255 times; anything claiming more is corrupt.</summary>
    public const long MaxLz4Ratio = 256;
}
