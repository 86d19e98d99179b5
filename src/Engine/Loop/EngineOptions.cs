using Moonhost.Engine.Platform;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.Loop;

/// <summary>How a host sets up its loop.</summary>
public sealed record EngineOptions
{
    /// <summary>Null for the default of <see cref="AppDirectories.Resolve"/>.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Null for the default of <see cref="AppDirectories.Resolve"/>: the per-user data folder of <see cref="Identifier"/>.</summary>
    public string? DataDirectory { get; init; }

    public string Version { get; init; } = "0.1.0";

    public string Identifier { get; init; } = "dev.moonhost.player";

    /// <summary>Platform number; null picks the desktop player number of this machine.</summary>
    public int? Platform { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The device language the game sees; null reads the user interface language of this machine.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    public IRenderBackend? RenderBackend { get; init; }

    /// <summary>Seconds of real time since start; the wall clock when null.</summary>
    public Func<double>? RealtimeSource { get; init; }
}
