using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>A component type that templates may create, under its registered name.</summary>
public sealed class ComponentType
{
    private readonly Dictionary<string, FieldBinding> _byName;

    internal ComponentType(string name, Type type, IReadOnlyList<FieldBinding> fields)
    {
        Name = name;
        Type = type;
        Fields = fields;
        _byName = new Dictionary<string, FieldBinding>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in fields) _byName.TryAdd(f.Name, f);
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The members templates set and clones copy, in the order they are applied.</summary>
    public IReadOnlyList<FieldBinding> Fields { get; }

    /// <summary>By name, ignoring case, so "localPosition" and "LocalPosition" both work in authored text.</summary>
    public FieldBinding? FindField(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Adds the component (for transforms: takes or converts the object's transform).</summary>
    internal Component AddTo(SceneObject obj) => obj.AddComponent(Type);
}
