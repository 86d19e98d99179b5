using System.Diagnostics;
using Moonhost.Engine.Raylib.Tests;

namespace Moonhost.Player.Tests;

/// <summary>The sample's start menu drawn in a real window, in each of its languages.</summary>
public sealed class StartMenuWindowTests : IDisposable
{
    // Where the start menu's texts are in a 1280×720 window, from the top-left corner, as its
    // template lays them out: the title line is the top 48 of the 600×220 panel 60 above the
    // bottom edge; the start button's 280×84 sits 20 above the panel's bottom; the language
    // button is 180×60, 24 in from the top-right corner; the version line 320×28, 16 in and 12 up.
    private static readonly (string Name, int X, int Y, int Width, int Height)[] TextRects =
    [
        ("title", 340, 440, 600, 48),
        ("start", 500, 556, 280, 84),
        ("language", 1076, 24, 180, 60),
        ("version", 16, 680, 320, 28),
    ];

    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-startmenu-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void The_start_menu_draws_its_texts_in_their_rects_in_chinese_and_in_english()
    {
        var cn = Shoot("zh-CN", "cn");
        var en = Shoot("en-US", "en");

        foreach (var (name, x, y, width, height) in TextRects)
        {
            // Text is the only light colour in these rects (the version line at 70% over the dark ground).
            int cnText = Count(cn, x, y, width, height, p => Math.Min(p.R, Math.Min(p.G, p.B)) > 150);
            int enText = Count(en, x, y, width, height, p => Math.Min(p.R, Math.Min(p.G, p.B)) > 150);
            int changed = Count(cn, x, y, width, height, (p, px, py) => p != en.At(px, py));
            Assert.True(cnText > 40, $"{name}: {cnText} text pixels in Chinese");
            Assert.True(enText > 40, $"{name}: {enText} text pixels in English");
            Assert.True(changed > 40, $"{name}: only {changed} pixels differ between the languages");
        }

        // Outside the texts the two starts draw the same.
        Assert.Equal(cn.At(900, 650), en.At(900, 650));
        Assert.Equal(cn.At(200, 300), en.At(200, 300));
    }

    private PngPixels Shoot(string deviceLanguage, string code)
    {
        string data = Path.Combine(_root, code);
        string shot = Path.Combine(_root, code + ".png");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A server that is not there: the menu needs none, and no dev server is started beside the player.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "moonhost.dll"), "--frames", "90", "--accept-privacy",
            "--system-language", deviceLanguage, "--data", data, "--screenshot", shot, "--server", "127.0.0.1:9" })
            start.ArgumentList.Add(arg);

        using var player = Process.Start(start)!;
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }

        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}: {errors.Result}");
        Assert.Contains($"starter: language {code}, 12 texts", output.Result);
        return PngPixels.Load(shot);
    }

    private static int Count(PngPixels image, int x, int y, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> match) =>
        Count(image, x, y, width, height, (p, _, _) => match(p));

    private static int Count(PngPixels image, int x, int y, int width, int height, Func<(byte R, byte G, byte B, byte A), int, int, bool> match)
    {
        int count = 0;
        for (int py = y; py < y + height; py++)
        {
            for (int px = x; px < x + width; px++)
            {
                if (match(image.At(px, py), px, py))
                    count++;
            }
        }

        return count;
    }
}
