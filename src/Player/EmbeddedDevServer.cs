using FW;
using Moonhost.DevServer;
using Moonhost.Engine;

namespace Moonhost.Player;

/// <summary>
/// Points the game at its server for this run: the one given on the command line, or else the
/// sample's dev server started in this process on a free loopback port, so that the game logs in
/// with nothing else running.
/// </summary>
internal static class EmbeddedDevServer
{
    /// <returns>the server started here, or null when one was given or none could be started</returns>
    public static GameServer? Prepare(PlayerOptions options)
    {
        GameServerSetting.Transport = options.Transport ?? "";
        if (options.Server is { } given)
        {
            GameServerSetting.Host = given.Host;
            GameServerSetting.Port = given.Port;
            return null;
        }

        var path = DevServerSettings.DefaultPath;
        if (!File.Exists(path))
        {
            EngineConsole.Log(LogKind.Warning, $"no dev server settings at {path}; the game uses its own server setting");
            return null;
        }

        try
        {
            var settings = DevServerSettings.Load(path) with { Host = "127.0.0.1", Port = 0 };
            var server = new GameServer(settings, line => EngineConsole.Log(LogKind.Log, line));
            server.Start();
            GameServerSetting.Host = settings.Host;
            GameServerSetting.Port = options.Transport == "udp" ? server.UdpPort : server.Port;
            return server;
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Warning, $"the embedded dev server did not start: {e.Message}");
            return null;
        }
    }
}
