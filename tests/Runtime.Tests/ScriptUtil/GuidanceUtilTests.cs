/*
 * Runs the highlight maths from Lua against one canvas and one target rectangle, whose sizes make
 * the expected results easy to work out by hand. The constructor builds both on the loop, then
 * publishes them and the material as Lua globals along with the helpers G, V2 and f2, which the
 * tests' scripts rely on. The material is the same object on both sides, so a test can call a
 * script function and read the written properties from C#.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>The tutorial highlight's maths on a 1000 × 500 overlay canvas centred on the screen.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GuidanceUtilTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();
    private readonly Material _material = new("highlight", "UI/Highlight");

    public GuidanceUtilTests()
    {
        var (canvas, target) = _stage.OnLoop(() =>
        {
            var screen = TestEngine.Loop.Screen;
            var overlay = _stage.Create("Overlay");
            var rect = overlay.AddComponent<UIRect>();
            rect.SizeDelta = new Vector2(1000, 500);
            // Centring the canvas on the screen makes a canvas point equal to the screen point
            // minus half the screen size.
            rect.Position = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
            var c = overlay.AddComponent<Canvas>();
            var t = _stage.Create("Target", overlay).AddComponent<UIRect>();
            t.SetParent(rect, false);
            t.SizeDelta = new Vector2(200, 100);
            t.AnchoredPosition = new Vector2(100, 50);
            return (c, t);
        });
        _stage.Set("canvas", canvas);
        _stage.Set("target", target);
        _stage.Set("mat", _material);
        // f2 joins numbers with two decimals into one string, so float noise does not reach the
        // comparisons.
        _stage.Run("""
            G = CS.Script.Util.GuidanceUtil
            V2 = CS.System.Numerics.Vector2
            function f2(...) local out = {} for i, n in ipairs({...}) do out[i] = string.format("%.2f", n) end return table.concat(out, " ") end
            """);
    }

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Screen_points_become_canvas_points()
    {
        var (w, h) = _stage.OnLoop(() => (TestEngine.Loop.Screen.Width, TestEngine.Loop.Screen.Height));
        _stage.Set("x", w / 2f + 100);
        _stage.Set("y", h / 2f - 20);
        Assert.Equal(["100.00 -20.00"], _stage.Run("local p = G.ScreenPointToCanvasPos(canvas, x, y); return f2(p.x, p.y)"));
    }

    [Fact]
    public void Radii_and_offsets_reach_the_canvas_corners()
    {
        var result = _stage.Run("""
            local ox, oy = G.GetMaxWidthHeight(canvas, V2(100, 50))
            return f2(G.GetMaxRadius(canvas, V2(0, 0)), G.GetMaxRadius(canvas, V2(500, 250)), ox, oy)
            """);
        // The half sides are 500 and 250. From the centre the farthest corner is sqrt(500² + 250²)
        // = 559.02 away; from a corner it is the opposite one, sqrt(1000² + 500²) = 1118.03. For
        // the point (100, 50) the farther sides are 500 + 100 and 250 + 50 away.
        Assert.Equal(["559.02 1118.03 600.00 300.00"], result);
    }

    [Fact]
    public void A_target_gives_its_centre_half_diagonal_and_half_sides()
    {
        var result = _stage.Run("""
            local c, radius = G.CalculateCenter(canvas, target)
            local rc, ox, oy = G.CalculateRectCenter(canvas, target, 0, 0)
            return f2(c.x, c.y, radius), f2(rc.x, rc.y, ox, oy)
            """);
        // The target is 200 by 100, so its half diagonal is sqrt(100² + 50²) = 111.80 and its half
        // sides are 100 and 50.
        Assert.Equal(["100.00 50.00 111.80", "100.00 50.00 100.00 50.00"], result);

        var corners = _stage.OnLoop(() =>
        {
            var world = new Vector3[4];
            ((UIRect)_stage.Lua.GetGlobal("target")!).GetWorldCorners(world);
            return world;
        });
        // The world corners go in as a list, and their centre must match the one computed from the
        // rectangle itself.
        _stage.Set("corners", corners.ToList());
        Assert.Equal(["100.00 50.00"], _stage.Run("local c = G.CalculateCenterByCorners(corners, canvas); return f2(c.x, c.y)"));
    }

    [Fact]
    public void The_highlight_springs_towards_its_target_and_writes_the_material_only_when_it_moves()
    {
        // One frame, so there is a frame time to step by.
        _stage.Step();
        // The circle goes from 100 towards 0 and the width from 300 towards 100, so one call must
        // land strictly between. The height starts on its target of 200, so it comes back
        // unchanged and its property is not written.
        var result = _stage.Run("""
            local r = G.CircleMaterialUpdate(mat, 100, 0, 0.1)
            local w, h = G.RectMaterialUpdate(mat, 300, 100, 200, 200, 0.1)
            return r, w, h
            """);
        var (radius, width, height) = ((double)result[0]!, (double)result[1]!, (double)result[2]!);
        Assert.InRange(radius, 0.001, 99.999);
        Assert.InRange(width, 100.001, 299.999);
        Assert.Equal(200.0, height);
        // The material stores floats while Lua returns doubles, hence the casts before the exact
        // comparison.
        Assert.Equal(((float)radius, (float)width, false), (_material.GetFloat("_Slider"), _material.GetFloat("_SliderX"), _material.HasProperty("_SliderY")));

        // Frame after frame it settles on the target, and once there it stays put.
        var settled = (double)_stage.Run("R = 100; for _ = 1, 300 do R = G.CircleMaterialUpdate(mat, R, 40, 0.1) end; return R")[0]!;
        Assert.InRange(settled, 39.999, 40.001);
        Assert.Equal([settled, (double)(float)settled], _stage.Run("return G.CircleMaterialUpdate(mat, R, 40, 0.1), mat:GetFloat('_Slider')"));

        _stage.Run("G.SetMaterialInfo(mat, V2(3, 4), 50, 60)");
        Assert.Equal((new Vector4(3, 4, 0, 0), 50f, 60f), (_material.GetVector("_Center2"), _material.GetFloat("_SliderX2"), _material.GetFloat("_SliderY2")));
    }
}
