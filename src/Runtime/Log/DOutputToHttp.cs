using System.Globalization;
using System.Net.Http.Headers;
using Debugger.Script;
using FW;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;

namespace Log;

/// <summary>
/// Uploads error records, and the battle logs scripts post, to the log server. The main thread
/// fills a front queue that the fixed tick swaps with the back queue; one background thread posts
/// the back queue's records one by one. A failed post drops its record; there is no retry.
/// </summary>
public sealed class DOutputToHttp
{
    /// <summary>Records are queued while fewer than this many have been; so at most one more is ever sent.</summary>
    public const int MaxOutputCount = 50;

    private const int MaxBackCount = 10;

    /// <summary>
    /// Records queued in any one minute beyond this many are dropped without counting, so that a
    /// burst of errors does not use up the process's whole allowance in its first second.
    /// </summary>
    public const int MaxOutputsPerMinute = 20;

    private static readonly TimeSpan RateWindow = TimeSpan.FromMinutes(1);

    private static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(1);

    // Read on the upload thread, set by scripts on the main thread.
    private static volatile string httpServerValue = string.Empty;
    private static volatile bool useCompressModeValue = true;

    private readonly TimeProvider time;
    private readonly object queueLock = new();
    private readonly AutoResetEvent recordsReady = new(false);
    private readonly CancellationTokenSource stopping = new();
    // Made by the first post, on the upload thread: making one costs the main thread several
    // milliseconds at start, and most runs never upload.
    private readonly Lazy<HttpClient> client = new(() => new HttpClient { Timeout = PostTimeout });
    private readonly Thread postThread;
    private Queue<IHttpLog> mLogFrontMsgs = new();
    private Queue<IHttpLog> mLogBackMsgs = new();
    private int currentOutputCount;
    private DateTime windowStart = DateTime.MinValue;
    private int windowCount;
    private int finishedPosts;
    private bool stopped;

    public DOutputToHttp()
        : this(TimeProvider.System)
    {
    }

    internal DOutputToHttp(TimeProvider time)
    {
        this.time = time;
        var app = EngineLoop.Current.AppInfo;
        minfo = app.DeviceModel + "|" + DeviceTypeName(app);
        startTS = Common.GetTimeStamp(time.GetUtcNow().UtcDateTime).ToString(CultureInfo.InvariantCulture);
        version = app.Version;
        postThread = new Thread(PostLoop) { IsBackground = true, Name = "log upload" };
        postThread.Start();
    }

    /// <summary>Base address of the log server. Empty, the default, means nothing is uploaded.</summary>
    public static string httpServer
    {
        get => httpServerValue;
        set => httpServerValue = value ?? string.Empty;
    }

    public static bool useCompressMode
    {
        get => useCompressModeValue;
        set => useCompressModeValue = value;
    }

    public string? playerID { get; set; }

    public string? resVersion { get; set; }

    /// <summary>Nothing sets it; the field is sent empty.</summary>
    public string mid { get; } = string.Empty;

    /// <summary>Device model and device type, joined by "|".</summary>
    public string minfo { get; }

    /// <summary>Milliseconds since 1970 UTC when this uploader was made.</summary>
    public string startTS { get; }

    public string version { get; }

    /// <summary>Log records queued so far in this process.</summary>
    public int CurrentOutputCount => currentOutputCount;

    /// <summary>Posts the upload thread has finished, whatever their outcome.</summary>
    internal int FinishedPosts => Volatile.Read(ref finishedPosts);

    /// <summary>
    /// Passes the record to the debug server, then queues it when it is an error, assert or
    /// exception and the limits allow: 51 records a process, 20 a minute.
    /// </summary>
    public void Output(int typ, string? str)
    {
        // The debug tool tails every record, whatever the upload makes of it.
        Server.Log(typ, str);
        if (stopped || currentOutputCount > MaxOutputCount || httpServer.Length == 0 || typ is not (0 or 1 or 4))
        {
            return;
        }

        DateTime now = time.GetUtcNow().UtcDateTime;
        if (now - windowStart >= RateWindow)
        {
            windowStart = now;
            windowCount = 0;
        }

        if (windowCount >= MaxOutputsPerMinute)
        {
            return;
        }

        var record = new HttpLogData(playerID, mid, minfo,
            HttpLogData.FormatCTime(Common.GetTimeStamp(time.GetUtcNow().UtcDateTime), EngineLoop.Current.Clock.RealtimeSinceStartup),
            startTS, version, resVersion, str);
        lock (queueLock)
        {
            // The upload thread takes from the back queue under this lock, so its count is read here too.
            if (mLogBackMsgs.Count > MaxBackCount)
            {
                return;
            }

            mLogFrontMsgs.Enqueue(record);
        }

        currentOutputCount++;
        windowCount++;
    }

    /// <summary>Queues a battle log; neither the record count nor the kind limits it.</summary>
    public void BattleLog(string? battleID, string? log)
    {
        if (stopped || httpServer.Length == 0)
        {
            return;
        }

        var record = new HttpBattleLog(battleID, log);
        lock (queueLock)
        {
            mLogFrontMsgs.Enqueue(record);
        }
    }

    /// <summary>Hands the front queue to the upload thread once it has emptied the back queue.</summary>
    public void Update()
    {
        lock (queueLock)
        {
            if (mLogFrontMsgs.Count == 0 || mLogBackMsgs.Count != 0)
            {
                return;
            }

            (mLogFrontMsgs, mLogBackMsgs) = (mLogBackMsgs, mLogFrontMsgs);
        }

        recordsReady.Set();
    }

    /// <summary>Stops the upload thread; what is still queued is dropped, and so is every later record.</summary>
    public void Quit()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        stopping.Cancel();
        if (!postThread.Join(StopWait))
        {
            // The thread is a background one and leaves with the process; its client stays usable till then.
            return;
        }

        if (client.IsValueCreated)
        {
            client.Value.Dispose();
        }

        recordsReady.Dispose();
        stopping.Dispose();
    }

    private static string DeviceTypeName(AppInfo app) => app.IsMobilePlatform ? "Handheld" : "Desktop";

    private void PostLoop()
    {
        var wakeUps = new[] { recordsReady, stopping.Token.WaitHandle };
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                IHttpLog? next;
                lock (queueLock)
                {
                    mLogBackMsgs.TryDequeue(out next);
                }

                if (next == null)
                {
                    WaitHandle.WaitAny(wakeUps);
                    continue;
                }

                Post(next);
                Interlocked.Increment(ref finishedPosts);
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void Post(IHttpLog record)
    {
        string server = httpServer;
        if (server.Length == 0)
        {
            return;
        }

        bool compress = useCompressMode;
        string url = server + "/" + record.GetURLPath(compress);
        try
        {
            var body = new ByteArrayContent(record.GetSendData(compress));
            body.Headers.ContentType = new MediaTypeHeaderValue(compress ? "application/octet-stream" : "application/x-www-form-urlencoded");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
            using var response = client.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, stopping.Token);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            D.Warning("Log upload to {0} failed: {1}", url, e.Message);
        }
    }
}
