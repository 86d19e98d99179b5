namespace Moonhost.Engine.Platform;

/// <summary>
/// The application's two roots: the read-only content it was installed with and the writable
/// per-install data directory. Both are full paths without a trailing separator, made so here
/// and nowhere else, so every path built on them joins and compares the same way.
/// </summary>
public sealed class AppDirectories
{
    /// <summary>The folder beside the program that an installed application keeps its content in.</summary>
    public const string InstalledContentFolder = "content";

    public AppDirectories(string content, string data)
    {
        Content = Normalize(content);
        Data = Normalize(data);
    }

    /// <summary>Installed content; read only.</summary>
    public string Content { get; }

    /// <summary>Per-install writable directory; every file the application writes lives below it.</summary>
    public string Data { get; }

    public static string InstalledContent => Normalize(Path.Combine(AppContext.BaseDirectory, InstalledContentFolder));

    /// <summary>
    /// The given directories, and the defaults for those not given: the installed content, else
    /// <paramref name="developmentContent"/> when it exists (content built in a source tree),
    /// else the installed location; the per-user data folder of <paramref name="identifier"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No data directory is given and this system knows no per-user folder.</exception>
    public static AppDirectories Resolve(string identifier, string? content = null, string? data = null, string? developmentContent = null)
    {
        data ??= PerUserData(identifier)
            ?? throw new InvalidOperationException("no per-user data folder is known on this system; a data directory must be given");
        return new AppDirectories(content ?? DefaultContent(developmentContent), data);
    }

    /// <summary>A per-user folder, e.g. ~/.local/share/moonhost/&lt;identifier&gt; on Linux; null where the system knows none.</summary>
    public static string? PerUserData(string identifier)
    {
        ArgumentException.ThrowIfNullOrEmpty(identifier);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Normalize(Path.Combine(root, "moonhost", identifier));
    }

    private static string DefaultContent(string? developmentContent)
    {
        string installed = InstalledContent;
        if (Directory.Exists(installed) || string.IsNullOrEmpty(developmentContent) || !Directory.Exists(developmentContent))
        {
            return installed;
        }

        return developmentContent;
    }

    private static string Normalize(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
