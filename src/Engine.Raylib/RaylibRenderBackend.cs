using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Draws a frame of the loop into the open window: the clear colour, the UI canvases, then every active
/// <see cref="ScreenLabel"/> of the loaded scenes in scene order. The host brackets each frame
/// with the window's begin and end, so this only draws.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly List<ScreenLabel> labels = [];
    private readonly RaylibUIRenderer ui = new();

    internal RaylibRenderBackend()
    {
    }

    public Color ClearColor { get; set; } = Color.FromBytes(24, 28, 40);

    /// <summary>The UI drawn in the last frame, for inspecting its batches.</summary>
    public Moonhost.Engine.UI.UIFrame LastUIFrame => ui.LastFrame;

    public void Render(EngineLoop loop)
    {
        RL.ClearBackground(RaylibCoordinates.ToRaylib(ClearColor));
        ui.Draw(loop);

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
            labels.Clear();
            root.GetComponentsInChildren(labels);
            foreach (var label in labels)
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

        labels.Clear();
    }
}
