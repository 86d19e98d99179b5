namespace Moonhost.Fuzz.Running;

/// <summary>Where the fuzzer finds the sample game's built content and its sources, and keeps its regression files.</summary>
public sealed class Repository
{
    private const string SolutionFile = "Moonhost.slnx";

    private Repository(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>The sample game as the content build wrote it (bundles, DC file, file list).</summary>
    public string BuiltContent => Path.Combine(Root, "artifacts", "content", "starter");

    public string Sample => Path.Combine(Root, "samples", "starter");

    public string Regressions => Path.Combine(Root, "tests", "Fuzz.Tests", "Regressions");

    /// <summary>The repository around the working directory, else around this program.</summary>
    /// <exception cref="DirectoryNotFoundException">Neither is inside the repository.</exception>
    public static Repository Find()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                {
                    return new Repository(dir.FullName);
                }
            }
        }

        throw new DirectoryNotFoundException("the fuzzer runs inside the repository: no " + SolutionFile + " above " + Environment.CurrentDirectory);
    }

    /// <summary>The bytes of a file of the repository, by its path from the root.</summary>
    /// <exception cref="FileNotFoundException">The file is missing (the sample game is not built, say).</exception>
    public byte[] Read(params string[] parts) => File.ReadAllBytes(Path.Combine([Root, .. parts]));

    /// <summary>Every file of a folder of the repository with the given extension, in name order.</summary>
    public IReadOnlyList<byte[]> ReadAll(string folder, string pattern) =>
        [.. Directory.GetFiles(Path.Combine(Root, folder), pattern).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
}
