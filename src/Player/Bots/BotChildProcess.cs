using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bots;

namespace Moonhost.Player.Bots;

/// <summary>
/// One bot's process as the coordinator sees it: started with its command line, its records
/// read from its standard output (other lines counted and skipped), the last lines of its
/// standard error kept, its peak working set read through its process handle, and, when its
/// time is up, killed through that handle. Its standard input stays open until the coordinator
/// closes it, or the system does when the coordinator ends.
/// </summary>
internal sealed class BotChildProcess : IDisposable
{
    public const int ErrorLinesKept = 20;

    /// <summary>A record line longer than this is no record: the biggest carry a few hundred histogram buckets.</summary>
    public const int MaxRecordChars = 4 * 1024 * 1024;

    private const int MaxErrorLineChars = 2000;

    private readonly Process? _process;
    private readonly Lock _gate = new();
    private readonly Queue<string> _errorTail = new();
    private readonly Task _pumps = Task.CompletedTask;
    private readonly Action<BotChildProcess, BotRecord>? _recordReceived;
    private BotRecord? _progress;
    private BotRecord? _result;
    private int _skippedLines;
    private long _peakWorkingSet;
    private string? _startError;
    private long _started = -1;
    private string? _timedOut;
    private bool _stopped;

    private BotChildProcess(int index, ProcessStartInfo start, Action<BotChildProcess, BotRecord>? recordReceived)
    {
        Index = index;
        _recordReceived = recordReceived;
        Launched = Stopwatch.GetTimestamp();
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start");
            Pid = _process.Id;
            _pumps = Task.WhenAll(
                LinePump.Run(_process.StandardOutput.BaseStream, MaxRecordChars, OnOutputLine),
                LinePump.Run(_process.StandardError.BaseStream, MaxErrorLineChars, (line, _) => OnErrorLine(line)));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _startError = "could not start: " + e.Message;
        }
    }

    public int Index { get; }

    public int? Pid { get; }

    /// <summary>The <see cref="Stopwatch"/> timestamp of the launch.</summary>
    public long Launched { get; }

    /// <summary>Whether the process has ended and everything it wrote has been read.</summary>
    public bool HasEnded => _process is null || (_process.HasExited && _pumps.IsCompleted);

    public bool LoggedIn
    {
        get
        {
            lock (_gate)
            {
                return (_result ?? _progress)?.Figures.LoggedIn > 0;
            }
        }
    }

    /// <param name="recordReceived">called on a pool thread with each record read</param>
    public static BotChildProcess Launch(int index, string program, IEnumerable<string> arguments, Action<BotChildProcess, BotRecord>? recordReceived)
    {
        var start = new ProcessStartInfo(DotnetHost.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new BotChildProcess(index, start, recordReceived);
    }

    /// <summary>Reads the process's peak working set now, while it can still be read.</summary>
    public void SampleMemory()
    {
        if (_process is null)
        {
            return;
        }

        try
        {
            _process.Refresh();
            if (!_process.HasExited)
            {
                long peak = _process.PeakWorkingSet64;
                lock (_gate)
                {
                    _peakWorkingSet = Math.Max(_peakWorkingSet, peak);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Exited in between.
        }
    }

    /// <summary>Asks the bot to end: it sees its standard input close, reports and quits.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
        }

        CloseInput();
    }

    /// <summary>
    /// Kills the bot through its process handle once it runs past its deadline: <paramref name="run"/>
    /// after its script started or, while it has not, <paramref name="boot"/> after its launch.
    /// </summary>
    /// <returns>whether it was killed now</returns>
    public bool KillIfPastDeadline(TimeSpan run, TimeSpan boot)
    {
        if (HasEnded)
        {
            return false;
        }

        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_timedOut is not null)
            {
                return false;
            }

            if (_started >= 0 ? now - _started <= Ticks(run) : now - Launched <= Ticks(boot))
            {
                return false;
            }

            _timedOut = _started >= 0
                ? Invariant($"killed {run.TotalSeconds:0} s after its start, its deadline")
                : Invariant($"killed: its game had not started the bot {boot.TotalSeconds:0} s after its launch");
        }

        Kill();
        return true;
    }

    public void Kill()
    {
        try
        {
            _process?.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    /// <summary>Waits (a bounded time) for the output to be read to its end after the process exited.</summary>
    public void AwaitOutput(TimeSpan limit)
    {
        try
        {
            _pumps.Wait(limit);
        }
        catch (AggregateException)
        {
            // The pumps end on their own errors; what they read stays.
        }
    }

    /// <summary>The bot's row for the report: how it ended, and what it measured as last reported.</summary>
    public BotRow ToRow(int run, bool interrupted)
    {
        int? exitCode = null;
        if (_process is { HasExited: true })
        {
            exitCode = _process.ExitCode;
        }

        lock (_gate)
        {
            var last = _result ?? _progress;
            var figures = last?.Figures ?? new BotFigures();
            var (outcome, reason) = Outcome(exitCode, interrupted);
            return new BotRow
            {
                Run = run,
                Bot = Index,
                Pid = Pid,
                Outcome = outcome,
                Reason = reason,
                Ended = _result?.Ended,
                ExitCode = exitCode,
                LoggedIn = figures.LoggedIn > 0,
                ConnectMs = Milliseconds(figures.Connect),
                LoginMs = Milliseconds(figures.Login),
                Seconds = last?.Seconds ?? 0,
                Frames = last?.Frames ?? 0,
                MessagesSent = figures.MessagesSent,
                MessagesReceived = figures.MessagesReceived,
                BytesSent = figures.BytesSent,
                BytesReceived = figures.BytesReceived,
                Disconnects = figures.Disconnects,
                ConnectFailures = figures.ConnectFailures,
                Errors = figures.Errors.Values.Sum(),
                PeakWorkingSetMB = Megabytes(Math.Max(_peakWorkingSet, last?.PeakWorkingSet ?? 0)),
                PeakGcHeapMB = Megabytes(last?.PeakGcHeap ?? 0),
                SkippedLines = _skippedLines,
                StderrTail = outcome == BotRow.Ok ? [] : [.. _errorTail],
            };
        }
    }

    /// <summary>What the bot measured, as last reported; what a crashed bot had measured still counts.</summary>
    public BotFigures Figures
    {
        get
        {
            lock (_gate)
            {
                return (_result ?? _progress)?.Figures ?? new BotFigures();
            }
        }
    }

    public void Dispose()
    {
        CloseInput();
        _process?.Dispose();
    }

    private (string Outcome, string? Reason) Outcome(int? exitCode, bool interrupted)
    {
        if (_startError is not null)
        {
            return (BotRow.Crashed, _startError);
        }

        if (_timedOut is not null)
        {
            return (BotRow.TimedOut, _timedOut);
        }

        if (_result is null)
        {
            if (_stopped || interrupted)
            {
                return (BotRow.Stopped, "stopped before it reported");
            }

            return (BotRow.Crashed, string.Create(CultureInfo.InvariantCulture, $"exited with code {exitCode?.ToString(CultureInfo.InvariantCulture) ?? "?"} without a result"));
        }

        if (_result.Outcome != BotRecord.Ok)
        {
            return (BotRow.Failed, _result.Reason ?? "failed");
        }

        if (_stopped || interrupted)
        {
            return (BotRow.Stopped, "stopped before its time was up");
        }

        return _result.Figures.LoggedIn > 0 ? (BotRow.Ok, null) : (BotRow.NotLoggedIn, "never logged in");
    }

    private void CloseInput()
    {
        try
        {
            _process?.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // Already closed, or the process is gone.
        }
    }

    private void OnOutputLine(string line, bool cut)
    {
        BotRecord? record = null;
        if (!cut && line.StartsWith('{'))
        {
            try
            {
                record = JsonSerializer.Deserialize<BotRecord>(line, BotJson.Line);
                if (record?.Figures is { } figures)
                {
                    // Checked whole now, so that the totals never meet a malformed histogram.
                    BotFigures.Combine([figures]);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                record = null;
                // Counted below as a line that is no record.
            }
        }

        if (record is null || record.Bot != Index || record.Figures is null || record.Kind is not (BotRecord.ProgressKind or BotRecord.ResultKind))
        {
            lock (_gate)
            {
                _skippedLines++;
            }

            return;
        }

        lock (_gate)
        {
            if (record.Running && _started < 0)
            {
                _started = Stopwatch.GetTimestamp() - Ticks(TimeSpan.FromSeconds(Math.Max(0, record.Seconds)));
            }

            if (record.Kind == BotRecord.ResultKind)
            {
                _result = record;
            }
            else
            {
                _progress = record;
            }
        }

        try
        {
            _recordReceived?.Invoke(this, record);
        }
        catch (Exception e)
        {
            OnErrorLine("record listener failed: " + e.Message);
        }
    }

    private void OnErrorLine(string line)
    {
        lock (_gate)
        {
            _errorTail.Enqueue(line);
            if (_errorTail.Count > ErrorLinesKept)
            {
                _errorTail.Dequeue();
            }
        }
    }

    private static double? Milliseconds(HistogramData histogram) => histogram.Count == 0 ? null : histogram.Sum / (double)histogram.Count / 1000.0;

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static double Megabytes(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
}
