/*
 * Exercises the camera, physics, capture, effect, file and material helpers that scripts call, on
 * a loop without a window. A test creates its objects through the stage, hands them to Lua as
 * globals with Set, runs a snippet, and then checks the returned values, the engine objects or the
 * console. Engine state is mostly touched through OnLoop, and Step is needed only where something
 * plays out over time. Several tests also check what is left behind, such as restored render
 * targets, lent temporary textures and logged errors, so a helper that returns the right value can
 * still fail.
 */
using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Cameras, casts, captures, effects, materials and components from scripts on a headless loop.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SceneUtilTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();

    public SceneUtilTests()
    {
        // The scripts below use V and at without defining them, so this has to run before any of
        // them.
        _stage.UseVectorHelpers();
    }

    public void Dispose() => _stage.Dispose();

    private Camera MakeCamera(string name, Vector3 position) => _stage.OnLoop(() =>
    {
        var camera = _stage.Create(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    });

    [Fact]
    public void A_point_seen_by_one_camera_is_placed_where_the_other_sees_the_same_screen_point()
    {
        _stage.Set("a", MakeCamera("A", Vector3.Zero));
        _stage.Set("b", MakeCamera("B", new Vector3(100, 0, 0)));
        var holder = _stage.Create("holder");
        _stage.OnLoop(() => holder.Transform.Position = new Vector3(0, 0, 5));
        _stage.Set("go", _stage.Create("marker", holder));
        // The source stands at the same point (1, 2, 10) that the script passes as numbers, so
        // both routes can be compared.
        _stage.Set("source", _stage.OnLoop(() =>
        {
            var s = _stage.Create("source");
            s.Transform.Position = new Vector3(1, 2, 10);
            return s;
        }));
        var (w, h) = _stage.OnLoop(() => (TestEngine.Loop.Screen.Width, TestEngine.Loop.Screen.Height));
        var result = _stage.Run("""
            local C = CS.Script.Util.CameraUtil
            local ahead = C.WorldToScreenPoint(a, 0, 0, 7)
            C.CameraTransform(a, b, 1, 2, 10, go, false)
            local placed = at(go.transform.position)
            C.CameraTransform(a, b, 1, 2, 10, go, true)
            local flat = at(go.transform.position)
            local x, y, z = C.FromViewToWorldOfZ(a, b, source, 10)
            local x2, y2, z2 = C.FromViewToWorldOfZ(a, b, source, 20)
            return at(ahead), placed, flat, at(V(x, y, z)), at(V(x2, y2, z2))
            """);
        // Camera b is camera a moved by 100 in x, so the same screen point at depth 10 is (101, 2,
        // 10). With the flag true the marker keeps its parent's plane, z = 5. At depth 20 the
        // offsets from the camera double, giving (102, 4, 20). A point straight ahead falls on the
        // screen centre, with its depth as z.
        Assert.Equal([$"{w / 2}.00 {h / 2}.00 7.00", "101.00 2.00 10.00", "101.00 2.00 5.00", "101.00 2.00 10.00", "102.00 4.00 20.00"], result);
    }

    [Fact]
    public void A_screen_cast_hits_any_collider_whatever_distance_and_mask_it_is_given()
    {
        var camera = MakeCamera("Main Camera", new Vector3(0, 10, -10));
        _stage.OnLoop(() =>
        {
            // Aiming at the origin puts the box under the screen centre, while rays through two
            // opposite screen corners pass it by.
            camera.Transform.LookAt(Vector3.Zero);
            var ground = _stage.Create("ground");
            ground.Layer = 8;
            ground.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            ground.Transform.EulerAngles = new Vector3(0, 45, 0);
            return 0;
        });
        _stage.Set("cam", camera);
        var (w, h) = _stage.OnLoop(() => (TestEngine.Loop.Screen.Width, TestEngine.Loop.Screen.Height));
        _stage.Set("w", w);
        _stage.Set("h", h);
        // The box is about 14 units away on layer 8, so a distance of 0.01 and a mask of 0 would
        // both rule it out if they were applied. The second call still hits, which pins down that
        // neither argument limits the cast.
        var result = _stage.Run("""
            local P = CS.Script.Util.PhysicsUtil
            return P.ScreenRaycastSuc(cam, w / 2, h / 2, 100, -1), P.ScreenRaycastSuc(cam, w / 2, h / 2, 0.01, 0),
              P.ScreenRaycastSuc(cam, 1, 1, 1000, -1), P.ScreenRaycastSuc(cam, w - 1, h - 1, 1000, -1)
            """);
        Assert.Equal([true, true, false, false], result);
    }

    [Fact]
    public void A_capture_reads_the_camera_into_the_texture_and_puts_the_targets_back()
    {
        var camera = MakeCamera("shooter", new Vector3(0, 0, -5));
        // The three targets differ in size and identity: the camera's own, the active one, and the
        // one captured into. The first two must be back in place afterwards, so that a capture
        // does not redirect later drawing.
        var before = new RenderTexture(4, 4);
        var active = new RenderTexture(2, 2);
        var target = new RenderTexture(8, 8);
        _stage.OnLoop(() =>
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(1, 0, 0);
            camera.TargetTexture = before;
            RenderTexture.Active = active;
            return 0;
        });
        var shot = new Texture("shot", 8, 8, TextureFormat.RGB24);
        _stage.Set("cam", camera);
        _stage.Set("rt", target);
        _stage.Set("shot", shot);
        Assert.Equal([true], _stage.Run("return CS.Script.Util.Util.ShotCapture(cam, rt, shot) == shot"));
        // The far corner pixel is red only if the copy reached the whole 8 by 8 texture; the
        // camera sees nothing but its background colour.
        Assert.Equal(new Color(1, 0, 0), shot.GetPixel(7, 7));
        Assert.Same(before, camera.TargetTexture);
        Assert.Same(active, _stage.OnLoop(() => RenderTexture.Active));
    }

    [Fact]
    public void Screenshots_are_screen_sized_and_leave_no_object_or_target_behind()
    {
        var camera = MakeCamera("shooter", Vector3.Zero);
        _stage.OnLoop(() =>
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0, 0, 1);
            return 0;
        });
        _stage.Set("cam", camera);
        // Two shots in a row must give separate textures, so a caller can keep the first while
        // taking another.
        var result = _stage.Run("""
            local U = CS.Script.Util.Util
            local first = U.Screenshot(cam)
            local second = U.Screenshot(cam)
            return first.width, first.height, first ~= second, CS.Moonhost.Engine.Objects.SceneObject.Find("ScreenShot") == nil
            """);
        var (w, h) = _stage.OnLoop(() => (TestEngine.Loop.Screen.Width, TestEngine.Loop.Screen.Height));
        Assert.Equal([(long)w, (long)h, true, true], result);
        // A temporary target that was borrowed and not returned would still be counted as lent
        // here.
        Assert.Equal(0, _stage.OnLoop(() => WorldState.Of(TestEngine.Loop).TemporaryTextures.LentCount));
        Assert.Empty(_stage.OnLoop(() => TestEngine.Loop.Scenes.Active.RootObjects.Where(o => o.Name == "ScreenShot").ToList()));
    }

    [Fact]
    public void Effects_below_an_object_inactive_ones_too_change_speed_and_start_again()
    {
        var root = _stage.Create("fx");
        var hidden = _stage.Create("hidden", root);
        var systems = _stage.OnLoop(() =>
        {
            hidden.SetActive(false);
            var a = root.AddComponent<ParticleSystem>();
            var b = hidden.AddComponent<ParticleSystem>();
            // Simulating moves both clocks off zero, to 2 and 3, so a time of 0 after the replay
            // proves a restart and not an untouched system.
            a.Simulate(2);
            b.Simulate(3);
            return new[] { a, b };
        });
        _stage.Set("fx", root);
        _stage.Run("CS.Script.Util.Util.SetEffectSpeed(fx, 0.5)");
        Assert.All(systems, s => Assert.Equal(0.5f, s.SimulationSpeed));
        _stage.Run("CS.Script.Util.Util.SetEffectReplay(fx)");
        Assert.All(systems, s => Assert.Equal((0f, false), (s.Time, s.IsPaused)));
        // Only the system on the active root is required to play; the other one sits on an
        // inactive object.
        Assert.True(systems[0].IsPlaying);
    }

    [Fact]
    public void Files_are_listed_with_forward_slashes_and_a_missing_directory_lists_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("moonhost-getfiles-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sub"));
            File.WriteAllText(Path.Combine(dir, "a.txt"), "");
            File.WriteAllText(Path.Combine(dir, "b.log"), "");
            File.WriteAllText(Path.Combine(dir, "sub", "c.txt"), "");
            _stage.Set("dir", dir);
            // The list is sorted before it is indexed because directory order is not guaranteed;
            // "/a.txt" comes before "/sub/c.txt". The missing directory must give nil and not
            // raise an error, which would end the script.
            var result = _stage.Run("""
                local U = CS.Script.Util.Util
                local top, all = U.GetFiles(dir, "*.txt", false), U.GetFiles(dir, "*.txt", true)
                table.sort(all)
                return #top, top[1], #all, all[2], U.GetFiles(dir .. "/none", "*", true), U.FixPathSeparator("a\\b/c")
                """);
            var root = dir.Replace('\\', '/');
            // Listed paths use forward slashes on every platform, whereas FixPathSeparator turns
            // both kinds of slash into the platform's own, as Path.Combine does.
            Assert.Equal([1L, root + "/a.txt", 2L, root + "/sub/c.txt", null, Path.Combine("a", "b", "c")], result);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Post_processing_takes_temporal_settings_only_for_temporal_and_a_missing_layer_is_logged()
    {
        var layer = _stage.OnLoop(() => _stage.Create("cam").AddComponent<PostProcessLayer>());
        // The variable is global so that the following runs can use the same layer.
        _stage.Run("layer = CS.Moonhost.Engine.Objects.SceneObject.Find('cam'):GetComponent('PostProcessLayer')");
        _stage.Run("CS.Script.Util.ComponentUtil.SetCameraPostProcessLayerData(layer, 1, 256, 0.2, 0.5, 0.5, 1)");
        // Mode 1 takes the antialiasing and the volume layer but drops the temporal numbers: the
        // jitter still reads 0.75 and not the 0.2 passed in, and the sharpness 0.25 and not 1.
        Assert.Equal((PostProcessAntialiasing.FastApproximate, 256, 0.75f, 0.25f), (layer.Antialiasing, layer.VolumeLayer, layer.JitterSpread, layer.Sharpness));
        _stage.Run("CS.Script.Util.ComponentUtil.SetCameraPostProcessLayerData(layer, 3, 512, 0.2, 0.5, 0.4, 1)");
        Assert.Equal((PostProcessAntialiasing.Temporal, 512, 0.2f, 0.5f, 0.4f, 1f),
            (layer.Antialiasing, layer.VolumeLayer, layer.JitterSpread, layer.StationaryBlending, layer.MotionBlending, layer.Sharpness));
        _stage.Run("CS.Script.Util.ComponentUtil.SetCameraPostProcessLayerData(nil, 3, 512, 0.2, 0.5, 0.4, 1)");
        // The whole error list is compared, so this also shows that the two calls with a real
        // layer logged no error.
        Assert.Equal(["PostProcessLayer component not found on the Main Camera."], _stage.Console.Texts(LogKind.Error));
    }

    [Fact]
    public void A_component_hides_its_object_and_null_means_absent_or_destroyed_for_engine_objects_only()
    {
        var go = _stage.Create("thing");
        var dead = _stage.Create("dead");
        _stage.OnLoop(() =>
        {
            // Lua still holds a reference to this object after it is destroyed, so IsNull has to
            // look at the engine state and not only at the reference. Immediate destruction makes
            // that state visible before the script runs.
            EngineObject.DestroyImmediate(dead);
            return 0;
        });
        _stage.Set("comp", go.Transform);
        _stage.Set("go", go);
        _stage.Set("dead", dead);
        var result = _stage.Run("""
            local E = CS.Script.Util.EngineObjectExtension
            CS.Script.Util.ComponentUtil.SetGameObjectActive(comp, false)
            return go.activeSelf, E.IsNull(nil), E.IsNull(go), E.IsNull(dead), E.IsNull(V(0, 0, 0))
            """);
        // A plain vector is not an engine object and counts as present.
        Assert.Equal([false, true, false, true, false], result);
    }

    [Fact]
    public void Effect_materials_stack_on_skinned_meshes_and_come_off_by_shader_stopping_where_told()
    {
        var root = _stage.Create("hero");
        var skin = new Material("skin", "Hero/Skin");
        var glow = new Material("glow", "Hero/Glow");
        var renderers = _stage.OnLoop(() => new[] { "body", "cape", "hair" }.Select(n => _stage.Create(n, root).AddComponent<SkinnedMeshRenderer>()).ToArray());
        renderers[0].SharedMaterials = [skin];
        renderers[1].SharedMaterials = [skin, glow];
        renderers[2].SharedMaterials = [skin];
        _stage.Set("hero", root);
        _stage.Set("glow", glow);
        // This is a different material with the same shader as the glow, so removing by it
        // succeeds only if shaders are compared and not instances.
        _stage.Set("otherGlow", new Material("glow2", "Hero/Glow"));
        string Names() => string.Join(" | ", renderers.Select(r => string.Join(",", r.SharedMaterials.Select(m => m!.Name))));

        _stage.Run("CS.Script.Util.RendererUtil.SkinnedMeshRendererAddMaterial(hero, glow)");
        // The body gains the glow, but the cape already has it and adding stops there, so the hair
        // after it gets nothing. Carrying on past the cape would have given the hair a glow as
        // well.
        Assert.Equal("skin,glow | skin,glow | skin", Names());

        // The hair is given a glow by hand so that all three meshes end in one and removal can run
        // through to the last.
        renderers[2].SharedMaterials = [skin, glow];
        _stage.Run("CS.Script.Util.RendererUtil.SkinnedMeshRendererDelMaterial(hero, otherGlow)");
        Assert.Equal("skin | skin | skin", Names());

        // Here the body has no glow left and the cape's lies between two skins; the call must
        // leave all three lists as they are.
        renderers[1].SharedMaterials = [skin, glow, skin];
        _stage.Run("CS.Script.Util.RendererUtil.SkinnedMeshRendererDelMaterial(hero, otherGlow)");
        Assert.Equal("skin | skin,glow,skin | skin", Names());
    }

    [Fact]
    public void An_actor_material_turns_its_shadow_pass_and_an_actor_without_a_skin_is_logged()
    {
        var hero = _stage.Create("hero");
        var body = _stage.OnLoop(() => _stage.Create("body", hero).AddComponent<SkinnedMeshRenderer>());
        var stone = new Material("stone", "Hero/Stone");
        _stage.Set("hero", hero);
        _stage.Set("stone", stone);
        _stage.Set("nobody", _stage.Create("nobody"));
        // The flag switches the pass on the material itself, so the same stone object shows the
        // change when it is read from C#.
        _stage.Run("CS.Script.Util.RendererUtil.ChangeActorMat(hero, stone, false)");
        Assert.Same(stone, body.SharedMaterial);
        Assert.False(stone.GetShaderPassEnabled("Always"));
        _stage.Run("CS.Script.Util.RendererUtil.ChangeActorMat(hero, stone, true)");
        Assert.True(stone.GetShaderPassEnabled("Always"));
        _stage.Run("CS.Script.Util.RendererUtil.ChangeActorMat(nobody, stone, true)");
        // The message has to name the object's path, so that a reader of the log can tell which
        // actor has no skinned mesh.
        Assert.Contains(_stage.Console.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("not find actor skinned render. Context: path = nobody"));
        Assert.Equal(["_NihilityColor", "_DstBlend"], _stage.Run("return CS.Script.Util.RendererUtil.NihilityColor, CS.Script.Util.RendererUtil.DstBlend"));
    }

    [Fact]
    public void Cameras_draw_into_screen_sized_temporaries_that_images_show_and_scripts_give_back()
    {
        var camera = MakeCamera("portrait", Vector3.Zero);
        var raw = _stage.OnLoop(() => _stage.Create("view").AddComponent<RawImage>());
        var image = _stage.OnLoop(() => _stage.Create("icon").AddComponent<Image>());
        _stage.Set("cam", camera);
        _stage.Set("raw", raw);
        _stage.Set("image", image);
        var (w, h) = _stage.OnLoop(() => (TestEngine.Loop.Screen.Width, TestEngine.Loop.Screen.Height));
        // The shown texture stays borrowed while the script's own one is released, after its size
        // has been read. The image's colour is likewise read before the tween starts, so it is the
        // colour that was set and not a blended one.
        var result = _stage.Run("""
            local I = CS.Script.Util.ImageUtil
            Shown = CS.Script.Util.RendererUtil.CameraTargetToImage(cam, raw)
            local own = I.CreateRenderTexture()
            I.SetImageColor(image, 0.5, 0.25, 1, 0.5)
            local c = image.color
            I.DOColor(image, CS.Moonhost.Engine.Assets.Color(0, 1, 0, 1), 0.1)
            local w, h = own.width, own.height
            I.ReleaseRenderTexture(own)
            return w, h, Shown == cam.targetTexture, string.format("%.2f %.2f %.2f %.2f", c.r, c.g, c.b, c.a)
            """);
        Assert.Equal([(long)w, (long)h, true, "0.50 0.25 1.00 0.50"], result);
        Assert.Same(camera.TargetTexture, raw.RenderTexture);
        // Two temporaries were borrowed and one given back, so exactly one, the camera's target,
        // is still out.
        Assert.Equal(1, _stage.OnLoop(() => WorldState.Of(TestEngine.Loop).TemporaryTextures.LentCount));
        // The colour change runs over 0.1 seconds, so the loop has to step before the image
        // reaches green.
        _stage.Step(20);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);
    }
}
