using Scripting;

namespace Debugger.Script;

/// <summary>
/// Turns a path the debug peer sent into a path strictly inside the data root, or refuses it:
/// rooted paths, escapes with "..", the root itself, and characters no file name can hold.
/// </summary>
internal static class DataPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static bool TryResolve(string? relative, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        // Both separators mean a directory to the peer, whatever this platform uses.
        string local = relative.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
        if (Path.IsPathRooted(local) || local.StartsWith(Path.DirectorySeparatorChar) || (local.Length >= 2 && local[1] == ':'))
        {
            return false;
        }

        string root = FileDataUtil.dataRoot;
        string target = Path.GetFullPath(Path.Combine(root, local));
        string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!target.StartsWith(rootWithSeparator, PathComparison) || target.Length == rootWithSeparator.Length)
        {
            return false;
        }

        full = Path.TrimEndingDirectorySeparator(target);
        return true;
    }
}
