namespace Core;

/// <summary>
/// The server settings (<see cref="FW.GameServerSetting"/>, <see cref="Http.HttpServerSetting"/>)
/// while the host is still finding them out, as when the dev server it started has yet to say
/// which ports it took: the game boots meanwhile, and the first read of a setting waits until
/// they are known, so only a script that needs a server waits for it.
/// </summary>
public static class PendingServerSettings
{
    private static volatile Task? settling;

    /// <summary>
    /// Makes reads of the settings wait for <paramref name="settled"/>, which sets them (or leaves
    /// them as they are when it gives up) and then completes. Set before the boot starts.
    /// </summary>
    public static void Until(Task settled)
    {
        ArgumentNullException.ThrowIfNull(settled);
        settling = settled;
    }

    /// <summary>Returns once the settings are known: at once, unless something is still settling them.</summary>
    public static void Wait()
    {
        if (settling is not { } task)
        {
            return;
        }

        // Its outcome is in the settings it set; a fault is the settling side's to report.
        if (!task.IsCompleted)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }

        Interlocked.CompareExchange(ref settling, null, task);
    }
}
