using System.Reflection;

namespace Moonhost.Player;

/// <summary>Where the player reads its content from and writes its data to.</summary>
public sealed record PlayerDirectories(string Content, string Data, bool ContentPresent)
{
    /// <summary>An installed player keeps its content beside the executable.</summary>
    public static string InstalledContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The installed content when there is some, else the sample game as built in this
    /// repository; when neither exists yet, the installed location.
    /// </summary>
    public static string DefaultContent
    {
        get
        {
            if (Directory.Exists(InstalledContent))
            {
                return InstalledContent;
            }

            var sample = typeof(PlayerDirectories).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "SampleContentDirectory")?.Value;
            return !string.IsNullOrEmpty(sample) && Directory.Exists(sample)
                ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(sample))
                : InstalledContent;
        }
    }

    /// <summary>A per-user folder, e.g. ~/.local/share/moonhost/&lt;identifier&gt; on Linux.</summary>
    public static string? DefaultData(string identifier)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "moonhost", identifier);
    }

    /// <summary>
    /// Picks the directories for a run and creates the data directory. A content directory the
    /// user named must exist; the default one may be missing until the content has been built.
    /// </summary>
    /// <exception cref="ArgumentError">A named directory is unusable.</exception>
    public static PlayerDirectories Resolve(PlayerOptions options, string identifier)
    {
        string content;
        if (options.ContentDirectory is { } named)
        {
            content = Path.GetFullPath(named);
            if (!Directory.Exists(content))
            {
                throw new ArgumentError($"content directory not found: {content}");
            }
        }
        else
        {
            content = DefaultContent;
        }

        var data = options.DataDirectory is { } dataDir
            ? Path.GetFullPath(dataDir)
            : DefaultData(identifier) ?? throw new ArgumentError("no per-user data folder is known here; give one with --data DIR");
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentError($"cannot create the data directory {data}: {e.Message}");
        }

        return new PlayerDirectories(content, data, Directory.Exists(content));
    }
}
