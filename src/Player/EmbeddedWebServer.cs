using Http;
using Moonhost.DevServer.Http;
using Moonhost.Engine;

namespace Moonhost.Player;

/// <summary>
/// Starts the dev server's web side in this process on a free loopback port, serving the content
/// directory's files for downloads, and points the game's scripts at it. Only when the game plays
/// against the embedded dev server: a game pointed elsewhere keeps its own web settings.
/// </summary>
internal static class EmbeddedWebServer
{
    /// <returns>the server started here, or null when none was started</returns>
    public static DevWebServer? Prepare(PlayerOptions options, string contentDirectory)
    {
        if (options.Server is not null)
        {
            return null;
        }

        try
        {
            var server = new DevWebServer(0, DevWebServer.DefaultNotice(), contentDirectory, line => EngineConsole.Log(LogKind.Log, line));
            server.Start();
            HttpServerSetting.BaseUrl = server.BaseUrl;
            return server;
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Warning, $"the embedded web server did not start: {e.Message}");
            return null;
        }
    }
}
