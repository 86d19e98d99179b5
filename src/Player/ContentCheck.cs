using AB;

namespace Moonhost.Player;

/// <summary>
/// Tells, before anything starts, whether a directory is built content the player can run: it
/// has the bundle folder with the DC file in it. The usual mistakes (the game's source, the
/// bundle folder itself, an empty folder) each get a message that says what to pass instead.
/// </summary>
public static class ContentCheck
{
    /// <summary>The file that marks a game's source directory, read by the content build.</summary>
    public const string SourceMarker = "Bundle.json";

    public static string BundleFolder => ABMgr.ABSubDir.Trim('/');

    /// <summary>Null when <paramref name="directory"/> is built content; otherwise what is wrong and what to pass.</summary>
    public static string? Problem(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string dc = ABMgr.DCName;
        if (File.Exists(Path.Combine(directory, BundleFolder, dc)))
        {
            return null;
        }

        string missing = $"{directory} is not built content: it has no {BundleFolder}/{dc}";
        if (File.Exists(Path.Combine(directory, SourceMarker)))
        {
            string built = PlayerDirectories.SampleContent is { } sample && File.Exists(Path.Combine(sample, BundleFolder, dc))
                ? $" (the sample game is built into {Path.TrimEndingDirectorySeparator(sample)})"
                : string.Empty;
            return $"{missing}; it is a game's source (it has {SourceMarker}). Build it with "
                + $"\"moonhost-build {directory} OUT\" and pass --content OUT{built}";
        }

        if (File.Exists(Path.Combine(directory, dc)) && Path.GetDirectoryName(directory) is { } parent)
        {
            return $"{missing}; it is the {BundleFolder}/ folder of built content. Pass the folder above it: --content {parent}";
        }

        return $"{missing}. Pass the output directory of moonhost-build (the folder that holds {BundleFolder}/)";
    }
}
