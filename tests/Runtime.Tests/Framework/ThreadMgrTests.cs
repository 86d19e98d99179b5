/*
 * Tests the two jobs of ThreadMgr: queueing actions for the main thread and keeping a register of
 * the threads it opened. Tests post with RunInMainThread, then call FixedUpdate themselves to
 * drain the queue, so the test thread plays the main thread. FixedUpdate also drops finished
 * threads from the register. Both the queue and the register are static, so they are reset around
 * each test, and the class shares a collection with other tests of process-wide state so that they
 * do not run in parallel.
 */
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Framework;

[Collection(ProcessStateCollection.Name)]
public sealed class ThreadMgrTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits, not a delay: a deadlock then fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance for each test, so this reset and the one in Dispose enclose
    /// every test.
    /// </summary>
    public ThreadMgrTests() => ThreadMgr.ResetForTests();

    public void Dispose() => ThreadMgr.ResetForTests();

    [Fact]
    public void Action_posted_from_the_main_thread_during_a_drain_runs_in_the_same_drain()
    {
        var ran = new List<string>();
        ThreadMgr.RunInMainThread(() =>
        {
            ran.Add("first");
            ThreadMgr.RunInMainThread(() => ran.Add("posted inside"));
        });
        ThreadMgr.RunInMainThread(() => ran.Add("second"));
        // A null action must neither add anything nor stop the drain; the exact list below would
        // show either.
        ThreadMgr.RunInMainThread(null);

        ThreadMgr.FixedUpdate();

        // The nested post goes to the back of the queue, behind "second", yet needs no further
        // FixedUpdate.
        Assert.Equal(["first", "second", "posted inside"], ran);
    }

    [Fact]
    public void Failing_action_reaches_the_caller_and_leaves_the_rest_queued_ahead_of_later_posts()
    {
        var ran = new List<int>();
        ThreadMgr.RunInMainThread(() =>
        {
            ran.Add(1);
            // The helper joins its worker, so 4 is already queued when the next action throws.
            PostFromWorker(() => ran.Add(4));
        });
        ThreadMgr.RunInMainThread(() => throw new InvalidOperationException("boom"));
        ThreadMgr.RunInMainThread(() => ran.Add(3));

        var error = Assert.Throws<InvalidOperationException>(ThreadMgr.FixedUpdate);
        Assert.Equal("boom", error.Message);
        Assert.Equal([1], ran);
        ThreadMgr.RunInMainThread(() => ran.Add(5));

        ThreadMgr.FixedUpdate();
        // After the throw 3 is still waiting, 4 came from the worker during the drain and 5 was
        // posted after it, so the second drain gives 3, 4, 5. The failed action is not run again.
        Assert.Equal([1, 3, 4, 5], ran);
    }

    [Fact]
    public void Actions_from_several_threads_all_run_in_per_thread_order()
    {
        const int perThread = 500;
        // A plain list is enough, because the posted actions run only in the drain on the test
        // thread; the posters never touch it.
        var seen = new List<(int Thread, int Index)>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its rounds, so without this copy the queued
                // actions would read its final value.
                int index = i;
                ThreadMgr.RunInMainThread(() => seen.Add((t, index)));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => Assert.True(p.Join(HangGuard)));

        ThreadMgr.FixedUpdate();

        Assert.Equal(4 * perThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            // GroupBy keeps the order of arrival, so this checks the order within one thread; how
            // the four threads interleave is left open.
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Index));
        }
    }

    [Fact]
    public void Worker_may_post_while_a_main_thread_action_waits_for_it_and_its_action_runs_next_drain()
    {
        var ran = new List<string>();
        ThreadMgr.RunInMainThread(() =>
        {
            // The action blocks until the worker has posted. If the drain held a lock that posting
            // needs, the join in the helper would time out.
            PostFromWorker(() => ran.Add("worker"));
            ran.Add("waited");
        });

        ThreadMgr.FixedUpdate();
        // Unlike a post from the main thread, one from a worker during a drain is left for the
        // next drain.
        Assert.Equal(["waited"], ran);

        ThreadMgr.FixedUpdate();
        Assert.Equal(["waited", "worker"], ran);
    }

    [Fact]
    public void Drain_called_again_from_inside_an_action_carries_on_with_the_same_queue()
    {
        var ran = new List<string>();
        ThreadMgr.RunInMainThread(() =>
        {
            ran.Add("outer");
            // The inner drain takes "second" before the outer action returns, and the outer drain
            // then finds nothing left, so each action runs once.
            ThreadMgr.FixedUpdate();
        });
        ThreadMgr.RunInMainThread(() => ran.Add("second"));

        ThreadMgr.FixedUpdate();

        Assert.Equal(["outer", "second"], ran);
    }

    [Fact]
    public void IsMainThread_is_true_only_on_the_bound_thread()
    {
        // Nullable, so a worker that never stored its answer also fails the check: Assert.False
        // does not accept null.
        bool? onWorker = null;
        var worker = new Thread(() => onWorker = ThreadMgr.IsMainThread());
        worker.Start();
        Assert.True(worker.Join(HangGuard));

        Assert.True(ThreadMgr.IsMainThread());
        Assert.False(onWorker);
    }

    /// <summary>
    /// The flag makes no difference to the result: with false the thread is still a background
    /// thread.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opened_thread_is_always_background_and_is_forgotten_once_finished(bool isBackground)
    {
        var release = new ManualResetEventSlim();
        Thread? opened = null;
        bool? background = null;
        int id = ThreadMgr.OpenThread(() =>
        {
            var self = Thread.CurrentThread;
            background = self.IsBackground;
            // Written last and with a volatile write, so a reader that sees the thread also sees
            // the background value stored before it.
            Volatile.Write(ref opened, self);
            release.Wait();
        }, isBackground);

        Assert.True(id > 0);
        // The body is still held by the release event, so this drain must leave the live thread
        // registered.
        ThreadMgr.FixedUpdate();
        Assert.True(ThreadMgr.IsRegistered(id));

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref opened) != null, HangGuard));
        Assert.True(background);
        Assert.Equal(id, opened!.ManagedThreadId);
        // The thread must really have ended before the next drain, since only a finished thread is
        // pruned.
        Assert.True(opened.Join(HangGuard));
        ThreadMgr.FixedUpdate();
        Assert.False(ThreadMgr.IsRegistered(id));
    }

    [Fact]
    public void CloseThread_asks_the_thread_to_stop_and_forgets_it_at_once()
    {
        var stopped = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        int id = ThreadMgr.OpenThread(() =>
        {
            started.Set();
            // There is no timeout here, so only the stop request can let the body go on.
            ThreadMgr.StopToken.WaitHandle.WaitOne();
            if (ThreadMgr.IsStopRequested)
            {
                stopped.Set();
            }
        }, true);
        Assert.True(started.Wait(HangGuard));

        ThreadMgr.CloseThread(id);

        // The entry is gone as soon as CloseThread returns, whether or not the body has ended yet.
        Assert.False(ThreadMgr.IsRegistered(id));
        Assert.True(stopped.Wait(HangGuard));
    }

    [Fact]
    public void CloseThreadAll_stops_and_forgets_every_thread()
    {
        // Reaches zero only when both bodies have woken, so one thread left waiting fails the
        // test.
        var woke = new CountdownEvent(2);
        for (int i = 0; i < 2; i++)
        {
            ThreadMgr.OpenThread(() =>
            {
                ThreadMgr.StopToken.WaitHandle.WaitOne();
                woke.Signal();
            }, false);
        }

        ThreadMgr.CloseThreadAll();

        Assert.Equal(0, ThreadMgr.RegisteredThreadCount);
        Assert.True(woke.Wait(HangGuard));
    }

    [Fact]
    public void Unknown_thread_id_is_ignored()
    {
        var release = new ManualResetEventSlim();
        int id = ThreadMgr.OpenThread(() => release.Wait(), true);

        // Only one thread is registered, so this id matches nothing; 0 is what OpenThread returns
        // on failure, so closing it must be harmless too.
        ThreadMgr.CloseThread(id + 1000);
        ThreadMgr.CloseThread(0);

        Assert.True(ThreadMgr.IsRegistered(id));
        Assert.Equal(1, ThreadMgr.RegisteredThreadCount);
        release.Set();
    }

    [Fact]
    public void Thread_that_cannot_be_started_gives_0_and_one_warning()
    {
        TestEngine.Reset();
        using var console = new ConsoleRecorder();

        // The null body is what makes the creation fail; the caller gets 0 instead of an
        // exception.
        int id = ThreadMgr.OpenThread(null!, true);

        Assert.Equal(0, id);
        Assert.Equal(0, ThreadMgr.RegisteredThreadCount);
        Assert.StartsWith("线程创建失败，error = ", Assert.Single(console.Texts(LogKind.Warning)));
    }

    [Fact]
    public void Failure_inside_a_thread_body_is_logged_on_the_main_thread_and_the_thread_is_pruned()
    {
        TestEngine.Reset();
        D.ResetForTests();
        using var console = new ConsoleRecorder();
        Thread? opened = null;

        int id = ThreadMgr.OpenThread(() =>
        {
            opened = Thread.CurrentThread;
            throw new InvalidDataException("worker broke");
        }, true);
        Assert.True(SpinWait.SpinUntil(() => opened != null, HangGuard));
        // Waits for the thread to die first, so that its failure has been raised before the engine
        // step and the drain can prune it.
        Assert.True(opened!.Join(HangGuard));
        TestEngine.Step();
        ThreadMgr.FixedUpdate();

        Assert.Contains("worker broke", Assert.Single(console.Texts(LogKind.Error)));
        Assert.False(ThreadMgr.IsRegistered(id));
        D.ResetForTests();
    }

    /// <summary>
    /// Returns only once the action is in the queue, which lets callers rely on the order of posts.
    /// The join also proves that posting does not wait for a running drain.
    /// </summary>
    private static void PostFromWorker(Action action)
    {
        var worker = new Thread(() => ThreadMgr.RunInMainThread(action));
        worker.Start();
        Assert.True(worker.Join(HangGuard), "the posting worker was blocked by the drain");
    }
}
