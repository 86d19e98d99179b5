/*
 * Labels each RenderCommand; SetTarget, being zero, is the default kind.
 */
namespace Moonhost.Engine.World;

public enum RenderCommandKind
{
    SetTarget,
    Clear,
    BeginCamera,
    DrawMesh,
    EndCamera,
    DrawCanvas,
    Blit,
    ReadPixels,
    CopyDepth,
    CopyColor,
}
