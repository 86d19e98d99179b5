/*
 * Tests ray, pointer and camera casts against one small scene that the constructor builds for each
 * case. A camera looks down at a ground box on layer 8, and objects on layer 9 stand in the way,
 * so a cast that ignored its layer name would report the wrong object or height. Scripts reach the
 * tested operations through G, and numeric results pass through F before comparison. Setup and
 * camera calculations run inside OnLoop, while the casts themselves run from Lua.
 */
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Casts hit only the named layer, through turned and stretched colliders, from the camera and the pointer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GoUtilCastTests : IDisposable
{
    private readonly GoUtilHost _host = new();
    private readonly SimulatedPointerInput _pointer = new();

    public GoUtilCastTests()
    {
        _host.OnLoop(() =>
        {
            // The names given here are the ones scripts pass to the casts; "Nowhere" is left
            // undefined so that a later test can ask for an unknown layer.
            TestEngine.Loop.Layers = LayerSettings.Parse("""{ "layers": { "8": "BattleGround", "9": "Units" } }"""u8, "Layers.json");
            // Looking straight down from y = 10 at a ground 30 wide (x) and 60 deep (z), made of a
            // unit box scaled and turned 90° about y.
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 10, 0);
            camera.Transform.EulerAngles = new Vector3(90, 0, 0);
            camera.FieldOfView = 60;
            var ground = new SceneObject("ground") { Layer = 8 };
            ground.AddComponent<BoxCollider>().Size = Vector3.One;
            ground.Transform.LocalScale = new Vector3(60, 1, 30);
            ground.Transform.EulerAngles = new Vector3(0, 90, 0);
            // The box is 1 high, so a centre at -0.5 puts its top face at y = 0, the height that
            // ground hits report.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            // A unit on another layer stands over the centre: casts for the ground pass through it.
            var unit = new SceneObject("unit") { Layer = 9 };
            unit.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            // The box is 2 high and centred at y = 1, so it spans 0 to 2 and a ray from above
            // meets it at 2.
            unit.Transform.Position = new Vector3(0, 1, 0);
            var flat = new SceneObject("flat") { Layer = 9 };
            flat.AddComponent<CircleCollider2D>().Radius = 1;
            flat.Transform.Position = new Vector3(3, 0, 0);
            // Replaces the UI's input with the simulated pointer, so that Press decides where the
            // pointer casts aim.
            UIState.Of(TestEngine.Loop).Input = _pointer;
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Formats a result with at most two decimals, in a culture-neutral way. The comparison with 0
    /// also turns negative zero into plain 0, which would otherwise print as "-0". The value must
    /// be a boxed double; a Lua integer arrives as long and the cast would throw.
    /// </summary>
    private static string F(object? v)
    {
        double r = Math.Round((double)v!, 2);
        return (r == 0 ? 0 : r).ToString("0.##", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_ray_hits_the_named_layer_through_others_and_a_miss_gives_zeros()
    {
        // After the turn the ground reaches 15 along x and 30 along z. So x = 16 misses and (14,
        // 29) lies inside; without the turn it would be the other way round. A miss gives a zero
        // vector, so its three parts add up to 0, where a hit would have added 16.
        var result = _host.Run("""
            local V = CS.System.Numerics.Vector3
            local Ray = CS.Moonhost.Engine.World.Ray
            local down = Ray(V(4, 20, 9), V(0, -1, 0))
            local p, x, y, z = G.Raycast(down, "BattleGround")
            local u = G.Raycast(Ray(V(0, 20, 0), V(0, -1, 0)), "Units")
            local outside = G.Raycast(Ray(V(16, 20, 0), V(0, -1, 0)), "BattleGround") -- beyond the turned width
            local inside = G.Raycast(Ray(V(14, 20, 29), V(0, -1, 0)), "BattleGround")
            return p.y, x, y, z, u.y, outside.x + outside.y + outside.z, inside.y
            """);
        Assert.Equal(["0", "4", "0", "9", "2", "0", "0"], result.Select(F));
    }

    [Fact]
    public void Pointer_casts_report_the_hit_record_and_the_point()
    {
        // The screen centre looks down at the origin, where the unit stands on the ground, so the
        // name "ground" below shows that the ray passed the other layer.
        _host.OnLoop(() => _pointer.Press(0, new Vector2(TestEngine.Loop.Screen.Width / 2f, TestEngine.Loop.Screen.Height / 2f)));
        TestEngine.Step();
        var result = _host.Run("""
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local hit = G.Raycast(camera, "BattleGround")
            local ok, x, y, z = G.RaycastPoint(camera, "BattleGround")
            local missOk, mx = G.RaycastPoint(camera, "Nowhere")
            local screen = G.Raycast(CS.System.Numerics.Vector3(0, 0, 0), camera, "BattleGround")
            return hit.collider.gameObject.name, ok, y, missOk, mx, screen.point.y
            """);
        Assert.Equal("ground", result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal("0", F(result[2]));
        Assert.Equal(false, result[3]);
        Assert.Equal("0", F(result[4]));
        Assert.Equal("0", F(result[5]));
    }

    [Fact]
    public void The_four_viewport_corners_give_the_ground_rectangle_seen_by_the_camera()
    {
        // Works out the expected corner without the tested code: the distance at which the ray
        // reaches y = 0 is -origin.Y / direction.Y, positive because the ray points down.
        var expected = _host.OnLoop(() =>
        {
            var camera = Camera.Main!;
            var corner = camera.ViewportPointToRay(new Vector3(1, 1, 0));
            return corner.GetPoint(-corner.Origin.Y / corner.Direction.Y);
        });
        var result = _host.Run("""
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local minX, maxX, minZ, maxZ = G.GetCameraXZMaxMin(camera, "BattleGround")
            local lbx, lbz, brx, brz, lux, luz, rux, ruz = G.GetCamera4_x_z(camera, "BattleGround")
            local a, b, c, d = G.GetCameraXZMaxMin(nil, "BattleGround")
            return minX, maxX, minZ, maxZ, lbx, lbz, brx, ruz, a + b + c + d
            """);
        string x = F((double)expected.X), z = F((double)expected.Z);
        // The camera hangs over the origin without a sideways tilt, so the view is symmetrical and
        // one corner gives the other three by changing signs. A nil camera gives four zeros, which
        // sum to 0.
        Assert.Equal(["-" + x, x, "-" + z, z, "-" + x, "-" + z, x, z, "0"], result.Select(F));
    }

    [Fact]
    public void A_two_d_cast_finds_the_collider_under_a_screen_point()
    {
        // The point x = 3.5 lies inside the circle, which spans 2 to 4, but off its centre, so
        // plane.x can be told apart from the object's own position.
        var screen = _host.OnLoop(() => Camera.Main!.WorldToScreenPoint(new Vector3(3.5f, 0, 0)));
        // The coordinates are written into Lua source, so the invariant culture is required: a
        // decimal comma would split one argument into two.
        var result = _host.Run(string.Create(CultureInfo.InvariantCulture, $"""
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local hit = G.Raycast2D(CS.System.Numerics.Vector3({screen.X}, {screen.Y}, 10), camera, "Units")
            local miss = G.Raycast2D(CS.System.Numerics.Vector3(1, 1, 10), camera, "Units")
            local wrongLayer = G.Raycast2D(CS.System.Numerics.Vector3({screen.X}, {screen.Y}, 10), camera, "BattleGround")
            local plane = G.ScreenToWorldPositionAtPlane(camera, CS.System.Numerics.Vector3(0, 0, 0), CS.System.Numerics.Vector3({screen.X}, {screen.Y}, 0))
            return hit.hit, hit.collider and hit.collider.gameObject.name, miss.hit, wrongLayer.hit, plane.x, plane.y
            """));
        Assert.Equal([true, "flat", false, false], result[..4]);
        Assert.Equal(["3.5", "0"], result[4..].Select(F));
    }
}
