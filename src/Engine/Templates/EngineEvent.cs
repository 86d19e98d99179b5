/*
 * Invoke runs the wired calls kept by the base class, then the listeners kept here; an exception
 * from a listener is logged and the next one still runs.
 */
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Templates;

/// <summary>An event without a value (a click): wired calls first, then listeners added from code.</summary>
public class EngineEvent : EngineEventBase
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        InvokePersistent(false, null);
        // The snapshot is taken after the wired calls, so listeners they add run now, while one
        // added by a listener waits for the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
