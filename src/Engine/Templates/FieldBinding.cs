using System.Linq.Expressions;
using System.Reflection;

namespace Moonhost.Engine.Templates;

/// <summary>
/// A member that templates set and clones copy. Its first uses go through reflection and a
/// member used more often gets compiled accessors: every registered component's members are found
/// at start, most are set once or never by what a run loads, and a compile costs about a
/// millisecond where a reflected set costs well under a microsecond.
/// </summary>
public sealed class FieldBinding
{
    private const int UsesBeforeCompiling = 16;

    private readonly MemberInfo _member;
    private readonly Func<object, object?> _reflectedGet;
    private readonly Action<object, object?> _reflectedSet;
    private Func<object, object?>? _compiledGet;
    private Action<object, object?>? _compiledSet;
    private int _gets;
    private int _sets;

    private FieldBinding(MemberInfo member, Type valueType)
    {
        _member = member;
        Name = member.Name;
        ValueType = valueType;
        _reflectedGet = ReflectedGet;
        _reflectedSet = ReflectedSet;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public Func<object, object?> Get => _compiledGet ?? _reflectedGet;

    public Action<object, object?> Set => _compiledSet ?? _reflectedSet;

    internal static FieldBinding For(MemberInfo member) =>
        new(member, member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType);

    // Records that are structs live boxed while they are filled in; reflection writes into the box,
    // so theirs stay reflected.
    private bool Compiles => !_member.DeclaringType!.IsValueType;

    private object? ReflectedGet(object target)
    {
        // Two threads may compile the same accessor at once; either result does.
        if (Compiles && Interlocked.Increment(ref _gets) == UsesBeforeCompiling)
            _compiledGet = CompileGet();
        return _member is PropertyInfo p
            ? p.GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null)
            : ((FieldInfo)_member).GetValue(target);
    }

    private void ReflectedSet(object target, object? value)
    {
        if (Compiles && Interlocked.Increment(ref _sets) == UsesBeforeCompiling)
            _compiledSet = CompileSet();
        if (_member is PropertyInfo p)
            p.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        else
            ((FieldInfo)_member).SetValue(target, value);
    }

    private Func<object, object?> CompileGet()
    {
        var target = Expression.Parameter(typeof(object), "target");
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(Access(target), typeof(object)), target).Compile();
    }

    private Action<object, object?> CompileSet()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(Access(target), Expression.Convert(value, ValueType)), target, value).Compile();
    }

    private MemberExpression Access(ParameterExpression target)
    {
        var owner = Expression.Convert(target, _member.DeclaringType!);
        return _member is PropertyInfo p ? Expression.Property(owner, p) : Expression.Field(owner, (FieldInfo)_member);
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
