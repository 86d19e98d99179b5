using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonhost.Player.Tests;

/// <summary>The built player as a process of its own, the way a person runs it.</summary>
internal static class PlayerProcess
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static Process Start(params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "moonhost.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(player);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    /// <summary>Runs the player to its end; fails the test when it does not end on its own.</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var process = Start(args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Reads <paramref name="output"/> up to the first line that <paramref name="match"/> accepts; null when the output ends first.</summary>
    public static string? ReadUntil(TextReader output, Func<string, bool> match)
    {
        while (output.ReadLine() is { } line)
        {
            if (match(line))
            {
                return line;
            }
        }

        return null;
    }

    /// <summary>The process id the player reports for the dev server it started, read from its output.</summary>
    public static int? DevServerPid(TextReader output)
    {
        var started = new Regex(@"^dev server started beside the player \(pid (\d+)\)");
        var line = ReadUntil(output, started.IsMatch);
        return line is null ? null : int.Parse(started.Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public static bool HasEnded(int pid, TimeSpan wait)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            if (process.WaitForExit(wait))
            {
                return true;
            }

            // Still there: do not leave it behind for the next test.
            process.Kill(entireProcessTree: true);
            return false;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
