namespace Moonhost.Player;

/// <summary>Where the player reads its content from and writes its data to.</summary>
public sealed record PlayerDirectories(string Content, string Data, bool ContentPresent)
{
    /// <summary>The content build puts the sample game here, beside the executable.</summary>
    public static string DefaultContent => Path.Combine(AppContext.BaseDirectory, "content");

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
