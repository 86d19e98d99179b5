using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bots;

namespace Moonhost.Player.Bots;

/// <summary>
/// Runs a load test ("--bots N"): points every bot at the given server or at one dev server it
/// starts (quiet), starts the bots as processes of this same program evenly over the ramp, reads
/// their records, reads their peak memory from outside, kills the ones past their deadline,
/// stops them all on Ctrl+C, then prints the table and writes the report. Exit code 0 only when
/// every bot logged in and none failed.
/// </summary>
public sealed class BotCoordinator
{
    /// <summary>How long past its time a bot may still run before it is killed and marked timed out.</summary>
    public static readonly TimeSpan DeadlineSlack = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long a bot's game may take to boot as far as the bot's start. A bot's time counts from
    /// its start, not its launch: a hundred boots at once on a busy machine take a while, and
    /// none of them should lose its time to it.
    /// </summary>
    public static readonly TimeSpan BootAllowance = TimeSpan.FromMinutes(2);

    /// <summary>How long stopped bots have to report before they are killed.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan MemoryInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(5);

    private readonly PlayerOptions _options;
    private readonly BotOptions _bots;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly List<BotChildProcess> _children = [];
    private int _interrupts;

    public BotCoordinator(PlayerOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _bots = options.Bots ?? throw new ArgumentException("not a bot run", nameof(options));
        _output = output;
        _error = error;
    }

    /// <summary>Raised on a pool thread with each record a bot writes: the bot's number, its process id and the record.</summary>
    public event Action<int, int, BotRecord>? RecordReceived;

    /// <summary>The report of the run, once <see cref="Run"/> has returned.</summary>
    public BotReport? Report { get; private set; }

    /// <summary>Stops the run as Ctrl+C does: no more bots start, the running ones end in order and report. Any thread.</summary>
    public void Stop() => Interlocked.CompareExchange(ref _interrupts, 1, 0);

    /// <exception cref="ArgumentError">The content or data directory named cannot be used.</exception>
    public int Run()
    {
        string content = ContentDirectory();
        using var data = BotDataDirectories.Create(_bots.DataRoot, _bots.Keep);
        using var server = BotServer.Prepare(_options, content, _error);
        if (server is null)
        {
            return PlayerProgram.ExitFailed;
        }

        var started = DateTimeOffset.Now;
        var wall = Stopwatch.StartNew();
        _output.WriteLine(Invariant($"moonhost bots: starting {_bots.Count} bots of {_bots.Script} over {_bots.RampSeconds:0.#} s against {server.GameAddress}; data in {data.Root}"));
        using (OnInterrupt())
        {
            try
            {
                RunChildren(server, data, content);
            }
            finally
            {
                foreach (var child in _children)
                {
                    child.Kill();
                }
            }
        }

        foreach (var child in _children)
        {
            child.AwaitOutput(TimeSpan.FromSeconds(5));
        }

        bool interrupted = Volatile.Read(ref _interrupts) > 0;
        var info = new BotRunInfo
        {
            Machine = Environment.MachineName,
            Script = _bots.Script!,
            Server = server.GameAddress,
            Bots = _bots.Count,
            Seconds = _bots.Seconds,
            RampSeconds = _bots.RampSeconds,
            Fps = _bots.Fps,
            Started = started,
            WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
            Interrupted = interrupted,
        };
        var rows = _children.Select(c => c.ToRow(1, interrupted)).ToList();
        var report = BotReport.Of([info], rows, _children.Select(c => c.Figures));
        foreach (var child in _children)
        {
            child.Dispose();
        }

        Report = report;
        bool saved = Save(report);
        BotTable.Write(report, _output, Path.GetFullPath(_bots.Report));
        if (data.IsTemporary && _bots.Keep)
        {
            _output.WriteLine("the bots' data directories are kept in " + data.Root);
        }

        return saved && report.AllOk ? PlayerProgram.ExitOk : PlayerProgram.ExitFailed;
    }

    private void RunChildren(BotServer server, BotDataDirectories data, string content)
    {
        string program = typeof(PlayerProgram).Assembly.Location;
        var deadline = TimeSpan.FromSeconds(_bots.Seconds) + DeadlineSlack;
        double spacing = _bots.Count > 0 ? _bots.RampSeconds / _bots.Count : 0;
        var clock = Stopwatch.StartNew();
        var nextMemory = TimeSpan.Zero;
        var nextProgress = ProgressInterval;
        TimeSpan? stopAt = null;
        while (true)
        {
            var now = clock.Elapsed;
            int interrupts = Volatile.Read(ref _interrupts);
            if (interrupts == 0)
            {
                while (_children.Count < _bots.Count && now.TotalSeconds >= _children.Count * spacing)
                {
                    int index = _children.Count + 1;
                    _children.Add(BotChildProcess.Launch(index, program, ChildArguments(index, server, data.For(index), content), OnRecord));
                }
            }
            else if (stopAt is null)
            {
                _output.WriteLine("moonhost bots: stopping the bots (Ctrl+C again kills them)");
                stopAt = now + StopGrace;
                foreach (var child in _children)
                {
                    child.Stop();
                }
            }

            if (interrupts > 1 || (stopAt is { } stop && now > stop))
            {
                return;
            }

            if (now >= nextMemory)
            {
                nextMemory = now + MemoryInterval;
                foreach (var child in _children)
                {
                    child.SampleMemory();
                }
            }

            foreach (var child in _children)
            {
                child.KillIfPastDeadline(deadline, BootAllowance);
            }

            if ((interrupts > 0 || _children.Count == _bots.Count) && _children.All(c => c.HasEnded))
            {
                return;
            }

            if (now >= nextProgress)
            {
                nextProgress = now + ProgressInterval;
                _output.WriteLine(Invariant($"moonhost bots: {now.TotalSeconds:0} s: {_children.Count} started, {_children.Count(c => c.LoggedIn)} logged in, {_children.Count(c => c.HasEnded)} ended"));
            }

            Thread.Sleep(Tick);
        }
    }

    private List<string> ChildArguments(int index, BotServer server, string data, string content)
    {
        var arguments = new List<string>
        {
            BotArguments.ChildOption, Invariant($"{index}"),
            BotArguments.BotsOption, Invariant($"{_bots.Count}"),
            "--bot-script", BotScript.IsFile(_bots.Script!) ? Path.GetFullPath(_bots.Script!) : _bots.Script!,
            "--bot-seconds", Invariant($"{_bots.Seconds}"),
            "--bot-fps", Invariant($"{_bots.Fps}"),
            "--data", data,
            "--content", content,
            "--server", server.GameAddress,
        };
        if (_bots.ArgsText.Length > 0)
        {
            arguments.AddRange(["--bot-args", _bots.ArgsText]);
        }

        if (server.Web is { } web)
        {
            arguments.AddRange(["--web", web]);
        }

        if (_options.Transport is { } transport)
        {
            arguments.AddRange(["--transport", transport]);
        }

        return arguments;
    }

    private void OnRecord(BotChildProcess child, BotRecord record) => RecordReceived?.Invoke(child.Index, child.Pid ?? 0, record);

    private string ContentDirectory()
    {
        string? content = _options.ContentDirectory is { } named ? Path.GetFullPath(named) : PlayerDirectories.SampleContent;
        if (content is null || !Directory.Exists(content))
        {
            throw new ArgumentError(_options.ContentDirectory is null
                ? "the bots need the game's content; give it with --content DIR"
                : $"content directory not found: {content}");
        }

        return content;
    }

    private bool Save(BotReport report)
    {
        try
        {
            report.Save(_bots.Report);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error.WriteLine($"moonhost: cannot write the report {_bots.Report}: {e.Message}");
            return false;
        }
    }

    /// <summary>Ctrl+C and a stop request stop the bots in order; a second one ends the run at once.</summary>
    private IDisposable OnInterrupt()
    {
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Increment(ref _interrupts);
        }

        return new PlayerProgram.SignalRegistrations(
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt),
        ]);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
