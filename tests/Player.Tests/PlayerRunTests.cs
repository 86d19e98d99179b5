using System.Diagnostics;

namespace Moonhost.Player.Tests;

public sealed class PlayerRunTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("moonhost-player-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_built_player_runs_sixty_headless_frames_and_exits_cleanly()
    {
        var (exitCode, output, errors) = RunPlayer("--headless", "--frames", "60", "--data", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("ran 60 frames", output);
        Assert.Equal(string.Empty, errors);
    }

    [Fact]
    public void An_unattended_first_start_with_the_consent_accepted_up_front_reaches_the_game_scripts()
    {
        var (exitCode, output, errors) = RunPlayer("--headless", "--frames", "120", "--accept-privacy", "--data", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("Init:XLuaMgr.RunMain cost", output);
        Assert.Contains("\"confirmPrivacy\"", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void A_bad_command_line_exits_with_a_usage_error_and_says_why()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var exitCode = PlayerProgram.Run(["--size", "wide"], output, errors);

        Assert.Equal(PlayerProgram.ExitBadArguments, exitCode);
        Assert.StartsWith("moonhost: --size needs WIDTHxHEIGHT", errors.ToString());
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void Help_prints_every_option_and_succeeds()
    {
        var output = new StringWriter();

        Assert.Equal(PlayerProgram.ExitOk, PlayerProgram.Run(["--help"], output, TextWriter.Null));
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--content", "--data", "--size", "--accept-privacy", "--debugger", "--help" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    private static (int ExitCode, string Output, string Errors) RunPlayer(params string[] args)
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

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
