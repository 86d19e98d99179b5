/*
 * Runs an engine loop for four frames in a real window, with a SnapShot component on the camera's
 * own object, and compares the texture its callback delivers with the PNG the window host saves.
 * The scene is built and the capture requested before the host runs, because the assertions read
 * what those frames left behind. One temporary folder serves as data and content directory,
 * receives the PNG and is deleted on disposal.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Raylib.Tests;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Script.UI.Component;

namespace Moonhost.Player.Tests;

/// <summary>A capture of a red cube on blue in a 320 x 240 window, set off in the first frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class SnapShotWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-snapshot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_capture_holds_the_frame_the_camera_drew_and_the_component_is_gone_after()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -4);
        camera.Transform.LookAt(Vector3.Zero);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.8f);
        var cube = new SceneObject("cube", scene).AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        cube.SharedMaterials = [new Material("red", BuiltinShaders.Unlit) { Color = new Color(1, 0, 0) }];
        var snap = camera.SceneObject.AddComponent<SnapShot>();
        Texture? picture = null;
        // The callback stores the texture and nothing else, so picture stays null if no capture
        // completes during the run.
        snap.Shot(t => picture = t);
        var shot = Path.Combine(_dir, "frame.png");

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);

        Assert.NotNull(picture);
        Assert.True(snap.IsDestroyed);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        var png = PngPixels.Load(shot);
        int reds = 0;
        for (int y = 4; y < Height; y += 12)
        {
            for (int x = 4; x < Width; x += 12)
            {
                // The texture's rows count from the bottom and the PNG's from the top: y = 4 pairs
                // with PNG row 240 - 1 - 4 = 235.
                var p = png.At(x, Height - 1 - y);
                var c = picture.GetPixel(x, y);
                var captured = ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
                Assert.Equal(((int)p.R, (int)p.G, (int)p.B), captured);
                // The background's blue is 0.8 * 255 = 204, so it can't count as red. Two matching
                // pictures without the cube would pass the comparison above and fail on this
                // count.
                if (p.R > 200 && p.B < 50) reds++;
            }
        }
        Assert.True(reds > 10, $"{reds} red samples: the cube is not in the picture");
    }
}
