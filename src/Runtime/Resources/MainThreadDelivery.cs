using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;

namespace AB;

/// <summary>
/// Hands the outcome of engine work to the main thread: a callback runs exactly once there, in
/// the frame after the work ended, whether it succeeded or not; a task form completes there.
/// A callback that throws is logged and does not disturb the frame.
/// </summary>
internal static class MainThreadDelivery
{
    public static void Deliver<T>(Task<T> work, Action<T?> callback)
    {
        var loop = EngineLoop.Current;
        work.ContinueWith(t => loop.MainThreadContext.Post(() =>
        {
            T? result = default;
            if (t.IsCompletedSuccessfully) result = t.Result;
            else if (t.Exception is { } e) D.Error(e.GetBaseException().ToString());
            try
            {
                callback(result);
            }
            catch (Exception e)
            {
                D.Error(e.ToString());
            }
        }), TaskScheduler.Default);
    }

    /// <summary>A task that completes on the main thread with the work's result, or the default when it failed.</summary>
    public static Task<T?> OnMainThread<T>(Task<T> work)
    {
        var done = new TaskCompletionSource<T?>();
        Deliver(work, r => done.SetResult(r));
        return done.Task;
    }
}
