using System.Globalization;

namespace Moonhost.Player.Bots;

/// <summary>
/// The servers every bot of a run plays against: the one given with --server, or one dev server
/// started for the whole run, quiet (a line per message from a hundred bots would be most of its
/// work), whose game and web addresses go to every bot.
/// </summary>
internal sealed class BotServer : IDisposable
{
    private readonly DevServerProcess? _devServer;

    private BotServer(string gameAddress, string? web, DevServerProcess? devServer)
    {
        GameAddress = gameAddress;
        Web = web;
        _devServer = devServer;
    }

    /// <summary>HOST:PORT, the host in brackets when it is an IPv6 address.</summary>
    public string GameAddress { get; }

    /// <summary>The web side's base address for the bots' "--web"; null to leave each bot's own.</summary>
    public string? Web { get; }

    /// <returns>the servers, or null when the dev server could not be started (said on <paramref name="error"/>)</returns>
    public static BotServer? Prepare(PlayerOptions options, string content, TextWriter error)
    {
        if (options.Server is { } given)
        {
            return new BotServer(Address(given.Host, given.Port), options.Web, null);
        }

        string program = DevServerProcess.BesideThePlayer;
        if (!File.Exists(program))
        {
            error.WriteLine($"moonhost: the bots need a game server: give one with --server HOST:PORT (there is no dev server beside the player at {program})");
            return null;
        }

        DevServerProcess? server = null;
        try
        {
            server = DevServerProcess.Start(program, [.. DevServerStarter.Arguments(options, content), "--quiet"],
                _ => { },
                line => error.WriteLine("[devserver] " + line));
            int port = DevServerStarter.Port(server, options.Transport == "udp" ? "udp" : "game");
            return new BotServer(Address(DevServerStarter.Loopback, port), options.Web ?? DevServerStarter.WebAddress(server), server);
        }
        catch (DevServerError e)
        {
            server?.Dispose();
            error.WriteLine($"moonhost: the dev server for the bots did not start: {e.Message}");
            return null;
        }
    }

    public void Dispose() => _devServer?.Dispose();

    private static string Address(string host, int port) =>
        (host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host) + ":" + port.ToString(CultureInfo.InvariantCulture);
}
