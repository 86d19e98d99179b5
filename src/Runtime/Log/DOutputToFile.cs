using System.Globalization;
using System.Text;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Scripting;

namespace Log;

/// <summary>
/// Today's log file under the data root's "log/" folder. A start deletes every other file there,
/// so only the current day's file survives. Lines are written by one writer thread in the order
/// they arrive; the caller never waits for the disk. A record repeated within a second is
/// written once and then counted, and the file has a size cap (<see cref="LogFileLimit"/>), so
/// a flood of errors from outside cannot fill the disk.
/// </summary>
public sealed class DOutputToFile
{
    public const string DefaultFileName = "log_{0}.txt";

    // Every write of every file output, and the close, take this lock.
    private static readonly object mLocker = new();

    private static readonly string[] KindNames = ["Error", "Assert", "Warning", "Log", "Exception"];

    private static readonly TimeSpan FoldWindow = TimeSpan.FromSeconds(1);

    private readonly TimeProvider time;
    private readonly Queue<PendingLine> pending = new();
    private readonly RepeatFold fold = new(FoldWindow);
    private readonly List<RepeatFold.Repeat> ended = [];
    private readonly long maxFileBytes;
    private LogFileLimit? limit;
    private readonly Thread? mLogWriter;
    private StreamWriter? writer;
    private bool closed;
    private bool failing;

    public DOutputToFile(string? fileName)
        : this(fileName, mLogPath, TimeProvider.System)
    {
    }

    internal DOutputToFile(string? fileName, string logPath, TimeProvider time, long maxFileBytes = LogFileLimit.DefaultMaxBytes)
    {
        this.time = time;
        this.maxFileBytes = maxFileBytes;
        mLogFileName = string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName;
        string todayName = string.Format(CultureInfo.InvariantCulture, mLogFileName,
            time.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        mLogFilePath = Path.Combine(logPath, todayName);

        try
        {
            Directory.CreateDirectory(logPath);
            DeleteOtherFiles(logPath, todayName);
            var stream = new FileStream(mLogFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            limit = new LogFileLimit(maxFileBytes, stream.Length, writer.NewLine);
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Error, e.Message);
            return;
        }

        mLogWriter = new Thread(WriteLoop) { IsBackground = true, Name = "log file writer" };
        mLogWriter.Start();
    }

    /// <summary>The data root's log folder, with a trailing separator.</summary>
    public static string mLogPath => FileDataUtil.dataRoot + "/log/";

    public string mLogFileName { get; }

    public string mLogFilePath { get; }

    /// <summary>The name of a message kind as lines show it; the number for any other value.</summary>
    public static string KindName(int typ) =>
        (uint)typ < (uint)KindNames.Length ? KindNames[typ] : typ.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Queues one line stamped with the current UTC time; the same record again within a second
    /// is only counted, and the count is written when the run ends. After <see cref="Close"/>
    /// lines are dropped.
    /// </summary>
    public void Output(int typ, string? str)
    {
        var line = new PendingLine(time.GetUtcNow().UtcDateTime, typ, str ?? string.Empty);
        lock (pending)
        {
            if (closed || mLogWriter == null)
            {
                return;
            }

            bool goes = fold.Offer(typ, line.Text, line.Utc, ended);
            EnqueueEnded();
            if (goes)
            {
                pending.Enqueue(line);
            }

            Monitor.Pulse(pending);
        }
    }

    /// <summary>Writes what is queued, then closes the file; later lines are dropped.</summary>
    public void Close()
    {
        lock (pending)
        {
            if (closed)
            {
                return;
            }

            fold.EndAll(ended);
            EnqueueEnded();
            closed = true;
            Monitor.Pulse(pending);
        }

        // A disk that hangs must not hang the caller; the writer is a background thread.
        mLogWriter?.Join(TimeSpan.FromSeconds(2));
        lock (mLocker)
        {
            try
            {
                writer?.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.Log(LogKind.Error, "closing the log file failed: " + e.Message);
            }

            writer = null;
        }
    }

    internal static string FormatLine(DateTime utc, int typ, string text) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}]\t{1}\t {2}",
            utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), KindName(typ), text);

    private static void DeleteOtherFiles(string logPath, string todayName)
    {
        foreach (string file in Directory.GetFiles(logPath, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == todayName)
            {
                continue;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception e)
            {
                D.Warning("Delete log file {0} failed: {1}", file, e.Message);
            }
        }
    }

    private void WriteLoop()
    {
        var batch = new List<PendingLine>();
        try
        {
            while (true)
            {
                lock (pending)
                {
                    while (pending.Count == 0 && !closed)
                    {
                        // While a run of repeats is counted, come back to write its count once
                        // the run has gone quiet for a window.
                        if (!fold.IsCounting)
                        {
                            Monitor.Wait(pending);
                        }
                        else if (!Monitor.Wait(pending, FoldWindow))
                        {
                            fold.Expire(time.GetUtcNow().UtcDateTime, ended);
                            EnqueueEnded();
                        }
                    }

                    if (pending.Count == 0)
                    {
                        return;
                    }

                    batch.AddRange(pending);
                    pending.Clear();
                }

                Write(batch);
                batch.Clear();
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void Write(List<PendingLine> batch)
    {
        lock (mLocker)
        {
            if (writer == null)
            {
                return;
            }

            string line = string.Empty;
            try
            {
                ReopenIfRemoved();
                foreach (var entry in batch)
                {
                    line = FormatLine(entry.Utc, entry.Type, entry.Text);
                    if (limit?.Admit(line, entry.Utc) is { } admitted)
                    {
                        writer.WriteLine(admitted);
                    }
                }

                writer.Flush();
                failing = false;
            }
            catch (Exception e)
            {
                // The console hands these back to us on the next frame; while the disk keeps
                // failing, reporting every batch would feed that loop forever.
                if (!failing)
                {
                    failing = true;
                    EngineConsole.Log(LogKind.Log, line);
                    EngineConsole.Log(LogKind.Error, "writing the log file failed: " + e.Message);
                }
            }
        }
    }

    // Someone may remove the folder under the open file (the debug tool's rmdir log, a person
    // tidying up); the lines would then go to a file nobody can open. Under mLocker.
    private void ReopenIfRemoved()
    {
        if (File.Exists(mLogFilePath))
        {
            return;
        }

        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // Whatever was buffered for the removed file is lost with it.
        }

        Directory.CreateDirectory(Path.GetDirectoryName(mLogFilePath)!);
        var stream = new FileStream(mLogFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        // The day's cap counts what is in the file, and the new file starts empty.
        limit = new LogFileLimit(maxFileBytes, stream.Length, writer.NewLine);
    }

    // Caller holds the pending lock.
    private void EnqueueEnded()
    {
        foreach (var run in ended)
        {
            pending.Enqueue(new PendingLine(run.LastUtc, run.Kind, run.Describe()));
        }

        ended.Clear();
    }

    private readonly record struct PendingLine(DateTime Utc, int Type, string Text);
}
