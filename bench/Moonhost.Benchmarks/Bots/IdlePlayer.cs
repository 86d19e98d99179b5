using System.Diagnostics;

namespace Moonhost.Benchmarks.Bots;

/// <summary>
/// One headless player of the sample game with no bot, against the same server, for the same
/// time as a bot runs: the memory a bot is compared with. Its peak working set is read from
/// outside through its process handle, as the coordinator reads the bots'.
/// </summary>
internal static class IdlePlayer
{
    /// <returns>the peak working set in MB</returns>
    public static double Run(string program, string server, TimeSpan length)
    {
        var data = Directory.CreateTempSubdirectory("moonhost-bench-idle-player-").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", program, "--headless", "--accept-privacy", "--server", server, "--data", data, "--web", "http://127.0.0.1:9/" })
            start.ArgumentList.Add(arg);
        using var player = Process.Start(start)!;
        player.OutputDataReceived += (_, _) => { };
        player.ErrorDataReceived += (_, _) => { };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        long peak = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < length && !player.HasExited)
            {
                player.Refresh();
                peak = Math.Max(peak, player.PeakWorkingSet64);
                Thread.Sleep(250);
            }

            if (player.HasExited)
                throw new InvalidOperationException("the idle player ended early with code " + player.ExitCode);
            player.Refresh();
            peak = Math.Max(peak, player.PeakWorkingSet64);
        }
        finally
        {
            player.Kill(entireProcessTree: true);
            player.WaitForExit();
            Directory.Delete(data, recursive: true);
        }

        return peak / (1024.0 * 1024.0);
    }
}
