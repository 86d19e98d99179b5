using Moonhost.Engine.Loop;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// What the loop's graphics device can do. Every format and image effects are supported until a
/// backend (or a test standing in for a weaker device) says otherwise.
/// </summary>
public sealed class RenderCaps
{
    private readonly HashSet<RenderTextureFormat> _unsupported = [];

    /// <summary>The current loop's capabilities.</summary>
    public static RenderCaps Current => WorldState.Of(EngineLoop.Current).Caps;

    public bool SupportsImageEffects { get; set; } = true;

    public bool SupportsFormat(RenderTextureFormat format) => !_unsupported.Contains(format);

    public void SetFormatSupported(RenderTextureFormat format, bool supported)
    {
        if (supported) _unsupported.Remove(format);
        else _unsupported.Add(format);
    }
}
