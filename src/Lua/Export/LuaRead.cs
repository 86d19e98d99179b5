/*
 * Turns Lua stack slots into typed .NET values for the call stubs and for overload scoring. The
 * number and boolean reads look at the raw argument cell through CallFrame when that is enabled,
 * and fall back to the Lua API when the cell is missing or has another tag. The string, table,
 * function, class object and collection reads go by the Lua type: nil (0) and an absent argument
 * (-1) give null, and other mismatches throw.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;
using Moonhost.Lua.Values;

namespace Moonhost.Lua.Export;

/// <summary>Typed argument reads used by the compiled call stubs; each throws a script error on a wrong type.</summary>
internal static unsafe class LuaRead
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => CallFrame.Enabled ? CallFrame.Count(L) : LuaNative.lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Double(IntPtr L, int i)
    {
        if (CallFrame.Enabled && CallFrame.Argument(L, i) is var cell && cell != null)
        {
            byte tag = CallFrame.Tag(cell);
            if (tag == CallFrame.TagFloat) return *(double*)cell;
            // The cell holds a 64-bit integer, so its bits are read as long and then widened;
            // taking them as a double would give a wrong number.
            if (tag == CallFrame.TagInteger) return *(long*)cell;
        }
        // lua_tonumberx also converts numeric strings, so "10" reads as 10.0. Failure shows only
        // in ok, because 0 is a valid result.
        int ok;
        var v = LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0 ? v : LuaValues.NotANumber(L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Long(IntPtr L, int i)
    {
        // Only an integer cell is taken directly. A float goes to lua_tointegerx, which accepts
        // 3.0 as 3 and rejects 3.5.
        if (CallFrame.Enabled && CallFrame.Argument(L, i) is var cell && cell != null && CallFrame.Tag(cell) == CallFrame.TagInteger)
            return *(long*)cell;
        int ok;
        var v = LuaNative.lua_tointegerx(L, i, &ok);
        return ok != 0 ? v : LuaValues.NotAnInteger(L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(IntPtr L, int i)
    {
        if (CallFrame.Enabled && CallFrame.Argument(L, i) is var cell && cell != null)
        {
            byte tag = CallFrame.Tag(cell);
            if (tag == CallFrame.TagTrue) return true;
            // Nil counts as false, but numbers and strings do not get Lua truthiness: they reach
            // the throw below.
            if (tag == CallFrame.TagFalse || tag == CallFrame.TagNil) return false;
        }
        int t = LuaNative.lua_type(L, i);
        if (t == (int)LuaType.Boolean) return LuaNative.lua_toboolean(L, i) != 0;
        if (t <= 0) return false;
        throw LuaValues.ValueError(L, i, "boolean");
    }

    public static string? String(IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        if (t == (int)LuaType.String || t == (int)LuaType.Number) return new LuaStack(L).ToText(i);
        if (t <= 0) return null;
        throw LuaValues.ValueError(L, i, "string");
    }

    public static byte[]? Bytes(IntPtr L, int i)
    {
        int t = LuaNative.lua_type(L, i);
        if (t == (int)LuaType.String || t == (int)LuaType.Number) return new LuaStack(L).ToByteArray(i);
        if (t <= 0) return null;
        throw LuaValues.ValueError(L, i, "string");
    }

    // The origin of each reference-making read is the member and parameter, fixed in the stub.

    public static LuaTable? Table(IntPtr L, int i, ReferenceOrigin origin)
    {
        int t = LuaNative.lua_type(L, i);
        if (t == (int)LuaType.Table) return new LuaTable(L, i, origin);
        if (t <= 0) return null;
        throw LuaValues.ValueError(L, i, "table");
    }

    public static LuaFunction? Function(IntPtr L, int i, ReferenceOrigin origin) => Function(L, i, LuaReferenceKind.Function, origin);

    private static LuaFunction? Function(IntPtr L, int i, LuaReferenceKind kind, in ReferenceOrigin origin)
    {
        int t = LuaNative.lua_type(L, i);
        if (t == (int)LuaType.Function) return new LuaFunction(L, i, kind, origin);
        if (t <= 0) return null;
        throw LuaValues.ValueError(L, i, "function");
    }

    public static object? Delegate(IntPtr L, int i, Type delegateType, ReferenceOrigin origin)
    {
        // A host delegate that comes back through Lua is returned as the same instance, without a
        // wrapper. Any other value goes on to Function, which accepts only a Lua function or nil.
        if (HostObjects.TryGet(L, i, out var o) && delegateType.IsInstanceOfType(o)) return o;
        var f = Function(L, i, LuaReferenceKind.Delegate, origin);
        return f is null ? null : DelegateFactory.Create(delegateType, f);
    }

    public static object? Any(IntPtr L, int i, ReferenceOrigin origin) => LuaValues.ReadAny(L, i, origin);

    /// <summary>A type given as its <c>CS.…</c> table (or as a host <see cref="System.Type"/> object).</summary>
    public static Type? TypeObject(IntPtr L, int i)
    {
        if (TypeAt(L, i) is { } type) return type;
        if (LuaNative.lua_type(L, i) <= 0) return null;
        throw LuaValues.ValueError(L, i, "type (a CS.* type table)");
    }

    /// <summary>The type an argument names, or null when it names none.</summary>
    public static Type? TypeAt(IntPtr L, int i)
    {
        // A host object settles the answer: if it is not a Type the result is null and the table
        // lookup is not tried.
        if (HostObjects.TryGet(L, i, out var o)) return o as Type;
        return LuaState.FromPointer(L)?.Types.TypeOfTable(L, i);
    }

    public static T? Object<T>(IntPtr L, int i) where T : class
    {
        // A host object of the wrong class gets an error naming both types. Nil gives null, which
        // a caller that needs an object must turn away itself.
        if (HostObjects.TryGet(L, i, out var o))
        {
            if (o is T t) return t;
            throw new LuaScriptError($"{typeof(T).Name} expected, got {o!.GetType().Name} (argument #{i})");
        }
        if (LuaNative.lua_type(L, i) <= 0) return null;
        throw LuaValues.ValueError(L, i, typeof(T).Name);
    }

    public static T Struct<T>(IntPtr L, int i) where T : struct
    {
        // A struct has no null to stand for a missing value, so nil throws like a wrong type.
        if (HostObjects.TryGet(L, i, out var o) && o is T t) return t;
        throw LuaValues.ValueError(L, i, typeof(T).Name);
    }

    public static object? Converted(IntPtr L, int i, Type type, ReferenceOrigin origin) => LuaValues.ConvertTo(LuaValues.ReadAny(L, i, origin), type, i);

    /// <summary>A sequence table (or a single value) as an array or list of <paramref name="type"/>'s elements.</summary>
    public static object? Collection(IntPtr L, int i, Type type, ReferenceOrigin origin)
    {
        int t = LuaNative.lua_type(L, i);
        if (t <= 0) return null;
        // A host collection of the wanted type passes through as the same object, so the member
        // works on that instance; a table is copied into a new collection.
        if (HostObjects.TryGet(L, i, out var o) && type.IsInstanceOfType(o)) return o;
        if (t != (int)LuaType.Table) throw LuaValues.ValueError(L, i, "table");
        var element = ElementType(type);
        // The raw length ignores a __len metamethod, and in a table with holes it may stop at any
        // border.
        int n = (int)LuaNative.lua_rawlen(L, i);
        var array = Array.CreateInstance(element, n);
        LuaNative.lua_checkstack(L, 2);
        for (int k = 0; k < n; k++)
        {
            LuaNative.lua_rawgeti(L, i, k + 1);
            try
            {
                array.SetValue(LuaValues.ConvertTo(LuaValues.ReadAny(L, -1, origin), element, i), k);
            }
            finally
            {
                // Pops the element even when the conversion throws, so the stack is level for the
                // next round or the caller.
                LuaNative.pop(L, 1);
            }
        }
        // Interface types such as IEnumerable<int> also get a List<int>, which implements the
        // interfaces IsCollection admits.
        if (type.IsArray) return array;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        foreach (var item in array) list.Add(item);
        return list;
    }

    public static T[] Params<T>(IntPtr L, int first, ReferenceOrigin origin)
    {
        int top = LuaNative.lua_gettop(L);
        if (top < first) return [];
        // With first 2 and top 4 this makes 3 slots, filled from arguments 2, 3 and 4.
        var result = new T[top - first + 1];
        for (int k = first; k <= top; k++) result[k - first] = (T)LuaValues.ConvertTo(ReadParam(L, k, typeof(T), origin), typeof(T), k)!;
        return result;
    }

    /// <summary>
    /// A byte[] element goes through Bytes, so a Lua string arrives as its bytes before ConvertTo
    /// sees it.
    /// </summary>
    private static object? ReadParam(IntPtr L, int k, Type type, in ReferenceOrigin origin) =>
        type == typeof(byte[]) ? Bytes(L, k) : LuaValues.ReadAny(L, k, origin);

    public static Type ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType()!;
        if (type.IsGenericType) return type.GetGenericArguments()[0];
        return typeof(object);
    }

    /// <summary>
    /// string and byte[] have reads of their own and are kept out. Other generic types, such as
    /// Dictionary&lt;,&gt;, do not count either.
    /// </summary>
    public static bool IsCollection(Type type) =>
        type != typeof(string) && type != typeof(byte[]) &&
        (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() is var g &&
            (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>))));
}
