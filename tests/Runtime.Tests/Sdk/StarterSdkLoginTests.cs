/*
 * Boots the starter sample, steps its loop until it logs that it is connecting to the game server,
 * then judges the run from two records. The console must show the SDK login line before the
 * connect line, and no message containing the account token. The simulator's journal on disk must
 * begin with the expected SDK calls in their order.
 */
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk;

/// <summary>The built starter sample on the desktop stand-in the player installs.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterSdkLoginTests : IDisposable
{
    private readonly StarterBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void The_sample_logs_in_through_the_sdk_before_it_goes_to_the_game_server_and_the_journal_shows_it()
    {
        _boot.Start();

        // Each pass steps one frame of 1/60 second and leaves a millisecond to other threads.
        // After 30 seconds the assert ends the loop and prints the log so far.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Logs().Any(t => t.StartsWith("starter: connecting to", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the sample never went to the game server: " + string.Join(" / ", Logs()));
            _boot.Roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var logs = Logs();
        Assert.Single(logs, t => t.StartsWith("SDK: the publisher SDK is the desktop simulator", StringComparison.Ordinal));
        int sdkLogin = logs.FindIndex(t => t.StartsWith("starter: SDK login as desk-", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the lower bound of 0 also fails the test when
        // no login was logged.
        Assert.InRange(sdkLogin, 0, logs.FindIndex(t => t.StartsWith("starter: connecting to", StringComparison.Ordinal)));
        string token = AccountToken();
        Assert.DoesNotContain(_boot.Console.Messages, m => m.Text.Contains(token, StringComparison.Ordinal));
        // No game server listens here, so the sample's connect may already have failed; nothing else may.
        Assert.DoesNotContain(_boot.Console.Texts(LogKind.Error), t => !t.StartsWith("NetClient Connect 127.0.0.1:", StringComparison.Ordinal));

        // The journal is one JSON object per line; entries of other kinds are dropped so that
        // Take(3) compares calls alone.
        var journal = File.ReadAllLines(Path.Combine(_boot.Roots.Data, SdkSimulatorOptions.DirectoryName, WrenSdkSimulator.JournalFileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "call")
            .Select(e => e.GetProperty("name").GetString())
            .ToList();
        Assert.Equal(["InitLog", "InitCallback", "QuickLogin"], journal.Take(3));
    }

    private string AccountToken()
    {
        using var account = JsonDocument.Parse(File.ReadAllText(Path.Combine(_boot.Roots.Data, SdkSimulatorOptions.DirectoryName, DesktopAccount.FileName)));
        return account.RootElement.GetProperty("token").GetString()!;
    }

    private List<string> Logs() => _boot.Console.Texts(LogKind.Log).ToList();
}
