using System.Numerics;
using Moonhost.Benchmarks.UI;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua;
using Moonhost.Lua.Native;
using Script.EnhancedScroll;
using Scripting;

namespace Moonhost.Benchmarks.ScrollList;

/// <summary>
/// A 900 x 540 vertical list on a 1280 x 720 screen drawn by the recording backend, its rows 64
/// high with spacing 6, each an image and three texts. Either a Lua-fed recycling list of any
/// length whose refresh writes the three texts, or a plain scroll view holding only the rows that
/// fit in sight (nine), moved as far each frame.
/// </summary>
public sealed class ScrollListFixture : IDisposable
{
    public const float RowHeight = 64, Spacing = 6, ViewHeight = 540;

    /// <summary>About one and a half rows a frame.</summary>
    public const float StepPerFrame = 1.5f * (RowHeight + Spacing);

    private const string Scripts = """
        made = 0
        function GetUnit(view)
          made = made + 1
          local t = view.transform
          return { rank = t:Find("Rank"):GetComponent("Text"), name = t:Find("Name"):GetComponent("Text"), score = t:Find("Score"):GetComponent("Text") }
        end
        function Refresh(i, w, id)
          w.rank.text = tostring(i + 1)
          w.name.text = "player" .. (i + 1)
          w.score.text = tostring(1000000 - 7 * i)
        end
        """;

    private readonly LuaState? _lua;
    private readonly RecyclingScroller? _scroller;
    private readonly UIRect _content;
    private float _moved;

    /// <summary>A recycling list of <paramref name="rows"/> rows, or with 0 the plain scroll view.</summary>
    public ScrollListFixture(int rows)
    {
        Backend = new RecordingRenderBackend();
        Loop = RecordingScreen.Open(Backend);
        global::Core.RuntimeComponents.RegisterAll();
        var canvas = new SceneObject("Canvas", Loop.Scenes.Active);
        canvas.AddComponent<Canvas>();
        var list = Child(canvas.Transform, "List");
        list.SetActive(false);
        var rect = (UIRect)list.Transform;
        rect.SizeDelta = new Vector2(900, ViewHeight);
        list.AddComponent<Image>();
        list.AddComponent<RectMask2D>();
        var view = rows > 0 ? list.AddComponent<SScrollRect>() : list.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = MovementType.Unrestricted;
        _content = (UIRect)Child(list.Transform, "Container").Transform;
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = Vector2.One;
        _content.Pivot = new Vector2(0.5f, 1);
        view.Content = _content;

        if (rows > 0)
        {
            _scroller = list.AddComponent<RecyclingScroller>();
            _scroller.spacing = Spacing;
            var controller = list.AddComponent<ScrollController>();
            controller.scroller = _scroller;
            var holder = Child(list.Transform, "Template");
            holder.SetActive(false);
            controller.CellList.Add(new Cell { prefab = Row(holder.Transform, "row"), cellSize = RowHeight, identifier = "row" });
            list.SetActive(true);

            LuaLibrary.EnsureLoaded();
            _lua = new LuaState();
            EngineExports.Install(_lua);
            _lua.DoString(Scripts);
            controller.AddCallback(_lua.GetDelegate<RefreshUnitDelegate>("Refresh"), _lua.GetDelegate<GetUnitDelegate>("GetUnit"));
            controller.InitData(rows, false, false);
        }
        else
        {
            int inSight = (int)MathF.Ceiling(ViewHeight / (RowHeight + Spacing)) + 1;
            _content.SizeDelta = new Vector2(0, inSight * (RowHeight + Spacing));
            for (int i = 0; i < inSight; i++)
            {
                var row = Row(_content, "row" + i);
                var r = (UIRect)row.Transform;
                r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1);
                r.AnchoredPosition = new Vector2(0, -i * (RowHeight + Spacing));
            }

            list.SetActive(true);
        }

        Loop.Step(1 / 60.0);
    }

    public EngineLoop Loop { get; }

    public RecordingRenderBackend Backend { get; }

    /// <summary>Row views the scripts collected widgets for (the recycling list only).</summary>
    public long RowViewsMade => _lua is null ? 0 : (long)_lua.DoString("return made")[0]!;

    /// <summary>Moves the list on by <see cref="StepPerFrame"/> and runs a frame.</summary>
    public void ScrollFrame()
    {
        _moved += StepPerFrame;
        if (_scroller is { } scroller)
        {
            // Back to the top before the end, which takes the whole view's recycling once.
            scroller.ScrollPosition = _moved >= scroller.ScrollSize ? _moved = 0 : _moved;
        }
        else
        {
            // The same rows in place again: the content moves as far, row by row.
            _moved %= RowHeight + Spacing;
            _content.AnchoredPosition = new Vector2(0, _moved);
        }

        Loop.Step(1 / 60.0);
    }

    public void Dispose() => _lua?.Dispose();

    private SceneObject Row(Transform parent, string name)
    {
        var row = Child(parent, name);
        ((UIRect)row.Transform).SizeDelta = new Vector2(900, RowHeight);
        row.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.3f, 1);
        foreach (var (label, x) in new[] { ("Rank", -380f), ("Name", -100f), ("Score", 300f) })
        {
            var text = Child(row.Transform, label);
            var r = (UIRect)text.Transform;
            r.SizeDelta = new Vector2(240, RowHeight);
            r.AnchoredPosition = new Vector2(x, 0);
            var t = text.AddComponent<Text>();
            t.FontSize = 24;
            t.Content = label;
            t.RaycastTarget = false;
        }

        return row;
    }

    private SceneObject Child(Transform parent, string name) => RecordingScreen.Child(Loop, parent, name);
}
