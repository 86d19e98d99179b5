using Moonhost.Engine.Raylib.Tests;

namespace Moonhost.Player.Tests;

/// <summary>The sample's start menu in a real window, laid out for each shape and for a notched phone.</summary>
public sealed class AdaptWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-adapt-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // Where the two orientation buttons are, from the top-left corner: side by side at the left
    // edge of a 1280×720 window, stacked in the middle of a 540×960 one (canvas scale 0.75).
    public static TheoryData<string, string, (int X, int Y), (int X, int Y), (int X, int Y)> Layouts => new()
    {
        // The second button to the right of the first; nothing below the first.
        { "1280x720", "--size", (115, 360), (313, 360), (115, 440) },
        // The second button below the first; nothing to the right of the first.
        { "540x960", "--size", (270, 415), (270, 484), (470, 415) },
    };

    [WindowTheory]
    [MemberData(nameof(Layouts))]
    public void The_orientation_buttons_sit_side_by_side_in_landscape_and_stacked_in_portrait(
        string size, string option, (int X, int Y) first, (int X, int Y) second, (int X, int Y) empty)
    {
        var shot = Shoot(option, size);

        Assert.True(ButtonAround(shot, first), $"{size}: no button at {first}");
        Assert.True(ButtonAround(shot, second), $"{size}: no button at {second}");
        Assert.False(ButtonAround(shot, empty), $"{size}: a button at {empty}");
    }

    [WindowFact]
    public void A_notched_phone_shows_black_in_its_notch_and_the_menu_below_it()
    {
        var shot = Shoot("--device", "phone-notch");

        Assert.Equal((450, 975), (shot.Width, shot.Height));
        // The notch: 180×30 in the middle of the top edge.
        for (int y = 0; y < 30; y++)
            for (int x = 135; x < 315; x++)
                Assert.Equal((0, 0, 0), (shot.At(x, y).R, shot.At(x, y).G, shot.At(x, y).B));
        // The background reaches the corners beside the notch.
        Assert.NotEqual((byte)0, shot.At(60, 10).B);
        Assert.True(ButtonAround(shot, (225, 440)), "no orientation button in the middle");
    }

    /// <summary>The buttons' grey fill (text is white, the ground dark blue) in a 20×20 square around the point.</summary>
    private static bool ButtonAround(PngPixels shot, (int X, int Y) at)
    {
        int grey = 0;
        for (int y = at.Y - 10; y < at.Y + 10; y++)
            for (int x = at.X - 10; x < at.X + 10; x++)
            {
                var p = shot.At(x, y);
                if (Math.Min(p.R, Math.Min(p.G, p.B)) > 70 && Math.Max(p.R, Math.Max(p.G, p.B)) < 170 && p.B - p.R < 50)
                    grey++;
            }

        return grey > 100;
    }

    private PngPixels Shoot(params string[] shape)
    {
        string name = string.Join("-", shape).Trim('-');
        string shot = Path.Combine(_root, name + ".png");
        // A server that is not there: the menu needs none, and no dev server is started beside the player.
        var (exitCode, _, errors) = PlayerProcess.Run([.. shape, "--frames", "90", "--accept-privacy",
            "--data", Path.Combine(_root, name), "--screenshot", shot, "--server", "127.0.0.1:9"]);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        return PngPixels.Load(shot);
    }
}
