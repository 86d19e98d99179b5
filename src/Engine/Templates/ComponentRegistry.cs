using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>
/// The closed list of component types that templates and scenes can create. Data names a type;
/// only names registered here resolve, so loading content can never construct a type of its
/// choosing. The engine registers its own components; the runtime adds its widgets at start.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, ComponentType> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentType> ByType = [];

    static ComponentRegistry() => EngineComponents.RegisterAll();

    /// <summary>Registers <typeparamref name="T"/> under its class name, or under <paramref name="name"/>.</summary>
    public static ComponentType Register<T>(string? name = null, params string[] fields) where T : Component, new() =>
        Register(typeof(T), name, fields);

    /// <summary>
    /// Registers a component type. With <paramref name="fields"/> only those members, in that order,
    /// are set and copied (for types whose public surface mixes state with derived values).
    /// </summary>
    public static ComponentType Register(Type type, string? name = null, params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        name ??= type.Name;
        ComponentType entry;
        if (fields.Length > 0)
        {
            // A named member that is not there is the registering code's mistake: say so now.
            var all = FieldBinding.Discover(type, typeof(Component))
                .ToDictionary(f => f.Name, StringComparer.Ordinal);
            var bindings = fields.Select(f => all.TryGetValue(f, out var b)
                ? b
                : throw new ArgumentException($"{type.Name} has no settable member {f}", nameof(fields))).ToList();
            entry = new ComponentType(name, type, () => bindings);
        }
        else
        {
            entry = new ComponentType(name, type, () => FieldBinding.Discover(type, typeof(Component)));
        }
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing.Type != type)
                throw new InvalidOperationException($"component name {name} is already registered for {existing.Type.FullName}");
            ByName[name] = entry;
            ByType[type] = entry;
        }
        return entry;
    }

    public static ComponentType? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    public static ComponentType? Find(Type type)
    {
        lock (Gate) return ByType.GetValueOrDefault(type);
    }
}
