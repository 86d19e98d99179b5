using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Benchmarks.UI;

/// <summary>
/// A 1280 x 720 screen of UI grids, each 50 icons from one sprite sheet and 50 labels, drawn by
/// the recording backend: by default 20 canvases of one grid (2,000 elements). The grids sit at
/// the same places whatever the number of canvases they are spread over, so one canvas of 20
/// grids shows exactly what 20 canvases of one grid show.
/// </summary>
public sealed class UIScreenFixture
{
    public const int Canvases = 20, IconsPerCanvas = 50, LabelsPerCanvas = 50;
    public const int Elements = Canvases * (IconsPerCanvas + LabelsPerCanvas);

    public UIScreenFixture(int canvases = Canvases, int gridsPerCanvas = 1)
    {
        Backend = new RecordingRenderBackend();
        Loop = RecordingScreen.Open(Backend);
        var sheet = new Texture("icons", 64, 64, new byte[64 * 64 * 4]);
        var icon = new Sprite("icon", sheet, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        for (int c = 0; c < canvases; c++)
        {
            var root = new SceneObject($"canvas{c}", Loop.Scenes.Active);
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = c;
            for (int g = c * gridsPerCanvas; g < (c + 1) * gridsPerCanvas; g++)
                AddGrid(root.Transform, g, icon);
        }
        Loop.Step(1 / 60.0);
    }

    public EngineLoop Loop { get; }

    public RecordingRenderBackend Backend { get; }

    public List<LayoutGroup> Groups { get; } = [];

    /// <summary>Every label, canvas by canvas.</summary>
    public List<Text> Texts { get; } = [];

    private void AddGrid(Transform canvas, int index, Sprite icon)
    {
        var grid = Child(canvas, $"grid{index}").AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60, 24);
        grid.Spacing = new Vector2(4, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 10;
        var rect = grid.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(index % 2 * 640, index / 2 * 72 % 720);
        rect.SizeDelta = new Vector2(640, 280);
        Groups.Add(grid);
        for (int i = 0; i < IconsPerCanvas + LabelsPerCanvas; i++)
        {
            var cell = Child(grid.Transform, $"cell{i}");
            if (i % 2 == 0)
            {
                cell.AddComponent<Image>().Sprite = icon;
            }
            else
            {
                var text = cell.AddComponent<Text>();
                text.FontSize = 14;
                text.Content = $"item {index * 100 + i}";
                Texts.Add(text);
            }
        }
    }

    private SceneObject Child(Transform parent, string name) => RecordingScreen.Child(Loop, parent, name);
}
