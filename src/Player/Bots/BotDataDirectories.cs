using System.Globalization;

namespace Moonhost.Player.Bots;

/// <summary>
/// The bots' data directories, one each under a root: bot-001, bot-002, … A bot's settings, log,
/// databases and simulated SDK account live in its own, so every bot logs in as a user of its
/// own, and the same one again when a named root is used for the next run. A temporary root is
/// removed after the run unless it is to be kept.
/// </summary>
internal sealed class BotDataDirectories : IDisposable
{
    private readonly bool _remove;

    private BotDataDirectories(string root, bool remove)
    {
        Root = root;
        _remove = remove;
    }

    public string Root { get; }

    /// <summary>Whether the root is a temporary folder of this run.</summary>
    public bool IsTemporary { get; private init; }

    /// <exception cref="ArgumentError">The named root cannot be made.</exception>
    public static BotDataDirectories Create(string? root, bool keep)
    {
        if (root is null)
        {
            var temporary = Directory.CreateTempSubdirectory("moonhost-bots-").FullName;
            return new BotDataDirectories(temporary, remove: !keep) { IsTemporary = true };
        }

        try
        {
            return new BotDataDirectories(Directory.CreateDirectory(root).FullName, remove: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ArgumentError($"cannot create the bots' data directory {root}: {e.Message}");
        }
    }

    public static string Name(int index) => "bot-" + index.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>The data directory of bot <paramref name="index"/>, made if it is not there.</summary>
    public string For(int index) => Directory.CreateDirectory(Path.Combine(Root, Name(index))).FullName;

    public void Dispose()
    {
        if (!_remove)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"moonhost: could not remove the bots' data directories at {Root}: {e.Message}");
        }
    }
}
