/*
 * Checks the order in which cameras, renderers, canvases and shader passes reach the recording
 * backend. Each test fills a WorldFixture, steps it and compares Draws, whose strings name the
 * kind and object and, for meshes, the material and pass. Where the camera or the clearing
 * matters, the recorded commands are read as well. The expected lists are exact, so a culled or
 * masked object has to be missing from them.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class DrawOrderTests
{
    /// <summary>
    /// The sky is farthest but comes first, as queue 1000 precedes 2000. Within 2000, stone goes
    /// before wood because its nearest cube (z = 1) is nearer than the wood (z = 2), and the far
    /// stone at z = 20 stays with its group.
    /// </summary>
    [Fact]
    public void Opaque_queues_draw_first_grouped_by_material_front_to_back_then_transparent_by_layer_order_and_back_to_front()
    {
        // The order of the names is the drawing order, Back first.
        var layers = LayerSettings.Parse("""{ "sortingLayers": ["Back", "Default", "Front"] }"""u8, "Layers.json");
        using var w = new WorldFixture(layers);
        var stone = WorldFixture.Material("stone", 2000);
        var wood = WorldFixture.Material("wood", 2000);
        var sky = WorldFixture.Material("sky", 1000);
        var cutout = WorldFixture.Material("cutout", 2450);
        var glass = WorldFixture.Material("glass", 3000, BuiltinShaders.Sprite);
        var smoke = WorldFixture.Material("smoke", 3100, BuiltinShaders.Sprite);
        w.Cube("far-stone", new Vector3(0, 0, 20), stone);
        w.Cube("near-wood", new Vector3(1, 0, 2), wood);
        w.Cube("near-stone", new Vector3(-1, 0, 1), stone);
        w.Cube("sky", new Vector3(0, 0, 50), sky);
        w.Cube("leaves", new Vector3(0, 1, 0), cutout);
        w.Cube("near-glass", new Vector3(0, -1, 0), glass);
        w.Cube("far-glass", new Vector3(0, -1, 9), glass);
        w.Cube("smoke", new Vector3(0, 1, 9), smoke);
        var front = w.Cube("front-glass", new Vector3(2, 0, 5), glass);
        front.SortingLayerName = "Front";
        var back = w.Cube("back-glass", new Vector3(-2, 0, 0), glass);
        back.SortingLayerName = "Back";
        // The layer outranks the order: 50 in Back still draws before 0 in Default.
        back.SortingOrder = 50;
        var ordered = w.Cube("ordered-glass", new Vector3(0, 2, 0), glass);
        // Order outranks queue: this cube's 3000 draws after the smoke's 3100, which has order 0.
        ordered.SortingOrder = 1;

        w.Step();

        Assert.Equal(
        [
            "mesh sky sky#0",
            // Same queue: materials stay together, the nearest of each first.
            "mesh near-stone stone#0", "mesh far-stone stone#0", "mesh near-wood wood#0",
            "mesh leaves cutout#0",
            "mesh back-glass glass#0",
            // Same layer and order: queue, then back to front.
            "mesh far-glass glass#0", "mesh near-glass glass#0", "mesh smoke smoke#0",
            "mesh ordered-glass glass#0",
            "mesh front-glass glass#0",
        ], w.Draws());
    }

    [Fact]
    public void A_camera_canvas_sorts_among_the_cameras_transparent_renderers_and_overlays_come_last()
    {
        using var w = new WorldFixture();
        var sprite = WorldFixture.Material("sprite", 3000, BuiltinShaders.Sprite);
        // Both sprites stand in the same place, so only their orders 4 and 6 around the canvas's 5
        // decide.
        w.Cube("below", new Vector3(0, 0, 5), sprite).SortingOrder = 4;
        w.Cube("above", new Vector3(0, 0, 5), sprite).SortingOrder = 6;
        w.Cube("opaque", new Vector3(0, 0, 5));
        w.CameraCanvas("canvas", 5);
        var overlay = w.Create("overlay").AddComponent<Canvas>();
        w.Create("overlay-image").AddComponent<Image>().Transform.SetParent(overlay.Transform, worldPositionStays: false);

        w.Step();

        Assert.Equal(["mesh opaque Default-Lit#0", "mesh below sprite#0", "canvas canvas", "mesh above sprite#0", "canvas overlay"], w.Draws());
        var commands = w.Backend.Recorded.Commands;
        Assert.Same(w.Camera, commands.First(c => c.Kind == RenderCommandKind.DrawCanvas).Camera);
        // An overlay canvas is drawn for no camera, so its command carries none.
        Assert.Null(commands.Last(c => c.Kind == RenderCommandKind.DrawCanvas).Camera);
    }

    [Fact]
    public void Cameras_draw_by_depth_only_the_layers_they_see_and_only_what_is_in_view()
    {
        using var w = new WorldFixture();
        // The greater depth draws later, so this camera follows the second one at -1.
        w.Camera.Depth = 1;
        // Sees every layer but 9, where the hidden cube is put, which leaves that cube to the
        // second camera.
        w.Camera.CullingMask = ~(1 << 9);
        var second = w.Create("second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 0, -10);
        second.Depth = -1;
        second.ClearFlags = CameraClearFlags.Depth;
        w.Cube("seen", new Vector3(0, 0, 0));
        // Lies behind the second camera at z = -10, while the next cube is too far to the side to
        // be in view.
        w.Cube("behind", new Vector3(0, 0, -20));
        w.Cube("aside", new Vector3(100, 0, 0));
        var hidden = w.Cube("hidden", new Vector3(0, 1, 0));
        hidden.SceneObject.Layer = 9;
        var watcher = hidden.SceneObject.AddComponent<DrawWatcher>();

        w.Step();

        var commands = w.Backend.Recorded.Commands;
        Assert.Equal([second, w.Camera], commands.Where(c => c.Kind == RenderCommandKind.BeginCamera).Select(c => c.Camera));
        Assert.Equal(["mesh seen Default-Lit#0", "mesh hidden Default-Lit#0", "mesh seen Default-Lit#0"], w.Draws());
        // The callback comes only for a camera that draws the object, and one such camera is
        // enough to make it visible.
        Assert.Equal([second], watcher.Cameras);
        Assert.True(hidden.IsVisible);
        // The camera that clears only depth keeps the colour; the other clears to its background.
        var clears = commands.Where(c => c.Kind == RenderCommandKind.Clear).ToList();
        Assert.Equal([false, true], clears.Select(c => c.ClearsColor));
        Assert.Equal(w.Camera.BackgroundColor, clears[1].Color);
    }

    [Fact]
    public void Passes_draw_in_order_and_a_pass_turned_off_by_name_is_left_out()
    {
        // Outline has no vertex section and takes the one from Base, which the VertexSource check
        // below depends on.
        var shader = Shader.Parse("two", """
            name: Test/TwoPass
            --- pass Base
            --- vertex
            v
            --- fragment
            f1
            --- pass Outline
            blend: alpha
            cull: front
            --- fragment
            f2
            """);
        using var w = new WorldFixture();
        // The material refers to its shader by name, so the shader has to be registered before the
        // step. The registry outlives the test, so the finally block takes it out even when an
        // assertion fails.
        ShaderRegistry.Register(shader);
        try
        {
            var material = new Material("outlined", "Test/TwoPass");
            w.Cube("cube", Vector3.Zero, material);
            Assert.Equal((2, 1, "v\n", CullMode.Front, Moonhost.Engine.World.BlendMode.Alpha), (shader.PassCount, material.FindPass("Outline"), shader.Passes[1].VertexSource, shader.Passes[1].Cull, shader.Passes[1].Blend));

            w.Step();
            Assert.Equal(["mesh cube outlined#0", "mesh cube outlined#1"], w.Draws());

            material.SetShaderPassEnabled("Outline", false);
            w.Step();
            // Draws covers the latest step only, so the lists do not grow from one check to the
            // next.
            Assert.Equal(["mesh cube outlined#0"], w.Draws());

            // A name with no registered shader leaves the cube undrawn instead of making the step
            // throw.
            material.ShaderName = "Test/Missing";
            w.Step();
            Assert.Empty(w.Draws());
        }
        finally
        {
            ShaderRegistry.Unregister(shader);
        }
    }

    private sealed class DrawWatcher : Behaviour, IRenderObjectHandler
    {
        public List<Camera> Cameras { get; } = [];

        /// <summary>
        /// Called during rendering, when Camera.Current must already be the camera passed in.
        /// </summary>
        public void OnWillRenderObject(Camera camera)
        {
            Assert.Same(camera, Camera.Current);
            Cameras.Add(camera);
        }
    }
}
