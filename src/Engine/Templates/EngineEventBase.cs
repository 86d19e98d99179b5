namespace Moonhost.Engine;

/// <summary>
/// What events of components have in common: the wired calls that templates author. Listeners
/// added from code live on the concrete event types and are not copied by clones.
/// </summary>
public abstract class EngineEventBase
{
    private readonly List<PersistentCall> persistent = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public void AddPersistentCall(PersistentCall call) => persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveAllPersistentCalls() => persistent.Clear();

    protected void InvokePersistent(bool hasDynamic, object? dynamicArgument)
    {
        // Copied so a call that rewires the event does not disturb this run.
        foreach (var call in persistent.ToArray())
        {
            try
            {
                call.Invoke(hasDynamic, dynamicArgument);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    internal EngineEventBase CloneFor(CloneMap map)
    {
        var copy = (EngineEventBase)Activator.CreateInstance(GetType())!;
        foreach (var call in persistent) copy.persistent.Add(call.Remap(map));
        return copy;
    }
}
