using Moonhost.Engine.Platform;

namespace Moonhost.Player;

/// <summary>What one run of the player was asked to do, after the command line was read.</summary>
public sealed record PlayerOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file that receives the last frame of the run.</summary>
    public string? ScreenshotPath { get; init; }

    public string? ContentDirectory { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>The web server's base address, ending in "/"; null for the dev server's or the game's own.</summary>
    public string? Web { get; init; }

    /// <summary>The game server to play against; null starts the dev server beside the player.</summary>
    public (string Host, int Port)? Server { get; init; }

    /// <summary>The game server's public key in the XML key form, read from --server-key; null keeps the game's own.</summary>
    public string? ServerKey { get; init; }

    /// <summary>How the game reaches its server: "tcp" or "udp"; null keeps the game's own choice.</summary>
    public string? Transport { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The phone or tablet the screen plays; its size is the window's.</summary>
    public DeviceProfile? Device { get; init; }

    /// <summary>Store the privacy consent as accepted before the boot, as if the user had clicked accept.</summary>
    public bool AcceptPrivacy { get; init; }

    /// <summary>Start the in-game debug server, so the desktop debug tool can connect.</summary>
    public bool Debugger { get; init; }

    /// <summary>Show the frame count over the game, a debug overlay.</summary>
    public bool ShowFrame { get; init; }

    /// <summary>The device language the game sees; null is this desktop's user interface language.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The bot options: a load test's coordinator, one of its bots, or a merge of its reports; null otherwise.</summary>
    public Bots.BotOptions? Bots { get; init; }
}
