using System.Collections;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// The routines of one engine loop. A routine runs to its first yield when started, then is
/// resumed after each frame tick once what it waits for is over. A routine that throws is
/// reported and ends; the others go on.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Clock _clock;
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _joining = [];
    private bool _resuming;

    internal CoroutineScheduler(Clock clock) => _clock = clock;

    public int Count => _running.Count(c => c.IsRunning) + _joining.Count(c => c.IsRunning);

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            EngineConsole.LogError($"{owner} cannot start a routine while it is inactive or disabled");
            coroutine.Finish();
            return coroutine;
        }
        owner.RunningCoroutines++;
        // Runs at once up to its first yield; it is resumed from the next run on.
        if (MoveNext(coroutine))
            (_resuming ? _joining : _running).Add(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine? coroutine)
    {
        if (coroutine is { IsRunning: true })
            End(coroutine);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var list in new[] { _running, _joining })
            foreach (var c in list)
                if (c.IsRunning && c.Owner == owner)
                    End(c);
    }

    /// <summary>Resumes every routine whose wait is over; runs once per frame after the frame tick.</summary>
    internal void Run()
    {
        _resuming = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var c = _running[i];
                if (c.IsRunning && IsReady(c))
                    MoveNext(c);
            }
        }
        finally
        {
            _resuming = false;
            _running.RemoveAll(static c => !c.IsRunning);
            _running.AddRange(_joining);
            _joining.Clear();
        }
    }

    private bool IsReady(Coroutine c)
    {
        try
        {
            switch (c.Waiting)
            {
                case null:
                    return true;
                case WaitForSeconds:
                    return _clock.Time >= c.WaitUntilTime;
                case WaitForUnscaledSeconds:
                    return _clock.UnscaledTime >= c.WaitUntilTime;
                case WaitUntil until:
                    return until.Condition();
                case WaitWhile w:
                    return !w.Condition();
                case Coroutine inner:
                    return !inner.IsRunning;
                default:
                    return true;
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            End(c);
            return false;
        }
    }

    /// <summary>Runs the routine to its next yield; false once it has ended.</summary>
    private bool MoveNext(Coroutine c)
    {
        try
        {
            if (!c.Routine.MoveNext())
            {
                End(c);
                return false;
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            End(c);
            return false;
        }
        if (!c.IsRunning)
            return false;
        var yielded = c.Routine.Current;
        switch (yielded)
        {
            case WaitForSeconds w:
                c.WaitUntilTime = _clock.Time + w.Seconds;
                break;
            case WaitForUnscaledSeconds w:
                c.WaitUntilTime = _clock.UnscaledTime + w.Seconds;
                break;
            case IEnumerator nested:
                yielded = Start(c.Owner, nested);
                break;
        }
        c.Waiting = yielded;
        return true;
    }

    private static void End(Coroutine c)
    {
        if (!c.IsRunning)
            return;
        c.Finish();
        c.Owner.RunningCoroutines--;
    }
}
