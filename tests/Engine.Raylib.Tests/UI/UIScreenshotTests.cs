/*
 * Runs the sample's UI screen for twelve frames with extra graphics added in code, then checks the
 * saved picture by single pixels and by counting colours in rectangles. The Add helpers build
 * their objects through Place, which takes the screen coordinates that the assertions use. Clicker
 * feeds a simulated pointer to the UI while the loop runs, and the status text shows whether the
 * click arrived. Rgb, Count and CountBright take y upwards and turn it into picture rows, so all
 * the numbers in the test share one coordinate system.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Raylib.Tests.UI;

/// <summary>
/// The sample's UI test screen in an 800 x 600 window, with a sliced panel, a textured image and
/// a stencil mask added in code, clicked through simulated pointers and checked in the saved picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIScreenshotTests : IDisposable
{
    private const int Width = 800, Height = 600;

    /// <summary>
    /// These three are painted by the helpers below and checked again in the picture, so a change
    /// here alters both sides together.
    /// </summary>
    private static readonly (byte, byte, byte) Magenta = (255, 0, 255), Grey = (40, 40, 40), Orange = (255, 128, 0);
    /// <summary>
    /// The row blue and the yellow belong to the sample template, so a colour change there has to
    /// be followed here.
    /// </summary>
    private static readonly (byte, byte, byte) RowBlue = (77, 179, 230), Yellow = (255, 217, 51), White = (255, 255, 255);

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-ui-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_test_screen_shows_images_sliced_panel_both_languages_and_a_masked_list()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
        var screen = Template.FromText("UITest", File.ReadAllText(SamplePath("UI/UITest.template"))).Instantiate(loop.Scenes.Active);
        var panel = screen.Transform.Find("Panel")!;
        AddSlicedPanel(loop, panel);
        AddTexturedImage(loop, panel);
        AddStencilMask(loop, panel);
        AddRenderTextureView(loop, panel);
        var input = new SimulatedPointerInput();
        // The clicker and the UI must share this one input object: the clicker writes to it and
        // the UI reads it.
        new SceneObject("clicker", loop.Scenes.Active).AddComponent<Clicker>().Input = input;
        var shot = Path.Combine(_dir, "ui.png");

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
        {
            // Set after the host is built and before the first frame, so that the UI listens to
            // the simulated pointer and not to the real mouse.
            UIState.Of(loop).Input = input;
            host.Run(maxFrames: 12, screenshotPath: shot);
        }

        var status = panel.Find("Status")!.SceneObject.GetComponent<Text>()!;
        // Read from the component first, so that a lost click shows up apart from a text drawing
        // failure.
        Assert.Equal("OK 确定", status.Content);

        var png = PngPixels.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        Assert.True(DistinctColours(png) > 50, "the picture is not blank");

        // Sliced panel at (80, 280)-(380, 400): a 4 px magenta frame kept at its size, a grey middle stretched.
        Assert.Equal(Magenta, Rgb(png, 81, 281));
        Assert.Equal(Magenta, Rgb(png, 200, 282));
        Assert.Equal(Magenta, Rgb(png, 378, 398));
        Assert.Equal(Grey, Rgb(png, 230, 340));
        // This point tells slicing from plain stretching: stretched whole, the 4 of 16 border
        // texels would become 75 px wide and 30 px high, and x = 130, only 50 px from the left
        // edge, would be magenta.
        Assert.Equal(Grey, Rgb(png, 130, 330));

        // Textured image at (260, 80)-(380, 200): left half red, right half white.
        Assert.Equal((255, 0, 0), Rgb(png, 270, 140));
        Assert.Equal(White, Rgb(png, 370, 140));

        // English title (white) and Chinese subtitle (yellow): ink inside their boxes, none elsewhere for yellow.
        Assert.True(Count(png, White, 100, 490, 700, 530) > 200, "English title ink");
        Assert.True(Count(png, Yellow, 100, 440, 700, 480) > 400, "Chinese subtitle ink");
        // The count over the whole picture less the count in the box is the yellow outside it.
        Assert.Equal(0, Count(png, Yellow, 0, 0, Width, Height) - Count(png, Yellow, 100, 440, 700, 480));
        Assert.True(CountBright(png, 80, 220, 380, 260) > 100, "the status line shows the clicked button's text");
        // The difference leaves the strip y 200 to 219 just below the status line's box, which
        // must hold no light pixel.
        Assert.Equal(0, CountBright(png, 80, 150, 240, 220) - CountBright(png, 80, 150, 240, 200));

        // The scroll list's rows show only inside its viewport (420, 80)-(720, 380).
        Assert.True(Count(png, RowBlue, 420, 80, 720, 380) > 20000, "rows inside the viewport");
        // Rows scrolled past the viewport would show here as blue outside it.
        Assert.Equal(0, Count(png, RowBlue, 0, 0, Width, Height) - Count(png, RowBlue, 420, 80, 720, 380));

        // What the offscreen canvas drew shows the right way up.
        Assert.Equal((0, 255, 0), Rgb(png, 340, 255));
        // The lower half of the render texture is left undrawn, so the bare panel at (60, 300)
        // must show through. An upside-down view would swap this point with the green one above.
        Assert.Equal(Rgb(png, 60, 300), Rgb(png, 340, 225));

        // The stencil mask (620, 390)-(700, 430) clips its larger orange child.
        Assert.True(Count(png, Orange, 620, 390, 700, 430) > 3000);
        // Unclipped, the child would reach from (600, 370) to (720, 450).
        Assert.Equal(0, Count(png, Orange, 0, 0, Width, Height) - Count(png, Orange, 620, 390, 700, 430));
    }

    /// <summary>A canvas draws green into the top half of a render texture, shown at (300, 215)-(380, 265).</summary>
    private static void AddRenderTextureView(EngineLoop loop, Transform parent)
    {
        // The same size as the view that shows it, so each texel falls on one screen pixel.
        var target = new RenderTexture(80, 50);
        var offscreen = new SceneObject("offscreen", loop.Scenes.Active).AddComponent<Canvas>();
        offscreen.TargetTexture = target;
        var green = new SceneObject("green", loop.Scenes.Active);
        green.Transform.SetParent(offscreen.Transform, worldPositionStays: false);
        var image = green.AddComponent<Image>();
        image.Color = new Color(0, 1, 0);
        // The anchors span the full width and the upper half, and a zero SizeDelta adds nothing to
        // that area.
        image.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SizeDelta = Vector2.Zero;
        Place(loop, parent, "view", 300, 215, 80, 50).AddComponent<RawImage>().RenderTexture = target;
    }

    private static void AddSlicedPanel(EngineLoop loop, Transform parent)
    {
        var pixels = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // The 4 texel frame has to match the border given to the sprite below, or the
                // slices would cut through it.
                bool frame = x < 4 || y < 4 || x >= 12 || y >= 12;
                var c = frame ? Magenta : Grey;
                // Four bytes per texel, row by row: x = 2, y = 1 starts at (16 + 2) x 4 = 72.
                int i = (y * 16 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
            }
        var texture = new Texture("frame", 16, 16, pixels);
        var image = Place(loop, parent, "sliced", 80, 280, 300, 120).AddComponent<Image>();
        image.Sprite = new Sprite("frame", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
        image.Type = ImageType.Sliced;
    }

    private static void AddTexturedImage(EngineLoop loop, Transform parent)
    {
        var pixels = new byte[8 * 4];
        for (int x = 0; x < 8; x++)
            (pixels[x * 4], pixels[x * 4 + 1], pixels[x * 4 + 2], pixels[x * 4 + 3]) = x < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        // A single row of eight texels is enough, since the picture changes only from left to
        // right.
        var texture = new Texture("halves", 8, 1, pixels);
        var image = Place(loop, parent, "image", 260, 80, 120, 120).AddComponent<RawImage>();
        image.Texture = texture;
    }

    private static void AddStencilMask(EngineLoop loop, Transform parent)
    {
        var maskObject = Place(loop, parent, "mask", 620, 390, 80, 40);
        maskObject.AddComponent<Image>();
        // The image is still needed to give the mask its shape, but it is not drawn itself, so it
        // cannot colour the pixels being counted.
        maskObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Starts 20 px outside the mask and is 40 px larger both ways, so it sticks out on all
        // four sides.
        var child = Place(loop, maskObject.Transform, "child", -20, -20, 120, 80).AddComponent<Image>();
        child.Color = Color.FromBytes(Orange.Item1, Orange.Item2, Orange.Item3);
        // Keeps the child from catching pointer events.
        child.RaycastTarget = false;
    }

    /// <summary>A rect whose lower-left corner sits at screen (x, y) when the panel is centred on the 800 x 600 screen.</summary>
    private static SceneObject Place(EngineLoop loop, Transform parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, loop.Scenes.Active);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        var origin = parent.Name == "Panel" ? new Vector2(50, 50) : new Vector2(620, 390);
        // Under the panel, the corner of the 700 x 500 panel at (50, 50) is taken off: the sliced
        // image at (80, 280) gets (30, 230). Under another parent x and y are already offsets from
        // that parent's corner, as with the mask's child at (-20, -20).
        rect.AnchoredPosition = new Vector2(x, y) - (parent.Name == "Panel" ? origin : Vector2.Zero);
        rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    private static (byte, byte, byte) Rgb(PngPixels png, int x, int y)
    {
        var p = png.At(x, Height - 1 - y);
        return (p.R, p.G, p.B);
    }

    /// <summary>Pixels within 8 levels of <paramref name="c"/> in the screen rect [x0, x1) x [y0, y1), y up.</summary>
    private static int Count(PngPixels png, (byte R, byte G, byte B) c, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png.At(x, Height - 1 - y);
                // All three channels must be close, so blended pixels at the edges of letters
                // mostly drop out; the limits in the test allow for that.
                if (Math.Abs(p.R - c.R) <= 8 && Math.Abs(p.G - c.G) <= 8 && Math.Abs(p.B - c.B) <= 8) n++;
            }
        return n;
    }

    /// <summary>Light pixels (text ink over the dark panel) in the screen rect [x0, x1) x [y0, y1), y up.</summary>
    private static int CountBright(PngPixels png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png.At(x, Height - 1 - y);
                // All three channels must be light: white text counts, while the yellow (blue 51)
                // and the row blue (red 77) do not.
                if (p.R > 160 && p.G > 160 && p.B > 160) n++;
            }
        return n;
    }

    private static int DistinctColours(PngPixels png)
    {
        var seen = new HashSet<int>();
        // Every second pixel both ways is enough to tell a drawn picture from a blank one and
        // reads a quarter of them.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png.At(x, y);
                // Packs the three bytes into one int, so equal colours meet as one set entry.
                seen.Add(p.R << 16 | p.G << 8 | p.B);
            }
        return seen.Count;
    }

    private static string SamplePath(string relative)
    {
        // Climbs from the test binaries' directory to the first one holding the solution file, so
        // the test does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Moonhost.slnx"))) return Path.Combine(d.FullName, "samples", "starter", relative);
        }
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Hovers the OK button, presses and releases it, as a user with a mouse would.</summary>
    private sealed class Clicker : Behaviour
    {
        public SimulatedPointerInput Input { get; set; } = new();

        protected override void Update()
        {
            var at = new Vector2(150, 100);
            // Each step is two frames after the last, so the UI sees hover, press and release as
            // separate states. The last move takes the pointer to (5, 5), outside the panel, so
            // that the button is no longer hovered when the run ends.
            switch (EngineLoop.Current.Clock.FrameCount)
            {
                case 3: Input.Move(0, at); break;
                case 5: Input.Press(0, at); break;
                case 7: Input.Release(0); break;
                case 9: Input.Move(0, new Vector2(5, 5)); break;
            }
        }
    }
}
