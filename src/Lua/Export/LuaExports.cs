using System.Linq.Expressions;
using System.Reflection;

namespace Moonhost.Lua.Export;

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
    private static readonly Dictionary<Type, ReceiverCheck> Checks = new();
    private static readonly Dictionary<Type, List<MethodInfo>> Extensions = new();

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

    /// <summary>
    /// Makes every instance member that <typeparamref name="T"/> and the types derived from it
    /// export test its object with <paramref name="rejects"/> first: an object it rejects fails the
    /// call with the Lua error <paramref name="message"/>(Lua name of the object's type, member as
    /// the script wrote it). The test is compiled into each member's stub, so keep it to a read of
    /// state the object holds. Static members, constructors and the members named in
    /// <paramref name="exempt"/> (C# names) do not run it. A state keeps the members of the types it
    /// has already looked up, so register the check before the states that should see it.
    /// </summary>
    public static void CheckReceivers<T>(Expression<Func<T, bool>> rejects, Func<string, string, string> message, params string[] exempt)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(rejects);
        ArgumentNullException.ThrowIfNull(message);
        lock (Gate)
        {
            Checks[typeof(T)] = new ReceiverCheck(typeof(T), rejects, message, exempt);
            Forget(typeof(T));
        }
    }

    /// <summary>
    /// Exports the public static methods of <paramref name="holder"/> named <paramref name="methods"/>
    /// as instance methods of <paramref name="type"/> and the types derived from it: the first
    /// parameter takes the object, so <c>go:GetComponent("Text")</c> calls
    /// <c>holder.GetComponent(go, "Text")</c>. An extension replaces an exported method of the same
    /// name and runs the type's receiver check like the type's own members.
    /// </summary>
    public static void Extend(Type type, Type holder, params string[] methods)
    {
        var found = new List<MethodInfo>();
        foreach (var name in methods)
        {
            var overloads = holder.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name && !m.IsGenericMethodDefinition
                && m.GetParameters() is [var receiver, ..] && !receiver.ParameterType.IsByRef && receiver.ParameterType.IsAssignableFrom(type)
                && ExportedType.LuaCanCall(m)).ToList();
            if (overloads.Count == 0)
                throw new ArgumentException($"{holder.FullName} has no public static method {name} that takes a {type.Name} first.", nameof(methods));
            found.AddRange(overloads);
        }
        lock (Gate)
        {
            if (!Extensions.TryGetValue(type, out var list)) Extensions[type] = list = [];
            list.RemoveAll(m => methods.Contains(m.Name));
            list.AddRange(found);
            Forget(type);
        }
    }

    // Surfaces already built for the type or below it are built again on their next lookup.
    private static void Forget(Type type)
    {
        foreach (var (built, exported) in ByType.Where(e => type.IsAssignableFrom(e.Key)).ToList())
        {
            ByType.Remove(built);
            ByPath.Remove(exported.LuaPath);
        }
    }

    private static ExportedType Build(Type type, IReadOnlyCollection<string>? members) =>
        ExportedType.Build(type, members, BaseOf(type), CheckOf(type), Extensions.GetValueOrDefault(type));

    private static ReceiverCheck? CheckOf(Type type)
    {
        if (type.IsValueType) return null;
        for (var t = type; t is not null; t = t.BaseType)
            if (Checks.TryGetValue(t, out var check)) return check;
        return null;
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
            var built = members is null ? null : Build(type, members);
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

    /// <summary>
    /// Builds the Lua surface of every type registered so far, which is otherwise built at its first
    /// lookup from a script: for a host to call on a worker while it starts, off the thread its
    /// scripts run on. A surface that cannot be built is left to its first lookup, which reports it.
    /// </summary>
    public static void BuildAll()
    {
        Type[] waiting;
        lock (Gate) waiting = Pending.Keys.Where(t => !ByType.ContainsKey(t)).ToArray();
        foreach (var type in waiting)
        {
            try
            {
                Get(type);
            }
            catch (ArgumentException)
            {
                // The lookup that needs it builds it again and says why it cannot.
            }
        }
    }

    internal static IReadOnlyList<Type> RegisteredTypes()
    {
        lock (Gate) return Pending.Keys.Concat(ByType.Keys).Distinct().ToList();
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
            var built = Build(type, members);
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
