namespace Moonhost.Engine;

/// <summary>Source object or component → its copy, for the objects of one clone.</summary>
internal sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> copies = new(ReferenceEqualityComparer.Instance);

    public void Add(EngineObject source, EngineObject copy) => copies[source] = copy;

    /// <summary>The copy of an object inside the cloned tree; objects outside it stay as they are.</summary>
    public T Map<T>(T source) where T : EngineObject =>
        copies.TryGetValue(source, out var copy) && copy is T typed ? typed : source;
}
