/*
 * Translates reflected .NET types into annotation type names for LuaApiWriter. Parameter, Result
 * and Value read the nullability of a member and pass it to For, which unwraps by-ref and nullable
 * types and leaves the rest to Core. Core tests kinds of type in a fixed order and calls For again
 * for element, key, value and delegate types. The set of exported types given to the constructor
 * decides which classes may be named; other classes fall back to an exported base or to "any".
 */
using System.Reflection;
using System.Text;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.LuaApi;

/// <summary>
/// The LuaCATS name of a host type as it reaches a script: numbers, strings (byte arrays too),
/// sequences for lists, <c>fun(...)</c> for delegates, the class of an exported type, or the
/// class of its nearest exported base. A type scripts cannot name becomes <c>any</c>.
/// </summary>
public sealed class LuaTypeNames
{
    /// <summary>
    /// Holds exact types, so a constructed generic counts as exported only if that very
    /// construction was passed in.
    /// </summary>
    private readonly HashSet<Type> _exported;

    public LuaTypeNames(IEnumerable<Type> exported)
    {
        _exported = exported.ToHashSet();
    }

    /// <summary>The class name scripts' completions use for an exported type: its Lua path, made a plain dotted name.</summary>
    public static string ClassName(LuaTypeView view) => ClassOf(view.Type);

    /// <summary>Whether scripts reach the type at <c>CS.&lt;path&gt;</c> with ordinary field syntax.</summary>
    public static bool Reachable(LuaTypeView view) => !view.Type.IsGenericType && Plain(view.LuaPath) == "CS." + view.LuaPath;

    /// <summary>
    /// Prefixes "CS.", turns characters outside ASCII letters, digits, "_" and "." into "_", then
    /// collapses runs and trims the end: "A.My__Type" gives "CS.A.My_Type". Reachable compares this
    /// result with the raw path, so such a type counts as unreachable.
    /// </summary>
    private static string Plain(string path)
    {
        var sb = new StringBuilder("CS.");
        foreach (var c in path)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' ? c : '_');
        }

        var name = sb.ToString();
        // One Replace pass only halves a run ("____" becomes "__"), hence the loop.
        while (name.Contains("__", StringComparison.Ordinal))
        {
            name = name.Replace("__", "_", StringComparison.Ordinal);
        }

        return name.TrimEnd('_');
    }

    /// <summary>
    /// A by-ref int gives "integer" and int? gives "integer?". The nullable flag matters for
    /// reference types, whose nullability is not part of the Type.
    /// </summary>
    public string For(Type type, bool nullable = false)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return For(inner) + "?";
        }

        var name = Core(type);
        // "any" already admits nil, so it gets no "?".
        return nullable && name != "any" ? name + "?" : name;
    }

    /// <summary>
    /// Order matters: specific types are tested before the broader groups that would also match
    /// them.
    /// </summary>
    private string Core(Type type)
    {
        if (type == typeof(void))
        {
            return "nil";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        // byte[] must be caught before the sequence test, which would name it "integer[]", and
        // char before the primitive test, which would name it "integer".
        if (type == typeof(string) || type == typeof(byte[]) || type == typeof(char))
        {
            return "string";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }

        // bool, char, float and double are primitives too, but have already returned above. IntPtr
        // and UIntPtr are also primitive and are kept out here.
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            return "integer";
        }

        if (type == typeof(LuaTable) || type == typeof(Type))
        {
            return "table";
        }

        if (type == typeof(LuaFunction))
        {
            return "function";
        }

        // An enum that is not exported has no class to refer to, so its values are described as
        // plain integers.
        if (type.IsEnum)
        {
            return _exported.Contains(type) ? ClassOf(type) : "integer";
        }

        // Delegate and MulticastDelegate themselves have no Invoke method, so they fall through to
        // the later tests.
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            var ps = string.Join(", ", invoke.GetParameters().Select(p => LuaNames.Parameter(p.Name) + ": " + For(p.ParameterType)));
            return invoke.ReturnType == typeof(void) ? $"fun({ps})" : $"fun({ps}): {For(invoke.ReturnType)}";
        }

        // A null result fails this pattern. Dictionary<string, int> gives "table<string,
        // integer>".
        if (DictionaryTypes(type) is var (key, value))
        {
            return $"table<{For(key)}, {For(value)}>";
        }

        if (LuaSequenceElement(type) is { } element)
        {
            var e = For(element);
            // Parentheses make the brackets apply to the whole element type: a list of int?
            // becomes "(integer?)[]", where "integer?[]" would be ambiguous.
            return e.Contains(' ', StringComparison.Ordinal) || e.EndsWith('?') ? $"({e})[]" : e + "[]";
        }

        // Climbs from the type itself to its nearest exported ancestor. An interface has no
        // BaseType, so it matches only when exported itself.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_exported.Contains(t))
            {
                return ClassOf(t);
            }
        }

        return "any";
    }

    // A constructed generic is named by its arguments (EngineEvent_Boolean), not by its assembly-qualified path.
    private static string ClassOf(Type type) => type.IsGenericType
        ? Plain(type.Namespace + "." + type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.Name)))
        : Plain((type.FullName ?? type.Name).Replace('+', '.'));

    private static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        // GetInterfaces leaves out the type it is called on, so that is appended for when the type
        // is itself a dictionary interface.
        foreach (var i in type.GetInterfaces().Append(type))
        {
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)))
            {
                var args = i.GetGenericArguments();
                return (args[0], args[1]);
            }
        }

        return null;
    }

    /// <summary>
    /// Compares the generic definition exactly, so a class derived from List&lt;T&gt; is not a
    /// sequence here and goes on to the base class walk.
    /// </summary>
    private static Type? LuaSequenceElement(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        Type[] sequences = [typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(IEnumerable<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>)];
        return sequences.Contains(definition) ? type.GetGenericArguments()[0] : null;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    public string Parameter(ParameterInfo p)
    {
        // Value types are skipped because For recognises Nullable<T> by itself; by-ref parameters
        // are never marked nullable.
        bool nullable = !p.ParameterType.IsValueType && !p.ParameterType.IsByRef && Nullability.Create(p).ReadState == NullabilityState.Nullable;
        return For(p.ParameterType, nullable);
    }

    public string Result(MethodInfo m)
    {
        bool nullable = !m.ReturnType.IsValueType && Nullability.Create(m.ReturnParameter).ReadState == NullabilityState.Nullable;
        return For(m.ReturnType, nullable);
    }

    /// <summary>
    /// Members other than properties and fields, such as events, come out as "any".
    /// </summary>
    public string Value(MemberInfo member) => member switch
    {
        PropertyInfo p => For(p.PropertyType, !p.PropertyType.IsValueType && Nullability.Create(p).ReadState == NullabilityState.Nullable),
        FieldInfo f => For(f.FieldType, !f.FieldType.IsValueType && Nullability.Create(f).ReadState == NullabilityState.Nullable),
        _ => "any",
    };
}
