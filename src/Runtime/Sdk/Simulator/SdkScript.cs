namespace Wren.Simulator;

/// <summary>
/// What the simulated SDK does, per Java method name: one-shot outcomes first, in the order they
/// were added, then a standing outcome, then the method's default. Safe from any thread.
/// </summary>
public sealed class SdkScript
{
    private readonly object gate = new();
    private readonly Dictionary<string, SdkOutcome> standing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<SdkOutcome>> oneShot = new(StringComparer.Ordinal);

    /// <summary>Every later call of <paramref name="method"/> ends this way.</summary>
    public void Always(string method, SdkOutcome outcome)
    {
        lock (gate)
        {
            standing[method] = outcome;
        }
    }

    /// <summary>The next call of <paramref name="method"/> not yet scripted ends this way.</summary>
    public void Next(string method, SdkOutcome outcome)
    {
        lock (gate)
        {
            if (!oneShot.TryGetValue(method, out var queue))
            {
                oneShot[method] = queue = new Queue<SdkOutcome>();
            }

            queue.Enqueue(outcome);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            standing.Clear();
            oneShot.Clear();
        }
    }

    public SdkOutcome Take(string method, SdkOutcome fallback)
    {
        lock (gate)
        {
            if (oneShot.TryGetValue(method, out var queue) && queue.TryDequeue(out var next))
            {
                return next;
            }

            return standing.GetValueOrDefault(method, fallback);
        }
    }
}
