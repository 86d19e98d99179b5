using Log;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// One database file opened by a script. A failed open is logged and still gives a
/// <see cref="DocDatabase"/>; it holds no database and gives no collections, so a script that
/// cannot have its cache (a second player on the same data directory) plays on without it.
/// </summary>
[LuaExport]
public sealed class DocDatabase : IDisposable
{
    private DocDatabaseFile? file;

    private DocDatabase(DocDatabaseFile? file)
    {
        this.file = file;
    }

    /// <summary>Opens the database at <paramref name="path"/> (relative paths start at the data root), creating it when missing.</summary>
    [LuaExport]
    public static DocDatabase Open(string path)
    {
        try
        {
            return new DocDatabase(DocDatabaseFiles.Acquire(FileDataUtil.Resolve(path)));
        }
        catch (Exception e)
        {
            D.Error("DocDatabase.Open {0} error {1}", path, e.Message);
            return new DocDatabase(null);
        }
    }

    /// <summary>The collection of that name, or nil when there is no database or LiteDB would refuse the name.</summary>
    [LuaExport]
    public DocCollection? GetCollection(string collectionName)
    {
        if (file is not { IsClosed: false } open)
        {
            return null;
        }

        if (!IsCollectionName(collectionName))
        {
            // LiteDB itself would take the name and fail only at the first operation.
            D.Error("DocDatabase.GetCollection error: \"{0}\" is not a collection name (a letter or '_' first, then letters, digits, '_' or '$')", collectionName);
            return null;
        }

        try
        {
            return new DocCollection(open.Database.GetCollection(collectionName));
        }
        catch (Exception e)
        {
            D.Error("DocDatabase.GetCollection {0} error {1}", collectionName, e.Message);
            return null;
        }
    }

    /// <summary>Lets go of the database; the file closes when no other open of it is left.</summary>
    [LuaExport]
    public void Dispose()
    {
        var held = Interlocked.Exchange(ref file, null);
        if (held is not null)
        {
            DocDatabaseFiles.Release(held);
        }
    }

    /// <summary>Quit step after the scripts' quit handler: closes what scripts left open.</summary>
    internal static void CloseAll() => DocDatabaseFiles.CloseAll();

    private static bool IsCollectionName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !(char.IsLetter(name[0]) || name[0] == '_'))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '$')
            {
                return false;
            }
        }

        return true;
    }
}
