/*
 * Checks UIUtil through Lua: sorting canvases, hiding children, object paths and vector rotation.
 * Objects are built in C# through the stage and handed over as Lua globals, and results are read
 * from the chunk or from the objects themselves. The sorting test is the only one here that steps
 * the loop, because it also has to see what remains after the frame ends.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Sorting canvases added and taken away again, children shown from an index, paths and turned vectors.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIUtilTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The expected answer is a set of flags: 1 for an added Canvas plus 2 for an added
    /// GraphicRaycaster. A panel with neither gives 3, one that already has a Canvas gives 2, and
    /// one with both gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    public void Sorting_adds_what_is_missing_and_removing_by_its_answer_takes_only_that(bool hasCanvas, bool hasRaycaster, long added)
    {
        var go = _stage.Create("panel");
        _stage.OnLoop(() =>
        {
            if (hasCanvas) go.AddComponent<Canvas>();
            if (hasRaycaster) go.AddComponent<GraphicRaycaster>();
            return 0;
        });
        _stage.Set("go", go);
        // Added is a Lua global so that the later removal chunk can pass the same answer back.
        Assert.Equal([added], _stage.Run("Added = CS.Script.Util.UIUtil.SetCanvasSortingOrder(go, 7); return Added"));
        var canvas = _stage.OnLoop(() => go.GetComponent<Canvas>()!);
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.NotNull(_stage.OnLoop(() => go.GetComponent<GraphicRaycaster>()));

        _stage.Run("CS.Script.Util.UIUtil.RemoveCanvasOrGraphicRaycaster(go, Added)");
        // What was on the object at the start must survive the removal; only components that
        // SetCanvasSortingOrder added may go.
        Assert.Equal(hasCanvas, _stage.OnLoop(() => go.GetComponent<Canvas>() is not null));
        Assert.Equal(hasRaycaster, _stage.OnLoop(() => go.GetComponent<GraphicRaycaster>() is not null));

        // Sorted again in the same frame, it gets what it lost back, and keeps it past the frame's end.
        Assert.Equal([added], _stage.Run("return CS.Script.Util.UIUtil.SetCanvasSortingOrder(go, 9)"));
        // The step passes the frame's end, where a removal left over from before could still take
        // the components away.
        _stage.Step();
        Assert.Equal(9, _stage.OnLoop(() => go.GetComponent<Canvas>()?.SortingOrder));
        Assert.NotNull(_stage.OnLoop(() => go.GetComponent<GraphicRaycaster>()));
    }

    /// <summary>
    /// Index 2 of four children keeps items 0 and 1 and hides 2 and 3, giving "1100". An index past
    /// the last child hides nothing, and neither does -1.
    /// </summary>
    [Theory]
    [InlineData(0, "0000")]
    [InlineData(2, "1100")]
    [InlineData(3, "1110")]
    [InlineData(4, "1111")]
    [InlineData(-1, "1111")]
    public void Children_from_an_index_to_the_last_are_hidden(int index, string shown)
    {
        var parent = _stage.Create("list");
        var children = Enumerable.Range(0, 4).Select(i => _stage.Create("item" + i, parent)).ToArray();
        _stage.Set("list", parent.Transform);
        _stage.Set("index", index);
        _stage.Run("CS.Script.Util.UIUtil.SetChildrenState(list, index, false)");
        // ActiveSelf is the child's own flag, so the string has one digit per child in creation
        // order.
        Assert.Equal(shown, string.Concat(children.Select(c => c.ActiveSelf ? '1' : '0')));
    }

    [Fact]
    public void A_path_runs_from_the_top_or_from_just_below_a_given_root()
    {
        var top = _stage.Create("Canvas");
        var panel = _stage.Create("Panel", top);
        var button = _stage.Create("Button", panel);
        _stage.Set("top", top);
        _stage.Set("button", button);
        // A given root is left out of the path, so asking for the root below itself gives an empty
        // string, as nil does.
        var result = _stage.Run("""
            local U = CS.Script.Util.UIUtil
            return U.GetGameObjectPath(button), U.GetGameObjectPath(button, top), U.GetGameObjectPath(top, top), U.GetGameObjectPath(nil)
            """);
        Assert.Equal(["Canvas/Panel/Button", "Panel/Button", "", ""], result);
    }

    /// <summary>
    /// Positive angles turn counter-clockwise: (2, 0) by a quarter turn becomes (0, 2), and (0, 3)
    /// by minus a quarter turn becomes (3, 0).
    /// </summary>
    [Theory]
    [InlineData(0.0, 2, 0, "2.00 0.00")]
    [InlineData(Math.PI / 2, 2, 0, "0.00 2.00")]
    [InlineData(Math.PI, 1, 1, "-1.00 -1.00")]
    [InlineData(-Math.PI / 2, 0, 3, "3.00 0.00")]
    public void A_vector_turns_by_radians_keeping_its_length(double radians, float x, float y, string turned)
    {
        _stage.Set("r", radians);
        _stage.Set("x", x);
        _stage.Set("y", y);
        // Rounding hides the tiny remainders that sines and cosines of pi leave, and the gsub
        // turns a resulting "-0.00" into "0.00". The parentheses around it drop gsub's second
        // result, the match count.
        var result = _stage.Run("""
            local v = CS.Script.Util.UIUtil.CalculateAngle(r, CS.System.Numerics.Vector2(x, y))
            local function r2(n) return (string.format("%.2f", n):gsub("^%-0%.00$", "0.00")) end
            return r2(v.x) .. " " .. r2(v.y)
            """);
        Assert.Equal([turned], result);
    }
}
