namespace Moonhost.Engine.Rendering;

public enum BufferCommandKind
{
    /// <summary>A full-target draw of a texture (or the camera's colour) into a texture (or the camera's target).</summary>
    Blit,

    /// <summary>The depth of a render texture copied into the first channel of another.</summary>
    CopyDepth,

    SetGlobalTexture,

    /// <summary>The renderers on some layers drawn again with one material.</summary>
    DrawRenderers,
}
