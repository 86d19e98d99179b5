namespace Moonhost.Lua.Tests;

/// <summary>
/// A thread that keeps the .NET collector busy until disposed, so collections catch the thread
/// under test at every point of what it does. It allocates rather than collecting back to back:
/// the thread under test must get through the collections it waits for.
/// </summary>
internal sealed class CollectionPressure : IDisposable
{
    private readonly ManualResetEventSlim mStop = new();
    private readonly Thread mThread;

    public CollectionPressure()
    {
        mThread = new Thread(() =>
        {
            byte[]? garbage = null;
            while (!mStop.IsSet) garbage = new byte[4096];
            GC.KeepAlive(garbage);
        });
        mThread.Start();
    }

    public void Dispose()
    {
        mStop.Set();
        mThread.Join();
        mStop.Dispose();
    }
}
