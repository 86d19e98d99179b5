using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Physics;

/// <summary>
/// Remembers which trigger pairs overlapped on the last fixed tick and tells both objects of
/// each pair what changed: exits (a pair that no longer overlaps, or lost a collider), then
/// enters, then stays. Only enabled handlers on live objects hear of it.
/// </summary>
internal sealed class TriggerPairs<T>(
    Action<Component, T> enter,
    Action<Component, T> stay,
    Action<Component, T> exit,
    Func<Component, bool> isHandler) where T : Component
{
    private readonly List<Component> _handlers = [];
    private List<(T A, T B)> _previous = [];
    private HashSet<(T A, T B)> _previousSet = [];

    public bool IsEmpty => _previous.Count == 0;

    public void Step(List<(T A, T B)> current)
    {
        var currentSet = new HashSet<(T A, T B)>(current);
        foreach (var pair in _previous)
        {
            if (!currentSet.Contains(pair)) Tell(exit, pair);
        }
        foreach (var pair in current)
        {
            if (!_previousSet.Contains(pair)) Tell(enter, pair);
        }
        foreach (var pair in current)
        {
            if (_previousSet.Contains(pair)) Tell(stay, pair);
        }
        _previous = current;
        _previousSet = currentSet;
    }

    private void Tell(Action<Component, T> call, (T A, T B) pair)
    {
        Tell(call, pair.A, pair.B);
        Tell(call, pair.B, pair.A);
    }

    private void Tell(Action<Component, T> call, T self, T other)
    {
        if (self.IsDestroyed || self.Owner is not { IsDestroyed: false } owner) return;
        _handlers.Clear();
        _handlers.AddRange(owner.Components);
        foreach (var component in _handlers)
        {
            if (!isHandler(component) || component is not Behaviour { IsActiveAndEnabled: true }) continue;
            try
            {
                call(component, other);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        _handlers.Clear();
    }
}
