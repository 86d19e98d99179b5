using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// What a backend does for the engine's renderer, which decides what is drawn and in which
/// order: set the target, clear, draw a mesh pass from a camera, draw a canvas's share of the
/// frame's UI, draw a texture full-screen through a material, and read pixels back. Targets
/// are render textures, or the screen for null. Pixel rects count from the bottom-left.
/// </summary>
public interface IRenderDevice
{
    /// <summary>A frame starts; <paramref name="ui"/> holds the UI meshes the canvas draws index into.</summary>
    void BeginFrame(UIFrame ui);

    void EndFrame();

    void SetTarget(RenderTexture? target);

    /// <summary>Draws colour into <paramref name="color"/> and tests and writes depth in <paramref name="depth"/> (null: the colour target's own).</summary>
    void SetTargets(RenderTexture? color, RenderTexture? depth) => SetTarget(color);

    /// <summary>Copies the depth buffer of <paramref name="source"/> into the first channel of <paramref name="destination"/> (0 near, 1 far).</summary>
    void CopyDepth(RenderTexture source, RenderTexture destination)
    {
    }

    /// <summary>
    /// Copies the colour inside <paramref name="area"/> of <paramref name="source"/> (the screen for
    /// null) over the whole of <paramref name="destination"/>, pixel for pixel when the sizes agree.
    /// </summary>
    void CopyColor(RenderTexture? source, Rect area, RenderTexture destination)
    {
    }

    /// <summary>Clears colour (to <paramref name="background"/>) and/or depth inside the pixel rect of the current target.</summary>
    void Clear(Rect pixelRect, bool color, bool depth, Color background);

    void BeginCamera(in CameraView view, FrameLighting lighting);

    void DrawMesh(in MeshDraw draw);

    void EndCamera();

    /// <summary>Draws <paramref name="callCount"/> UI draw calls from <paramref name="firstCall"/> into the current target; may come between a camera's meshes.</summary>
    void DrawCanvas(Canvas canvas, int firstCall, int callCount);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through
    /// the material's pass (a plain copy when there is no material).
    /// </summary>
    void Blit(ITexture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Copies the area of <paramref name="source"/> (the screen for null) into <paramref name="destination"/> at (x, y).</summary>
    void ReadPixels(RenderTexture? source, Rect area, Texture destination, int destX, int destY);
}
