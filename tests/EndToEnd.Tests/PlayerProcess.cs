using System.Diagnostics;

namespace Moonhost.EndToEnd.Tests;

/// <summary>The built player in a process of its own, as a person runs it.</summary>
internal static class PlayerProcess
{
    /// <summary>Runs it with <paramref name="args"/> to its end (two minutes at most) and gives its exit code, output lines and error text.</summary>
    public static async Task<(int ExitCode, string[] Output, string Errors)> Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moonhost.dll"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var player = Process.Start(start)!;
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        try
        {
            await player.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            player.Kill(entireProcessTree: true);
        }

        return (player.ExitCode, (await output).Split('\n', StringSplitOptions.TrimEntries), await errors);
    }
}
