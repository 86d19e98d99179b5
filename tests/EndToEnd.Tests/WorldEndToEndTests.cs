using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The sample game in a real window: the desktop debug tool opens the 3D world from Lua, xdotool
/// clicks the ground, the scripts' ray cast reports where, and the frame is kept as docs/world.png;
/// the sun's shadows and the water's reflection (docs/world-shadows.png) and the settings window
/// over the blurred world (docs/blur-popup.png) are looked at in frames of their own.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed partial class WorldEndToEndTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-world-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public async Task The_world_opens_from_the_debug_tool_and_a_click_on_it_reports_the_ground_point()
    {
        var image = await ShootWorld("world.png", async player =>
        {
            // Low on the centre line: the ground 4 to 5 units in front of the camera's foot.
            await Click(player, 640, 560);
            var hit = await player.WaitForLine(l => l.StartsWith("starter: ground hit at (", StringComparison.Ordinal));

            var m = HitLine().Match(hit);
            Assert.True(m.Success, hit);
            var (x, y, z) = (Number(m, 1), Number(m, 2), Number(m, 3));
            Assert.Equal((0.0, 0.0), (x, y));
            Assert.InRange(z, -4.5, -3.7);
        });

        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Sky above the horizon, lit grass below it, the orange crate left of centre.
        Assert.True(IsSky(Pixel(image, 640, 20)), $"sky {Pixel(image, 640, 20)}");
        Assert.True(IsGrass(Pixel(image, 640, 650)), $"ground {Pixel(image, 640, 650)}");
        Assert.True(WindowedPlayer.Count(image, 380, 240, 560, 400, c => c.R > 150 && c.G is > 60 and < 150 && c.B < 80) > 2000, "the crate");
    }

    [DisplayFact]
    public async Task The_sun_shadows_the_ground_behind_the_capsule_and_the_water_mirrors_the_crate()
    {
        var image = await ShootWorld("world-shadows.png", _ => Task.Delay(1000));

        var camera = SceneCamera.Create(Width, Height);
        // The capsule's middle, carried down the sun's direction onto the ground, and a point as far
        // from the camera beside it that nothing stands between the sun and.
        var shadowed = Pixel(image, camera.PixelAt(new Vector3(0.08f, 0, 0.34f)));
        var lit = Pixel(image, camera.PixelAt(new Vector3(-0.6f, 0, 0.34f)));
        Assert.True(Luma(shadowed) < 0.75 * Luma(lit), $"shadowed {shadowed}, lit {lit}");
        // The water lies in front of the crate: the sky and the water itself are blue-green there, and only
        // the crate mirrored in it turns pixels red over green.
        var (x0, y0) = camera.PixelAt(new Vector3(-3.4f, 0.02f, -0.5f));
        var (x1, y1) = camera.PixelAt(new Vector3(-1.2f, 0.02f, -1.6f));
        var mirrored = WindowedPlayer.Count(image, x0, y0, x1, y1, c => c.R > c.G + 10);
        Assert.True(mirrored > 300, $"{mirrored} orange pixels in the water");
    }

    [DisplayFact]
    public async Task The_settings_button_opens_its_window_over_a_blurred_snapshot_of_the_world()
    {
        var image = await ShootWorld("blur-popup.png", async player =>
        {
            // The button's 200 x 60 sits 24 in from the top-right corner.
            await Click(player, 1156, 54);
            await player.WaitForLine(l => l == "starter: settings opened");
            await Task.Delay(1000);
        });

        // Left of the window the sharp world has the ground's far edge against the sky, 100 or so
        // in from the side; blurred, no neighbouring pixels there differ by much.
        var largest = 0;
        for (var y = 200; y < 380; y += 4)
        {
            for (var x = 1; x < 340; x++) largest = Math.Max(largest, Step(Pixel(image, x - 1, y), Pixel(image, x, y)));
        }
        Assert.True(largest < 16, $"neighbours left of the window differ by {largest}");
        Assert.True(IsGrass(Pixel(image, 200, 650)) && IsSky(Pixel(image, 200, 40)), "the world under the blur");
        // The window's dark panel in the middle.
        var panel = Pixel(image, 640, 300);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 90, $"panel {panel}");
    }

    [DisplayFact]
    public async Task The_world_s_effects_play_in_the_window_and_a_click_sets_off_a_spark_and_a_chime_at_the_hit()
    {
        var shot = Path.Combine(WindowedPlayer.RepositoryRoot(), "docs", "world-effects.png");
        using var player = new WindowedPlayer("--accept-privacy", "--data", _data, "--size", $"{Width}x{Height}", "--screenshot", shot);

        // The last frame is the picture: a few frames after the chime starts, when the spark has spread.
        var window = await OpenWorld(player, """
            local W = require('Game/World'); local frame, left = W.Frame, nil
            W.Frame = function(ms)
              frame(ms)
              if left == nil and W.Effects ~= nil and W.Effects.chiming ~= nil then left = 8 end
              if left ~= nil then left = left - 1; if left == 0 then CS.Core.AppUtil.Quit() end end
            end
            W.Open()
            """);
        await player.WaitForLine(l => l == "starter: sound ambience started, 2.00 s, looping");
        await Task.Delay(1500);
        XDisplay.Xdotool("mousemove", "--window", window, "560", "560");
        await Task.Delay(300);
        XDisplay.Xdotool("click", "1");
        await player.WaitForLine(l => l.StartsWith("starter: sound chime started at (", StringComparison.Ordinal));
        await player.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, player.Process.ExitCode);
        // Xvfb has no sound card: said once, and the chime still keeps its time.
        Assert.Single(player.Lines, l => l.Contains("sounds keep their time silently", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // The squire's blue tunic over its spot and the fountain's pale blue drops above the pond
        // against the grass.
        Assert.True(WindowedPlayer.Count(image, 790, 330, 870, 410, c => c.B > 150 && c.R < 90 && c.G < 140) > 1500, "the squire");
        // The spark itself is checked headless (WorldEffectsTests): in the window its few frames
        // between the chime and the last frame are not always drawn by the time the game quits.
        Assert.True(WindowedPlayer.Count(image, 515, 170, 600, 255, c => c.B > 180 && c.B >= c.G && c.R > 100) > 20, "the fountain");
    }

    /// <summary>Waits for the game's scripts, opens the world from the debug tool (by <paramref name="lua"/>) and answers the player's window.</summary>
    private static async Task<string> OpenWorld(WindowedPlayer player, string lua = "require('Game/World').Open()")
    {
        await player.WaitForLine(l => l.StartsWith("starter: Main entered", StringComparison.Ordinal));
        Assert.Equal(0, await WindowedPlayer.DebugTool("lua", lua));
        await player.WaitForLine(l => l == "starter: world opened");
        return XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
    }

    /// <summary>
    /// Runs the player, opens the world from the debug tool, does <paramref name="inWorld"/>, quits,
    /// and gives the last frame, kept in docs/ under <paramref name="name"/>.
    /// </summary>
    private async Task<ImageResult> ShootWorld(string name, Func<WindowedPlayer, Task> inWorld)
    {
        var shot = Path.Combine(WindowedPlayer.RepositoryRoot(), "docs", name);
        using var player = new WindowedPlayer("--accept-privacy", "--data", _data, "--size", $"{Width}x{Height}", "--screenshot", shot);
        await OpenWorld(player);
        await inWorld(player);
        await player.Quit();
        Assert.Equal(0, player.Process.ExitCode);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>A press and release of the left button at (x, y) of the player's window, from its top-left corner.</summary>
    private static async Task Click(WindowedPlayer player, int x, int y)
    {
        var window = XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        XDisplay.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await Task.Delay(300);
        XDisplay.Xdotool("mousedown", "1");
        await Task.Delay(200);
        XDisplay.Xdotool("mouseup", "1");
    }

    private static int Step((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y) => WindowedPlayer.Pixel(image, x, y);

    private static (byte R, byte G, byte B) Pixel(ImageResult image, (int X, int Y) at) => Pixel(image, at.X, at.Y);

    private static double Luma((byte R, byte G, byte B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    private static bool IsSky((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 40;

    private static bool IsGrass((byte R, byte G, byte B) c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 30;

    [GeneratedRegex(@"^starter: ground hit at \((-?\d+\.\d\d), (-?\d+\.\d\d), (-?\d+\.\d\d)\)$")]
    private static partial Regex HitLine();
}
