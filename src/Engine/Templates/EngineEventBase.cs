using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Templates;

/// <summary>
/// What events of components have in common: the wired calls that templates author. Listeners
/// added from code live on the concrete event types and are not copied by clones.
/// </summary>
public abstract class EngineEventBase
{
    private readonly List<PersistentCall> _persistent = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveAllPersistentCalls() => _persistent.Clear();

    protected void InvokePersistent(bool hasDynamic, object? dynamicArgument)
    {
        // Copied so a call that rewires the event does not disturb this run.
        foreach (var call in _persistent.ToArray())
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
        foreach (var call in _persistent) copy._persistent.Add(call.Remap(map));
        return copy;
    }
}
