using System.Diagnostics;
using System.Globalization;
using Bots;
using Core;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Scripting;

namespace Moonhost.Player.Bots;

/// <summary>
/// A player run as one bot of a load test ("--bot-child I"). It is an ordinary headless player
/// with three differences: its standard output carries only its records (the console goes to
/// stderr), its connectors are timed, and once the boot has run the game's Main it starts the bot
/// script and calls its Update every frame. It ends when the script is done, a little after its
/// time is up (counted from the bot's start, so that a slow boot on a busy machine costs no
/// bot its time), or when its standard input closes, whichever comes first.
/// </summary>
internal sealed class BotChild : IDisposable
{
    public const string EndedDone = "done";
    public const string EndedDeadline = "deadline";
    public const string EndedStdin = "stdin closed";
    public const string EndedStartFailed = "start failed";
    public const string EndedBootFailed = "boot failed";
    public const string EndedQuit = "quit";

    /// <summary>The boot step after which the bot starts.</summary>
    public const string StartAfterStep = "XLuaMgr.RunMain";

    /// <summary>How long past its time a bot that has not said it is done still runs, to finish what it awaits.</summary>
    public static readonly TimeSpan DeadlineGrace = TimeSpan.FromSeconds(5);

    /// <summary>How long a bot whose standard input closed has to end in order before its process is ended outright.</summary>
    public static readonly TimeSpan StdinGrace = TimeSpan.FromSeconds(10);

    private static readonly long RecordInterval = Stopwatch.Frequency;

    private readonly int _index;
    private readonly BotOptions _bots;
    private readonly BotRecordWriter _records;
    private readonly BotMeasurements _measurements;
    private readonly NetTrafficWatch _watch;
    private readonly Process _self = Process.GetCurrentProcess();
    private EngineLoop? _loop;
    private BotSession? _session;
    private BotScript? _script;
    private bool _startTried;
    private string? _failure;
    private string? _ended;
    private long _frames;
    private long _nextRecord;
    private long _peakWorkingSet;
    private long _peakGcHeap;

    private BotChild(int index, BotOptions bots, TextWriter output)
    {
        _index = index;
        _bots = bots;
        _records = new BotRecordWriter(output);
        _measurements = new BotMeasurements();
        _watch = NetTrafficWatch.Install(_measurements);
    }

    /// <summary>
    /// In a bot's process, takes its standard output for the records and sends the console to
    /// <paramref name="error"/>; null in any other run. Call before anything is logged.
    /// </summary>
    public static BotChild? Begin(PlayerOptions options, TextWriter output, TextWriter error)
    {
        if (options.Bots is not { Child: { } index } bots)
        {
            return null;
        }

        Console.SetOut(error);
        return new BotChild(index, bots, output);
    }

    /// <summary>Joins the loop the bot's game runs in; the bot starts once the boot has run Main.</summary>
    public void Attach(EngineLoop loop)
    {
        _loop = loop;
        BootReport.StepSucceeded += OnStep;
        BootReport.Failed += OnBootFailed;
        loop.FrameEnded += OnFrame;
        StdinEndWatch.Start(OnStdinEnd);
    }

    public void Dispose()
    {
        BootReport.StepSucceeded -= OnStep;
        BootReport.Failed -= OnBootFailed;
        if (_loop is { } loop)
        {
            loop.FrameEnded -= OnFrame;
        }

        _watch.Uninstall();
        _script?.Dispose();
        _records.Write(Record(BotRecord.ResultKind));
    }

    private void OnStep(string step)
    {
        if (step != StartAfterStep || _startTried || _loop is not { } loop)
        {
            return;
        }

        // Once: a restart of the game runs Main again in the same Lua state, where the bot still is.
        _startTried = true;
        var args = _bots.Args.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        _session = new BotSession(_index, _bots.Count, _bots.Seconds, args, _measurements, () => End(EndedDone, RunExitCode.Ok));

        // The coordinator counts the bot's time from here; a script that hangs at once is still killed in time.
        _records.Write(Record(BotRecord.ProgressKind));
        try
        {
            var env = XLuaMgr.GetEnv() ?? throw new BotScriptException("the game's Lua state does not exist");
            _script = BotScript.Start(env, _bots.Script!, _session);
        }
        catch (BotScriptException e)
        {
            Fail(EndedStartFailed, e.Message);
        }
        catch (Exception e)
        {
            Fail(EndedStartFailed, $"bot script {_bots.Script}: {e.Message}");
        }
    }

    private void OnBootFailed(BootFailure failure) => Fail(EndedBootFailed, "the game's boot failed at " + failure.Step + ": " + failure.Reason);

    private void Fail(string ended, string reason)
    {
        _failure ??= reason;
        _measurements.Error(reason);
        EngineConsole.Log(LogKind.Error, string.Create(CultureInfo.InvariantCulture, $"bot {_index}: {reason}"));
        End(ended, RunExitCode.Failed);
    }

    private void End(string ended, int exitCode)
    {
        _ended ??= ended;
        _loop?.AppInfo.Quit(exitCode);
    }

    private void OnFrame()
    {
        try
        {
            Frame();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void Frame()
    {
        _frames++;
        if (_script is { } script && _session is { IsDone: false } && _loop is { } loop)
        {
            if (script.Update((long)(loop.Clock.DeltaTime * 1000.0)) is { } error && _measurements.Error(error))
            {
                // Each text once in the log; every one counted.
                EngineConsole.Log(LogKind.Error, string.Create(CultureInfo.InvariantCulture, $"bot {_index}: Update: {error}"));
            }
        }

        long now = Stopwatch.GetTimestamp();
        if (now >= _nextRecord)
        {
            _nextRecord = now + RecordInterval;
            _records.Write(Record(BotRecord.ProgressKind));
        }

        if (_session is { } session && now >= session.Started + (long)((_bots.Seconds + DeadlineGrace.TotalSeconds) * Stopwatch.Frequency))
        {
            End(EndedDeadline, _failure is null ? RunExitCode.Ok : RunExitCode.Failed);
        }
    }

    private void OnStdinEnd()
    {
        _loop?.MainThreadContext.Post(_ => End(EndedStdin, _failure is null ? RunExitCode.Ok : RunExitCode.Failed), null);
        Thread.Sleep(StdinGrace);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"moonhost: bot {_index} did not end within {StdinGrace.TotalSeconds} s of its standard input closing"));
        Environment.Exit(RunExitCode.Failed);
    }

    private BotRecord Record(string kind)
    {
        SampleMemory();
        bool result = kind == BotRecord.ResultKind;
        string? reason = _failure ?? (result && _script is null ? "the bot never started: the game's boot did not reach " + StartAfterStep : null);
        return new BotRecord
        {
            Kind = kind,
            Bot = _index,
            Outcome = result ? (reason is null ? BotRecord.Ok : BotRecord.Failed) : null,
            Reason = reason,
            Ended = result ? _ended ?? EndedQuit : null,
            Running = _session is not null,
            Seconds = _session is null ? 0 : BotMeasurements.Microseconds(Stopwatch.GetTimestamp() - _session.Started) / 1e6,
            Frames = _frames,
            PeakWorkingSet = _peakWorkingSet,
            PeakGcHeap = _peakGcHeap,
            Figures = _measurements.Snapshot(),
        };
    }

    private void SampleMemory()
    {
        try
        {
            _self.Refresh();
            _peakWorkingSet = Math.Max(_peakWorkingSet, _self.PeakWorkingSet64);
        }
        catch (InvalidOperationException)
        {
            // Not readable here; the coordinator reads it from outside as well.
        }

        _peakGcHeap = Math.Max(_peakGcHeap, GC.GetTotalMemory(forceFullCollection: false));
    }
}
