using System.Reflection;
using Moonhost.Engine;
using Moonhost.Engine.Platform;

namespace Moonhost.Player;

/// <summary>Checks the directories the command line asks for and fills in the defaults for the rest.</summary>
public static class PlayerDirectories
{
    /// <summary>The sample game as the build of this repository writes it; null in a player built elsewhere.</summary>
    public static string? SampleContent =>
        typeof(PlayerDirectories).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SampleContentDirectory")?.Value;

    /// <summary>
    /// Picks the directories for a run and creates the data directory. A content directory the
    /// user named must exist; the default one may be missing until the content has been built.
    /// </summary>
    /// <exception cref="ArgumentError">A named directory is unusable, or there is no default data directory.</exception>
    public static AppDirectories Resolve(PlayerOptions options, string identifier)
    {
        AppDirectories directories;
        try
        {
            directories = AppDirectories.Resolve(identifier, options.ContentDirectory, options.DataDirectory, SampleContent);
        }
        catch (InvalidOperationException)
        {
            throw new ArgumentError("no per-user data folder is known here; give one with --data DIR");
        }

        if (options.ContentDirectory is not null && !Directory.Exists(directories.Content))
        {
            throw new ArgumentError($"content directory not found: {directories.Content}");
        }

        try
        {
            Directory.CreateDirectory(directories.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentError($"cannot create the data directory {directories.Data}: {e.Message}");
        }

        return directories;
    }
}
