using System.Globalization;
using System.Text;
using Log;

namespace AB;

/// <summary>
/// The hot-update list: which downloaded bundle files are complete and may be used. The list is
/// written by this client after a download and checked at every start: its own CRC line, the
/// application version that wrote it, and each listed file's size and CRC-32 against the files
/// actually present. Anything that does not add up invalidates the whole list, so a half
/// finished or tampered download never mixes with the installed content.
/// </summary>
internal static class HotUpdateListFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Bare file name → (size, path) of every file under the download root, or null when there is none.</summary>
    public static Dictionary<string, (long Size, string Path)>? ScanDownloads(string abDataPath)
    {
        if (!Directory.Exists(abDataPath))
            return null;
        var found = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(abDataPath, "*", SearchOption.AllDirectories))
            found[Path.GetFileName(file)] = (new FileInfo(file).Length, file);
        return found.Count == 0 ? null : found;
    }

    /// <summary>The file names the list vouches for, or null when the list is missing or invalid.</summary>
    public static HashSet<string>? Check(string listPath, string appVersion, Dictionary<string, (long Size, string Path)> downloads)
    {
        if (!File.Exists(listPath))
            return null;

        string text = File.ReadAllText(listPath, Utf8NoBom);
        int firstBreak = text.IndexOf('\n', StringComparison.Ordinal);
        if (firstBreak < 0)
            return null;
        if (!int.TryParse(text.AsSpan(0, firstBreak), NumberStyles.Integer, CultureInfo.InvariantCulture, out int listCrc))
        {
            D.Error("hot update list {0} has no valid checksum line; using the installed bundles", listPath);
            return null;
        }

        string body = text[(firstBreak + 1)..];
        if (listCrc != CRC32.String(body))
            return null;

        int versionBreak = body.IndexOf('\n', StringComparison.Ordinal);
        if (versionBreak <= 0)
            return null;
        if (body[..versionBreak] != appVersion)
        {
            Delete(listPath);
            return null;
        }

        var files = new HashSet<string>(StringComparer.Ordinal);
        var toVerify = new List<(string Name, string Path, int Crc)>();
        foreach (string line in body[(versionBreak + 1)..].Split('\n'))
        {
            string[] parts = line.Split(' ');
            if (parts.Length < 3 || !downloads.TryGetValue(parts[0], out var file))
                return null;
            if (!long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long size)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int crc))
            {
                D.Error("hot update list {0} has a line that is not name, checksum and size: {1}", listPath, line);
                return null;
            }

            if (file.Size != size)
                return null;
            toVerify.Add((parts[0], file.Path, crc));
            files.Add(parts[0]);
        }

        // Sizes first: they are free, and a stale list usually fails on them.
        foreach (var (name, path, crc) in toVerify)
        {
            if (CRC32.File(path) != crc)
            {
                D.Error("hot update file {0} does not match its checksum in the list; using the installed bundles", name);
                return null;
            }
        }

        return files;
    }

    /// <summary>Writes "crc\nbody" to a temporary file and renames it over the list, so a crash keeps the old list.</summary>
    public static void Write(string listPath, string body)
    {
        string text = CRC32.String(body).ToString(CultureInfo.InvariantCulture) + "\n" + body;
        string? dir = Path.GetDirectoryName(listPath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temporary = listPath + ".tmp";
        File.WriteAllText(temporary, text, Utf8NoBom);
        File.Move(temporary, listPath, overwrite: true);
    }

    private static void Delete(string listPath)
    {
        try
        {
            File.Delete(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            D.Error("delete hot update list {0} failed: {1}", listPath, e.Message);
        }
    }
}
