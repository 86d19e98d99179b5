using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.Tests.Effects;

/// <summary>A skeletal character on a canvas in a real window: each slot's part of the sheet, on its posed bone.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkeletalScreenshotTests : IDisposable
{
    private const int Width = 640, Height = 480;

    // A body on the root and a fist on a hand 40 units along an arm; the animation turns the arm
    // a quarter turn counter-clockwise, so the fist ends up straight above the body.
    private const string Character = """
        {
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "length": 40 },
            { "name": "hand", "parent": "arm", "x": 40 }
          ],
          "sprites": { "body": { "rect": [0, 0, 8, 8] }, "fist": { "rect": [8, 8, 8, 8] } },
          "slots": [ { "name": "body", "bone": "root", "sprite": "body" }, { "name": "fist", "bone": "hand", "sprite": "fist" } ],
          "animations": { "raise": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 90 } ] } } } }
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-skel-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_posed_character_draws_each_slot_from_its_part_of_the_sheet_where_its_bone_is()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0);
        var canvas = new SceneObject("canvas", scene).AddComponent<Canvas>();
        var hero = new SceneObject("hero", scene);
        hero.Transform.SetParent(canvas.Transform);
        var rect = hero.AddComponent<UIRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(300, 200), new Vector2(10, 10));
        var graphic = hero.AddComponent<SkeletalGraphic>();
        graphic.SkeletonFile = new TextAsset("hero.skel", Character);
        graphic.Sheet = Quadrants();
        graphic.Scale = 4;
        graphic.StartingAnimation = "raise";
        graphic.Initialize();

        var shot = Path.Combine(_dir, "skeleton.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);

        var png = PngPixels.Load(shot);
        // Screen points from the bottom-left, as the canvas has them.
        (byte, byte, byte) At(int x, int y) => Rgb(png.At(x, Height - 1 - y));
        Assert.Equal((255, 0, 0), At(300, 200));
        Assert.Equal((255, 255, 0), At(300, 360));
        Assert.Equal((255, 255, 0), At(312, 372));
        // Not where a clockwise turn or the unposed arm would have put the fist.
        Assert.Equal((0, 0, 0), At(300, 40));
        Assert.Equal((0, 0, 0), At(460, 200));
    }

    // 16 x 16: red bottom left, blue bottom right, green top left, yellow top right (rows stored top first).
    private static Texture Quadrants()
    {
        var pixels = new byte[16 * 16 * 4];
        for (var row = 0; row < 16; row++)
        {
            for (var x = 0; x < 16; x++)
            {
                var top = row < 8;
                var right = x >= 8;
                byte[] c = (top, right) switch
                {
                    (false, false) => [255, 0, 0, 255],
                    (false, true) => [0, 0, 255, 255],
                    (true, false) => [0, 255, 0, 255],
                    _ => [255, 255, 0, 255],
                };
                c.CopyTo(pixels, (row * 16 + x) * 4);
            }
        }
        return new Texture("quadrants", 16, 16, pixels);
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B);
}
