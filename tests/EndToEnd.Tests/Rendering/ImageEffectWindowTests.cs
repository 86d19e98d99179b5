using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Raylib.Tests;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;
using Rendering;

namespace Moonhost.EndToEnd.Tests.Rendering;

/// <summary>
/// The image effects drawn by the real backend in a window with our own shaders: grading of a
/// known colour, and a window opened over a blurred snapshot of the screen. One window at a time.
/// </summary>
public sealed class ImageEffectWindowTests : IDisposable
{
    private const int Width = 640, Height = 360;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-effects-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Grading_maps_a_known_colour_through_the_levels_and_its_gamma()
    {
        var loop = NewLoop();
        var camera = new SceneObject("camera", loop.Scenes.Active).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(40, 128, 220);
        var grading = camera.SceneObject.AddComponent<ColorGranding>();
        (grading.inBlack, grading.inWhite, grading.gammaCorrection, grading.outBlack, grading.outWhite) = (20, 230, 1.61f, 10, 240);

        var png = Shoot(loop, "grading.png");

        var (r, g, b, _) = png.At(Width / 2, Height / 2);
        Assert.InRange(r, Levels(40) - 2, Levels(40) + 2);
        Assert.InRange(g, Levels(128) - 2, Levels(128) + 2);
        Assert.InRange(b, Levels(220) - 2, Levels(220) + 2);

        // Input levels stretched to 20..230, the gamma lifting the middle, then squeezed into 10..240.
        static int Levels(int value)
        {
            var x = Math.Clamp((value - 20) / 210.0, 0, 1);
            return (int)Math.Round(Math.Pow(x, 1 / 1.61) * 230 + 10);
        }
    }

    [WindowFact]
    public void A_window_opened_over_the_screen_shows_it_blurred_where_it_had_a_sharp_edge()
    {
        var sharp = Shoot(EdgeScreen(withWindow: false), "sharp.png");
        var blurred = Shoot(EdgeScreen(withWindow: true), "blurred.png");

        var row = Height / 2;
        Assert.True(LargestStep(sharp, row) > 200, $"the screen without the window steps by {LargestStep(sharp, row)}");
        Assert.True(LargestStep(blurred, row) < 40, $"the blurred screen still steps by {LargestStep(blurred, row)}");
        // Blurred, not blank: dark on the left, light on the right, a ramp between.
        Assert.True(blurred.At(20, row).R < 60 && blurred.At(Width - 20, row).R > 190, $"{blurred.At(20, row)} {blurred.At(Width - 20, row)}");
    }

    [WindowTheory]
    [InlineData(PostProcessAntialiasing.FastApproximate)]
    [InlineData(PostProcessAntialiasing.Temporal)]
    public void The_final_smoothing_pass_softens_the_steps_of_a_slanted_edge(PostProcessAntialiasing kind)
    {
        var hard = Shoot(SlantedSquare(PostProcessAntialiasing.None), "hard.png");
        var smoothing = SlantedSquare(kind);
        // Half of the history kept, so a few jittered frames already show; at the default 95% a
        // still edge settles on how often the eight offsets cover each pixel, near black or white
        // for pixels more than a third of one from the edge.
        var layer = smoothing.Scenes.FindObject("camera")!.GetComponent<PostProcessLayer>()!;
        (layer.StationaryBlending, layer.MotionBlending, layer.Sharpness) = (0.5f, 0.5f, 0f);
        var smooth = Shoot(smoothing, "smooth.png");

        // Without it the edge is only black or white; with it, greys run along the steps.
        Assert.True(Greys(hard) < 20, $"{Greys(hard)} grey pixels without smoothing");
        Assert.True(Greys(smooth) > 100, $"only {Greys(smooth)} grey pixels with smoothing");
        // Away from the edge nothing changes.
        Assert.Equal(hard.At(Width / 2, Height / 2), smooth.At(Width / 2, Height / 2));
        Assert.Equal(hard.At(5, 5), smooth.At(5, 5));

        static int Greys(PngPixels png) => png.CountPixels(p => p.R is > 40 and < 215);
    }

    /// <summary>An unlit white cube turned on its axis to the camera, on black.</summary>
    private EngineLoop SlantedSquare(PostProcessAntialiasing antialiasing)
    {
        var loop = NewLoop();
        var camera = new SceneObject("camera", loop.Scenes.Active).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.SceneObject.AddComponent<PostProcessLayer>().Antialiasing = antialiasing;
        var cube = new SceneObject("cube", loop.Scenes.Active).AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        cube.SharedMaterials = [new Material("white", BuiltinShaders.Unlit)];
        cube.Transform.EulerAngles = new Vector3(0, 0, 17);
        return loop;
    }

    /// <summary>
    /// A UI camera named as the blur looks for it, black behind a white right half; with the
    /// window, a full-screen raw image under a window root that holds the blurred background.
    /// </summary>
    private EngineLoop EdgeScreen(bool withWindow)
    {
        var loop = NewLoop();
        var scene = loop.Scenes.Active;
        var camera = new SceneObject(BlurBackgroundImg.UICameraName, scene).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.SceneObject.AddComponent<ScreenBlurEffect>().Enabled = false;
        var canvas = new SceneObject("uiRoot", scene).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var white = Stretch(scene, canvas.Transform, "white").AddComponent<Image>();
        white.Color = Color.White;
        white.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        if (withWindow)
        {
            var window = Stretch(scene, canvas.Transform, "window");
            var background = Stretch(scene, window.Transform, "background");
            background.AddComponent<RawImage>();
            background.AddComponent<BlurBackgroundImg>();
            // Opened a few frames in, as a window is, once the screen under it has been laid out and drawn.
            window.SetActive(false);
            canvas.SceneObject.AddComponent<Opener>().Window = window;
        }
        return loop;
    }

    private sealed class Opener : Behaviour
    {
        public SceneObject? Window { get; set; }

        protected override void Update()
        {
            if (EngineLoop.Current.Clock.FrameCount == 3) Window!.SetActive(true);
        }
    }

    private static SceneObject Stretch(Moonhost.Engine.Scenes.Scene scene, Transform parent, string name)
    {
        var obj = new SceneObject(name, scene);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.AddComponent<UIRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return obj;
    }

    private static int LargestStep(PngPixels png, int row)
    {
        var largest = 0;
        for (var x = 1; x < png.Width; x++) largest = Math.Max(largest, Math.Abs(png.At(x, row).R - png.At(x - 1, row).R));
        return largest;
    }

    private EngineLoop NewLoop() =>
        new(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });

    private PngPixels Shoot(EngineLoop loop, string name)
    {
        var shot = Path.Combine(_dir, name);
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 8, screenshotPath: shot);
        return PngPixels.Load(shot);
    }
}
