using System.Runtime.InteropServices;
using Crypto;
using Moonhost.DevServer;
using Moonhost.DevServer.Http;

// moonhost-devserver [--settings FILE] [--port N]   run the sample game's server until Ctrl+C
//   --udp-port N    port of the UDP side, default the TCP port's number (0 lets the system pick)
// moonhost-devserver --new-keys                       print settings with a fresh key pair
//   --host ADDRESS  address the game server listens on (default: the settings file's)
//   --web-port N    port of the web side (notice, echo endpoints), default 7302
//   --files DIR     folder the web side serves for downloads
//   --watch-stdin   stop when standard input closes: how a player that starts this server
//                   beside itself takes it down with it, however the player ends
//   --quiet         no log line per message received and sent (a load test's hundred clients
//                   would make the log the server's main work)
// Port 0 lets the system pick one; the "listening" lines of StartupReport say which.
try
{
    string path = DevServerSettings.DefaultPath;
    int? port = null;
    int? udpPort = null;
    int webPort = DevWebServer.DefaultPort;
    string? files = null;
    string? host = null;
    bool watchStdin = false;
    bool quiet = false;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--new-keys":
                Rsa.Key(out var privateKey, out var publicKey);
                Console.WriteLine(new DevServerSettings { PrivateKey = privateKey }.ToJson());
                Console.WriteLine();
                Console.WriteLine("public key for the game's settings:");
                Console.WriteLine(publicKey);
                return 0;
            case "--settings" when i + 1 < args.Length:
                path = args[++i];
                break;
            case "--host" when i + 1 < args.Length:
                host = args[++i];
                break;
            case "--watch-stdin":
                watchStdin = true;
                break;
            case "--quiet":
                quiet = true;
                break;
            case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p):
                port = p;
                i++;
                break;
            case "--udp-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var u):
                udpPort = u;
                i++;
                break;
            case "--web-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w):
                webPort = w;
                i++;
                break;
            case "--files" when i + 1 < args.Length:
                files = args[++i];
                break;
            case "--help":
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    // The web side's start is the web framework's cold start, the longest part of this server's:
    // it comes up beside the game server rather than after it, so that "ready" comes sooner to a
    // player waiting on it.
    var webStart = Task.Run(() =>
    {
        var started = new DevWebServer(webPort, DevWebServer.DefaultNotice(), files, Console.WriteLine);
        started.Start();
        return started;
    });
    var settings = DevServerSettings.Load(path);
    if (port is { } chosen)
        settings = settings with { Port = chosen };
    if (udpPort is { } chosenUdp)
        settings = settings with { UdpPort = chosenUdp };
    if (host is not null)
        settings = settings with { Host = host };
    using var stop = new ManualResetEventSlim();
    if (watchStdin)
        StdinWatch.Start(stop.Set);
    using var server = new GameServer(settings) { LogEachMessage = !quiet };
    // Lines per datagram are for a debugger, not for the console.
    Net.Common.NetLog.Sink = (level, text) =>
    {
        if (level != Net.Common.NetLogLevel.Debug)
            Console.WriteLine("[net " + level + "] " + text);
    };
    server.Start();
    using var web = webStart.GetAwaiter().GetResult();
    StartupReport.Listening(Console.Out, "game", settings.Host + ":" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    StartupReport.Listening(Console.Out, "udp", settings.Host + ":" + server.UdpPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
    StartupReport.Listening(Console.Out, "web", web.BaseUrl);
    StartupReport.Ready(Console.Out);
    Console.CancelKeyPress += (_, e) =>
    {
        // A terminal's Ctrl+C reaches the whole process group: a watched server ends with the
        // process that started it, when that one closes the pipe, not before.
        e.Cancel = true;
        if (!watchStdin)
            stop.Set();
    };
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.Set();
    });
    stop.Wait();
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine("moonhost-devserver: " + e.Message);
    return 1;
}

// The web framework would otherwise make the entry point public, clashing with other programs that reference this one.
internal partial class Program
{
    private const string Usage = "usage: moonhost-devserver [--settings FILE] [--host ADDRESS] [--port N] [--udp-port N] [--web-port N] [--files DIR] [--watch-stdin] [--quiet] | --new-keys | --help";
}
