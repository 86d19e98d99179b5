/*
 * Tests the engine console: filtering by kind, stack traces, folding of repeated errors, delivery
 * from worker threads, and the reporting of exceptions from components, continuations and
 * abandoned tasks. Most tests pair a TestLoop with a ConsoleCapture, whose random tag separates
 * their own messages from others in the process. Messages from the main thread arrive at once,
 * while those from other threads wait for the next loop step. The capture restores the enabled
 * switch and filter level; tests that change other console settings must put those back
 * themselves.
 */
using System.Runtime.CompilerServices;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Diagnostics;

[Collection(ConsoleCollection.Name)]
public sealed class EngineConsoleTests
{
    /// <summary>
    /// Messages are logged in this order and compared in order, so the expected arrays in the
    /// theory below must list kinds the same way.
    /// </summary>
    private static readonly LogKind[] AllKinds = [LogKind.Error, LogKind.Assert, LogKind.Warning, LogKind.Log, LogKind.Exception];

    /// <summary>
    /// The cases fix the severity order, from least to most severe: Log, Warning, Assert, Error,
    /// Exception. A filter of Assert, for example, drops Log and Warning and lets the other three
    /// through.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Log, new[] { LogKind.Error, LogKind.Assert, LogKind.Warning, LogKind.Log, LogKind.Exception })]
    [InlineData(LogKind.Warning, new[] { LogKind.Error, LogKind.Assert, LogKind.Warning, LogKind.Exception })]
    [InlineData(LogKind.Assert, new[] { LogKind.Error, LogKind.Assert, LogKind.Exception })]
    [InlineData(LogKind.Error, new[] { LogKind.Error, LogKind.Exception })]
    [InlineData(LogKind.Exception, new[] { LogKind.Exception })]
    public void Filter_level_drops_less_severe_kinds(LogKind filter, LogKind[] expected)
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        // Set after the capture is created, because the capture saves the earlier level in its
        // constructor and restores that on dispose.
        EngineConsole.FilterLevel = filter;

        foreach (var kind in AllKinds)
            EngineConsole.Log(kind, $"{capture.Tag} {kind}");

        Assert.Equal(expected, capture.Messages.Select(m => m.Kind));
        Assert.All(capture.Messages, m => Assert.Equal($"{capture.Tag} {m.Kind}", m.Message));
    }

    [Fact]
    public void Switched_off_console_drops_everything()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        EngineConsole.Enabled = false;

        foreach (var kind in AllKinds)
            EngineConsole.Log(kind, capture.Tag);
        // Switching back on must not bring the earlier messages back: they were discarded, not
        // held.
        EngineConsole.Enabled = true;
        EngineConsole.Log(LogKind.Log, capture.Tag + " back");

        Assert.Equal([capture.Tag + " back"], capture.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Errors_carry_the_callers_stack_trace_and_plain_lines_none_unless_asked()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();

        EngineConsole.Log(LogKind.Warning, capture.Tag + " given", "at Somewhere()");
        EngineConsole.Log(LogKind.Error, capture.Tag + " error");
        EngineConsole.Log(LogKind.Assert, capture.Tag + " assert");
        EngineConsole.Log(LogKind.Log, capture.Tag + " log");
        EngineConsole.Log(LogKind.Warning, capture.Tag + " warning");
        // Plain log lines carry no trace by default. The setting is process-wide and
        // ConsoleCapture does not restore it, hence the finally block.
        EngineConsole.SetStackTraceCapture(LogKind.Log, true);
        try
        {
            EngineConsole.Log(LogKind.Log, capture.Tag + " traced");
        }
        finally
        {
            EngineConsole.SetStackTraceCapture(LogKind.Log, false);
        }

        var traces = capture.Messages.Select(m => m.StackTrace).ToList();
        Assert.Equal("at Somewhere()", traces[0]);
        // Positions in logging order: 1 is the error, 2 the assert and 5 the log line written
        // while capture was on.
        foreach (int traced in new[] { 1, 2, 5 })
        {
            Assert.Contains(nameof(Errors_carry_the_callers_stack_trace_and_plain_lines_none_unless_asked), traces[traced]);
            // The trace should begin with the caller, so the console's own frames must have been
            // removed.
            Assert.DoesNotContain("EngineConsole.Emit", traces[traced]);
        }

        Assert.Equal(string.Empty, traces[3]);
        Assert.Equal(string.Empty, traces[4]);
    }

    [Fact]
    public void An_error_repeated_within_a_second_is_echoed_once_and_its_copies_counted()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        // Both the echo switch and the standard error writer belong to the process, so the old
        // values are kept and put back in the finally block.
        var echo = EngineConsole.WriteToStandardStreams;
        var standardError = System.Console.Error;
        var written = new StringWriter();
        EngineConsole.WriteToStandardStreams = true;
        System.Console.SetError(written);
        try
        {
            for (int i = 0; i < 500; i++)
                EngineConsole.Log(LogKind.Error, capture.Tag + " flood", string.Empty);
            // A different text is not folded into the run before it and is echoed straight away,
            // ahead of the repeat count.
            EngineConsole.Log(LogKind.Error, capture.Tag + " after", string.Empty);

            // The count goes out at the first frame after the second has passed.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                loop.Step();
                // Three lines are expected: the first flood message, the "after" message and the
                // count. The loop keeps stepping until the third appears, for at most 30 seconds.
                return Ours(written, capture.Tag).Count == 3;
            }, TimeSpan.FromSeconds(30)));
        }
        finally
        {
            System.Console.SetError(standardError);
            EngineConsole.WriteToStandardStreams = echo;
        }

        // One of the 500 copies was printed, leaving 499 to be counted.
        Assert.Equal([$"error: {capture.Tag} flood", $"error: {capture.Tag} after", $"error: {capture.Tag} flood … repeated 499 times"], Ours(written, capture.Tag));
        // Listeners still see every message: folding is for what a person reads.
        Assert.Equal(501, capture.Messages.Count);
    }

    /// <summary>
    /// Keeps the lines carrying this test's tag, since other output may reach the same writer.
    /// Splitting on \n and trimming \r copes with either line ending.
    /// </summary>
    private static List<string> Ours(StringWriter written, string tag)
    {
        lock (written)
            return [.. written.ToString().Split('\n').Where(l => l.Contains(tag, StringComparison.Ordinal)).Select(l => l.TrimEnd('\r'))];
    }

    [Fact]
    public void A_worker_thread_message_is_raised_on_the_main_thread_at_the_next_frame()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        loop.Step();

        var worker = new Thread(() => EngineConsole.Log(LogKind.Error, capture.Tag + " from worker"));
        worker.Start();
        // After Join the message has certainly been logged, so the empty list below shows that it
        // is waiting and not merely late.
        worker.Join();
        Assert.Empty(capture.Messages);

        loop.Step();

        var message = Assert.Single(capture.Messages);
        Assert.Equal(LogKind.Error, message.Kind);
        // The capture notes the thread its handler ran on, which must be the one stepping the loop
        // and not the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, message.Thread);
    }

    [Fact]
    public void A_worker_flooding_the_console_between_frames_is_capped()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        var drops = new List<string>();
        // The notice about dropped messages does not carry the capture's tag, so it needs a
        // listener of its own.
        void OnDrop(string message, string stack, LogKind kind)
        {
            if (message.EndsWith("console messages from other threads were dropped: the queue was full"))
                drops.Add(message);
        }
        EngineConsole.MessageReceived += OnDrop;
        var echo = EngineConsole.WriteToStandardStreams;
        EngineConsole.WriteToStandardStreams = false;
        try
        {
            loop.Step();
            var worker = new Thread(() =>
            {
                // Ten more than the queue holds, logged with no frame in between, so the limit is
                // certain to be hit.
                for (var i = 0; i < EngineConsole.MaxQueuedMessages + 10; i++)
                    EngineConsole.Log(LogKind.Log, capture.Tag, string.Empty);
            });
            worker.Start();
            worker.Join();

            loop.Step();
        }
        finally
        {
            EngineConsole.WriteToStandardStreams = echo;
            EngineConsole.MessageReceived -= OnDrop;
        }

        // The lower bound tolerates up to 100 queue places that do not hold this test's messages.
        Assert.InRange(capture.Messages.Count, EngineConsole.MaxQueuedMessages - 100, EngineConsole.MaxQueuedMessages);
        // One notice covers the whole overflow, however many messages were lost.
        Assert.Single(drops);
    }

    private sealed class Thrower : Behaviour
    {
        public int Ticks;

        protected override void Update()
        {
            // Counted before the throw, so the tests can tell that Update is still called on later
            // frames.
            Ticks++;
            throw new InvalidOperationException("tick failed on purpose");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    [Fact]
    public void A_throwing_component_is_reported_as_an_exception_and_the_others_still_tick()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        // Counters are created on both sides of the thrower, so a failure that cut the frame short
        // would show in one of them whichever way the order runs.
        var before = loop.Create("before").AddComponent<Counter>();
        var thrower = loop.Create("thrower").AddComponent<Thrower>();
        var after = loop.Create("after").AddComponent<Counter>();

        loop.Steps(3);

        Assert.Equal(3, before.Ticks);
        Assert.Equal(3, thrower.Ticks);
        Assert.Equal(3, after.Ticks);
        // The exception text has no tag, so the reports are picked from Exceptions by their
        // wording. One per frame is expected, which means that a failing component is not switched
        // off.
        var reports = capture.Exceptions.Where(e => e.Message.Contains("tick failed on purpose")).ToList();
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.StartsWith("System.InvalidOperationException: ", r.Message));
        Assert.All(reports, r => Assert.Contains("Thrower.Update", r.StackTrace));
    }

    private sealed class ThrowingAfterAwait : Behaviour
    {
        protected override async void Start()
        {
            // Yield makes the rest of the method run later as a continuation, so the exception is
            // thrown outside the engine's call to Start. In an async void method it goes to the
            // synchronization context.
            await Task.Yield();
            throw new FormatException("continuation failed on purpose");
        }
    }

    [Fact]
    public void A_failing_main_thread_continuation_is_reported_and_the_loop_goes_on()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        loop.Create("x").AddComponent<ThrowingAfterAwait>();
        var counter = loop.Create("y").AddComponent<Counter>();

        loop.Steps(4);

        Assert.Contains(capture.Exceptions, e => e.Message == "System.FormatException: continuation failed on purpose");
        // Four ticks in four steps: the failing continuation cost the other component no frame.
        Assert.Equal(4, counter.Ticks);
    }

    /// <summary>
    /// Kept out of line so that no local in the calling test holds the task alive; otherwise the
    /// collector might not reclaim it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonFaultedTask(string tag) =>
        new TaskCompletionSource().SetException(new InvalidDataException(tag + " never awaited"));

    [Fact]
    public void A_faulted_task_nobody_awaited_is_reported_on_the_main_thread()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        AbandonFaultedTask(capture.Tag);

        // An unobserved task exception surfaces when the finalizer runs, on another thread, and a
        // loop step then delivers the report. Collection timing is not guaranteed, so up to ten
        // rounds are allowed.
        for (var i = 0; i < 10 && !capture.Exceptions.Any(e => e.Message.Contains(capture.Tag)); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            loop.Step();
        }

        Assert.Contains(capture.Exceptions, e => e.Message == $"System.IO.InvalidDataException: {capture.Tag} never awaited");
    }

    [Fact]
    public void A_listener_that_logs_gets_its_message_after_the_current_one()
    {
        using var loop = new TestLoop();
        using var capture = new ConsoleCapture();
        var seen = new List<string>();
        void Echo(string message, string stack, LogKind kind)
        {
            // Ignores messages from elsewhere, which would otherwise be echoed and recorded too.
            if (!message.Contains(capture.Tag))
                return;
            seen.Add(message);
            // Replies to the original message but not to its own echo; without this check every
            // reply would trigger another without end.
            if (!message.EndsWith(" echo"))
                EngineConsole.Log(LogKind.Log, message + " echo");
        }
        EngineConsole.MessageReceived += Echo;
        try
        {
            EngineConsole.Log(LogKind.Log, capture.Tag);
        }
        finally
        {
            EngineConsole.MessageReceived -= Echo;
        }

        Assert.Equal([capture.Tag, capture.Tag + " echo"], seen);
    }
}
