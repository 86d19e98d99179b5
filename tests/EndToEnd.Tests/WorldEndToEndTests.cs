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
        await player.WaitForLine(l => l.StartsWith("starter: Main entered", StringComparison.Ordinal));
        Assert.Equal(0, await WindowedPlayer.DebugTool("lua", "require('Game/World').Open()"));
        await player.WaitForLine(l => l == "starter: world opened");

        var window = XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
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
        Assert.True(WindowedPlayer.Count(image, 380, 240, 560, 400, c => c.R > 150 && c.G is > 60 and < 150 && c.B < 80) > 2000, "the crate");
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static bool IsSky((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 40;

    private static bool IsGrass((byte R, byte G, byte B) c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 30;

    [GeneratedRegex(@"^starter: ground hit at \((-?\d+\.\d\d), (-?\d+\.\d\d), (-?\d+\.\d\d)\)$")]
    private static partial Regex HitLine();
}
