/*
 * Renders two small scenes in a real raylib window, saves a screenshot as a PNG and checks single
 * pixels of it. Both tests build their scene on an EngineLoop, run a RaylibWindowHost over it for
 * at most four frames, and read the file once the host is closed. The first finds its sample
 * points by projecting world positions through the camera that drew them. The second adds a camera
 * that the nested Reader renders by hand into a texture, and the nested Invert effect, which
 * reverses the screen's colours.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.Tests.World;

/// <summary>A small world drawn in a real window: lit primitives on a ground, a sprite, a line, and a camera into a texture.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldScreenshotTests : IDisposable
{
    private const int Width = 640, Height = 480;

    /// <summary>
    /// xUnit creates a new instance of the class for a test, so the two tests do not share a
    /// folder; Dispose removes it together with the screenshot.
    /// </summary>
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
        WorldState.Of(loop).Lighting.Ambient = new AmbientLighting { Mode = AmbientMode.Flat, FlatColor = new Color(0.3f, 0.3f, 0.3f) };

        var ground = Primitive(scene, "ground", PrimitiveType.Plane, new Color(0.2f, 0.8f, 0.2f));
        var red = Primitive(scene, "red", PrimitiveType.Cube, new Color(1, 0, 0));
        red.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        var blue = Primitive(scene, "blue", PrimitiveType.Sphere, new Color(0, 0, 1));
        blue.Transform.Position = new Vector3(1.5f, 0.5f, 0);

        // Sixty-four RGBA pixels fill the 8 x 8 texture below.
        var pixels = Enumerable.Repeat(new byte[] { 255, 255, 0, 255 }, 64).SelectMany(p => p).ToArray();
        var sprite = new SceneObject("sprite", scene).AddComponent<SpriteRenderer>();
        // Eight pixels at eight to the unit make the sprite one world unit wide. The centred pivot
        // puts its middle at the transform's position, which is the point sampled later.
        sprite.Sprite = new Sprite("yellow", new Texture("yellow", 8, 8, pixels), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        sprite.Transform.Position = new Vector3(0, 2, 0);

        var line = new SceneObject("line", scene).AddComponent<LineRenderer>();
        // The ends mirror each other in x, so the middle of the line is (0, 0.05, -1.5), the point
        // sampled below.
        line.Positions = [new Vector3(-3, 0.05f, -1.5f), new Vector3(3, 0.05f, -1.5f)];
        line.StartWidth = line.EndWidth = 0.15f;
        line.StartColor = line.EndColor = new Color(1, 1, 1);

        var shot = Path.Combine(_dir, "world.png");
        // The block closes the host before the picture is read.
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);

        var png = PngPixels.Load(shot);
        // A shape's centre projects inside its outline, so the pixel there shows that shape as
        // long as nothing nearer covers it.
        var redAt = Project(camera, red.Transform.Position);
        var blueAt = Project(camera, blue.Transform.Position);
        Assert.True(IsReddish(png.At(redAt.X, redAt.Y)), $"red cube at {redAt}: {png.At(redAt.X, redAt.Y)}");
        Assert.True(IsBluish(png.At(blueAt.X, blueAt.Y)), $"blue sphere at {blueAt}: {png.At(blueAt.X, blueAt.Y)}");
        var spriteAt = Project(camera, sprite.Transform.Position);
        // The sprite and the line must keep their exact colours, while the shaded cube and sphere
        // are given a range.
        Assert.Equal((255, 255, 0), Rgb(png.At(spriteAt.X, spriteAt.Y)));
        var lineAt = Project(camera, new Vector3(0, 0.05f, -1.5f));
        Assert.Equal((255, 255, 255), Rgb(png.At(lineAt.X, lineAt.Y)));
        // The lit ground: green, brighter towards the light than the flat ambient alone.
        var groundAt = Project(camera, new Vector3(0, 0, 3));
        var g = png.At(groundAt.X, groundAt.Y);
        // The flat ambient of 0.3 on a green of 0.8 would come to about 61 of 255 by plain
        // multiplication, so a value over 120 needs the sun as well.
        Assert.True(g.G > 120 && g.R < g.G && g.B < g.G, $"ground {g}");
        // The expected colour goes through the engine's own conversion, so both sides round alike.
        // The pixel lies near a corner that the objects leave free.
        Assert.Equal(Rgb(RaylibCoordinates.ToRaylib(camera.BackgroundColor)), Rgb(png.At(5, 5)));
        _ = ground;
    }

    [WindowFact]
    public void A_camera_drawn_into_a_texture_reads_back_and_an_effect_shader_turns_the_screen_over()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var main = new SceneObject("main", scene).AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -5);
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var invert = main.SceneObject.AddComponent<Invert>();
        var invertShader = Shader.Parse("invert", InvertShader);
        ShaderRegistry.Register(invertShader);
        // Invert passes its material on without a null check, so it has to be set before the host
        // runs.
        invert.Material = new Material(invertShader);

        var target = new RenderTexture(64, 64, 24);
        var capture = new SceneObject("capture", scene).AddComponent<Camera>();
        capture.Transform.Position = new Vector3(0, 0, -5);
        capture.TargetTexture = target;
        capture.ClearFlags = CameraClearFlags.SolidColor;
        capture.BackgroundColor = new Color(1, 0, 0);
        // Switched off, so that the explicit Render call in Reader is what draws this camera.
        capture.Enabled = false;
        var cube = new SceneObject("cube", scene).AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        // The scene has no light, so an unlit material is what lets the cube come out as pure
        // white.
        cube.SharedMaterials = [new Material("white", BuiltinShaders.Unlit)];
        var reader = new SceneObject("reader", scene).AddComponent<Reader>();
        reader.Camera = capture;
        reader.Target = target;

        var shot = Path.Combine(_dir, "effect.png");
        try
        {
            // The using declaration closes the host at the end of the try block, so the shader
            // stays registered until drawing is over, and is removed even if the run throws.
            using var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height });
            host.Run(maxFrames: 4, screenshotPath: shot);
        }
        finally
        {
            ShaderRegistry.Unregister(invertShader);
        }
        // Reader fills this in at frame count 2; a run that stopped earlier would leave it null.
        var read = reader.Read!;
        Assert.Equal(TextureFormat.RGB24, read.Format);
        // The cube stays in the middle of the view, so (2, 2) shows the red background and (32,
        // 32) the cube.
        Assert.Equal(new Color(1, 0, 0), read.GetPixel(2, 2));
        Assert.Equal(Color.White, read.GetPixel(32, 32));
        var png = PngPixels.Load(shot);
        // The unlit white cube turns black, the background its opposite colour.
        Assert.Equal((0, 0, 0), Rgb(png.At(Width / 2, Height / 2)));
        // The background 0.2, 0.4, 0.6 inverts to 0.8, 0.6, 0.4, which is 204, 153, 102 in bytes.
        Assert.Equal((204, 153, 102), Rgb(png.At(10, 10)));
        Assert.True(invert.Frames > 0);
    }

    /// <summary>
    /// Subtracts each colour channel from one and sets alpha to 1. Culling, depth writes and the
    /// depth test are off, so depth left by the scene cannot hide the pass.
    /// </summary>
    private const string InvertShader = """
        name: Test/Invert
        --- pass
        cull: off
        zwrite: off
        ztest: off
        --- vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        --- fragment
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, uv); finalColor = vec4(1.0 - c.rgb, 1.0); }
        """;

    private sealed class Invert : Behaviour, IImageEffect
    {
        public Material? Material { get; set; }

        public int Frames { get; private set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Frames++;
            // A null destination is handed on to Blit as it is. Pass 0 is the shader's single
            // pass.
            Blit.Draw(source, destination, Material!, 0);
        }
    }

    private sealed class Reader : Behaviour
    {
        public Camera? Camera { get; set; }

        public RenderTexture? Target { get; set; }

        public Texture? Read { get; private set; }

        protected override void Update()
        {
            // Does its work once, at a frame count that falls within the four frames of the run.
            if (EngineLoop.Current.Clock.FrameCount != 2) return;
            Camera!.Render();
            Read = new Texture("read", 64, 64, TextureFormat.RGB24);
            // ReadPixels copies from the active render texture, so the target must be rendered
            // first and made active before the call; null then clears that shared setting for
            // later drawing.
            RenderTexture.Active = Target;
            Read.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            RenderTexture.Active = null;
        }
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B);

    private static (byte, byte, byte) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    /// <summary>
    /// Turns a world position into a pixel of the PNG. Screen points count y from the bottom and
    /// picture rows count from the top, hence the flip: at a height of 480, screen y 0 becomes row
    /// 479, and 479 becomes row 0.
    /// </summary>
    private static (int X, int Y) Project(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Shading changes the brightness, so this asks for a strong red and weak other channels
    /// instead of one exact value.
    /// </summary>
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
