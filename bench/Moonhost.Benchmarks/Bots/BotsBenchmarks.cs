extern alias player;

using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Crypto;
using Moonhost.Benchmarks.Transport;
using Moonhost.DevServer;
using player::Moonhost.Player;
using player::Moonhost.Player.Bots;

namespace Moonhost.Benchmarks.Bots;

/// <summary>
/// A hundred bots (each a player process running the sample's scripts and Bot/Bot) against the
/// dev server on loopback, measured for 20 s once all of them have logged in, three runs.
/// Baseline: a hundred plain C# clients in this one process (the transport's TCPClient and
/// protoc's classes) running the same request loop at the same frame rate: four heartbeats
/// awaited, a rank list every five seconds, measured for 20 s the same way. The columns give
/// messages per second each way and their ratio to the baseline's (goal: at least 0.5), the
/// memory per bot (median peak working set) and its ratio to one idle headless player of the
/// same content over the same time (goal: at most 1.2), and connect p99. The mean is the run's
/// wall time and says nothing.
/// </summary>
[Config(typeof(Config))]
public class BotsBenchmarks
{
    public const int Bots = 100;
    public const int Inflight = 4;
    public const int Fps = 30;
    public const int Iterations = 3;

    private static readonly TimeSpan Length = TimeSpan.FromSeconds(20);

    /// <summary>After the last login, before the window opens: the last boots' first frames are slow.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    /// <summary>How long the hundred boots may take on a busy machine.</summary>
    private static readonly TimeSpan BootsTimeout = TimeSpan.FromMinutes(3);

    private GameServer _server = null!;
    private string _publicKey = null!;
    private string _folder = null!;
    private double? _idleMB;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(InProcessRuns.Job(warmups: 0, Iterations));
            AddColumn(
                Figure("msg/s sent", "Messages per second sent, all clients, median of the runs", r => r.SentPerSecond, "0"),
                Figure("msg/s recv", "Messages per second received, all clients, median of the runs", r => r.ReceivedPerSecond, "0"),
                Ratio("recv vs plain", "Messages received per second over the plain clients' (goal >= 0.5)", r => r.ReceivedPerSecond),
                Figure("MB/client", "Median peak working set per bot (the plain clients: the process's over their number)", r => r.MemoryMB, "0.0"),
                new FigureColumn("MB vs idle", "Bot memory over one idle headless player's peak working set (goal <= 1.2)",
                    (_, c) => c.Descriptor.WorkloadMethod.Name == nameof(Bots_100) && BotsRunLog.Median(nameof(Bots_100), Iterations, r => r.MemoryMB) is { } bot
                        && BotsRunLog.Median(IdleKey, 1, r => r.MemoryMB) is { } idle
                        ? (bot / idle).ToString("0.00", CultureInfo.InvariantCulture) + FormattableString.Invariant($" ({idle:0.0} MB idle)")
                        : null),
                Figure("connect p99 µs", "99th percentile of the connect, key exchange included", r => r.ConnectP99Us, "0"),
                Figure("ok", "Clients that logged in and ended well, median of the runs", r => r.Ok, "0"));
        }

        private static FigureColumn Figure(string name, string legend, Func<BotsRun, double> figure, string format) =>
            new(name, legend, (_, c) => BotsRunLog.Median(c.Descriptor.WorkloadMethod.Name, Iterations, figure)?.ToString(format, CultureInfo.InvariantCulture));

        private static FigureColumn Ratio(string name, string legend, Func<BotsRun, double> figure) =>
            new(name, legend, (_, c) => c.Descriptor.WorkloadMethod.Name == nameof(Bots_100)
                && BotsRunLog.Median(nameof(Bots_100), Iterations, figure) is { } bots
                && BotsRunLog.Median(nameof(PlainClients_100), Iterations, figure) is { } plain && plain > 0
                    ? (bots / plain).ToString("0.00", CultureInfo.InvariantCulture)
                    : null);
    }

    private const string IdleKey = "idle player";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("moonhost-bench-bots-").FullName;
        // The key pair the sample ships with: the bots' scripts connect with its public half.
        var settings = DevServerSettings.Load(DevServerSettings.DefaultPath) with { Host = "127.0.0.1", Port = 0 };
        using (var rsa = RSA.Create())
        {
            rsa.fromXmlString(settings.PrivateKey);
            _publicKey = rsa.toXmlString(false);
        }

        _server = new GameServer(settings, _ => { }) { LogEachMessage = false };
        _server.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static (double Sent, double Received) Measure(FullLoadWindow window, Task run)
    {
        var deadline = DateTime.UtcNow + BootsTimeout;
        while (!window.AllLoggedIn)
        {
            if (DateTime.UtcNow > deadline || run.IsCompleted)
                throw new InvalidOperationException($"only {window.LoggedIn} of {Bots} bots logged in");
            Thread.Sleep(100);
        }

        Thread.Sleep(Settle);
        window.Open();
        Thread.Sleep(Length);
        return window.Close();
    }

    [Benchmark(Baseline = true, Description = "100 plain C# clients, one process")]
    public void PlainClients_100()
    {
        BotsRunLog.Add(nameof(PlainClients_100), PlainClientFleet.Run(Bots, "127.0.0.1", _server.Port, _publicKey, Length));
    }

    [Benchmark(Description = "100 bots, Bot/Bot")]
    public void Bots_100()
    {
        string server = "127.0.0.1:" + _server.Port.ToString(CultureInfo.InvariantCulture);
        if (_idleMB is null)
        {
            _idleMB = IdlePlayer.Run(typeof(PlayerProgram).Assembly.Location, server, Length);
            BotsRunLog.Add(IdleKey, new BotsRun(0, 0, _idleMB.Value, 0, 1));
        }

        // Long enough for every boot and the window; the run is stopped once the window has closed.
        var options = PlayerArguments.Parse([
            "--bots", Bots.ToString(CultureInfo.InvariantCulture), "--bot-script", "Bot/Bot",
            "--bot-seconds", "600",
            "--bot-fps", Fps.ToString(CultureInfo.InvariantCulture),
            "--bot-args", "inflight=" + Inflight.ToString(CultureInfo.InvariantCulture),
            "--server", server, "--web", "http://127.0.0.1:9/",
            "--bot-report", Path.Combine(_folder, "bots-report.json"),
        ]);
        var table = new StringWriter();
        var coordinator = new BotCoordinator(options, table, Console.Error);
        var window = new FullLoadWindow(Bots);
        coordinator.RecordReceived += (bot, _, record) => window.Add(bot, record);
        var run = Task.Run(coordinator.Run);
        var (sent, received) = Measure(window, run);
        coordinator.Stop();
        run.Wait();
        Console.WriteLine("// " + table.ToString().Replace("\n", "\n// ", StringComparison.Ordinal));
        var s = coordinator.Report!.Summary;
        BotsRunLog.Add(nameof(Bots_100), new BotsRun(sent, received, s.MemoryMedianMB, s.Connect.P99, s.LoggedIn));
    }
}
