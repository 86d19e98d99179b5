/*
 * Runs Lua snippets against a small fixed scene and compares the values they return with known
 * geometry. The constructor starts the Lua host and then builds the scene on the engine loop: a
 * main camera aimed at the origin, a ground box on layer 8 and a simulated pointer. Each test may
 * move the pointer or change the scene, then calls the host's Run and checks the returned array,
 * in which Lua integers arrive as long.
 */
using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>Scripts look at the world through a camera, cast rays from the pointer and read what they hit.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WorldExportsTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public WorldExportsTests()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        TestEngine.RunOnLoop(() =>
        {
            // Names layer 8, so that scripts can ask for it as "BattleGround"; the ground object
            // below is placed on that same number.
            TestEngine.Loop.Layers = LayerSettings.Parse("""{ "layers": { "8": "BattleGround" } }"""u8, "Layers.json");
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 10, -10);
            camera.Transform.LookAt(Vector3.Zero);
            var ground = new SceneObject("ground") { Layer = 8 };
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            // The box is 1 high and centred at -0.5, so its top face lies exactly at y = 0, where
            // the camera's centre ray meets it.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<MeshRenderer>().Primitive = PrimitiveType.Plane;
            UIState.Of(TestEngine.Loop).Input = Pointer;
        });
    }

    private SimulatedPointerInput Pointer { get; } = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_click_casts_a_ray_from_the_main_camera_through_the_pointer_onto_a_named_layer()
    {
        // The middle of the screen gives the ray along the camera's line of sight, which LookAt
        // turned towards the world origin.
        var centre = TestEngine.RunOnLoop(() => TestEngine.Loop.Screen.Width / 2f);
        Pointer.Press(0, new Vector2(centre, TestEngine.Loop.Screen.Height / 2f));
        // One engine step passes before the script reads the input, and GetMouseButtonDown must
        // still report the press then.
        TestEngine.Step();

        var result = _host.Run("""
            local Input = CS.Moonhost.Engine.World.Input
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local mask = CS.Moonhost.Engine.World.LayerMask.GetMask("BattleGround")
            local ray = camera:ScreenPointToRay(Input.mousePosition)
            local ok, hit = CS.Moonhost.Engine.Physics.PhysicsWorld.current:Raycast(ray, 100, mask)
            return Input.GetMouseButtonDown(0), ok, string.format("%.2f %.2f %.2f", hit.point.x, hit.point.y, hit.point.z), hit.collider.gameObject.name,
              CS.Moonhost.Engine.World.LayerMask.NameToLayer("BattleGround"), CS.Moonhost.Engine.World.LayerMask.NameToLayer("none")
            """);

        // The hit is the origin, formatted to two decimals to hide rounding; an unknown layer name
        // answers -1.
        Assert.Equal([true, true, "0.00 0.00 0.00", "ground", 8L, -1L], result);
        // Mask 1 has only bit 0 set, so it leaves out the ground on layer 8.
        var miss = _host.Run("""
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local ray = camera:ScreenPointToRay(CS.System.Numerics.Vector3(0, 0, 0))
            local ok = CS.Moonhost.Engine.Physics.PhysicsWorld.current:Raycast(ray, 100, 1)
            return ok
            """);
        Assert.Equal([false], miss);
    }

    [Fact]
    public void Scripts_change_renderers_and_materials_and_convert_points_with_the_camera()
    {
        var result = _host.Run("""
            local go = CS.Moonhost.Engine.Objects.SceneObject.Find("ground")
            local r = go:GetComponent("MeshRenderer")
            r.sortingOrder = 3
            local m = CS.Moonhost.Engine.Assets.Material("tint", "World/Unlit")
            m:SetFloat("_Glow", 2)
            r.sharedMaterial = m
            local camera = CS.Moonhost.Engine.Rendering.Camera.main
            local s = camera:WorldToScreenPoint(CS.System.Numerics.Vector3(0, 0, 0))
            return r.sortingOrder, r.sharedMaterial:GetFloat("_Glow"), math.floor(s.x + 0.5), r.material ~= m
            """);

        // The origin projects to the middle column, 640 on a screen 1280 wide. The final true
        // shows that reading material yields another object than the shared one just assigned.
        Assert.Equal([3L, 2.0, 640L, true], result);
    }
}
