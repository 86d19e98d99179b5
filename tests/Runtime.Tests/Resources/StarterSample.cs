namespace Moonhost.Runtime.Tests.Resources;

/// <summary>The starter sample's source folder in the repository, found above the test binaries.</summary>
internal static class StarterSample
{
    public static string Root { get; } = Find();

    /// <summary>A copy of the sample in a new temp folder with one file's text replaced; the caller deletes the folder.</summary>
    public static string CopyWith(string relativePath, string text)
    {
        string copy = Directory.CreateTempSubdirectory("moonhost-starter-").FullName;
        foreach (string file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(copy, relativePath), text);
        return copy;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (File.Exists(Path.Combine(candidate, "Bundle.json")))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }
}
