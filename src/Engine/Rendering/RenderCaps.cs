using Moonhost.Engine.Loop;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// What the loop's graphics device can do. Every format, every compiled shader and image effects are supported until a
/// backend (or a test standing in for a weaker device) says otherwise.
/// </summary>
public sealed class RenderCaps
{
    private readonly HashSet<RenderTextureFormat> _unsupported = [];
    private readonly HashSet<string> _refusedShaders = new(StringComparer.Ordinal);

    /// <summary>The current loop's capabilities.</summary>
    public static RenderCaps Current => WorldState.Of(EngineLoop.Current).Caps;

    public bool SupportsImageEffects { get; set; } = true;

    public bool SupportsFormat(RenderTextureFormat format) => !_unsupported.Contains(format);

    /// <summary>Whether the shader is there and runs here: it compiled, and the device does not refuse it by name.</summary>
    public bool SupportsShader(Assets.Shader? shader) =>
        shader is { IsDestroyed: false, IsSupported: true } && !_refusedShaders.Contains(shader.Name);

    public void SetShaderSupported(string shaderName, bool supported)
    {
        if (supported) _refusedShaders.Remove(shaderName);
        else _refusedShaders.Add(shaderName);
    }

    public void SetFormatSupported(RenderTextureFormat format, bool supported)
    {
        if (supported) _unsupported.Remove(format);
        else _unsupported.Add(format);
    }
}
