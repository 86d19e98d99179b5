using System.Diagnostics;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// Watches the input being decoded from a thread of its own and reports it once when it runs
/// past the limit. A decoder that hangs cannot be stopped from outside, so whoever is told
/// keeps the input and ends the process.
/// </summary>
public sealed class Watchdog : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    private readonly TimeSpan _limit;
    private readonly Action<byte[], TimeSpan> _onHang;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new(false);
    private byte[] _input = [];
    private long _startedAt;
    private bool _fired;

    public Watchdog(TimeSpan limit, Action<byte[], TimeSpan> onHang)
    {
        _limit = limit;
        _onHang = onHang;
        _thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        _thread.Start();
    }

    public void Begin(byte[] input)
    {
        Volatile.Write(ref _input, input);
        Volatile.Write(ref _startedAt, Stopwatch.GetTimestamp());
    }

    public void End() => Volatile.Write(ref _startedAt, 0);

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }

    private void Watch()
    {
        while (!_stop.Wait(Poll))
        {
            long started = Volatile.Read(ref _startedAt);
            if (started == 0 || _fired)
            {
                continue;
            }

            var elapsed = Stopwatch.GetElapsedTime(started);
            if (elapsed > _limit && Volatile.Read(ref _startedAt) == started)
            {
                _fired = true;
                _onHang(Volatile.Read(ref _input), elapsed);
            }
        }
    }
}
