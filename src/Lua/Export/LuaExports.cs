using System.Reflection;

namespace Moonhost.Lua;

/// <summary>
/// The process-wide list of host types that scripts may reach at <c>CS.&lt;full type name&gt;</c>.
/// Types come in marked (<see cref="LuaExportAttribute"/>) or with an explicit member list, which is
/// how engine types that cannot carry our attribute are exported. Every state sees the same list;
/// a type registered after a state exists shows up there on first use.
/// </summary>
public static class LuaExports
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ExportedType> ByPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ExportedType> ByType = new();
    private static readonly Dictionary<Type, IReadOnlyCollection<string>?> Pending = new();
    private static readonly Dictionary<string, Type> PendingPaths = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Namespaces = new(StringComparer.Ordinal) { "" };

    /// <summary>Exports a type with its members marked <see cref="LuaExportAttribute"/>.</summary>
    public static void Register(Type type) => Add(type, null);

    /// <summary>
    /// Exports a type with exactly the public members named (".ctor" for its constructors),
    /// overloads included; an unknown name throws here rather than at the first script call.
    /// <c>"Content=text"</c> exports <c>Content</c> and lets scripts reach it as <c>text</c> too.
    /// </summary>
    public static void Register(Type type, params string[] members) => Add(type, members.ToHashSet(StringComparer.Ordinal));

    /// <summary>Exports every type of <paramref name="assembly"/> marked <see cref="LuaExportAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)))
            Register(type);
    }

    private static void Add(Type type, IReadOnlyCollection<string>? members)
    {
        if (type.IsGenericTypeDefinition) throw new ArgumentException("Open generic types cannot be exported.", nameof(type));
        lock (Gate)
        {
            var path = ExportedType.PathOf(type);
            if (members is null && ByType.ContainsKey(type)) return;
            // A list is checked in full before it replaces anything, so a refused one leaves the
            // type as it was.
            var built = members is null ? null : ExportedType.Build(type, members, BaseOf(type));
            Pending[type] = members;
            ByPath.Remove(path);
            ByType.Remove(type);
            var parts = path.Split('.');
            for (int i = 1; i < parts.Length; i++) Namespaces.Add(string.Join('.', parts, 0, i));
            PendingPaths[path] = type;
            if (built is not null)
            {
                ByType[type] = built;
                ByPath[built.LuaPath] = built;
            }
        }
    }

    internal static bool IsNamespace(string path)
    {
        lock (Gate) return Namespaces.Contains(path);
    }

    internal static ExportedType? Find(string path)
    {
        Type? type;
        lock (Gate)
        {
            if (ByPath.TryGetValue(path, out var known)) return known;
            if (!PendingPaths.TryGetValue(path, out type)) return null;
        }
        return Get(type);
    }

    /// <summary>The exported surface for <paramref name="runtimeType"/>: its own or its nearest exported base's.</summary>
    internal static ExportedType? ForObjectType(Type runtimeType)
    {
        for (var t = runtimeType; t is not null; t = t.BaseType)
        {
            bool registered;
            lock (Gate) registered = ByType.ContainsKey(t) || Pending.ContainsKey(t);
            if (registered) return Get(t);
        }
        return null;
    }

    private static ExportedType Get(Type type)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var known)) return known;
            Pending.TryGetValue(type, out var members);
            var built = ExportedType.Build(type, members, BaseOf(type));
            ByType[type] = built;
            ByPath[built.LuaPath] = built;
            return built;
        }
    }

    private static ExportedType? BaseOf(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (ByType.ContainsKey(b) || Pending.ContainsKey(b)) return Get(b);
        return null;
    }
}
