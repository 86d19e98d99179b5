/*
 * Collects assets in memory and serialises them as filler, header, asset table and data, in that
 * order. Add validates and queues; Write then goes through the queue once, filling a table stream
 * and a data stream side by side, because the header in front needs both lengths and the table's
 * checksum. WriteFile and ToArray only choose where Write sends its output. Writing leaves the
 * queue as it is, so the same bundle can be written again. Field order and widths must stay in
 * step with BundleTableParser.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// Writes bundle files that <see cref="BundleReader"/> reads: filler bytes, the header, the asset
/// table and the data. Used by the content build and by test fixtures alike.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<BundleWriterEntry> _entries = [];
    private readonly HashSet<string> _addresses = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Queues an asset under a unique, non-empty address.</summary>
    public BundleWriterEntry Add(string address, int typeNumber, string name, ReadOnlyMemory<byte> data,
        BundleCompression compression = BundleCompression.Stored)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(name);
        if (address.Length == 0)
            throw new ArgumentException("an asset address cannot be empty", nameof(address));
        CheckStringLength(address, "address");
        CheckStringLength(name, "name");
        if (!Enum.IsDefined(compression))
            throw new ArgumentOutOfRangeException(nameof(compression));
        // Comes after the other checks because it changes the set: a call rejected earlier leaves
        // the address free for another try.
        if (!_addresses.Add(address))
            throw new ArgumentException($"the address \"{address}\" is already in this bundle", nameof(address));

        // The entry holds the caller's memory without copying it, so the buffer must stay
        // unchanged until the bundle is written.
        var entry = new BundleWriterEntry(address, name, typeNumber, data, compression);
        _entries.Add(entry);
        // This is the queued object itself, so sub-assets added to it before Write are included.
        return entry;
    }

    /// <summary>Writes the bundle after <paramref name="fillerLength"/> zero bytes.</summary>
    public void Write(Stream output, int fillerLength = 0)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(fillerLength);

        var data = new MemoryStream();
        var table = new MemoryStream();
        foreach (var entry in _entries)
        {
            WriteString(table, entry.Address);
            WriteInt32(table, entry.Main.TypeNumber);
            WriteString(table, entry.Main.Name);
            WriteBlob(table, data, entry.Main);
            // The cast loses nothing, as AddSubAsset refuses to go beyond 65535.
            WriteUInt16(table, (ushort)entry.SubAssets.Count);
            foreach (var sub in entry.SubAssets)
            {
                WriteString(table, sub.Name);
                WriteInt32(table, sub.TypeNumber);
                WriteBlob(table, data, sub);
            }
        }

        if (table.Length > int.MaxValue)
            throw new InvalidOperationException("the asset table is too large for one bundle");
        // GetBuffer avoids a copy but may return spare capacity, so it is cut to the written
        // length; otherwise the checksum would cover unused bytes.
        var tableBytes = table.GetBuffer().AsSpan(0, (int)table.Length);
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        new BundleHeader(_entries.Count, tableBytes.Length, data.Length, Crc32.HashToUInt32(tableBytes)).WriteTo(header);

        output.Write(new byte[fillerLength]);
        output.Write(header);
        output.Write(tableBytes);
        // Writing left the position at the end, from where CopyTo would copy nothing.
        data.Position = 0;
        data.CopyTo(output);
    }

    /// <summary>Writes the bundle to a file through a temporary file, so a failed write leaves no half bundle.</summary>
    public void WriteFile(string path, int fillerLength = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        // A bare file name has no directory part; the full path supplies one to create.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the move stays within one directory, and
        // the process id keeps two processes from sharing a name.
        string temporary = full + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The stream must be closed before the move, hence the inner using scope.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(stream, fillerLength);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left under this name, and File.Delete ignores a
            // missing file.
            File.Delete(temporary);
        }
    }

    public byte[] ToArray(int fillerLength = 0)
    {
        var stream = new MemoryStream();
        Write(stream, fillerLength);
        return stream.ToArray();
    }

    internal static void CheckStringLength(string text, string what)
    {
        // Measures encoded bytes rather than characters, since the stored prefix counts bytes. The
        // message quotes at most 40 characters.
        if (Encoding.UTF8.GetByteCount(text) > BundleLayout.MaxStringBytes)
            throw new ArgumentException($"the {what} \"{text[..Math.Min(text.Length, 40)]}…\" is longer than a bundle can store");
    }

    /// <summary>
    /// Appends one item's bytes to the data stream and its 17-byte description to the table, in the
    /// order that Cursor.Blob reads it.
    /// </summary>
    private static void WriteBlob(MemoryStream table, MemoryStream data, BundleWriterEntry.PendingItem item)
    {
        var raw = item.Data.Span;
        var packed = item.Compression == BundleCompression.Lz4 ? Compress(raw) : null;
        // Data that LZ4 cannot shrink is kept stored: reading it back is then a plain copy.
        var compression = packed is not null && packed.Length < raw.Length ? BundleCompression.Lz4 : BundleCompression.Stored;
        var stored = compression == BundleCompression.Lz4 ? packed! : raw;

        table.WriteByte((byte)compression);
        // The current data length is where this item will begin, so it must be taken before the
        // bytes are appended. If the first item stores 10 bytes, the offsets are 0 and then 10,
        // counted from the start of the data section, not of the file.
        WriteInt64(table, data.Length);
        WriteInt32(table, stored.Length);
        WriteInt32(table, raw.Length);
        data.Write(stored);
    }

    /// <summary>
    /// Null means "store as is", for empty input or when the encoder reports failure with a length
    /// of zero or less.
    /// </summary>
    private static byte[]? Compress(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty)
            return null;
        // Sized for the worst case, as incompressible input can grow; the result is then trimmed
        // to the bytes used.
        var target = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
        int length = LZ4Codec.Encode(raw, target, LZ4Level.L09_HC);
        return length <= 0 ? null : target.AsSpan(0, length).ToArray();
    }

    private static void WriteString(MemoryStream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length fits because CheckStringLength ran on each string when it was queued.
        WriteUInt16(stream, (ushort)bytes.Length);
        stream.Write(bytes);
    }

    /// <summary>
    /// Little-endian on every machine, matching the parser's reads; the same goes for the wider
    /// forms below.
    /// </summary>
    private static void WriteUInt16(MemoryStream stream, ushort value)
    {
        Span<byte> buffer = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    private static void WriteInt32(MemoryStream stream, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    private static void WriteInt64(MemoryStream stream, long value)
    {
        Span<byte> buffer = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
        stream.Write(buffer);
    }
}
