namespace Moonhost.Engine;

/// <summary>An event without a value (a click): wired calls first, then listeners added from code.</summary>
public class EngineEvent : EngineEventBase
{
    private readonly List<Action> listeners = [];

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        InvokePersistent(false, null);
        foreach (var listener in listeners.ToArray())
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
