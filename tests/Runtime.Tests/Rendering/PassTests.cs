/*
 * Puts shadow, depth, reflection, lightmap and projector components on scene objects and checks
 * the textures, matrices, shader globals and recorded draw commands they leave. The frame tests
 * build a RenderingLoop, set the component up, call Step so that its per-frame work runs, and then
 * read its state or the commands recorded in that frame. The lightmap test runs no frame and
 * relies on activation instead. The matrix tests only compare numbers, one of them without any
 * loop.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Rendering;

namespace Moonhost.Runtime.Tests.Rendering;

public sealed class PassTests
{
    [Fact]
    public void A_realtime_shadow_draws_its_casters_from_under_the_light_into_a_shrunk_map_and_follows_the_light()
    {
        using var r = new RenderingLoop();
        var light = r.Create("sun").AddComponent<Light>();
        var shadow = r.Create("shadow").AddComponent<WrenRealtimeShadow>();
        shadow.mylight = light;
        // Set before the first Step, as the map is read right after it. The unshrunk map is 1024
        // wide, as the format fallback test shows, so half gives 512.
        shadow.TetureShrink = MultiplyEenm.half;
        r.Step();
        var map = shadow.myShadowRT!;
        Assert.Equal((512, 512, 24, RenderTextureFormat.R8), (map.Width, map.Height, map.DepthBits, map.Format));
        Assert.Same(map, r.World.Globals.GetTexture(WrenRealtimeShadow.ShadowMapName));
        var camera = shadow.myLightCamera!;
        Assert.Equal("LightCamera", camera.SceneObject.Name);
        Assert.Same(light.Transform, camera.Transform.Parent);
        Assert.Equal((true, 6f, 0.1f, 60f), (camera.Orthographic, camera.OrthographicSize, camera.NearClipPlane, camera.FarClipPlane));
        Assert.Equal(RenderingShaders.ShadowCaster, camera.ReplacementShader!.Name);
        var before = r.World.Globals.GetMatrix(WrenRealtimeShadow.MatrixName);
        // System.Numerics transforms row vectors, so the view matrix has to stand left of the
        // projection.
        Assert.Equal(camera.WorldToCameraMatrix * camera.ProjectionMatrix, before);
        // Only the light is moved. The shadow camera is its child, so its view changes with it,
        // and the next frame has to publish a new matrix.
        light.Transform.Position = new Vector3(0, 10, 0);
        r.Step();
        Assert.NotEqual(before, r.World.Globals.GetMatrix(WrenRealtimeShadow.MatrixName));
    }

    [Fact]
    public void A_shadow_map_falls_back_to_the_default_format_where_single_channel_targets_are_missing()
    {
        using var r = new RenderingLoop();
        // Switched off before the component exists, so the map cannot have been made in the R8
        // format already.
        r.World.Caps.SetFormatSupported(RenderTextureFormat.R8, false);
        var shadow = r.Create("shadow").AddComponent<WrenRealtimeShadow>();
        shadow.mylight = r.Create("sun").AddComponent<Light>();
        r.Step();
        Assert.Equal((1024, RenderTextureFormat.Default), (shadow.myShadowRT!.Width, shadow.myShadowRT.Format));
    }

    [Fact]
    public void The_depth_texture_splits_the_camera_copies_depth_after_opaque_and_follows_a_resize()
    {
        using var r = new RenderingLoop();
        var depth = r.Camera.SceneObject.AddComponent<KovoDepthTexture>();
        r.Step();
        // The argument scales the screen size: 0.5 of 1920x1080 gives the 960x540 expected below.
        // Another frame follows so that the recorded commands use the new targets.
        depth.CreateRT(0.5f);
        r.Step();
        var textures = new[] { depth._rtDepth!, depth._rtColor!, depth._rtDepthTex! };
        Assert.Equal(["MainDepthBuffer 960x540 Depth 24", "MainColorBuffer 960x540 DefaultHDR 0", "SceneDepthTex 960x540 RHalf 0"],
            textures.Select(t => $"{t.Name} {t.Width}x{t.Height} {t.Format} {t.DepthBits}"));
        Assert.Same(depth._rtColor, r.Camera.ColorBuffer);
        Assert.Equal(["CommandBuffer_DepthBuffer"], r.Camera.GetCommandBuffers(CameraEvent.AfterForwardOpaque).Select(b => b.Name));
        Assert.Equal(["Copy Back"], r.Camera.GetCommandBuffers(CameraEvent.AfterEverything).Select(b => b.Name));
        var commands = r.Backend.Recorded.Commands;
        // Single also proves that depth is copied just once in the frame.
        var copy = commands.Single(c => c.Kind == RenderCommandKind.CopyDepth);
        Assert.Same(depth._rtDepthTex, copy.Target);
        Assert.Same(depth._rtDepthTex, r.World.Globals.GetTexture(KovoDepthTexture.DepthTextureName));
        // A null target is the screen. The camera now draws into the colour buffer, so without
        // this blit its picture would not be shown.
        Assert.Contains(commands, c => c.Kind == RenderCommandKind.Blit && c.Target is null && ReferenceEquals(c.Source, depth._rtColor));

        r.Loop.Screen.SetSize(1280, 720);
        r.Step();
        // The scale given to CreateRT outlives the resize: 0.5 of 1280x720 is 640x360, with no
        // second call.
        Assert.Equal("640x360", RenderingLoop.Size(depth.RTColorTex));
        // No frame runs between this and the checks, so disabling must itself take the command
        // buffers off and give the camera its own target back.
        depth.Enabled = false;
        Assert.Equal(0, r.Camera.CommandBufferCount);
        Assert.Null(r.Camera.ColorBuffer);
    }

    [Fact]
    public void A_reflection_is_drawn_once_for_each_camera_that_draws_the_water_and_let_go_on_disable()
    {
        using var r = new RenderingLoop();
        r.Camera.Transform.Position = new Vector3(0, 3, -10);
        var second = r.Create("second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 3, -12);
        var water = r.Create("Water");
        water.Transform.EulerAngles = new Vector3(90, 0, 0);
        var plane = water.AddComponent<MeshRenderer>();
        plane.Primitive = PrimitiveType.Plane;
        var reflection = water.AddComponent<DynamicReflection>();
        reflection.ViewCamera = r.Camera;
        r.Step();
        // One frame with two cameras gives two renders, although ViewCamera names only the first
        // of them.
        Assert.Equal(2, reflection.RenderCount);
        var texture = reflection.myRT!;
        // A quarter of the 1920x1080 screen on each side.
        Assert.Equal((480, 270, 24, RenderTextureFormat.ARGBHalf), (texture.Width, texture.Height, texture.DepthBits, texture.Format));
        var block = new PropertyBlock();
        plane.GetPropertyBlock(block);
        // The texture reaches the water through its renderer's property block, so it is read back
        // from there and not from the globals.
        Assert.Same(texture, block.GetTexture(DynamicReflection.TextureBufferName));
        // A mirrored view reverses triangle winding, so culling is inverted while it is drawn.
        // Left on, it would make later draws show their back faces.
        Assert.False(r.World.InvertCulling);
        reflection.Enabled = false;
        // Gives a destruction that is put off to the end of the frame the chance to happen.
        r.Step();
        Assert.True(texture.IsDestroyed);
        Assert.Null(reflection.myReflectionCamera);
    }

    /// <summary>
    /// The plane is the set of points where dot(normal, p) + d = 0, and the mirror is p - 2 *
    /// (dot(normal, p) + d) * normal. In the first row the point lies 3 - 1 = 2 above the plane, so
    /// y becomes 3 - 4 = -1. In the last it lies 1 + 2 = 3 away, so z becomes 1 - 6 = -5.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> Mirrors => new()
    {
        // normal, d, point, its mirror
        { Vector3.UnitY, -1f, new(2, 3, 4), new(2, -1, 4) },
        { Vector3.UnitX, 0f, new(2, 3, 4), new(-2, 3, 4) },
        { Vector3.UnitZ, 2f, new(1, 1, 1), new(1, 1, -5) },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void The_reflection_matrix_mirrors_points_in_the_plane(Vector3 normal, float d, Vector3 point, Vector3 mirror)
    {
        var m = DynamicReflection.ReflectionMatrix(new Vector4(normal, d));
        var got = Vector3.Transform(point, m);
        Assert.True(Vector3.Distance(mirror, got) < 1e-5f, $"{got}");
    }

    [Fact]
    public void An_oblique_projection_puts_its_clip_plane_on_the_near_plane()
    {
        using var r = new RenderingLoop();
        var camera = r.Camera;
        // Camera space: the plane z = 5 tilted, kept side beyond it.
        var plane = Vector4.Normalize(new Vector4(0.2f, 0.3f, 1f, 0f)) with { W = -5f };
        // W was set after normalising, so it is a true distance: the plane lies 5 units from the
        // camera. Given to Normalize, it would have been scaled too.
        var oblique = camera.CalculateObliqueMatrix(plane);
        foreach (var (x, y) in new[] { (0f, 0f), (1f, -2f), (-0.5f, 0.7f) })
        {
            // Solves the plane equation for z, so that the point lies on the plane. At x = y = 0
            // this gives about 5.32, a little over 5 because of the tilt.
            var z = (-plane.W - plane.X * x - plane.Y * y) / plane.Z;
            var clip = Vector4.Transform(new Vector4(x, y, z, 1), oblique);
            // Clip depth runs from -1 to 1 here, so the near plane is -1. The 3 is the number of
            // decimals compared.
            Assert.Equal(-1f, clip.Z / clip.W, 3);
        }
        // Tilting the near plane moves the far plane as well, so a point well beyond the clip
        // plane is checked to stay within the depth range.
        var beyond = Vector4.Transform(new Vector4(0, 0, 50, 1), oblique);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);
    }

    /// <summary>
    /// Columns are the colour map count, the direction map count, whether the second direction map
    /// is null, and the mode expected. Only a full set of direction maps, one for each colour map,
    /// gives the directional mode.
    /// </summary>
    public static TheoryData<int, int, bool, LightmapsMode> Lightmaps => new()
    {
        { 2, 1, false, LightmapsMode.NonDirectional },
        { 2, 2, false, LightmapsMode.CombinedDirectional },
        { 2, 2, true, LightmapsMode.NonDirectional },
    };

    [Theory]
    [MemberData(nameof(Lightmaps))]
    public void Baked_lighting_sets_the_entries_and_the_mode_by_its_direction_maps(int colour, int directions, bool oneMissing, LightmapsMode mode)
    {
        using var r = new RenderingLoop();
        var cube = r.Create("cube").AddComponent<MeshRenderer>();
        var lamp = r.Create("lamp").AddComponent<Light>();
        var holder = r.Create("prefab");
        // Inactive while the data is filled in, because the component applies it when its object
        // is activated. Added to an active object, it would run with empty fields.
        holder.SetActive(false);
        var data = holder.AddComponent<PrefabLightmapData>();
        data.m_Lightmaps = Enumerable.Range(0, colour).Select(i => (Texture?)new Texture($"c{i}", 1, 1, new byte[4])).ToList();
        data.m_LightmapsDir = Enumerable.Range(0, directions).Select(i => oneMissing && i == 1 ? null : (Texture?)new Texture($"d{i}", 1, 1, new byte[4])).ToList();
        data.m_RendererInfo = [new RendererInfo { renderer = cube, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) }];
        data.m_LightInfo = [new LightInfo { light = lamp, lightmapBaketype = LightmapBakeType.Mixed, mixedLightingMode = MixedLightingMode.Shadowmask }];
        data.m_Ambient = new AmbientColor { sky = new Color(1, 0, 0) };
        data.m_FogInfo = new FogInfo { isOn = true, density = 0.2f, mode = FogMode.Linear };
        holder.SetActive(true);
        var s = r.World.Lighting;
        Assert.Equal(mode, s.LightmapsMode);
        Assert.Equal(colour, s.Lightmaps.Length);
        Assert.Equal(data.m_Lightmaps, s.Lightmaps.Select(e => e.LightmapColor));
        // With unequal counts no entry gets a direction map. With equal counts each entry keeps
        // its own, even where one is null and the mode has dropped to non-directional.
        Assert.Equal(directions == colour ? data.m_LightmapsDir : [null, null], s.Lightmaps.Select(e => e.LightmapDir));
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (cube.LightmapIndex, cube.LightmapScaleOffset));
        Assert.Equal(new LightBakingOutput(0, 0, LightmapBakeType.Mixed, MixedLightingMode.Shadowmask, true), lamp.BakingOutput);
        Assert.Equal(new Color(1, 0, 0), s.Ambient.SkyColor);
        Assert.Equal((true, 0.2f, FogMode.Linear), (s.Fog.Enabled, s.Fog.Density, s.Fog.Mode));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projector_shadow_draws_its_casters_white_into_its_texture_either_way(bool commandBuffer)
    {
        using var r = new RenderingLoop();
        var caster = r.Create("caster");
        caster.Layer = 3;
        var mesh = caster.AddComponent<MeshRenderer>();
        mesh.Primitive = PrimitiveType.Cube;
        var holder = r.Create("projector");
        holder.Transform.Position = new Vector3(0, 10, 0);
        holder.Transform.EulerAngles = new Vector3(90, 0, 0);
        holder.AddComponent<Projector>();
        var shadow = holder.AddComponent<ProjectorShadow>();
        // The mask holds one bit for each layer: 1 << 3 is 8, which selects the caster's layer 3.
        shadow.mLayerCaster = 1 << 3;
        shadow.mUseCommandBuf = commandBuffer;
        r.Step();
        var rt = shadow.mShadowRT!;
        Assert.Equal(("ShadowRT", 2048, 0, RenderTextureFormat.R8), (rt.Name, rt.Width, rt.DepthBits, rt.Format));
        Assert.Same(rt, shadow.mProjector!.Material!.GetTextureSource("_ShadowTex"));
        Assert.Equal((-100f, true, 23f), (shadow.mShadowCam!.Depth, shadow.mShadowCam.Orthographic, shadow.mShadowCam.OrthographicSize));
        // Filtered by target, which leaves out what the main camera draws.
        var draws = r.Backend.Recorded.Commands.Where(c => c.Kind == RenderCommandKind.DrawMesh && ReferenceEquals(c.Target, rt)).ToList();
        var draw = Assert.Single(draws);
        Assert.Same(mesh, draw.Renderer);
        // With a command buffer the camera itself must draw nothing, hence the empty mask;
        // otherwise the caster would be drawn twice. Without one, the mask picks the casters and a
        // replacement shader draws them.
        Assert.Equal(commandBuffer ? 0 : 1 << 3, shadow.mShadowCam.CullingMask);
        if (commandBuffer) Assert.Equal(ProjectorShadow.CasterShaderName, draw.Material!.ShaderName);
        else Assert.Equal((ProjectorShadow.CasterShaderName, "RenderType"), (shadow.mShadowCam.ReplacementShader!.Name, shadow.mShadowCam.ReplacementTag));
    }
}
