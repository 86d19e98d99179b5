using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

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
        var server = DevServerPid(new StringReader(output));
        Assert.True(server is not null, "the player started no dev server: " + output);
        Assert.True(HasEnded(server.Value, TimeSpan.Zero), "the dev server outlived the player");
    }

    [Fact]
    public void An_unattended_first_start_with_the_consent_accepted_up_front_reaches_the_game_scripts()
    {
        var (exitCode, output, errors) = RunPlayer("--headless", "--frames", "120", "--accept-privacy", "--data", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("Init:XLuaMgr.RunMain cost", output);
        Assert.Contains("\"confirmPrivacy\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        // Main logs a schema file it read through a host call out of the built bundles: the line
        // only comes out right when the scripts ran, the host answered and the bundle held the file.
        var proto = File.ReadAllBytes(Path.Combine(PlayerDirectories.SampleContent!, "..", "..", "..", "samples", "starter", "Protobuf", "game.proto"));
        string firstLine = System.Text.Encoding.UTF8.GetString(proto).Split('\n')[0];
        Assert.Contains($"starter: game.proto from the bundles, {proto.Length.ToString(CultureInfo.InvariantCulture)} bytes: {firstLine}", output);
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
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--content", "--data", "--size", "--server", "--accept-privacy", "--debugger", "--show-frame", "--help" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    [Fact]
    public async Task A_player_killed_outright_takes_the_dev_server_it_started_with_it()
    {
        // A first start without the consent given waits at the dialog: the player runs until killed.
        using var player = StartPlayer("--headless", "--data", data);
        _ = player.StandardError.ReadToEndAsync();
        int? server = null;
        try
        {
            server = await Task.Run(() => DevServerPid(player.StandardOutput)).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(server is not null, "the player ended without reporting its dev server");
        }
        finally
        {
            // SIGKILL, the player alone: nothing of it runs to stop the server.
            player.Kill(entireProcessTree: false);
            player.WaitForExit();
        }

        Assert.True(HasEnded(server.Value, TimeSpan.FromMinutes(1)), "the dev server outlived the player");
    }

    /// <summary>The process id the player reports for the dev server it started, read from its output.</summary>
    private static int? DevServerPid(TextReader output)
    {
        var started = new Regex(@"^dev server started beside the player \(pid (\d+)\)");
        while (output.ReadLine() is { } line)
        {
            if (started.Match(line) is { Success: true } match)
            {
                return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    private static bool HasEnded(int pid, TimeSpan wait)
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

    private static (int ExitCode, string Output, string Errors) RunPlayer(params string[] args)
    {
        using var process = StartPlayer(args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The built player as a process of its own, the way a person runs it.</summary>
    private static Process StartPlayer(params string[] args)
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
}
