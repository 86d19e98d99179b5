using Log;

namespace Scripting;

/// <summary>
/// The database files open in this process, one per full path, shared by reference count: the
/// root script runs again after a restart and opens its file again while the first open still
/// holds the lock.
/// </summary>
internal static class DocDatabaseFiles
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, DocDatabaseFile> Open = new(FileDataUtil.PathComparer);

    /// <summary>The file at the full path <paramref name="path"/>, opened now or shared with earlier opens.</summary>
    public static DocDatabaseFile Acquire(string path)
    {
        lock (Gate)
        {
            if (!Open.TryGetValue(path, out var file))
            {
                file = DocDatabaseFile.Open(path);
                Open.Add(path, file);
            }

            file.References++;
            return file;
        }
    }

    /// <summary>Gives back one reference; the last one closes the file.</summary>
    public static void Release(DocDatabaseFile file)
    {
        lock (Gate)
        {
            if (file.IsClosed || --file.References > 0)
            {
                return;
            }

            Open.Remove(file.Path);
            Close(file);
        }
    }

    /// <summary>At quit, after the scripts' own quit handler: closes every file still open.</summary>
    public static void CloseAll()
    {
        lock (Gate)
        {
            foreach (var file in Open.Values)
            {
                Close(file);
            }

            Open.Clear();
        }
    }

    private static void Close(DocDatabaseFile file)
    {
        try
        {
            file.Close();
        }
        catch (Exception e)
        {
            D.Error("DocDatabase close {0} error {1}", file.Path, e.Message);
        }
    }
}
