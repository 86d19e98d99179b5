using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>One step of a <see cref="CommandBuffer"/>.</summary>
public readonly record struct BufferCommand(
    BufferCommandKind Kind,
    ITexture? Source = null,
    RenderTexture? Destination = null,
    string? Name = null,
    Material? Material = null,
    int Pass = 0,
    int LayerMask = 0,
    bool ToCameraTarget = false);
