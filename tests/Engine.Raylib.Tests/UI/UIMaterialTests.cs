/*
 * Draws squares with different UI materials side by side, saves one screenshot and checks single
 * pixels of it. Square places each image by its lower-left corner, and Rgb reads the picture in
 * the same bottom-up coordinates, so the numbers in the set-up and in the assertions can be
 * compared directly. Warnings about the broken shader are collected while the host runs. The
 * console listener and the shader registration are global, so both are undone even when the run
 * fails.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.Tests.UI;

/// <summary>
/// UI materials in a 400 x 200 window over a black backdrop: a greyed orange square, a plain
/// orange one, a white square cut round, and a material whose program does not compile.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIMaterialTests : IDisposable
{
    private const int Width = 400, Height = 200;
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-ui-material-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Grey_draws_luminance_the_round_cut_clears_the_corners_and_a_broken_program_falls_back_once()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
        var canvas = new SceneObject("canvas", loop.Scenes.Active);
        canvas.AddComponent<Canvas>();
        // Added first, so the other squares draw over it; opaque black makes the pixels cut from
        // the round square read as exactly 0, 0, 0.
        Square(loop, canvas, "backdrop", new(0, 0), new(Width, Height), new Color(0, 0, 0, 1), null);
        Square(loop, canvas, "grey", new(20, 50), new(100, 100), Orange, new Material(BuiltinShaders.Find(BuiltinShaders.UIGray)!));
        Square(loop, canvas, "plain", new(140, 50), new(50, 100), Orange, null);
        Square(loop, canvas, "round", new(200, 50), new(100, 100), Color.White,
            new Material(BuiltinShaders.Find(BuiltinShaders.UISquareToCircular)!));
        // The vertex source is a working one, so only the fragment source can make the program
        // fail.
        var broken = new Assets.Shader("Test/Broken", BuiltinShaders.Find(BuiltinShaders.UIGray)!.VertexSource, "#version 330\nthis is not glsl");
        ShaderRegistry.Register(broken);
        Square(loop, canvas, "broken", new(320, 50), new(60, 100), Orange, new Material(broken));
        var warnings = new List<string>();
        void OnMessage(string text, string trace, LogKind kind)
        {
            if (kind == LogKind.Warning && text.Contains("Test/Broken", StringComparison.Ordinal)) warnings.Add(text);
        }
        var shot = Path.Combine(_dir, "materials.png");

        EngineConsole.MessageReceived += OnMessage;
        try
        {
            using var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height });
            host.Run(maxFrames: 6, screenshotPath: shot);
        }
        finally
        {
            EngineConsole.MessageReceived -= OnMessage;
            ShaderRegistry.Unregister(broken);
        }

        var png = PngPixels.Load(shot);
        int greyPixels = 0;
        // Samples every fifth pixel, 5 px or more inside the edges of the square at (20, 50)-(120,
        // 150): 18 rows of 18 points.
        for (int y = 55; y < 145; y += 5)
        {
            for (int x = 25; x < 115; x += 5)
            {
                var (r, g, b) = Rgb(png, x, y);
                // Equal channels alone would also pass on the black backdrop; the lower bound of
                // 60 proves that the square was drawn.
                Assert.True(r == g && g == b && r > 60, $"({x}, {y}) is {r}, {g}, {b}");
                greyPixels++;
            }
        }
        Assert.Equal(18 * 18, greyPixels);
        var (pr, pg, pb) = Rgb(png, 165, 100);
        // Green 0.5 comes out near 128, so the range allows for rounding but not for a grey or
        // white result.
        Assert.True(pr > 200 && pg is > 100 and < 160 && pb < 30, $"plain orange is {pr}, {pg}, {pb}");

        // The circle has its centre at (250, 100) and radius 50. The point (210, 60) is 40 px off
        // on both axes, about 56.6 px away, so it is cut although it lies well inside the square.
        foreach (var (x, y) in new[] { (201, 51), (298, 51), (201, 148), (298, 148), (210, 60) })
            Assert.Equal((0, 0, 0), Rgb(png, x, y));
        // These lie inside the circle: (280, 128) is about 41 px from the centre, and the points
        // near the edges are 46 or 47 px away.
        foreach (var (x, y) in new[] { (250, 100), (250, 53), (203, 100), (296, 100), (280, 128) })
            Assert.Equal((255, 255, 255), Rgb(png, x, y));

        // The broken material must look just like no material at all.
        Assert.Equal(Rgb(png, 165, 100), Rgb(png, 350, 100));
        // The square is drawn over six frames, yet the failure may be reported only once.
        Assert.Single(warnings);
    }

    private static void Square(EngineLoop loop, SceneObject canvas, string name, Vector2 min, Vector2 size, Color colour, Material? material)
    {
        var go = new SceneObject(name, loop.Scenes.Active);
        go.Transform.SetParent(canvas.Transform, false);
        var image = go.AddComponent<Image>();
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        image.Color = colour;
        image.Material = material;
    }

    private static (int, int, int) Rgb(PngPixels png, int x, int y)
    {
        // Picture rows count from the top, so y = 0 is row 199.
        var p = png.At(x, Height - 1 - y);
        return (p.R, p.G, p.B);
    }
}
