using System.Globalization;
using System.Text;
using LiteDB;

namespace Scripting;

/// <summary>
/// One database file open in this process: the LiteDB database and the exclusive lock on
/// "&lt;path&gt;.lock" that keeps every other process out while it is open. LiteDB's direct mode
/// takes no OS lock on Linux, and two writers on one file corrupt it.
/// </summary>
internal sealed class DocDatabaseFile
{
    public const string LockSuffix = ".lock";

    // The first page of a LiteDB 5 file: its page header, then this text and the format version.
    private const int PageSize = 8192;
    private const int HeaderInfoOffset = 32;
    private const byte FileVersion = 8;
    private static readonly byte[] HeaderInfo = Encoding.ASCII.GetBytes("** This is a LiteDB file **");

    private readonly FileStream lockFile;

    private DocDatabaseFile(string path, FileStream lockFile, LiteDatabase database)
    {
        Path = path;
        this.lockFile = lockFile;
        Database = database;
    }

    public string Path { get; }

    public LiteDatabase Database { get; }

    /// <summary>How many <see cref="DocDatabase"/> objects share the file.</summary>
    public int References { get; set; }

    public bool IsClosed { get; private set; }

    /// <summary>Opens (or creates) the database at the full path <paramref name="path"/>, its directory created first.</summary>
    /// <exception cref="IOException">Another process holds the file, or it is a directory or not a database.</exception>
    public static DocDatabaseFile Open(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException(path + " is a directory");
        }

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var lockFile = TakeLock(path);
        try
        {
            CheckHeader(path);
            var connection = new ConnectionString
            {
                Filename = path,
                Connection = ConnectionType.Direct,
                // A damaged file is rebuilt on the next open from what can still be read.
                AutoRebuild = true,
                // Text compares and sorts the same on every machine, case included.
                Collation = new Collation(CultureInfo.InvariantCulture.LCID, CompareOptions.Ordinal),
            };
            return new DocDatabaseFile(path, lockFile, new LiteDatabase(connection));
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>Checkpoints the journal into the file and lets go of it and of the lock.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        try
        {
            Database.Dispose();
        }
        finally
        {
            lockFile.Dispose();
        }
    }

    private static FileStream TakeLock(string path)
    {
        try
        {
            return new FileStream(path + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException(path + " is in use by another process (" + e.Message + ")", e);
        }
    }

    // LiteDB writes a fresh database over whatever a file holds when it does not recognise it,
    // so anything that is neither empty nor a LiteDB file is refused and left as it is.
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0)
        {
            return;
        }

        Span<byte> head = stackalloc byte[HeaderInfoOffset + HeaderInfo.Length + 1];
        if (file.Length < PageSize || file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head.Slice(HeaderInfoOffset, HeaderInfo.Length).SequenceEqual(HeaderInfo) || head[^1] != FileVersion)
        {
            throw new IOException(path + " is not a database file");
        }
    }
}
