using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.World;

/// <summary>One call the engine made on a recording device, with what it was about.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    int Frame,
    RenderTexture? Target = null,
    Camera? Camera = null,
    Renderer? Renderer = null,
    Material? Material = null,
    int Pass = 0,
    int SubMesh = 0,
    Canvas? Canvas = null,
    ITexture? Source = null,
    Color Color = default,
    bool ClearsColor = false,
    RenderTexture? Depth = null,
    RecordedValues? Values = null)
{
    /// <summary>The float value <paramref name="name"/> had when the call was made (needs <see cref="RecordingRenderDevice.KeepValues"/>).</summary>
    public float Float(string name) => Values?.Floats.GetValueOrDefault(name) ?? 0f;

    public override string ToString() => Kind switch
    {
        RenderCommandKind.DrawMesh => $"mesh {Renderer?.Name} {Material?.Name}#{Pass}",
        RenderCommandKind.DrawCanvas => $"canvas {Canvas?.Name}",
        RenderCommandKind.BeginCamera => $"camera {Camera?.Name}",
        RenderCommandKind.Blit => $"blit {Material?.Name}#{Pass} -> {Target?.Name ?? "screen"}",
        RenderCommandKind.CopyDepth => $"copy depth -> {Target?.Name}",
        RenderCommandKind.CopyColor => $"copy {(Source as RenderTexture)?.Name ?? "screen"} -> {Target?.Name}",
        _ => $"{Kind} {Target?.Name}",
    };
}
