using System.Collections.Concurrent;
using System.Diagnostics;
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
public sealed partial class WorldEndToEndTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-world-").FullName;
    private readonly ConcurrentQueue<string> _lines = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [DisplayFact]
    public async Task The_world_opens_from_the_debug_tool_and_a_click_on_it_reports_the_ground_point()
    {
        var image = await ShootWorld("world.png", async player =>
        {
            // Low on the centre line: the ground 4 to 5 units in front of the camera's foot.
            await Click(player, 640, 560);
            var hit = await WaitForLine(l => l.StartsWith("starter: ground hit at (", StringComparison.Ordinal), player);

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
        Assert.True(Count(image, 380, 240, 560, 400, c => c.R > 150 && c.G is > 60 and < 150 && c.B < 80) > 2000, "the crate");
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
        var mirrored = Count(image, x0, y0, x1, y1, c => c.R > c.G + 10);
        Assert.True(mirrored > 300, $"{mirrored} orange pixels in the water");
    }

    [DisplayFact]
    public async Task The_settings_button_opens_its_window_over_a_blurred_snapshot_of_the_world()
    {
        var image = await ShootWorld("blur-popup.png", async player =>
        {
            // The button's 200 x 60 sits 24 in from the top-right corner.
            await Click(player, 1156, 54);
            await WaitForLine(l => l == "starter: settings opened", player);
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

    /// <summary>
    /// Runs the player, opens the world from the debug tool, does <paramref name="inWorld"/>, quits,
    /// and gives the last frame, kept in docs/ under <paramref name="name"/>.
    /// </summary>
    private async Task<ImageResult> ShootWorld(string name, Func<Process, Task> inWorld)
    {
        var shot = Path.Combine(RepositoryRoot(), "docs", name);
        using var player = StartPlayer(shot);
        try
        {
            await WaitForLine(l => l.StartsWith("starter: Main entered", StringComparison.Ordinal), player);
            Assert.Equal(0, await DebugTool("lua", "require('Game/World').Open()"));
            await WaitForLine(l => l == "starter: world opened", player);
            await inWorld(player);
            Assert.Equal(0, await DebugTool("lua", "CS.Core.AppUtil.Quit()"));
            await player.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!player.HasExited) player.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, player.ExitCode);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>A press and release of the left button at (x, y) of the player's window, from its top-left corner.</summary>
    private static async Task Click(Process player, int x, int y)
    {
        var window = XDisplay.Xdotool("search", "--sync", "--pid", player.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        XDisplay.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await Task.Delay(300);
        XDisplay.Xdotool("mousedown", "1");
        await Task.Delay(200);
        XDisplay.Xdotool("mouseup", "1");
    }

    private static int Step((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private Process StartPlayer(string shot)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "moonhost.dll"), "--debugger", "--accept-privacy", "--data", _data,
                     "--size", $"{Width}x{Height}", "--screenshot", shot })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = XDisplay.Name;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) _lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _lines.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private async Task<string> WaitForLine(Func<string, bool> match, Process player)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (_lines.FirstOrDefault(match) is { } line) return line;
            if (player.HasExited) break;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException("the line did not come; the player said:\n" + string.Join('\n', _lines.TakeLast(40)));
    }

    private static async Task<int> DebugTool(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moonhost-debug.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var tool = Process.Start(start)!;
        await tool.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return tool.ExitCode;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonhost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, (int X, int Y) at) => Pixel(image, at.X, at.Y);

    private static double Luma((byte R, byte G, byte B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(Pixel(image, x, y))) n++;
            }
        }
        return n;
    }

    private static bool IsSky((byte R, byte G, byte B) c) => c.B > 180 && c.B > c.R + 40;

    private static bool IsGrass((byte R, byte G, byte B) c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 30;

    [GeneratedRegex(@"^starter: ground hit at \((-?\d+\.\d\d), (-?\d+\.\d\d), (-?\d+\.\d\d)\)$")]
    private static partial Regex HitLine();
}
