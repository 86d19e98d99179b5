using System.Collections.Concurrent;
using System.Diagnostics;
using StbImageSharp;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The built player in a window on the test display, with the debugger on: its output lines as
/// they come, the desktop debug tool, and the pixels of the frame it saved.
/// </summary>
internal sealed class WindowedPlayer : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public WindowedPlayer(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moonhost.dll"));
        start.ArgumentList.Add("--debugger");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = XDisplay.Name;
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) _lines.Enqueue(e.Data);
        };
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _lines.Enqueue(e.Data);
        };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public IEnumerable<string> Lines => _lines;

    /// <summary>The first line that matches, waiting up to a minute for it.</summary>
    public async Task<string> WaitForLine(Func<string, bool> match, int skip = 0)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (_lines.Where(match).Skip(skip).FirstOrDefault() is { } line) return line;
            if (Process.HasExited) break;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException("the line did not come; the player said:\n" + string.Join('\n', _lines.TakeLast(40)));
    }

    /// <summary>Runs the desktop debug tool with <paramref name="args"/> and gives its exit code.</summary>
    public static async Task<int> DebugTool(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moonhost-debug.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // 2: the tool did not get through to the game (busy at start, or a loaded machine); nothing ran, so try again.
        for (var attempt = 1; ; attempt++)
        {
            using var tool = Process.Start(start)!;
            await tool.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (tool.ExitCode != 2 || attempt == 3) return tool.ExitCode;
            await Task.Delay(1000);
        }
    }

    /// <summary>Asks the game to quit from Lua and waits for it to end.</summary>
    public async Task Quit()
    {
        Assert.Equal(0, await DebugTool("lua", "CS.Core.AppUtil.Quit()"));
        await Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonhost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many pixels of the rectangle from (x0, y0) to (x1, y1), the far edges out, match.</summary>
    public static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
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

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
