/*
 * Sets up the scrolling list that the controller tests work on, together with its Lua callbacks
 * and a simulated pointer. The constructor starts the Lua host with the scripts, builds the
 * objects on the engine loop and steps one frame, after which the properties are ready for use.
 * Tests then change the list through Run, Drag and Frames, and compare it with the script's
 * records through AssertRowsConsistent. Dispose ends the host.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Localization;
using Moonhost.Runtime.Tests.Scripting;
using Script.EnhancedScroll;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>
/// A vertical list "List" of 300 x 600 at (100, 60) on a screen-space canvas, fed by a real Lua
/// host: two row templates, "row" (100 high) and "top" (150 high), each with a "Label" text. The
/// scripts' <c>GetUnit</c> counts the views it collects in <c>made</c>; <c>Refresh</c> writes
/// "identifier:index" into the label and fails for the index in <c>badRow</c>.
/// </summary>
internal sealed class ScrollListStage : IDisposable
{
    /// <summary>
    /// What GetUnit returns for a view reaches Refresh as w, so the label is looked up once per
    /// view and reused whenever the view shows another row. With badRow at -1 no row fails.
    /// </summary>
    public const string Scripts = """
        made = 0
        badRow = -1
        function GetUnit(view)
          made = made + 1
          return { label = view.transform:Find("Label"):GetComponent("Text") }
        end
        function Refresh(i, w, id)
          if i == badRow then error("bad row " .. i) end
          w.label.text = id .. ":" .. i
        end
        function List()
          return CS.Moonhost.Engine.Objects.SceneObject.Find("Canvas/List"):GetComponent("ScrollController")
        end
        function Main() end
        """;

    public static readonly Vector2 ViewMin = new(100, 60);
    public static readonly Vector2 ViewSize = new(300, 600);

    public ScrollListStage()
    {
        Host.Start(new() { ["Root.lua"] = Scripts });
        TestEngine.RunOnLoop(Build);
        TestEngine.Step();
    }

    public LuaHostFixture Host { get; } = new();

    public SimulatedPointerInput Pointer { get; } = new();

    public ScrollController Controller { get; private set; } = null!;

    public RecyclingScroller Scroller { get; private set; } = null!;

    public SScrollRect View { get; private set; } = null!;

    public Vector2 Middle => ViewMin + ViewSize / 2;

    public object?[] Run(string code) => Host.Run(code);

    public void Frames(int n) => TestEngine.Step(n);

    /// <summary>Every live row view shows its own row, and the script collected widgets once per view.</summary>
    public void AssertRowsConsistent()
    {
        foreach (var view in Scroller.ActiveCellViews)
        {
            var label = view.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal($"{view.cellIdentifier}:{view.dataIndex}", label.Content);
            // A view's object is named after the template it was copied from, so a mismatch here
            // means that a pool handed out a view of another identifier.
            Assert.StartsWith(view.cellIdentifier, view.SceneObject.Name, StringComparison.Ordinal);
        }

        // Views in use and views waiting in the pools must add up to the GetUnit calls: six active
        // and two pooled need made = 8. Lua integers arrive boxed as long, hence the cast.
        Assert.Equal((long)(Scroller.ActiveCellViewCount + Scroller.RecycledCellViewCount), (long)Run("return made")[0]!);
    }

    public void Drag(Vector2 from, Vector2 by, int steps)
    {
        Pointer.Press(0, from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            // Each point is computed from the start, so no rounding error builds up: 250 in 10
            // steps moves 25 per frame and ends exactly at from + by.
            Pointer.Move(0, from + by * i / steps);
            Frames(1);
        }

        Pointer.Release(0);
        Frames(1);
    }

    public void Dispose() => Host.Dispose();

    private void Build()
    {
        var canvas = WidgetCanvas.Build(Pointer);
        var list = new SceneObject("List");
        // The list stays inactive while it is put together, so its components do not start before
        // the content, scroller and templates are assigned; the last line of the method activates
        // it.
        list.SetActive(false);
        var rect = WidgetCanvas.Rect(list, canvas.Transform, ViewMin, ViewSize);
        list.AddComponent<Image>();
        list.AddComponent<RectMask2D>();
        View = list.AddComponent<SScrollRect>();
        View.MovementType = Moonhost.Engine.UI.Widgets.MovementType.Clamped;
        var content = new SceneObject("Container");
        var contentRect = content.AddComponent<UIRect>();
        contentRect.SetParent(rect, false);
        // With the pivot at the top centre the content hangs from its upper edge, and rows further
        // down have more negative y positions.
        contentRect.Pivot = new Vector2(0.5f, 1);
        View.Content = contentRect;
        Scroller = list.AddComponent<RecyclingScroller>();
        Controller = list.AddComponent<ScrollController>();
        Controller.scroller = Scroller;

        var holder = new SceneObject("Template");
        holder.Transform.SetParent(rect, false);
        // Only the holder is switched off, which hides the templates in it; the row objects keep
        // their own active flag, so copies placed elsewhere can show.
        holder.SetActive(false);
        Controller.CellList.Add(Row(holder.Transform, "row", 100));
        Controller.CellList.Add(Row(holder.Transform, "top", 150));
        list.SetActive(true);
    }

    private static Cell Row(Transform parent, string identifier, float height)
    {
        var row = new SceneObject(identifier);
        var rect = row.AddComponent<UIRect>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(ViewSize.X, height);
        var label = new SceneObject("Label");
        label.AddComponent<UIRect>().SetParent(rect, false);
        label.AddComponent<Text>().Font = LocalizedUI.Tiny;
        // The identifier serves both as the object's name and as the key scripts use, and cellSize
        // is the height a unit gets when AddUnit is given -1.
        return new Cell { prefab = row, cellSize = height, identifier = identifier };
    }
}
