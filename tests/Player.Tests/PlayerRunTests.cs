/*
 * Exercises complete runs of the player: a fixed number of frames, a first start with consent, bad
 * arguments, help, and a player that is killed. The runs that need a real process go through
 * PlayerProcess, while the usage and help tests call PlayerProgram.Run in the test's own process
 * with writers for its output. Where a dev server is involved, its process id is read from the
 * player's output and then used to check that the server has ended.
 */
using System.Globalization;
namespace Moonhost.Player.Tests;

public sealed class PlayerRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-player-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_built_player_runs_sixty_headless_frames_and_exits_cleanly()
    {
        var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--frames", "60", "--data", _data);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("ran 60 frames", output);
        Assert.Equal(string.Empty, errors);
        // The output has already been read to its end, so a StringReader lets DevServerPid search
        // it line by line.
        var server = PlayerProcess.DevServerPid(new StringReader(output));
        Assert.True(server is not null, "the player started no dev server: " + output);
        // With a wait of zero the server gets no extra time: it must be gone by the time the
        // player has exited.
        Assert.True(PlayerProcess.HasEnded(server.Value, TimeSpan.Zero), "the dev server outlived the player");
    }

    [Fact]
    public void An_unattended_first_start_with_the_consent_accepted_up_front_reaches_the_game_scripts()
    {
        var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--frames", "120", "--accept-privacy", "--data", _data);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("Init:XLuaMgr.RunMain cost", output);
        // A stored key shows that the consent was saved for later starts and not just used for
        // this one.
        Assert.Contains("\"confirmPrivacy\"", File.ReadAllText(Path.Combine(_data, "settings.json")));

        // Main logs a schema file it read through a host call out of the built bundles: the line
        // only comes out right when the scripts ran, the host answered and the bundle held the file.
        var proto = File.ReadAllBytes(Path.Combine(PlayerDirectories.SampleContent!, "..", "..", "..", "samples", "starter", "Protobuf", "game.proto"));
        // The script reports the size in bytes, so the length comes from the raw file and only the
        // first line is taken from the decoded text.
        string firstLine = System.Text.Encoding.UTF8.GetString(proto).Split('\n')[0];
        Assert.Contains($"starter: game.proto from the bundles, {proto.Length.ToString(CultureInfo.InvariantCulture)} bytes: {firstLine}", output);
    }

    [Fact]
    public void A_bad_command_line_exits_with_a_usage_error_and_says_why()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var exitCode = PlayerProgram.Run(["--size", "wide"], output, errors);

        // The message goes to the error writer alone, and the normal output must stay empty.
        Assert.Equal(PlayerProgram.ExitBadArguments, exitCode);
        Assert.StartsWith("moonhost: --size needs WIDTHxHEIGHT", errors.ToString());
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void Help_prints_every_option_and_succeeds()
    {
        var output = new StringWriter();

        // Errors are discarded here; the exit code and the option names in the output decide the
        // test.
        Assert.Equal(PlayerProgram.ExitOk, PlayerProgram.Run(["--help"], output, TextWriter.Null));
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--content", "--data", "--size", "--server", "--accept-privacy", "--debugger", "--show-frame", "--web", "--help" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    [Fact]
    public async Task A_player_killed_outright_takes_the_dev_server_it_started_with_it()
    {
        // A first start without the consent given waits at the dialog: the player runs until killed.
        using var player = PlayerProcess.Start("--headless", "--data", _data);
        // The error stream is read and ignored, because a full pipe would block the player.
        _ = player.StandardError.ReadToEndAsync();
        int? server = null;
        try
        {
            // DevServerPid blocks while it waits for a line, so it runs on another thread, where
            // WaitAsync can give up after two minutes.
            server = await Task.Run(() => PlayerProcess.DevServerPid(player.StandardOutput)).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(server is not null, "the player ended without reporting its dev server");
        }
        finally
        {
            // SIGKILL, the player alone: nothing of it runs to stop the server.
            player.Kill(entireProcessTree: false);
            // Waits until the player is really gone, so that the minute given to the server below
            // starts after its death.
            player.WaitForExit();
        }

        // Nothing in the player can stop the server any more, so it has to end by itself and gets
        // up to a minute for that. If it does not, HasEnded kills it.
        Assert.True(PlayerProcess.HasEnded(server.Value, TimeSpan.FromMinutes(1)), "the dev server outlived the player");
    }
}
