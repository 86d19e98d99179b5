/*
 * Checks the geometry helpers with inputs whose answers can be worked out by hand. The constructor
 * calls UseVectorHelpers before a script runs, and the scripts then use V to build a vector and at
 * to print one with two decimals, so results are compared as text without float noise. Output
 * parameters of a C# method arrive in Lua as further return values, as in "local pos, len".
 */
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Vector, rotation and curve maths from scripts, with output parameters as extra results.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GeometryUtilTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();

    public GeometryUtilTests()
    {
        _stage.UseVectorHelpers();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Equal points have no direction, so the first case returns the point itself whatever the
    /// length. In the third the points are 4 apart and the length is 8, so the result passes the
    /// end and reaches y = 9.
    /// </summary>
    [Theory]
    [InlineData("V(1, 2, 3), V(1, 2, 3), 5", "1.00 2.00 3.00")]
    [InlineData("V(0, 0, 0), V(10, 0, 0), 3", "3.00 0.00 0.00")]
    [InlineData("V(1, 1, 1), V(1, 5, 1), 8", "1.00 9.00 1.00")]
    [InlineData("V(0, 0, 0), V(0, 0, -2), 0", "0.00 0.00 0.00")]
    public void An_end_point_lies_len_along_the_way_or_is_the_end_itself(string args, string end)
    {
        Assert.Equal([end], _stage.Run($"return at(CS.Script.Util.Vector3Util.CalcEndPos({args}))"));
    }

    [Fact]
    public void Zooming_in_brings_the_target_onto_the_forward_line_and_moves_on_along_it()
    {
        // The camera first shifts to x = 3, which puts the target on its forward line, then moves
        // 4 forward from z = -10 to -6. The forward vector has length 2 and must be normalised, or
        // the move would be 8. The second result is the distance travelled: 3 across and 4 forward
        // make 5.
        var result = _stage.Run("""
            local pos, len = CS.Script.Util.Vector3Util.CalcCameraZoomInPos(V(0, 0, -10), V(0, 0, 2), V(3, 0, 0), 4)
            return at(pos), len
            """);
        Assert.Equal(["3.00 0.00 -6.00", 5.0], result);
    }

    [Fact]
    public void A_parabola_starts_and_ends_at_its_points_and_bulges_towards_the_tilt()
    {
        // Equal lower and upper bounds take the chance out of the random init, so it must give
        // offset 2 and a tilt of 30° from up, (-sin 30°, cos 30°, 0).
        var result = _stage.Run("""
            local U = CS.Script.Util.Vector3Util
            local offset, tilt = U.RandomParabolaInit(30, 30, 2, 2)
            local s, e = V(0, 0, 0), V(4, 0, 0)
            local up = V(0, 1, 0)
            local p0 = U.RandomParabolaPos(s, e, 0, offset, up)
            local mid, dir = U.RandomParabolaPos(s, e, 0.5, offset, up)
            local p1 = U.RandomParabolaPos(s, e, 1, offset, up)
            return offset, at(tilt), at(p0), at(mid), at(dir), at(p1)
            """);
        Assert.Equal([2.0, "-0.50 0.87 0.00", "0.00 0.00 0.00", "2.00 4.00 0.00", "4.00 0.00 0.00", "4.00 0.00 0.00"], result);
    }

    [Fact]
    public void Random_parabolas_stay_within_their_ranges()
    {
        // At the extreme of 45° the tilt's y is about 0.707, so 0.70 leaves a little room for
        // rounding.
        var result = _stage.Run("""
            local U = CS.Script.Util.Vector3Util
            for _ = 1, 200 do
              local offset, tilt = U.RandomParabolaInit(-45, 45, 1, 3)
              if offset < 1 or offset > 3 or tilt.y < 0.70 or math.abs(tilt.z) > 1e-6 then return false end
            end
            return true
            """);
        Assert.Equal([true], result);
    }

    [Fact]
    public void Rotations_turn_about_y_look_along_a_direction_and_follow_a_parent()
    {
        var parent = _stage.Create("parent");
        _stage.Set("parent", parent);
        // A turn of 90° about y takes +x to -z and +z to +x. With a parent, the direction is read
        // in the parent's space, so +x under a parent turned by 90° looks along -z. A zero
        // direction falls back to plain forward, +z.
        var result = _stage.Run("""
            local Q = CS.Script.Util.QuaternionUtil
            local x, y, z = Q.Vector3RotateAngle(1, 0, 0, 90)
            local x2, _, z2 = Q.Vector3RotateAngle(0, 0, 1, 90)
            parent.transform.localEulerAngles = V(0, 90, 0)
            return at(V(x, y, z)), at(V(x2, 0, z2)), at(Q.QuaternionToForward(parent.transform.rotation)),
              at(Q.QuaternionToForward(Q.LookRotation(nil, 0, 0, 5))), at(Q.QuaternionToForward(Q.LookRotation(nil, 1, 0, 0))),
              at(Q.QuaternionToForward(Q.LookRotation(parent, 1, 0, 0))), at(Q.QuaternionToForward(Q.LookRotation(nil, 0, 0, 0)))
            """);
        Assert.Equal(["0.00 0.00 -1.00", "1.00 0.00 0.00", "1.00 0.00 0.00", "0.00 0.00 1.00", "1.00 0.00 0.00", "0.00 0.00 -1.00", "0.00 0.00 1.00"], result);
    }

    /// <summary>
    /// At t = 0.25 the weights are 0.5625, 0.375 and 0.0625, so x = 0.375 + 0.125 = 0.5 and y = 2 ×
    /// 0.375 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00 0.00 0.00")]
    [InlineData(0.5, "1.00 1.00 0.00")]
    [InlineData(1, "2.00 0.00 0.00")]
    [InlineData(0.25, "0.50 0.75 0.00")]
    public void A_quadratic_bezier_passes_its_ends_and_is_pulled_to_its_control(double t, string point)
    {
        _stage.Set("t", t);
        Assert.Equal([point], _stage.Run("return at(CS.Script.Util.Bezier.Quadratic(V(0, 0, 0), V(1, 2, 0), V(2, 0, 0), t))"));
    }
}
