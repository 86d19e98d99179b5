using System.Text;
using AB;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// The writable data directory and plain file operations inside it. Paths may be relative to the
/// data root or absolute; a path that resolves outside the root is refused, since scripts often
/// build file names from what a server sent.
/// </summary>
[LuaExport]
public static class FileDataUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Compares full paths as this system's file names compare.</summary>
    internal static readonly StringComparer PathComparer = StringComparer.FromComparison(PathComparison);

    /// <summary>The engine's per-install writable directory, without a trailing separator; every runtime file lives under it.</summary>
    public static string dataRoot => EngineLoop.Current.AppInfo.Directories.Data;

    [LuaExport]
    public static string DataRoot => dataRoot;

    /// <summary>The whole text of the file, or empty text when there is no such file.</summary>
    [LuaExport]
    public static string ReadAllText(string path)
    {
        string full = Resolve(path);
        return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : string.Empty;
    }

    /// <summary>Replaces the file with the text, creating its directory first when needed.</summary>
    [LuaExport]
    public static void WriteAllText(string path, string content)
    {
        string full = Resolve(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content, Utf8NoBom);
    }

    /// <summary>The file's bytes as they are (a Lua string, no text conversion), or none when there is no such file.</summary>
    [LuaExport]
    public static byte[] ReadAllBytes(string path)
    {
        string full = Resolve(path);
        return File.Exists(full) ? File.ReadAllBytes(full) : [];
    }

    /// <summary>Replaces the file with the bytes of a Lua string as they are, creating its directory first when needed.</summary>
    [LuaExport]
    public static void WriteAllBytes(string path, byte[] content)
    {
        string full = Resolve(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    /// <summary>Deletes the file if it exists; a failure is logged, not passed on.</summary>
    [LuaExport]
    public static void DeleteFile(string path)
    {
        try
        {
            string full = Resolve(path);
            if (File.Exists(full))
            {
                File.Delete(full);
            }
        }
        catch (Exception e)
        {
            D.Error("Delete file {0} error {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Deletes the directory with everything in it, or with <paramref name="saveRoot"/> only its
    /// contents, so that the directory stays, empty. Failures are logged, not passed on.
    /// </summary>
    [LuaExport]
    public static void DeleteDir(string path, bool saveRoot)
    {
        try
        {
            string full = Resolve(path);
            if (!Directory.Exists(full))
            {
                return;
            }

            if (!saveRoot)
            {
                Directory.Delete(full, recursive: true);
                return;
            }

            foreach (string file in Directory.GetFiles(full))
            {
                DeleteFile(file);
            }

            foreach (string directory in Directory.GetDirectories(full))
            {
                DeleteDir(directory, false);
            }
        }
        catch (Exception e)
        {
            D.Error("Delete dir {0} error {1}", path, e.Message);
        }
    }

    /// <summary>The bare names of all files under the directory, subdirectories included; nil when it does not exist.</summary>
    [LuaExport]
    public static List<string>? GetFileNamesInDir(string path)
    {
        string full = Resolve(path);
        if (!Directory.Exists(full))
        {
            return null;
        }

        return Directory.GetFiles(full, "*", SearchOption.AllDirectories).Select(f => Path.GetFileName(f)).ToList();
    }

    /// <summary>Name, size and full path of all files under the directory, subdirectories included; nil when it does not exist.</summary>
    [LuaExport]
    public static FileInfo[]? GetFileInfoInDir(string path)
    {
        string full = Resolve(path);
        return Directory.Exists(full) ? new DirectoryInfo(full).GetFiles("*", SearchOption.AllDirectories) : null;
    }

    /// <summary>Unloads the bundles cached for byte blobs; the cache stays, empty.</summary>
    [LuaExport]
    public static void CleanBundleCache() => BytesCacheMgr.CleanCache(true);

    /// <summary>True while a bundle file of that name is held by the bytes cache (so it must not be replaced now).</summary>
    [LuaExport]
    public static bool BundleIsOccupied(string path) => BytesCacheMgr.FileIsOccupied(path);

    /// <summary>The full path of <paramref name="path"/> (relative ones start at the data root), refused when outside the root.</summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the data root.</exception>
    internal static string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string root = dataRoot;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path, root));
        if (full.Equals(root, PathComparison) || full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison))
        {
            return full;
        }

        throw new UnauthorizedAccessException("the path " + path + " is outside the data directory");
    }
}
