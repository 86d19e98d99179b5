/*
 * Sets up the small world that the rendering tests share: a loop with a fixed screen size, a
 * backend that records commands, and one camera. Tests create objects through Create, Cube or
 * CameraCanvas, call Step to run a frame, and then look at Draws or at Backend.Recorded. The
 * fixture owns the loop and ends it on Dispose, so a test holds it in a using declaration.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

/// <summary>A loop drawn by the recording backend, with a camera at (0, 0, -10) looking along +Z over an 800 x 600 screen.</summary>
internal sealed class WorldFixture : IDisposable
{
    private readonly TestLoop _test;

    public WorldFixture(LayerSettings? layers = null)
    {
        Backend = new RecordingRenderBackend();
        // The backend is created first because the loop takes it in its options, and Create works
        // only once the loop exists.
        _test = new TestLoop(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600, RenderBackend = Backend });
        // Custom layers are put in place before the first object is created. With null the loop
        // keeps the layers it loaded itself.
        if (layers is not null) Loop.Layers = layers;
        Camera = Create("camera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public EngineLoop Loop => _test.Loop;

    public RecordingRenderBackend Backend { get; }

    public Camera Camera { get; }

    public SceneObject Create(string name) => _test.Create(name);

    public void Step() => _test.Step();

    /// <summary>What the last frame drew, as "mesh NAME MATERIAL#PASS" and "canvas NAME" entries.</summary>
    public string[] Draws() => Backend.Recorded.Draws.Select(c => c.ToString()).ToArray();

    public MeshRenderer Cube(string name, Vector3 position, Material? material = null)
    {
        var renderer = Create(name).AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Cube;
        renderer.Transform.Position = position;
        // Without a material the renderer keeps its default, so a test that does not care about
        // materials can leave it out.
        if (material is not null) renderer.SharedMaterials = [material];
        return renderer;
    }

    public Canvas CameraCanvas(string name, int order)
    {
        var canvas = Create(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera;
        canvas.SortingOrder = order;
        // The image gives the canvas something to draw. It is a separate object that becomes a
        // child of the canvas, and it takes its place relative to the canvas instead of keeping
        // its world position.
        var image = Create(name + "-image").AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        return canvas;
    }

    public static Material Material(string name, int queue, string shader = BuiltinShaders.Lit) => new(name, shader) { RenderQueue = queue };

    public void Dispose() => _test.Dispose();
}
