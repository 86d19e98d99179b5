using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Diagnostics;

/// <summary>
/// The engine's console: every message is written to the standard streams at once and raised
/// through <see cref="MessageReceived"/> on the main thread. A message from another thread is
/// queued and raised when the next frame begins, so listeners never run off the main thread.
/// </summary>
public static class EngineConsole
{
    private readonly record struct Message(string Text, string StackTrace, LogKind Kind);

    /// <summary>Off-thread messages beyond this many, while no frame drains them, are counted and dropped.</summary>
    public const int MaxQueuedMessages = 100_000;

    private static readonly ConcurrentQueue<Message> OffThread = new();
    private static int _dropped;
    // A trace explains an error; on a plain log line or a warning it only names the logging
    // plumbing and the frame loop, costs a symbol lookup per line and multiplies the size of
    // every log. Indexed by kind: error, assert, warning, log, exception.
    private static readonly bool[] CaptureStackTrace = [true, true, false, false, true];

    private static readonly object EchoLock = new();
    private static readonly RepeatFold EchoFold = new(TimeSpan.FromSeconds(1));
    private static readonly List<RepeatFold.Repeat> EchoEnded = [];

    [ThreadStatic] private static Queue<Message>? _nested;
    [ThreadStatic] private static bool _raising;

    private static int _unhandledHooked;
    private static volatile bool _enabled = true;
    private static volatile LogKind _filterLevel = LogKind.Log;

    // A message's stack trace carries files and lines, so the first one opens the symbol reader and
    // the symbol files: tens of milliseconds, at start, on the main thread. A worker does it as soon
    // as the console is first used, and the first message finds the reader set up.
    static EngineConsole() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            _ = new StackTrace(fNeedFileInfo: true).ToString();
        }
        catch (Exception)
        {
            // Only a head start: the first message reads the symbols itself, and says what fails.
        }
    }, null);

    /// <summary>Raised on the main thread with the message, its stack trace and its kind.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>When off, every message is dropped.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Messages less severe than this kind are dropped (order: log, warning, assert, error, exception).</summary>
    public static LogKind FilterLevel
    {
        get => _filterLevel;
        set => _filterLevel = value;
    }

    /// <summary>
    /// Echo to stdout (log, warning) and stderr (error, assert, exception). Identical messages
    /// within a second are echoed once and then counted ("… repeated 1,999 times").
    /// </summary>
    public static bool WriteToStandardStreams { get; set; } = true;

    /// <summary>Severity rank: a higher rank is more severe.</summary>
    public static int Severity(LogKind kind) => kind switch
    {
        LogKind.Log => 0,
        LogKind.Warning => 1,
        LogKind.Assert => 2,
        LogKind.Error => 3,
        LogKind.Exception => 4,
        _ => 0,
    };

    /// <summary>Whether a message of this kind gets through the switch and the filter.</summary>
    public static bool IsLogged(LogKind kind) => _enabled && Severity(kind) >= Severity(_filterLevel);

    /// <summary>
    /// Turns stack capture for messages logged without one on or off, per kind. On for errors,
    /// asserts and exceptions, off for warnings and plain log lines unless turned on here.
    /// </summary>
    public static void SetStackTraceCapture(LogKind kind, bool capture) => CaptureStackTrace[(int)kind] = capture;

    public static void Log(LogKind kind, string message, string? stackTrace = null) =>
        Emit(kind, message, stackTrace, skipFrames: 2);

    public static void Log(string message) => Emit(LogKind.Log, message, null, skipFrames: 2);

    public static void LogWarning(string message) => Emit(LogKind.Warning, message, null, skipFrames: 2);

    public static void LogError(string message) => Emit(LogKind.Error, message, null, skipFrames: 2);

    /// <summary>Reports an exception as kind <see cref="LogKind.Exception"/> with its own stack trace.</summary>
    public static void LogException(Exception exception)
    {
        if (!IsLogged(LogKind.Exception))
            return;
        Emit(LogKind.Exception, $"{exception.GetType().FullName}: {exception.Message}", DescribeStack(exception), 0);
    }

    /// <summary>
    /// Routes exceptions nobody observed (a faulted task that was never awaited) and the last
    /// exception of a dying process to the console as exceptions. Installed once per process.
    /// </summary>
    public static void CaptureUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref _unhandledHooked, 1) == 1)
            return;
        TaskScheduler.UnobservedTaskException += (_, args) =>
        {
            args.SetObserved();
            foreach (var inner in args.Exception.Flatten().InnerExceptions)
                LogException(inner);
        };
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            if (args.ExceptionObject is Exception exception)
                LogException(exception);
        };
    }

    private static string DescribeStack(Exception exception)
    {
        var trace = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
            trace += Environment.NewLine + "---> " + inner;
        return trace;
    }

    private static void Emit(LogKind kind, string message, string? stackTrace, int skipFrames)
    {
        if (!IsLogged(kind))
            return;
        message ??= string.Empty;
        if (stackTrace is null)
        {
            stackTrace = (uint)kind < (uint)CaptureStackTrace.Length && CaptureStackTrace[(int)kind]
                ? new StackTrace(skipFrames, fNeedFileInfo: true).ToString()
                : string.Empty;
        }
        var entry = new Message(message, stackTrace, kind);
        Echo(entry);
        // Without any loop there is no main thread to wait for (tools, early start-up).
        if (EngineLoop.IsLoopThread || EngineLoop.CurrentOrNull is null)
            Raise(entry);
        else if (OffThread.Count < MaxQueuedMessages)
            OffThread.Enqueue(entry);
        else
            Interlocked.Increment(ref _dropped);
    }

    /// <summary>Raises the messages queued by other threads; called by the loop as a frame begins.</summary>
    internal static void RaiseQueued()
    {
        EndQuietEcho();
        // Only what was queued before this frame began: a flood from a worker cannot stall the frame.
        var count = OffThread.Count;
        for (var i = 0; i < count && OffThread.TryDequeue(out var entry); i++)
            Raise(entry);
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
            Log(LogKind.Warning, string.Create(CultureInfo.InvariantCulture,
                $"{dropped} console messages from other threads were dropped: the queue was full"), string.Empty);
    }

    private static void Raise(Message entry)
    {
        if (_raising)
        {
            // A listener that logs must not recurse into itself; its message follows the current one.
            (_nested ??= new Queue<Message>()).Enqueue(entry);
            return;
        }
        _raising = true;
        try
        {
            Deliver(entry);
            while (_nested is { Count: > 0 } nested)
                Deliver(nested.Dequeue());
        }
        finally
        {
            _raising = false;
        }
    }

    private static void Deliver(Message entry)
    {
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogKind>)handler)(entry.Text, entry.StackTrace, entry.Kind);
            }
            catch (Exception e)
            {
                // Logging this through the console again could loop forever; stderr is the last resort.
                Console.Error.WriteLine($"console listener failed: {e}");
            }
        }
    }

    private static void Echo(Message entry)
    {
        if (!WriteToStandardStreams)
            return;
        lock (EchoLock)
        {
            bool goes = EchoFold.Offer((int)entry.Kind, entry.Text, DateTime.UtcNow, EchoEnded);
            WriteEnded();
            if (goes)
                Write(entry);
        }
    }

    // Runs of repeats that stopped in silence are summed up at the next frame.
    private static void EndQuietEcho()
    {
        lock (EchoLock)
        {
            EchoFold.Expire(DateTime.UtcNow, EchoEnded);
            WriteEnded();
        }
    }

    // Caller holds the echo lock.
    private static void WriteEnded()
    {
        foreach (var run in EchoEnded)
            Write(new Message(run.Describe(), string.Empty, (LogKind)run.Kind));
        EchoEnded.Clear();
    }

    private static void Write(Message entry)
    {
        try
        {
            if (entry.Kind is LogKind.Log or LogKind.Warning)
            {
                Console.Out.WriteLine(entry.Kind == LogKind.Warning ? "warning: " + entry.Text : entry.Text);
                return;
            }
            var label = entry.Kind switch
            {
                LogKind.Error => "error: ",
                LogKind.Assert => "assert: ",
                _ => "exception: ",
            };
            Console.Error.WriteLine(entry.StackTrace.Length == 0
                ? label + entry.Text
                : label + entry.Text + Environment.NewLine + entry.StackTrace.TrimEnd());
        }
        catch (IOException)
        {
            // A closed console must not take logging down with it.
        }
    }
}
