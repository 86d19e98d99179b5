using System.Diagnostics;

namespace Moonhost.Player.Tests;

/// <summary>The data directory as real player processes use it: one player at a time, and stored data that survives a kill.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private const string NoServer = "127.0.0.1:9";

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-datadir-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_second_player_on_a_data_directory_in_use_ends_with_1_and_names_the_one_using_it()
    {
        WriteRootScript("function Main() CSHelper.DLog('first player ready') end");
        using var first = StartUntil("first player ready");
        try
        {
            var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--accept-privacy", "--data", _data, "--server", NoServer);

            Assert.Equal(1, exitCode);
            Assert.Contains($"moonhost: the data directory {_data} is in use by another player (pid {first.Id}, ", errors);
            Assert.DoesNotContain("Init:", output);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    [Fact]
    public void A_value_a_script_stored_survives_a_kill_a_moment_later_and_the_next_player_takes_over_the_directory()
    {
        WriteRootScript("""
            function Main()
              CS.Scripting.LocalDataUtil.Set("purchase", "gem_pack")
              CSHelper.DLog("stored the purchase")
            end
            """);
        using (var first = StartUntil("stored the purchase"))
        {
            // The moment a crash might come; nothing in the player saves on the way down from SIGKILL.
            Thread.Sleep(TimeSpan.FromSeconds(1.5));
            first.Kill();
            first.WaitForExit();
        }

        WriteRootScript("""
            function Main()
              CSHelper.DLog("found purchase=" .. CS.Scripting.LocalDataUtil.Get("purchase"))
              CS.Core.AppUtil.Quit()
            end
            """);
        var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--accept-privacy", "--data", _data, "--server", NoServer);

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        Assert.Contains("found purchase=gem_pack", output);
    }

    private void WriteRootScript(string script)
    {
        Directory.CreateDirectory(Path.Combine(_data, "LuaCode"));
        File.WriteAllText(Path.Combine(_data, "LuaCode", "Root.lua"), script);
    }

    /// <summary>A headless player on this data directory, once it has logged <paramref name="line"/>.</summary>
    private Process StartUntil(string line)
    {
        var player = PlayerProcess.Start("--headless", "--accept-privacy", "--data", _data, "--server", NoServer);
        _ = player.StandardError.ReadToEndAsync();
        var seen = Task.Run(() => PlayerProcess.ReadUntil(player.StandardOutput, l => l.Contains(line, StringComparison.Ordinal)));
        if (!seen.Wait(PlayerProcess.Patience) || seen.Result is null)
        {
            player.Kill();
            player.Dispose();
            Assert.Fail($"the player ended or hung before it logged \"{line}\"");
        }

        // Keep its output flowing, so that a full pipe never blocks it.
        _ = player.StandardOutput.ReadToEndAsync();
        return player;
    }
}
