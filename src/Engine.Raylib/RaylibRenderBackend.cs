using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Raylib.World;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.World;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Draws a frame of the loop into the open window: the clear colour, then the world's frame (the
/// cameras with their renderers and camera canvases, and the overlay canvases), then every active
/// <see cref="ScreenLabel"/> of the loaded scenes in scene order. The host brackets each frame
/// with the window's begin and end, so this only draws.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly List<ScreenLabel> _labels = [];
    private readonly RaylibRenderDevice _device = new();
    private EngineLoop? _loop;

    internal RaylibRenderBackend()
    {
    }

    public Color ClearColor { get; set; } = Color.FromBytes(24, 28, 40);

    /// <summary>The UI drawn in the last frame, for inspecting its batches.</summary>
    public Moonhost.Engine.UI.Rendering.UIFrame LastUIFrame => _loop is null ? new() : WorldState.Of(_loop).Renderer.UIFrame;

    public IRenderDevice Device => _device;

    public void Render(EngineLoop loop)
    {
        _loop = loop;
        RL.ClearBackground(RaylibCoordinates.ToRaylib(ClearColor));
        WorldState.Of(loop).Renderer.RenderFrame(_device);

        var screenHeight = RL.GetScreenHeight();
        foreach (var scene in loop.Scenes.Loaded)
        {
            DrawLabels(scene, screenHeight);
        }

        DrawLabels(loop.Scenes.Survivors, screenHeight);
        WebViewPanel.Draw();
    }

    private void DrawLabels(Scene scene, int screenHeight)
    {
        foreach (var root in scene.RootObjects)
        {
            _labels.Clear();
            root.GetComponentsInChildren(_labels);
            foreach (var label in _labels)
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0)
                {
                    continue;
                }

                var size = Math.Max(1, label.FontSize);
                var topLeft = RaylibCoordinates.TopLeftOf(label.Position, size, screenHeight);
                RL.DrawText(label.Text, (int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), size, RaylibCoordinates.ToRaylib(label.Color));
            }
        }

        _labels.Clear();
    }
}
