using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>A component type that templates may create, under its registered name.</summary>
/// <remarks>
/// Its _members are found when a template or a clone first asks for them: every type is
/// registered at start, and most are never in what a run loads.
/// </remarks>
public sealed class ComponentType
{
    private readonly Lazy<(IReadOnlyList<FieldBinding> Fields, Dictionary<string, FieldBinding> ByName)> _members;

    internal ComponentType(string name, Type type, Func<IReadOnlyList<FieldBinding>> fields)
    {
        Name = name;
        Type = type;
        _members = new(() =>
        {
            var list = fields();
            var byName = new Dictionary<string, FieldBinding>(StringComparer.OrdinalIgnoreCase);
            foreach (var f in list) byName.TryAdd(f.Name, f);
            return (list, byName);
        });
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The _members templates set and clones copy, in the order they are applied.</summary>
    public IReadOnlyList<FieldBinding> Fields => _members.Value.Fields;

    /// <summary>By name, ignoring case, so "localPosition" and "LocalPosition" both work in authored text.</summary>
    public FieldBinding? FindField(string name) => _members.Value.ByName.GetValueOrDefault(name);

    /// <summary>Adds the component (for transforms: takes or converts the object's transform).</summary>
    internal Component AddTo(SceneObject obj) => obj.AddComponent(Type);
}
