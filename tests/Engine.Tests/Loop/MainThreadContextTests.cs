/*
 * Checks that work from other threads and awaits inside components come back to the thread that
 * steps the loop. Posted work waits in MainThreadContext until a frame drains it, after Update and
 * before LateUpdate. The tests are synchronous, so the test's own thread is the loop thread and
 * nothing runs between calls to Step.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Loop;

public sealed class MainThreadContextTests
{
    private sealed class AwaitingBehaviour : Behaviour
    {
        public readonly List<string> Order = [];
        public int StartThread;
        public int ResumeThread;
        public int StartFrame;
        public int ResumeFrame;
        public int FramesSeenWhileWaiting;
        public bool Resumed;
        public readonly TaskCompletionSource<int> Worker = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async void Start()
        {
            StartThread = Environment.CurrentManagedThreadId;
            StartFrame = SceneObject.Loop.Clock.FrameCount;
            // The await captures the context that is current while the frame runs Start, and so
            // the rest of the method is posted there instead of running on the thread that sets
            // the result.
            await Worker.Task;
            Order.Add("resumed");
            ResumeThread = Environment.CurrentManagedThreadId;
            ResumeFrame = SceneObject.Loop.Clock.FrameCount;
            Resumed = true;
        }

        protected override void Update()
        {
            // Update comes before the drain, so the frame in which the await resumes still counts
            // as waiting.
            if (!Resumed)
                FramesSeenWhileWaiting++;
            Order.Add("update");
        }

        protected override void LateUpdate() => Order.Add("late");
    }

    [Fact]
    public void An_await_in_a_component_resumes_on_the_main_thread_between_frame_and_late_tick()
    {
        using var loop = new TestLoop();
        var behaviour = loop.Create("waiter").AddComponent<AwaitingBehaviour>();
        loop.Steps(3);

        // The awaited work completes on a worker thread while frames keep running.
        var worker = new Thread(() => behaviour.Worker.SetResult(1));
        worker.Start();
        // Joining makes sure the result is set before the fourth frame begins, so the resume falls
        // in that frame: three waiting updates plus one make 4.
        worker.Join();
        loop.Step();

        Assert.True(behaviour.Resumed);
        Assert.Equal(Environment.CurrentManagedThreadId, behaviour.StartThread);
        Assert.Equal(behaviour.StartThread, behaviour.ResumeThread);
        Assert.Equal(4, behaviour.FramesSeenWhileWaiting);
        Assert.Equal(4, behaviour.ResumeFrame);
        Assert.Equal(["update", "resumed", "late"], behaviour.Order.Skip(behaviour.Order.Count - 3));
    }

    [Fact]
    public void Posts_from_any_thread_run_on_the_loop_thread_at_the_next_frame()
    {
        using var loop = new TestLoop();
        var ranOn = new List<int>();
        // The list needs no lock: the four threads only post, and the Add calls run one after
        // another inside Step. It must still be empty after the joins, which shows that Post does
        // not run the work itself.
        var workers = Enumerable.Range(0, 4)
            .Select(_ => new Thread(() => loop.Loop.MainThreadContext.Post(() => ranOn.Add(Environment.CurrentManagedThreadId))))
            .ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(ranOn);

        loop.Step();

        Assert.Equal(4, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var loop = new TestLoop();
        var context = loop.Loop.MainThreadContext;
        var runs = 0;
        // Each run posts the next one, so three frames give three runs. A drain that went on until
        // the queue was empty would never return from the first Step.
        void Repost()
        {
            runs++;
            context.Post(Repost);
        }
        context.Post(Repost);

        loop.Steps(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public void Step_installs_the_context_only_for_the_frame()
    {
        using var loop = new TestLoop();
        SynchronizationContext? seen = null;
        loop.Create("x").AddComponent<ContextSpy>().Seen = c => seen = c;
        // Whatever context the test runner had set, possibly none, must be back after the frame,
        // or later awaits on this thread would post to the loop.
        var before = SynchronizationContext.Current;

        loop.Step();

        Assert.Same(loop.Loop.MainThreadContext, seen);
        Assert.Same(before, SynchronizationContext.Current);
    }

    private sealed class ContextSpy : Behaviour
    {
        public Action<SynchronizationContext?>? Seen;

        protected override void Update() => Seen?.Invoke(SynchronizationContext.Current);
    }
}
