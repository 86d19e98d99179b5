using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The sample in a real window after login: the lobby's battle button opens the 3D battle ground,
/// a click on it casts GoUtil's ray on the "BattleGround" layer and plays the burst and its sound
/// there (a click on the sky, nothing); the burst is held still for the frame kept as docs/lobby-battleground.png.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed partial class BattleGroundEndToEndTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-battle-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public async Task The_lobbys_battle_button_opens_the_ground_where_a_click_bursts_at_the_hit()
    {
        var shot = Path.Combine(WindowedPlayer.RepositoryRoot(), "docs", "lobby-battleground.png");
        using var player = new WindowedPlayer("--accept-privacy", "--data", _data, "--size", $"{Width}x{Height}", "--screenshot", shot);
        await player.WaitForLine(l => l.StartsWith("starter: gold counted up to ", StringComparison.Ordinal));

        var window = XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        // The battle button, right of the tabs.
        await Click(window, 750, 124);
        await player.WaitForLine(l => l == "starter: world opened");
        // The sky first: the ray meets no ground, so no hit and no burst (the ground's is the first).
        await Click(window, 640, 20);
        await player.WaitForLine(l => l == "starter: the click met no ground");
        // Low on the centre line: the ground 4 to 5 units in front of the camera's foot.
        await Click(window, 640, 560);
        var burst = BurstLine().Match(await player.WaitForLine(l => l.StartsWith("starter: burst 1 at (", StringComparison.Ordinal)));
        Assert.True(burst.Success);
        var hit = player.Lines.Single(l => l.StartsWith("starter: ground hit at (", StringComparison.Ordinal));
        // The burst is where the ray met the ground.
        Assert.Equal("starter: ground hit at " + burst.Groups[1].Value, hit);
        Assert.InRange(double.Parse(burst.Groups[3].Value, CultureInfo.InvariantCulture), -4.5, -3.7);

        Assert.Equal(0, await WindowedPlayer.DebugTool("lua",
            "CS.Script.Util.GoUtil.PauseEffect(CS.Moonhost.Engine.Objects.SceneObject.Find('Burst'), true) CS.Core.AppUtil.Quit()"));
        await player.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, player.Process.ExitCode);
        Assert.DoesNotContain(player.Lines, l => l.Contains("UI组件", StringComparison.Ordinal));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Magenta sparks around the hit; nothing else in the world has that colour.
        Assert.True(WindowedPlayer.Count(image, 480, 360, 800, 620, IsSpark) > 150, "the burst at the hit");
        Assert.True(WindowedPlayer.Count(image, 0, 0, Width, 300, IsSpark) < WindowedPlayer.Count(image, 480, 360, 800, 620, IsSpark), "sparks far from the hit");
    }

    private static async Task Click(string window, int x, int y)
    {
        XDisplay.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await Task.Delay(300);
        XDisplay.Xdotool("mousedown", "1");
        await Task.Delay(200);
        XDisplay.Xdotool("mouseup", "1");
    }

    private static bool IsSpark((byte R, byte G, byte B) c) => c.R > 150 && c.B > 120 && c.G < c.R - 60;

    [GeneratedRegex(@"^starter: burst 1 at (\((-?\d+\.\d\d), -?\d+\.\d\d, (-?\d+\.\d\d)\))$")]
    private static partial Regex BurstLine();
}
