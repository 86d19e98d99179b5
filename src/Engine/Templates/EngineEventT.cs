using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Templates;

/// <summary>An event that carries a value (a toggle's new state); a wired call without a constant receives it.</summary>
public class EngineEvent<T> : EngineEventBase
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        InvokePersistent(true, value);
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
