using System.Globalization;
using Core;
using FW;
using Http;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Player;

/// <summary>
/// Points the game at its servers for this run: the one given on the command line, or else the
/// sample's dev server, started beside the player on free loopback ports with its web side
/// serving the content directory for downloads, so that the game logs in with nothing else running.
/// The dev server comes up while the game boots: the settings are pending until it reports its
/// ports, and a script that reads one first waits for them.
/// </summary>
internal static class DevServerStarter
{
    public const string Loopback = "127.0.0.1";

    /// <returns>the dev server being started for this run, or null when a server was given or there is none to start</returns>
    public static DevServerLaunch? Prepare(PlayerOptions options, string contentDirectory, string program, TextWriter error)
    {
        GameServerSetting.Transport = options.Transport ?? "";
        if (options.ServerKey is { } key)
        {
            GameServerSetting.PubKey = key;
        }
        if (options.Server is { } given)
        {
            GameServerSetting.Host = given.Host;
            GameServerSetting.Port = given.Port;
            return null;
        }

        if (!File.Exists(program))
        {
            // A shipped player: the game plays against the servers its own settings name.
            EngineConsole.Log(LogKind.Log, $"no dev server beside the player ({program}); the game uses its own server settings");
            return null;
        }

        var launch = new DevServerLaunch(
            () => DevServerProcess.Launch(program, Arguments(options, contentDirectory),
                line => EngineConsole.Log(LogKind.Log, line),
                line => EngineConsole.Log(LogKind.Warning, "[devserver] " + line)),
            server => Settle(server, options, error),
            e => Report(e, error));
        PendingServerSettings.Until(launch.Settled);
        return launch;
    }

    /// <summary>Waits for the server's report and points the game at it; runs beside the boot, and reads no setting (those wait for it).</summary>
    private static void Settle(DevServerProcess server, PlayerOptions options, TextWriter error)
    {
        try
        {
            if (!server.AwaitReady())
            {
                // The run ended first.
                return;
            }

            int port = Port(server, options.Transport == "udp" ? "udp" : "game");
            string web = WebAddress(server);
            GameServerSetting.Host = Loopback;
            GameServerSetting.Port = port;
            HttpServerSetting.BaseUrl = web;
            EngineConsole.Log(LogKind.Log, string.Create(CultureInfo.InvariantCulture,
                $"dev server started beside the player (pid {server.ProcessId}): game {Loopback}:{port} over {options.Transport switch { null or "" => "tcp", var t => t }}, web {web}"));
        }
        catch (DevServerError e)
        {
            server.Dispose();
            Report(e, error);
        }
    }

    private static void Report(DevServerError e, TextWriter error)
    {
        error.WriteLine($"moonhost: the dev server did not start: {e.Message}");
        EngineConsole.Log(LogKind.Warning, $"the dev server did not start: {e.Message}; the game uses its own server settings");
    }

    /// <summary>The dev server's command line for this run: every part on loopback, on ports the system picks.</summary>
    /// <param name="options">what the run asked for; an option that needs another part of the server adds that part's option here</param>
    public static List<string> Arguments(PlayerOptions options, string contentDirectory) =>
    [
        "--host", Loopback,
        "--port", "0",
        "--web-port", "0",
        "--files", contentDirectory,
        "--watch-stdin",
    ];

    /// <summary>The port of one part of the server, from the address it reported ("game" is "HOST:PORT").</summary>
    internal static int Port(DevServerProcess server, string part) =>
        server.Endpoints.TryGetValue(part, out var address) && PlayerArguments.TryParseEndpoint(address, out var endpoint)
            ? endpoint.Port
            : throw new DevServerError($"it reported no {part} server address");

    internal static string WebAddress(DevServerProcess server) =>
        server.Endpoints.TryGetValue("web", out var address) && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
            ? address
            : throw new DevServerError("it reported no web side address");
}
