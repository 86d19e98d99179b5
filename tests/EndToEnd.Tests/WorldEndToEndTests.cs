using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The sample game in a real window: the desktop debug tool opens the 3D world from Lua, xdotool
/// clicks the ground, the scripts' ray cast reports where, and the frame is kept as docs/world.png.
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
        var shot = Path.Combine(WindowedPlayer.RepositoryRoot(), "docs", "world.png");
        using var player = new WindowedPlayer("--accept-privacy", "--data", _data, "--size", $"{Width}x{Height}", "--screenshot", shot);
        var window = await OpenWorld(player);
        // Low on the centre line: the ground 4 to 5 units in front of the camera's foot.
        XDisplay.Xdotool("mousemove", "--window", window, "640", "560");
        await Task.Delay(300);
        XDisplay.Xdotool("mousedown", "1");
        await Task.Delay(200);
        XDisplay.Xdotool("mouseup", "1");
        var hit = await player.WaitForLine(l => l.StartsWith("starter: ground hit at (", StringComparison.Ordinal));

        var m = HitLine().Match(hit);
        Assert.True(m.Success, hit);
        var (x, y, z) = (Number(m, 1), Number(m, 2), Number(m, 3));
        Assert.Equal((0.0, 0.0), (x, y));
        Assert.InRange(z, -4.5, -3.7);

        await player.Quit();
        Assert.Equal(0, player.Process.ExitCode);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Sky above the horizon, lit grass below it, the orange crate left of centre.
        Assert.True(IsSky(WindowedPlayer.Pixel(image, 640, 20)), $"sky {WindowedPlayer.Pixel(image, 640, 20)}");
        Assert.True(IsGrass(WindowedPlayer.Pixel(image, 640, 650)), $"ground {WindowedPlayer.Pixel(image, 640, 650)}");
        Assert.True(Count(image, 380, 240, 560, 400, c => c.R > 150 && c.G is > 60 and < 150 && c.B < 80) > 2000, "the crate");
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
        // The squire's blue tunic over its spot, the spark's orange round the hit below the path,
        // and the fountain's pale blue drops above the pond against the grass.
        Assert.True(Count(image, 790, 330, 870, 410, c => c.B > 150 && c.R < 90 && c.G < 140) > 1500, "the squire");
        Assert.True(Count(image, 440, 505, 680, 660, c => c.R > 200 && c.R > c.G + 30 && c.B < 150) > 30, "the spark");
        Assert.True(Count(image, 515, 170, 600, 255, c => c.B > 180 && c.B >= c.G && c.R > 100) > 20, "the fountain");
    }

    /// <summary>Waits for the game's scripts, opens the world from the debug tool (by <paramref name="lua"/>) and answers the player's window.</summary>
    private static async Task<string> OpenWorld(WindowedPlayer player, string lua = "require('Game/World').Open()")
    {
        await player.WaitForLine(l => l.StartsWith("starter: Main entered", StringComparison.Ordinal));
        Assert.Equal(0, await WindowedPlayer.DebugTool("lua", lua));
        await player.WaitForLine(l => l == "starter: world opened");
        return XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(WindowedPlayer.Pixel(image, x, y))) n++;
            }
        }
        return n;
    }

    private static bool IsSky((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 40;

    private static bool IsGrass((byte R, byte G, byte B) c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 30;

    [GeneratedRegex(@"^starter: ground hit at \((-?\d+\.\d\d), (-?\d+\.\d\d), (-?\d+\.\d\d)\)$")]
    private static partial Regex HitLine();
}
