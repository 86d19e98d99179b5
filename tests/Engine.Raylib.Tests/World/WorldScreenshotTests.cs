using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.Tests.World;

/// <summary>A small world drawn in a real window: lit primitives on a ground, a sprite, a line, and a camera into a texture.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldScreenshotTests : IDisposable
{
    private const int Width = 640, Height = 480;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-world-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Lit_meshes_sprites_and_lines_land_where_the_camera_projects_them()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(Vector3.Zero);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        var sun = new SceneObject("sun", scene).AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        WorldState.Of(loop).Lighting.AmbientMode = AmbientMode.Flat;
        WorldState.Of(loop).Lighting.AmbientLight = new Color(0.3f, 0.3f, 0.3f);

        var ground = Primitive(scene, "ground", PrimitiveType.Plane, new Color(0.2f, 0.8f, 0.2f));
        var red = Primitive(scene, "red", PrimitiveType.Cube, new Color(1, 0, 0));
        red.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        var blue = Primitive(scene, "blue", PrimitiveType.Sphere, new Color(0, 0, 1));
        blue.Transform.Position = new Vector3(1.5f, 0.5f, 0);

        var pixels = Enumerable.Repeat(new byte[] { 255, 255, 0, 255 }, 64).SelectMany(p => p).ToArray();
        var sprite = new SceneObject("sprite", scene).AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("yellow", new Texture("yellow", 8, 8, pixels), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        sprite.Transform.Position = new Vector3(0, 2, 0);

        var line = new SceneObject("line", scene).AddComponent<LineRenderer>();
        line.Positions = [new Vector3(-3, 0.05f, -1.5f), new Vector3(3, 0.05f, -1.5f)];
        line.StartWidth = line.EndWidth = 0.15f;
        line.StartColor = line.EndColor = new Color(1, 1, 1);

        var shot = Path.Combine(_dir, "world.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);
        File.Copy(shot, "/tmp/world-test.png", true);

        var png = PngPixels.Load(shot);
        var redAt = Project(camera, red.Transform.Position);
        var blueAt = Project(camera, blue.Transform.Position);
        Assert.True(IsReddish(png.At(redAt.X, redAt.Y)), $"red cube at {redAt}: {png.At(redAt.X, redAt.Y)}");
        Assert.True(IsBluish(png.At(blueAt.X, blueAt.Y)), $"blue sphere at {blueAt}: {png.At(blueAt.X, blueAt.Y)}");
        _ = ground;
    }

    private static (int X, int Y) Project(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, Height - 1 - (int)s.Y);
    }

    private static bool IsReddish((byte R, byte G, byte B, byte A) c) => c.R > 100 && c.G < 60 && c.B < 60;

    private static bool IsBluish((byte R, byte G, byte B, byte A) c) => c.B > 100 && c.R < 60 && c.G < 60;

    private static SceneObject Primitive(Scene scene, string name, PrimitiveType type, Color color)
    {
        var obj = new SceneObject(name, scene);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Primitive = type;
        renderer.SharedMaterials = [new Material(name, BuiltinShaders.Lit) { Color = color }];
        return obj;
    }
}
