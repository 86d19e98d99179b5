using Log;

namespace FW;

/// <summary>A thread opened through <see cref="ThreadMgr"/>, with the stop request it can observe.</summary>
internal sealed class WorkerThread
{
    [ThreadStatic]
    private static WorkerThread? current;

    private readonly Action body;
    private readonly Thread thread;
    private readonly CancellationTokenSource stop = new();

    public WorkerThread(Action body)
    {
        this.body = body;
        thread = new Thread(Run) { IsBackground = true };
    }

    public static WorkerThread? Current => current;

    public int Id => thread.ManagedThreadId;

    public bool IsAlive => thread.IsAlive;

    public CancellationToken StopToken => stop.Token;

    public void Start() => thread.Start();

    /// <summary>
    /// Threads cannot be aborted, and interrupting one would throw inside whatever lock or wait
    /// it is in; the body sees the request and ends itself.
    /// </summary>
    public void RequestStop() => stop.Cancel();

    private void Run()
    {
        current = this;
        try
        {
            body();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Closed while waiting on its stop token: the expected way out.
        }
        catch (Exception e)
        {
            D.Error(e);
        }
    }
}
