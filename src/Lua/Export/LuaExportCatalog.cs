using System.Reflection;

namespace Moonhost.Lua.Export;

/// <summary>
/// What scripts can reach on an exported type, by name, read from the same surface the Lua side
/// is built from: for tools that list the script API and for checks that a member meant for
/// scripts really made it there.
/// </summary>
public static class LuaExportCatalog
{
    /// <summary>The constructor's entry in <see cref="MembersOf"/>.</summary>
    public const string Constructor = ".ctor";

    /// <summary>
    /// Every name reachable at <c>CS.&lt;full type name&gt;</c> and on the type's objects (static
    /// and instance methods, readable and writable properties and fields, enum values, and
    /// <see cref="Constructor"/> when scripts can make one); null when the type is not exported.
    /// </summary>
    public static IReadOnlySet<string>? MembersOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var exported = LuaExports.Find(ExportedType.PathOf(type));
        if (exported is null || exported.Type != type)
        {
            return null;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var map in new[] { exported.StaticMethods, exported.StaticGetters, exported.StaticSetters, exported.Methods, exported.Getters, exported.Setters })
        {
            names.UnionWith(map.Keys);
        }

        names.UnionWith(exported.EnumValues.Select(v => v.Key));
        if (exported.Constructor is not null)
        {
            names.Add(Constructor);
        }

        return names;
    }

    /// <summary>Every type registered for export so far, in no particular order.</summary>
    public static IReadOnlyList<Type> Types() => LuaExports.RegisteredTypes();

    /// <summary>
    /// The surface scripts reach on <paramref name="type"/>, built now if no script has looked it up
    /// yet; null when the type is not exported. A surface that cannot be built throws here as it
    /// would at its first lookup.
    /// </summary>
    public static LuaTypeView? Describe(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var exported = LuaExports.Find(ExportedType.PathOf(type));
        if (exported is null || exported.Type != type)
        {
            return null;
        }

        var members = new Dictionary<(string, bool), LuaMemberView>();
        void Add(Dictionary<string, ExportedMember> map, bool isStatic, bool read)
        {
            foreach (var (name, member) in map)
            {
                var source = member.Sources[0];
                var kind = source switch
                {
                    PropertyInfo => LuaMemberKind.Property,
                    FieldInfo => LuaMemberKind.Field,
                    _ => LuaMemberKind.Method,
                };
                bool receiverFirst = !isStatic && source is MethodInfo { IsStatic: true };
                if (members.TryGetValue((name, isStatic), out var known) && kind != LuaMemberKind.Method)
                {
                    members[(name, isStatic)] = known with { Readable = known.Readable || read, Writable = known.Writable || !read };
                    continue;
                }

                members[(name, isStatic)] = new LuaMemberView(name, member.Member, kind, isStatic,
                    Readable: kind == LuaMemberKind.Method || read, Writable: kind != LuaMemberKind.Method && !read, receiverFirst, member.Sources);
            }
        }

        Add(exported.StaticMethods, true, true);
        Add(exported.Methods, false, true);
        Add(exported.StaticGetters, true, true);
        Add(exported.Getters, false, true);
        Add(exported.StaticSetters, true, false);
        Add(exported.Setters, false, false);
        var ctors = exported.Constructor?.Sources.OfType<ConstructorInfo>().ToList() ?? [];
        Type? baseType = null;
        for (var b = type.BaseType; b is not null && baseType is null; b = b.BaseType)
        {
            if (LuaExports.RegisteredTypes().Contains(b))
            {
                baseType = b;
            }
        }

        return new LuaTypeView(type, exported.LuaPath, baseType,
            members.Values.OrderBy(m => m.LuaName, StringComparer.Ordinal).ThenBy(m => m.IsStatic).ToList(), ctors, exported.EnumValues.ToList());
    }
}
