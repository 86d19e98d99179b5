using System.Globalization;
using FW;

namespace FightSimulation;

/// <summary>
/// A script read that a worker hands to the main thread and waits for. Only the read crosses:
/// the action cannot fail (whatever the reader throws is carried back as text), it always
/// releases the worker, and the worker stops waiting after a while, so neither a bad file nor a
/// main thread that no longer ticks can hold it for ever.
/// </summary>
internal sealed class MainThreadRead
{
    // Never disposed: a read that comes in after the worker gave up still releases it.
    private readonly SemaphoreSlim done = new(0, 1);
    private byte[]? bytes;
    private string? failure;

    public static bool TryRead(string path, Func<string, byte[]?> read, TimeSpan timeout, out byte[]? bytes, out string failure)
    {
        var request = new MainThreadRead();
        ThreadMgr.RunInMainThread(() => request.Run(path, read));
        if (!request.done.Wait(timeout))
        {
            bytes = null;
            failure = string.Create(CultureInfo.InvariantCulture, $"TAMDoFile: the main thread did not read {path} within {timeout.TotalSeconds:0.###} s");
            return false;
        }

        bytes = request.bytes;
        failure = request.failure ?? "";
        return request.failure is null;
    }

    private void Run(string path, Func<string, byte[]?> read)
    {
        try
        {
            bytes = read(path);
        }
        catch (Exception e)
        {
            failure = "TAMDoFile: reading " + path + " failed: " + e.Message;
        }
        finally
        {
            done.Release();
        }
    }
}
