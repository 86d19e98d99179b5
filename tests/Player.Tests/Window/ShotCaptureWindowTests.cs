/*
 * Renders three unlit shapes in a real window and checks that a capture made by a script during
 * the run agrees with the screenshot the host saves. The nested Shooter behaviour takes the
 * capture from its Update and keeps the texture, which the test reads once the host has finished.
 * Nothing in the scene moves, so the capture and the screenshot are comparable even if they come
 * from different frames.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Raylib.Tests;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Player.Tests.Window;

/// <summary>A script's capture of a camera, taken in a real window, against the frame the window showed.</summary>
public sealed class ShotCaptureWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-shot-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_capture_holds_the_pixels_the_window_shows()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -6);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 0));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.4f);
        Unlit(scene, PrimitiveType.Cube, new Vector3(-1.5f, 0.5f, 0), new Color(1, 0, 0));
        Unlit(scene, PrimitiveType.Sphere, new Vector3(1.5f, 0.5f, 0), new Color(0, 1, 0));
        Unlit(scene, PrimitiveType.Plane, Vector3.Zero, new Color(0.8f, 0.8f, 0.2f));
        var shooter = new SceneObject("shooter", scene).AddComponent<Shooter>();
        // Shooter passes this camera on when it captures, so it has to be set before the host runs
        // the loop.
        shooter.Camera = camera;

        var shot = Path.Combine(_dir, "frame.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);

        var frame = PngPixels.Load(shot);
        var captured = shooter.Captured!;
        // The capture was given a render texture to draw into; the camera must not be left
        // pointing at it, or its later frames would miss the window.
        Assert.Null(camera.TargetTexture);
        // The grid has 53 columns and 40 rows, 2120 samples. The limit below is under one in
        // fifty, so 42 differing samples pass (2100 < 2120) and 43 fail.
        int compared = 0, differing = 0;
        for (var y = 2; y < Height; y += 6)
        {
            for (var x = 2; x < Width; x += 6)
            {
                var seen = frame.At(x, Height - 1 - y);
                var read = captured.GetPixel(x, y);
                compared++;
                // A channel may be off by up to 6 of 255 before the pixel counts as differing,
                // which absorbs small rounding differences.
                if (Math.Abs(seen.R - Byte(read.R)) > 6 || Math.Abs(seen.G - Byte(read.G)) > 6 || Math.Abs(seen.B - Byte(read.B)) > 6)
                    differing++;
            }
        }

        // Only the odd pixel on an edge may differ; the capture is upside down or empty if more do.
        Assert.True(differing * 50 < compared, $"{differing} of {compared} sampled pixels differ");
        // Projecting the cube's centre gives a pixel that must be pure red. The point is used
        // without flipping y, so it shares the texture's bottom-up rows.
        var cube = camera.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, 0));
        Assert.Equal(new Color(1, 0, 0), captured.GetPixel((int)cube.X, (int)cube.Y));
    }

    /// <summary>
    /// Clamping first keeps a channel outside 0 to 1 within the byte range; 0.2 becomes 51.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private static void Unlit(Moonhost.Engine.Scenes.Scene scene, PrimitiveType type, Vector3 position, Color color)
    {
        var renderer = new SceneObject(type.ToString(), scene).AddComponent<MeshRenderer>();
        renderer.Primitive = type;
        renderer.SharedMaterials = [new Material(type.ToString(), BuiltinShaders.Unlit) { Color = color }];
        renderer.Transform.Position = position;
    }

    private sealed class Shooter : Behaviour
    {
        public Camera? Camera { get; set; }

        public Texture? Captured { get; private set; }

        protected override void Update()
        {
            // Captures in a single frame of the four-frame run, so Captured is written once and is
            // set by the time the host returns.
            if (EngineLoop.Current.Clock.FrameCount != 3) return;
            var target = new RenderTexture(Width, Height, 24);
            Captured = Script.Util.Util.ShotCapture(Camera!, target, new Texture("capture", Width, Height, TextureFormat.RGB24));
        }
    }
}
