using System.Reflection;

namespace Moonhost.Lua.Export;

/// <summary>
/// What Lua sees of one host type, built once per process from its marked or listed members:
/// static and instance methods (overloads merged by name), property and field accessors, the
/// constructor and enum values. Instance members include those of exported base types and the
/// extension methods registered for the type, and run the type's receiver check, if it has one.
/// </summary>
internal sealed class ExportedType
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    public required Type Type { get; init; }
    public required string LuaPath { get; init; }
    public Dictionary<string, ExportedMember> StaticMethods { get; } = new();
    public Dictionary<string, ExportedMember> StaticGetters { get; } = new();
    public Dictionary<string, ExportedMember> StaticSetters { get; } = new();
    public Dictionary<string, ExportedMember> Methods { get; } = new();
    public Dictionary<string, ExportedMember> Getters { get; } = new();
    public Dictionary<string, ExportedMember> Setters { get; } = new();
    public ExportedMember? Constructor { get; private set; }
    public List<KeyValuePair<string, long>> EnumValues { get; } = new();

    public static string PathOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>Builds the surface from <paramref name="listed"/> (null: the members marked with <see cref="LuaExportAttribute"/>).</summary>
    /// <remarks>
    /// A listed member may read <c>"Content=text"</c>: scripts reach it as <c>text</c> as well as by
    /// its own name. Overloads whose parameters Lua cannot produce (spans, pointers) are left out.
    /// <paramref name="extensions"/> are static methods taking the object first, called on it.
    /// </remarks>
    public static ExportedType Build(Type type, IReadOnlyCollection<string>? listed, ExportedType? baseType,
        ReceiverCheck? check = null, IReadOnlyCollection<MethodInfo>? extensions = null)
    {
        var aliases = new List<(string Member, string Alias)>();
        HashSet<string>? members = null;
        if (listed is not null)
        {
            members = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in listed)
            {
                int eq = entry.IndexOf('=');
                if (eq < 0)
                {
                    members.Add(entry);
                    continue;
                }
                var member = entry[..eq].Trim();
                var alias = entry[(eq + 1)..].Trim();
                if (member.Length == 0 || alias.Length == 0 || member == ".ctor")
                    throw new ArgumentException($"'{entry}' is not of the form Member=luaName.", nameof(listed));
                members.Add(member);
                aliases.Add((member, alias));
            }
        }
        var result = new ExportedType { Type = type, LuaPath = PathOf(type) };
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            foreach (var name in Enum.GetNames(type))
            {
                var value = Enum.Parse(type, name);
                long n = underlying == typeof(ulong) ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value);
                result.EnumValues.Add(new(name, n));
            }
            return result;
        }

        if (baseType is not null)
        {
            foreach (var (k, v) in baseType.Methods) result.Methods[k] = v.Under(check);
            foreach (var (k, v) in baseType.Getters) result.Getters[k] = v.Under(check);
            foreach (var (k, v) in baseType.Setters) result.Setters[k] = v.Under(check);
        }

        bool Wanted(MemberInfo m, string name)
        {
            if (members is not null) return members.Contains(name);
            if (m.GetCustomAttribute<LuaExportAttribute>(false) is not { } mark) return false;
            if (mark.Name is { Length: > 0 } alias && m is not ConstructorInfo) aliases.Add((name, alias));
            return true;
        }

        var typeName = type.Name;
        var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => Wanted(c, ".ctor") && LuaCanCall(c)).Cast<MethodBase>().ToList();
        if (ctors.Count > 0) result.Constructor = Group(ctors, 2, typeName, ".ctor", null);

        var methods = type.GetMethods(members is null ? All : All & ~BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Wanted(m, m.Name) && LuaCanCall(m));
        foreach (var group in methods.GroupBy(m => (m.Name, m.IsStatic)))
        {
            var list = group.Cast<MethodBase>().ToList();
            if (group.Key.IsStatic) result.StaticMethods[group.Key.Name] = Group(list, 1, typeName + "." + group.Key.Name, group.Key.Name, null);
            else result.Methods[group.Key.Name] = Group(list, 2, typeName + "." + group.Key.Name, group.Key.Name, check);
        }
        foreach (var group in (extensions ?? []).GroupBy(m => m.Name))
            result.Methods[group.Key] = Group(group.Cast<MethodBase>().ToList(), 2, typeName + "." + group.Key, group.Key, check, receiverFirst: true);

        var flags = members is null ? All : All & ~BindingFlags.DeclaredOnly;
        foreach (var p in type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && Wanted(p, p.Name)))
        {
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true })
                (isStatic ? result.StaticGetters : result.Getters)[p.Name] = Accessor(p, typeName, isStatic ? null : check, read: true);
            // A struct reaches its members as a copy, so writing to one could never stick.
            if (p.SetMethod is { IsPublic: true } && (isStatic || !type.IsValueType))
                (isStatic ? result.StaticSetters : result.Setters)[p.Name] = Accessor(p, typeName, isStatic ? null : check, read: false);
        }
        foreach (var f in type.GetFields(flags).Where(f => Wanted(f, f.Name)))
        {
            (f.IsStatic ? result.StaticGetters : result.Getters)[f.Name] = Accessor(f, typeName, f.IsStatic ? null : check, read: true);
            if (!f.IsInitOnly && !f.IsLiteral && (f.IsStatic || !type.IsValueType))
                (f.IsStatic ? result.StaticSetters : result.Setters)[f.Name] = Accessor(f, typeName, f.IsStatic ? null : check, read: false);
        }

        // Aliases share the member's stubs: a second key in the same maps, nothing on the call path.
        foreach (var (member, alias) in aliases)
        {
            bool found = false;
            foreach (var map in new[] { result.StaticMethods, result.Methods, result.StaticGetters, result.Getters, result.StaticSetters, result.Setters })
            {
                if (!map.TryGetValue(member, out var stub)) continue;
                map[alias] = stub.Alias(alias);
                found = true;
            }
            if (!found && members is null)
                throw new ArgumentException($"{type.FullName}.{member} cannot be reached from Lua, so it cannot be named '{alias}'.");
        }

        if (members is not null)
        {
            var known = result.StaticMethods.Keys.Concat(result.Methods.Keys).Concat(result.StaticGetters.Keys).Concat(result.Getters.Keys)
                .Concat(result.StaticSetters.Keys).Concat(result.Setters.Keys).ToHashSet();
            if (result.Constructor is not null) known.Add(".ctor");
            var missing = members.Where(m => !known.Contains(m)).ToList();
            if (missing.Count > 0)
                throw new ArgumentException($"{type.FullName} has no public member(s) {string.Join(", ", missing)} to export.");
        }
        return result;
    }

    /// <summary>
    /// Whether every parameter and the result can cross: ref structs (spans) and pointers cannot
    /// live in a Lua value, so such overloads are skipped rather than failing the whole type.
    /// </summary>
    public static bool LuaCanCall(MethodBase method)
    {
        static bool Crosses(Type t)
        {
            if (t.IsByRef) t = t.GetElementType()!;
            return !t.IsByRefLike && !t.IsPointer && !t.IsFunctionPointer;
        }
        return method.GetParameters().All(p => Crosses(p.ParameterType))
            && (method is not MethodInfo m || m.ReturnType == typeof(void) || Crosses(m.ReturnType));
    }

    private static WrapKind WrapFor(List<MethodBase> overloads)
    {
        var counts = overloads.Select(m => ((m as MethodInfo)?.ReturnType == typeof(void) ? 0 : 1) + m.GetParameters().Count(p => p.ParameterType.IsByRef)).Distinct().ToList();
        if (counts.Count != 1) return WrapKind.Many;
        return counts[0] switch
        {
            0 => WrapKind.None,
            1 => WrapKind.One,
            _ => WrapKind.Many,
        };
    }

    private static ExportedMember Group(List<MethodBase> overloads, int firstArg, string name, string member, ReceiverCheck? check, bool receiverFirst = false) =>
        ExportedMember.Build(member, new CallableLabel(name, member, Read: false), WrapFor(overloads), check, c => overloads.Count == 1
            ? new(StubCompiler.Method(overloads[0], firstArg, c, receiverFirst))
            : new(new OverloadSet(overloads, firstArg, name, c, receiverFirst).Invoke), overloads);

    private static ExportedMember Accessor(MemberInfo member, string typeName, ReceiverCheck? check, bool read) =>
        ExportedMember.Build(member.Name, new CallableLabel(typeName + "." + member.Name, member.Name, read), read ? WrapKind.One : WrapKind.None, check,
            c => new(read ? StubCompiler.Getter(member, c) : StubCompiler.Setter(member, c)), [member]);
}
