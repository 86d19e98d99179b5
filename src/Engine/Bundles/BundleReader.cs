using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// Byte-level access to one bundle file: the asset table is read and checked when the file is
/// opened, the data of each asset is read from the file when asked for. The file stays open
/// (shared for reading and deletion, so a downloader can still replace it) until disposed.
/// Safe to read from several threads at once.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly long _dataStart;
    private readonly long _dataLength;
    private readonly Dictionary<string, BundleEntry> _byAddress;

    private BundleReader(string path, long offset, SafeFileHandle file, long dataStart, long dataLength, List<BundleEntry> entries)
    {
        FilePath = path;
        Offset = offset;
        _file = file;
        _dataStart = dataStart;
        _dataLength = dataLength;
        Entries = entries;
        _byAddress = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
            _byAddress[entry.Address] = entry;
    }

    public string FilePath { get; }

    /// <summary>Number of filler bytes skipped before the bundle data.</summary>
    public long Offset { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public bool IsDisposed => _file.IsClosed;

    /// <summary>Opens a bundle whose data starts <paramref name="offset"/> bytes into the file.</summary>
    /// <exception cref="BundleException">The file is missing, unreadable, truncated or corrupt.</exception>
    public static BundleReader Open(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (offset < 0)
            throw new BundleException($"negative load offset {offset} for bundle {path}");

        SafeFileHandle file = OpenFile(path);
        try
        {
            return ReadTable(path, offset, file);
        }
        catch (BundleException e)
        {
            file.Dispose();
            throw new BundleException($"{e.Message}: {path} at offset {offset}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw new BundleException($"cannot read bundle {path}: {e.Message}", e);
        }
    }

    public BundleEntry? Find(string address) =>
        _byAddress.TryGetValue(address, out var entry) ? entry : null;

    /// <summary>The unpacked data of one item of this bundle, in a new array the caller owns.</summary>
    /// <exception cref="BundleException">The bundle was disposed, or the file changed or is corrupt.</exception>
    public byte[] ReadData(BundleItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var blob = item.Blob;
        if (blob.Offset > _dataLength - blob.StoredLength)
            throw new BundleException($"asset \"{item.Name}\" does not belong to bundle {FilePath}");

        try
        {
            if (blob.Compression == BundleCompression.Stored)
            {
                var data = GC.AllocateUninitializedArray<byte>(blob.RawLength);
                ReadExactly(blob.Offset, data);
                return data;
            }

            return Unpack(item, blob);
        }
        catch (ObjectDisposedException)
        {
            throw new BundleException($"bundle {FilePath} was unloaded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleException($"cannot read asset \"{item.Name}\" of bundle {FilePath}: {e.Message}", e);
        }
    }

    public void Dispose() => _file.Dispose();

    private byte[] Unpack(BundleItem item, BundleBlob blob)
    {
        var packed = GC.AllocateUninitializedArray<byte>(blob.StoredLength);
        ReadExactly(blob.Offset, packed);
        var data = GC.AllocateUninitializedArray<byte>(blob.RawLength);
        int written = LZ4Codec.Decode(packed, data);
        if (written != blob.RawLength)
            throw new BundleException($"asset \"{item.Name}\" of bundle {FilePath} has corrupt compressed data");
        return data;
    }

    private void ReadExactly(long dataOffset, Span<byte> destination)
    {
        if (!ReadFully(_file, _dataStart + dataOffset, destination))
            throw new BundleException($"bundle {FilePath} changed on disk while loaded (data ends early)");
    }

    private static SafeFileHandle OpenFile(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BundleException($"bundle file not found: {path}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"cannot open bundle {path}: {e.Message}", e);
        }
    }

    private static BundleReader ReadTable(string path, long offset, SafeFileHandle file)
    {
        long fileLength = RandomAccess.GetLength(file);
        if (offset > fileLength - BundleLayout.HeaderSize)
            throw new BundleException($"bundle is too short ({fileLength} bytes) for its header");

        Span<byte> headerBytes = stackalloc byte[BundleLayout.HeaderSize];
        if (!ReadFully(file, offset, headerBytes))
            throw new BundleException("bundle ends inside its header");
        long afterHeader = offset + BundleLayout.HeaderSize;
        var header = BundleHeader.Read(headerBytes, fileLength - afterHeader);

        // The header check above bounds the table by the file's real length.
        var table = GC.AllocateUninitializedArray<byte>(header.TableLength);
        if (!ReadFully(file, afterHeader, table))
            throw new BundleException("bundle ends inside its asset table");
        var entries = BundleTableParser.Parse(header, table);
        return new BundleReader(path, offset, file, afterHeader + header.TableLength, header.DataLength, entries);
    }

    private static bool ReadFully(SafeFileHandle file, long position, Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            int read = RandomAccess.Read(file, destination, position);
            if (read == 0)
                return false;
            destination = destination[read..];
            position += read;
        }

        return true;
    }
}
