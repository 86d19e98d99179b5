using System.Globalization;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FW;

/// <summary>
/// The bridge by which other threads get work done on the main thread, plus a small registry of
/// worker threads that can be closed by id.
/// </summary>
[LuaExport]
public static class ThreadMgr
{
    // The first thread to touch the manager is taken as the main thread; the boot binds it
    // explicitly on wake so that a pool thread logging early cannot claim it.
    private static int mMainThreadId = Environment.CurrentManagedThreadId;

    private static readonly object mQueueLock = new();

    // What other threads post, under the lock. A drain swaps it with the main thread's own queue
    // and runs that without the lock, so a worker never waits on script code and an action may
    // wait for a worker that is itself posting.
    private static Queue<Action?> mMainFunList = new();

    // The actions of the drain in progress; main thread only.
    private static Queue<Action?> mRunning = new();
    private static bool mDraining;

    // Main thread only.
    private static readonly Dictionary<int, WorkerThread> mThreadMap = new();

    /// <summary>Kept for the scripts; the manager needs no set-up.</summary>
    [LuaExport]
    public static void Init()
    {
    }

    /// <summary>Queues an action for the next late tick. Callable from any thread.</summary>
    [LuaExport]
    public static void RunInMainThread(Action? fun)
    {
        if (mDraining && IsMainThread())
        {
            mRunning.Enqueue(fun);
            return;
        }

        lock (mQueueLock)
        {
            mMainFunList.Enqueue(fun);
        }
    }

    /// <summary>
    /// Late tick: forgets finished threads, then runs the queued actions in order. An action
    /// posted from the main thread during the drain runs in the same drain; one posted by another
    /// thread meanwhile waits for the next. A failing action stops the drain and reaches the
    /// caller; the actions behind it stay queued, ahead of anything posted since.
    /// </summary>
    [LuaExport]
    public static void FixedUpdate()
    {
        PruneFinishedThreads();
        if (mDraining)
        {
            // Called again from inside an action: carry on with the same drain.
            RunDrain();
            return;
        }

        lock (mQueueLock)
        {
            if (mMainFunList.Count == 0)
            {
                return;
            }

            (mMainFunList, mRunning) = (mRunning, mMainFunList);
        }

        mDraining = true;
        try
        {
            RunDrain();
        }
        catch
        {
            lock (mQueueLock)
            {
                while (mMainFunList.TryDequeue(out var later))
                {
                    mRunning.Enqueue(later);
                }

                (mMainFunList, mRunning) = (mRunning, mMainFunList);
            }

            throw;
        }
        finally
        {
            mDraining = false;
        }
    }

    [LuaExport]
    public static bool IsMainThread() => Environment.CurrentManagedThreadId == mMainThreadId;

    /// <summary>
    /// Starts a registered worker thread and returns its id, or 0 when it could not be started.
    /// The thread is always a background thread, so it never keeps the process alive. Not offered
    /// to scripts: a Lua function as the body would run on the worker, inside the one Lua state
    /// that only the main thread may touch.
    /// </summary>
    public static int OpenThread(Action threadFun, bool isBackground)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(threadFun);
            var worker = new WorkerThread(threadFun);
            mThreadMap[worker.Id] = worker;
            worker.Start();
            return worker.Id;
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Warning, string.Format(CultureInfo.InvariantCulture,
                "线程创建失败，error = {0}, fun = {1}", e.Message, threadFun));
            return 0;
        }
    }

    /// <summary>Asks a registered thread to stop and forgets it; unknown ids are ignored.</summary>
    [LuaExport]
    public static void CloseThread(int threadId)
    {
        if (mThreadMap.Remove(threadId, out var worker))
        {
            worker.RequestStop();
        }
    }

    [LuaExport]
    public static void CloseThreadAll()
    {
        foreach (var worker in mThreadMap.Values)
        {
            worker.RequestStop();
        }

        mThreadMap.Clear();
    }

    /// <summary>
    /// True when the calling thread was opened here and has since been closed. Threads cannot
    /// be aborted, so a thread body that runs long checks this (or <see cref="StopToken"/>).
    /// </summary>
    public static bool IsStopRequested => WorkerThread.Current?.StopToken.IsCancellationRequested ?? false;

    /// <summary>The calling registered thread's stop request, for waits that should end on close.</summary>
    public static CancellationToken StopToken => WorkerThread.Current?.StopToken ?? CancellationToken.None;

    /// <summary>Takes the calling thread as the main thread.</summary>
    internal static void BindMainThread() => mMainThreadId = Environment.CurrentManagedThreadId;

    internal static int RegisteredThreadCount => mThreadMap.Count;

    internal static bool IsRegistered(int threadId) => mThreadMap.ContainsKey(threadId);

    /// <summary>Puts the manager back to its first-use state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        CloseThreadAll();
        lock (mQueueLock)
        {
            mMainFunList.Clear();
        }

        mRunning.Clear();
        mDraining = false;

        BindMainThread();
    }

    private static void RunDrain()
    {
        while (mRunning.TryDequeue(out var action))
        {
            action?.Invoke();
        }
    }

    private static void PruneFinishedThreads()
    {
        if (mThreadMap.Count == 0)
        {
            return;
        }

        List<int>? finished = null;
        foreach (var (id, worker) in mThreadMap)
        {
            if (!worker.IsAlive)
            {
                (finished ??= new List<int>()).Add(id);
            }
        }

        if (finished == null)
        {
            return;
        }

        foreach (int id in finished)
        {
            mThreadMap.Remove(id);
        }
    }
}
