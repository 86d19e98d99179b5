using System.Linq.Expressions;
using System.Reflection;

namespace Moonhost.Engine.Templates;

/// <summary>A member that templates set and clones copy, with compiled accessors.</summary>
public sealed class FieldBinding
{
    private FieldBinding(string name, Type valueType, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    internal static FieldBinding For(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        var valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        if (owner.IsValueType)
        {
            // Records that are structs live boxed while they are filled in; reflection writes into the box.
            return member is PropertyInfo pi
                ? new FieldBinding(member.Name, valueType, pi.GetValue, pi.SetValue)
                : new FieldBinding(member.Name, valueType, ((FieldInfo)member).GetValue, ((FieldInfo)member).SetValue);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = member is PropertyInfo prop
            ? Expression.Property(Expression.Convert(target, owner), prop)
            : Expression.Field(Expression.Convert(target, owner), (FieldInfo)member);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(access, Expression.Convert(value, valueType)), target, value).Compile();
        return new FieldBinding(member.Name, valueType, get, set);
    }

    /// <summary>
    /// The members of a type that carry its state: public fields and public read-write properties,
    /// plus members marked <see cref="TemplateFieldAttribute"/>, minus <see cref="TemplateIgnoreAttribute"/>,
    /// stopping at <paramref name="stopAt"/> (the engine's own base classes).
    /// </summary>
    internal static List<FieldBinding> Discover(Type type, Type? stopAt)
    {
        var result = new List<FieldBinding>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base members first, the order a reader expects
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var member in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (!IsStateMember(member) || !seen.Add(member.Name)) continue;
                result.Add(For(member));
            }
        }
        return result;
    }

    private static bool IsStateMember(MemberInfo member)
    {
        if (member.IsDefined(typeof(TemplateIgnoreAttribute), inherit: true)) return false;
        bool marked = member.IsDefined(typeof(TemplateFieldAttribute), inherit: true);
        switch (member)
        {
            case FieldInfo f:
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return false;
                return (f.IsPublic || marked) && ValueConverter.IsSupported(f.FieldType);
            case PropertyInfo p:
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) return false;
                bool open = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                return (open || marked) && ValueConverter.IsSupported(p.PropertyType);
            default:
                return false;
        }
    }
}
