using System.Globalization;
using System.Net.Security;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;

namespace Http;

/// <summary>
/// Background downloads on pool threads with a blocking HTTP client: speed limit, abort,
/// progress synced every fixed tick, length and CRC checks, and a generation counter by which
/// <see cref="Init"/> and <see cref="UnInit"/> stop every running download at once.
/// </summary>
[LuaExport]
public static class HttpRequestMgr
{
    internal static readonly object lockObj = new();

    /// <summary>The running downloads as (script's copy, worker's copy); main thread only.</summary>
    internal static List<(Request Script, Request Worker)>? requests;

    internal static int runIndex;

    // Temporary files of the running downloads; main thread only. Two downloads to one file in
    // one generation would share the temporary file and corrupt each other.
    private static readonly HashSet<string> runningTemps = new(StringComparer.Ordinal);

    private static RemoteCertificateValidationCallback rcvc = StandardCertificateDecision;
    private static bool poolRaised;

    /// <summary>Milliseconds allowed until the response arrives.</summary>
    [LuaExport]
    public static int TimeOut = 100000;

    /// <summary>Milliseconds allowed for each read of the response body.</summary>
    [LuaExport]
    public static int ReadWriteTimeout = 300000;

    [LuaExport]
    public static int TimeOutSec => TimeOut / 1000;

    [LuaExport]
    public static int ReadWriteTimeoutSec => ReadWriteTimeout / 1000;

    [LuaExport]
    public static int ConnectionLimit
    {
        get => BlockingHttpClient.ConnectionLimit;
        set => BlockingHttpClient.ConnectionLimit = value;
    }

    /// <summary>
    /// The certificate decision of https downloads started while
    /// <see cref="HttpRequest.CloseCertificateVerify"/> is set; standard validation by default. It
    /// runs on the download's worker thread, so it must be host code: a Lua function is refused.
    /// </summary>
    [LuaExport]
    public static RemoteCertificateValidationCallback RCVC
    {
        get => rcvc;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ScriptFunctions.IsScriptFunction(value))
            {
                throw new LuaScriptError("HttpRequestMgr.RCVC cannot be a Lua function: it runs on download threads, where no script may run");
            }

            rcvc = value;
        }
    }

    [LuaExport]
    public static Task<string?>? Init()
    {
        requests = [];
        lock (lockObj)
        {
            runIndex++;
        }

        ConnectionLimit = 100;

        // Once per process: blocking downloads should start without waiting for the pool to grow.
        if (!poolRaised)
        {
            poolRaised = true;
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(workers + 10, io + 10);
        }

        return null;
    }

    /// <summary>Starts a new generation: every running download stops at its next read.</summary>
    [LuaExport]
    public static void UnInit()
    {
        lock (lockObj)
        {
            runIndex++;
        }
    }

    /// <summary>Fixed tick: the scripts see the workers' byte counts, the workers the scripts' speed and abort.</summary>
    [LuaExport]
    public static void Update()
    {
        var running = requests;
        if (running == null || running.Count == 0)
        {
            return;
        }

        lock (lockObj)
        {
            foreach (var (script, worker) in running)
            {
                script.Sync(worker);
            }
        }
    }

    /// <summary>
    /// Downloads <paramref name="url"/> (or copies a local path) to <paramref name="destPath"/> on
    /// a pool thread. <paramref name="reqCb"/> gets the progress record at once; <paramref name="cb"/>
    /// gets null once the file is in place, or the error text, on the main thread. A
    /// <paramref name="crc"/> of 0 skips the checksum test.
    /// </summary>
    [LuaExport]
    public static void DownloadFile(string url, string destPath, int crc, float speed, Action<string, Request>? reqCb, Action<string?>? cb)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(destPath);
        var running = requests ?? throw new InvalidOperationException("HttpRequestMgr.Init has not run");
        string dest = Path.GetFullPath(destPath);
        var mainThread = EngineLoop.Current.MainThreadContext;
        int generation;
        lock (lockObj)
        {
            generation = runIndex;
        }

        string temp = DownloadWorker.TempPath(dest, generation);
        if (!runningTemps.Add(temp))
        {
            string refused = string.Format(CultureInfo.InvariantCulture, "download {0} refused: {1} is already being downloaded", url, dest);
            mainThread.Post(() => Report(cb, refused));
            return;
        }

        var pair = (Script: new Request(), Worker: new Request());
        running.Add(pair);
        reqCb?.Invoke(url, pair.Script);
        pair.Script.downloadSpeed = speed;
        pair.Worker.downloadSpeed = speed;

        var job = new DownloadJob(url, dest, crc, generation,
            HttpRequest.CloseCertificateVerify ? rcvc : null, TimeOut, ReadWriteTimeout, pair.Worker);
        Task.Run(() => RunWorker(job)).ContinueWith(
            worker => mainThread.Post(() => Finish(running, pair, temp, worker.Result, cb)),
            TaskScheduler.Default);
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        lock (lockObj)
        {
            runIndex++;
        }

        requests = null;
        runningTemps.Clear();
        TimeOut = 100000;
        ReadWriteTimeout = 300000;
        rcvc = StandardCertificateDecision;
        HttpRequest.CloseCertificateVerify = false;
        HttpServerSetting.BaseUrl = "";
    }

    private static bool StandardCertificateDecision(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors errors) => errors == SslPolicyErrors.None;

    private static string? RunWorker(DownloadJob job)
    {
        try
        {
            return DownloadWorker.Run(job);
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static void Finish(List<(Request, Request)> running, (Request, Request) pair, string temp, string? error, Action<string?>? cb)
    {
        running.Remove(pair);
        runningTemps.Remove(temp);
        Report(cb, error);
    }

    private static void Report(Action<string?>? cb, string? error)
    {
        try
        {
            cb?.Invoke(error);
        }
        catch (Exception e)
        {
            D.Error(e.ToString());
        }
    }
}
