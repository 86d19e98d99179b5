using System.Collections.Concurrent;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Loop;

/// <summary>
/// The synchronization context of the loop thread. Work posted from any thread, including
/// every await continuation captured on the main thread, runs once per frame at one fixed
/// point (after the frame tick, before the late tick). A failure there is reported as an
/// exception and the frame goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly EngineLoop _loop;

    internal MainThreadContext(EngineLoop loop) => _loop = loop;

    /// <summary>Work waiting for the next drain.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the loop thread; from another thread, waits for the next drain.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_loop.IsOwnThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("work sent to the main thread failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action; convenience for callers that do not need state.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs what was posted before this drain began; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work.Callback(work.State);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
