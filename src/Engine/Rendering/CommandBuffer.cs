using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// A named list of drawing steps a camera runs at one of its <see cref="CameraEvent"/>s, every
/// time it draws, until it is removed. Steps keep the order they were added in.
/// </summary>
public sealed class CommandBuffer(string name = "")
{
    private readonly List<BufferCommand> _commands = [];

    public string Name { get; set; } = name ?? "";

    public IReadOnlyList<BufferCommand> Commands => _commands;

    /// <summary>False once disposed: a disposed buffer runs nothing.</summary>
    public bool IsLive { get; private set; } = true;

    public void Clear() => _commands.Clear();

    public void Dispose()
    {
        _commands.Clear();
        IsLive = false;
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public void Blit(ITexture source, RenderTexture destination, Material? material = null, int pass = 0) =>
        _commands.Add(new BufferCommand(BufferCommandKind.Blit, source, destination, Material: material, Pass: pass));

    /// <summary>Draws <paramref name="source"/> into the target the camera would have drawn into on its own.</summary>
    public void BlitToCameraTarget(ITexture source) =>
        _commands.Add(new BufferCommand(BufferCommandKind.Blit, source, ToCameraTarget: true));

    public void CopyDepth(RenderTexture source, RenderTexture destination) =>
        _commands.Add(new BufferCommand(BufferCommandKind.CopyDepth, source, destination));

    public void SetGlobalTexture(string name, ITexture? texture) =>
        _commands.Add(new BufferCommand(BufferCommandKind.SetGlobalTexture, texture, Name: name));

    /// <summary>Draws the camera's renderers on <paramref name="layerMask"/> again with <paramref name="material"/>.</summary>
    public void DrawRenderers(int layerMask, Material material, int pass = 0) =>
        _commands.Add(new BufferCommand(BufferCommandKind.DrawRenderers, Material: material, Pass: pass, LayerMask: layerMask));
}
