using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>Source object or component → its copy, for the objects of one clone.</summary>
internal sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    public void Add(EngineObject source, EngineObject copy) => _copies[source] = copy;

    /// <summary>The copy of an object inside the cloned tree; objects outside it stay as they are.</summary>
    public T Map<T>(T source) where T : EngineObject =>
        _copies.TryGetValue(source, out var copy) && copy is T typed ? typed : source;
}
