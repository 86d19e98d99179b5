namespace Net.Common;

/// <summary>
/// What a client's connection attempt shares across the threads that race to end it: the
/// semaphore handed to the caller of connect, the one ending that whoever gets there first
/// claims, and the deadline that claims it when nothing else did in time.
/// </summary>
internal sealed class AttemptOutcome
{
    private const int SemaphoreMax = 1024;

    private Timer? deadline;
    private int finished;

    public SemaphoreSlim Semaphore { get; } = new(0, SemaphoreMax);

    public bool IsFinished => Volatile.Read(ref finished) != 0;

    /// <summary>Claims the attempt's one ending; false when something else already ended it.</summary>
    public bool TryFinish()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0)
            return false;
        Interlocked.Exchange(ref deadline, null)?.Dispose();
        return true;
    }

    public void StartTimeout(int milliseconds, Action onTimeout)
    {
        var timer = new Timer(_ =>
        {
            try
            {
                onTimeout();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "connect timeout");
            }
        }, null, Timeout.Infinite, Timeout.Infinite);
        Volatile.Write(ref deadline, timer);
        if (IsFinished)
            Interlocked.Exchange(ref deadline, null)?.Dispose();
        else
            timer.Change(milliseconds, Timeout.Infinite);
    }

    public void Release()
    {
        try
        {
            Semaphore.Release();
        }
        catch (SemaphoreFullException)
        {
            // Nobody waits on it; a full count says nothing new.
        }
    }
}
