using System.Collections;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// A routine running on a behaviour: an iterator resumed once per frame after the frame tick,
/// or later when it yields something to wait for (<see cref="WaitForSeconds"/>,
/// <see cref="WaitForUnscaledSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// another routine or iterator). It ends when the iterator does, when stopped, or when its
/// behaviour is disabled or destroyed.
/// </summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Routine { get; }

    /// <summary>What the routine waits for: null for the next frame.</summary>
    internal object? Waiting { get; set; }

    internal double WaitUntilTime { get; set; }

    internal void Finish() => IsRunning = false;
}
