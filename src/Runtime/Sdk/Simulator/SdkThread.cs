using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Wren.Simulator;

/// <summary>
/// The simulated SDK's own thread: runs answers when they are due, earliest first and, when due
/// together, in the order they were scheduled. A failing answer is logged and the thread goes on.
/// </summary>
public sealed class SdkThread : IDisposable
{
    public const string ThreadName = "SDK thread";

    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> work = new();
    private readonly Thread thread;
    private long order;
    private bool stopping;

    public SdkThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = ThreadName };
        thread.Start();
    }

    public void Schedule(Action action, int delayMs)
    {
        long due = Environment.TickCount64 + Math.Max(0, delayMs);
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            work.Enqueue(action, (due, order++));
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Completes once everything due by now has run: what is on its way has then been sent.</summary>
    public Task Drained()
    {
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Schedule(drained.SetResult, 0);
        lock (gate)
        {
            if (stopping)
            {
                drained.TrySetResult();
            }
        }

        return drained.Task;
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            work.Clear();
            Monitor.Pulse(gate);
        }

        if (thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        while (true)
        {
            Action? next = null;
            lock (gate)
            {
                while (!stopping && next == null)
                {
                    if (!work.TryPeek(out _, out var key))
                    {
                        Monitor.Wait(gate);
                        continue;
                    }

                    long wait = key.Due - Environment.TickCount64;
                    if (wait > 0)
                    {
                        Monitor.Wait(gate, TimeSpan.FromMilliseconds(wait));
                        continue;
                    }

                    next = work.Dequeue();
                }

                if (stopping)
                {
                    return;
                }
            }

            try
            {
                next!();
            }
            catch (Exception e)
            {
                EngineConsole.Log(LogKind.Error, "SDK thread: " + e.Message);
            }
        }
    }
}
