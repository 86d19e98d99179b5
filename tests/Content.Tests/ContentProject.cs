/*
 * Creates a small content project in a new temporary folder for tests of the content build. The
 * constructor writes the bundle description and a header-only copy of each label table, Write and
 * Labels then add or replace files, and Dispose deletes the folder together with the output below
 * it.
 */
using System.Text;

namespace Moonhost.Content.Tests;

/// <summary>A throwaway content project on disk: Bundle.json, the seven label tables, files.</summary>
public sealed class ContentProject : IDisposable
{
    public const string LabelHeader = "id\tlabel\tres\tsub\nint\tstring\tstring\tstring\n#\tlabel\tres\tsub\n#\t-\t-\t-\n";

    public static readonly string[] LabelTables =
        ["InsideResource", "StartAppUpdate", "PriorUpdate", "InAppDownload", "BigDownload", "AdvanceDownload", "OtherDownloader"];

    public ContentProject(string bundleJson)
    {
        Root = Directory.CreateTempSubdirectory("moonhost-content-").FullName;
        Write("Bundle.json", bundleJson);
        foreach (string table in LabelTables)
            Write($"Code/Config/{table}.tsv", LabelHeader);
    }

    public string Root { get; }

    public string Out => Path.Combine(Root, "out");

    public ContentProject Write(string path, string text)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
        return this;
    }

    public ContentProject Labels(string table, params string[] rows) =>
        Write($"Code/Config/{table}.tsv", LabelHeader + string.Join("\n", rows));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
