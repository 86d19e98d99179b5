namespace Moonhost.Lua.Tests;

/// <summary>
/// A thread that keeps the .NET collector busy until disposed, so collections catch the thread
/// under test at every point of what it does. It allocates rather than collecting back to back:
/// the thread under test must get through the collections it waits for.
/// </summary>
internal sealed class CollectionPressure : IDisposable
{
    private readonly ManualResetEventSlim _mStop = new();
    private readonly Thread _mThread;

    public CollectionPressure()
    {
        _mThread = new Thread(() =>
        {
            byte[]? garbage = null;
            while (!_mStop.IsSet) garbage = new byte[4096];
            GC.KeepAlive(garbage);
        });
        _mThread.Start();
    }

    public void Dispose()
    {
        _mStop.Set();
        _mThread.Join();
        _mStop.Dispose();
    }
}
