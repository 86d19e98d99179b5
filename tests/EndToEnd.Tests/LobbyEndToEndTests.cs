using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The sample's lobby in a real window after login: the dev server's 10,000 ranks in a list that
/// keeps only the rows in sight alive, also after the debug tool jumps it to rank 9,000; a click
/// on the list's hint goes through to the list; back at the top the frame is kept as
/// docs/lobby-ranks.png.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed partial class LobbyEndToEndTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    // The list is 540 high: at the top three 96-high rows of the leaders and four plain ones are
    // in sight, further down eight 64-high rows with their spacing of 6.
    private const int InSightAtTop = 7, InSightFurther = 8;

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-lobby-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public async Task The_lobby_lists_ten_thousand_ranks_with_only_the_rows_in_sight_alive_and_draws_them_inside_the_list()
    {
        var shot = Path.Combine(WindowedPlayer.RepositoryRoot(), "docs", "lobby-ranks.png");
        using var player = new WindowedPlayer("--accept-privacy", "--data", _data, "--size", $"{Width}x{Height}", "--screenshot", shot);

        var (entries, views, _) = Ranks(await player.WaitForLine(IsRankLine));
        Assert.Equal(10_000, entries);
        Assert.InRange(views, InSightAtTop, InSightAtTop + 2);

        Assert.Equal(0, await WindowedPlayer.DebugTool("lua", "assert(require('Game/Lobby').JumpTo(9000))"));
        (_, views, int made) = Ranks(await player.WaitForLine(IsRankLine, skip: 1));
        Assert.InRange(views, InSightFurther, InSightFurther + 2);
        // The leaders' three views wait in their own pool; the plain rows never took more than their sight.
        Assert.InRange(made, views, 3 + InSightFurther + 2);

        // The hint over the list takes the touch, hands it to the list and goes.
        var window = XDisplay.Xdotool("search", "--sync", "--pid", player.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        XDisplay.Xdotool("mousemove", "--window", window, "640", "420");
        await Task.Delay(300);
        XDisplay.Xdotool("click", "1");
        Assert.Equal(0, await WindowedPlayer.DebugTool("lua", "assert(require('Game/Lobby').JumpTo(1))"));
        await player.WaitForLine(IsRankLine, skip: 2);
        await Task.Delay(500);
        await player.Quit();
        Assert.Equal(0, player.Process.ExitCode);
        Assert.DoesNotContain(player.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) && l.Contains("Lobby", StringComparison.Ordinal));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var first = WindowedPlayer.Pixel(image, 850, 170);
        Assert.True(IsLeaderRow(first), $"rank 1's row, undimmed by the hint: {first}");
        // Above and below the list only the lobby's background: no row is drawn outside its mask.
        foreach (var (x, y) in new[] { (1000, 140), (1000, 706), (250, 706) })
        {
            var c = WindowedPlayer.Pixel(image, x, y);
            Assert.True(IsBackground(c), $"({x}, {y}) is {c}");
        }
    }

    private static bool IsRankLine(string line) => line.StartsWith("starter: rank list of ", StringComparison.Ordinal);

    private static (int Entries, int Views, int Made) Ranks(string line)
    {
        var m = RankLine().Match(line);
        Assert.True(m.Success, line);
        return (Number(m, 1), Number(m, 2), Number(m, 3));
    }

    private static int Number(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static bool IsLeaderRow((byte R, byte G, byte B) c) => c.R > 90 && c.R > c.G + 15 && c.G > c.B + 30;

    private static bool IsBackground((byte R, byte G, byte B) c) => c.R < 24 && c.G < 30 && c.B < 45 && c.B > c.R;

    [GeneratedRegex(@"^starter: rank list of (\d+) entries, (\d+) row views \((\d+) made\)$")]
    private static partial Regex RankLine();
}
