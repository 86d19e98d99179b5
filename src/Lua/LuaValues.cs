/*
 * Moves values between C# and the Lua stack in both directions. The generic Push and Read choose a
 * direct native call from the type argument and hand other types to PushAny, or to ReadAny
 * followed by ConvertTo. PushAny turns host maps and lists into new Lua tables, recursing through
 * PushMap and PushList with a depth count, and gives objects with no Lua form to the owning
 * LuaState. ReadAny picks the host type from the Lua value alone, and ConvertTo then fits it to
 * the wanted type. A push that throws partway can leave values on the stack, so callers restore
 * the top, as LuaTable's accessors do.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;
using Moonhost.Lua.Values;

namespace Moonhost.Lua;

/// <summary>
/// The conversions between host values and Lua values, in one place.
/// Integers: every Lua integer is 64-bit; a host parameter narrower than that receives the low
/// bits of the value (two's complement, as a C cast does), and an integral float or a numeric
/// string converts exactly; a float with a fraction is an error for integer parameters.
/// </summary>
internal static unsafe class LuaValues
{
    // ---- generic, allocation-free for the primitive types

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        // For a value type T the JIT settles these tests at compile time, leaving a single branch,
        // and Unsafe.As reinterprets the value without boxing it. A uint widens without sign, so
        // 4294967295 stays positive in Lua.
        if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaNative.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(int)) LuaNative.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(uint)) LuaNative.lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) new LuaStack(L).PushString(Unsafe.As<T, string?>(ref value));
        else PushAny(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int index)
    {
        // The tests match exact types: a short, an enum or an int? takes the boxing fallback at
        // the end.
        if (typeof(T) == typeof(double))
        {
            var v = ReadDouble(L, index);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            var v = ReadLong(L, index);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            // The cast keeps the low 32 bits, so 4294967297 arrives as 1.
            var v = (int)ReadLong(L, index);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            // Lua truthiness, which cannot fail: nil and false give false, while 0 and the empty
            // string give true.
            var v = LuaNative.lua_toboolean(L, index) != 0;
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            var v = (float)ReadDouble(L, index);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(string))
        {
            var v = new LuaStack(L).ToText(index);
            return Unsafe.As<string?, T>(ref v);
        }
        // Must come before the fallback, where a Lua string would become text first and then be
        // encoded again as UTF-8.
        if (typeof(T) == typeof(byte[]))
        {
            var v = new LuaStack(L).ToByteArray(index);
            return Unsafe.As<byte[]?, T>(ref v);
        }
        // A nil result is null for reference and nullable types; for other value types ConvertTo
        // throws, so the cast never unboxes that null.
        return (T)ConvertTo(ReadAny(L, index, CallResult), typeof(T), index)!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(IntPtr L, int index)
    {
        // The flag is needed because a failed conversion returns 0, which is also a valid number.
        int ok;
        var v = LuaNative.lua_tonumberx(L, index, &ok);
        return ok != 0 ? v : NotANumber(L, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadLong(IntPtr L, int index)
    {
        // Succeeds for 3, 3.0 and "3"; 3.5 clears the flag and goes to NotAnInteger.
        int ok;
        var v = LuaNative.lua_tointegerx(L, index, &ok);
        return ok != 0 ? v : NotAnInteger(L, index);
    }

    /// <summary>
    /// Declared to return double only so that it fits the conditional in ReadDouble; it always
    /// throws. Keeping it out of line keeps the inlined reader small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static double NotANumber(IntPtr L, int index) => throw ValueError(L, index, "number");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static long NotAnInteger(IntPtr L, int index)
    {
        // A value that is already a number fails only for a fraction or for lying outside the
        // 64-bit range, so it gets its own message; the string "3.5" is reported as a type
        // mismatch.
        if (LuaNative.lua_type(L, index) == (int)LuaType.Number)
            throw new LuaScriptError($"number has no integer representation (argument #{index})");
        throw ValueError(L, index, "number");
    }

    internal static LuaScriptError ValueError(IntPtr L, int index, string expected) =>
        new($"{expected} expected, got {LuaStack.TypeName((LuaType)LuaNative.lua_type(L, index))} (argument #{index})");

    // ---- untyped

    /// <summary>Nested host collections deeper than this are refused rather than risking the host stack.</summary>
    public const int MaxNesting = 100;

    public static void PushAny(IntPtr L, object? value) => PushAny(L, value, 0);

    private static void PushAny(IntPtr L, object? value, int depth)
    {
        var stack = new LuaStack(L);
        // Order matters where types overlap: byte[] is also an IList and has to be caught first to
        // become a Lua string instead of a table. A boxed enum does not match the integer cases,
        // so it reaches its own.
        switch (value)
        {
            case null:
                stack.PushNil();
                return;
            case string s:
                stack.PushString(s);
                return;
            case bool b:
                stack.PushBoolean(b);
                return;
            case double d:
                stack.PushNumber(d);
                return;
            case float f:
                stack.PushNumber(f);
                return;
            case long l:
                stack.PushInteger(l);
                return;
            case int i:
                stack.PushInteger(i);
                return;
            case uint u:
                stack.PushInteger(u);
                return;
            case short s16:
                stack.PushInteger(s16);
                return;
            case ushort u16:
                stack.PushInteger(u16);
                return;
            case byte u8:
                stack.PushInteger(u8);
                return;
            case sbyte s8:
                stack.PushInteger(s8);
                return;
            case ulong u64:
                // Values above long.MaxValue wrap: ulong.MaxValue is -1 in Lua, and NarrowInteger
                // turns it back when read as ulong.
                stack.PushInteger(unchecked((long)u64));
                return;
            case decimal m:
                stack.PushNumber((double)m);
                return;
            case Enum e:
                stack.PushInteger(EnumToLong(e));
                return;
            case byte[] bytes:
                stack.PushBytes(bytes);
                return;
            case LuaReference r:
                r.Push(L);
                return;
            // A delegate that stands for a Lua function goes back as that function; any other
            // delegate drops through to the host object push below.
            case Delegate d when DelegateFactory.TryGetFunction(d, out var function):
                function.Push(L);
                return;
            case IntPtr p:
                stack.PushLightUserData(p);
                return;
            case IDictionary map:
                // The outermost collection counts as level 1, so 100 levels pass and the 101st
                // throws. This also stops a collection that contains itself.
                PushMap(L, map, depth + 1);
                return;
            case IList list:
                PushList(L, list, depth + 1);
                return;
        }
        var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("Host objects need a state made by LuaState.");
        state.Objects.Push(L, state, value);
    }

    /// <summary>
    /// Convert.ToInt64 throws for ulong-backed values above long.MaxValue, so those are wrapped
    /// instead.
    /// </summary>
    private static long EnumToLong(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e);

    /// <summary>
    /// False for nil and NaN, the keys no table takes. Storing one raises a Lua error, which from
    /// host code would unwind straight through the managed frames.
    /// </summary>
    public static bool IsTableKey(IntPtr L, int index)
    {
        int type = LuaNative.lua_type(L, index);
        if (type <= 0) return false;
        // Integers cannot be NaN, so only floats are read and tested; every other non-nil type is
        // accepted.
        return type != (int)LuaType.Number || LuaNative.lua_isinteger(L, index) != 0 ||
               !double.IsNaN(LuaNative.lua_tonumberx(L, index, null));
    }

    /// <summary>A fresh table keyed like the map.</summary>
    private static void PushMap(IntPtr L, IDictionary map, int depth)
    {
        CheckNesting(depth);
        // Room for the table, a key and a value together; a nested collection reserves its own.
        LuaNative.lua_checkstack(L, 3);
        LuaNative.lua_createtable(L, 0, map.Count);
        foreach (DictionaryEntry entry in map)
        {
            PushAny(L, entry.Key, depth);
            // Has to run before the value is pushed and stored, since lua_rawset would raise a Lua
            // error here.
            if (!IsTableKey(L, -1)) throw new LuaScriptError("a host map key cannot be a Lua table key: " + entry.Key);
            PushAny(L, entry.Value, depth);
            // Pops key and value, leaving the table on top. A null value stores nil, so that key
            // is absent, and keys that become equal in Lua, such as int 1 and long 1, share one
            // entry with the later winning.
            LuaNative.lua_rawset(L, -3);
        }
    }

    /// <summary>A fresh sequence from 1.</summary>
    private static void PushList(IntPtr L, IList list, int depth)
    {
        CheckNesting(depth);
        LuaNative.lua_checkstack(L, 2);
        LuaNative.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i], depth);
            // Host index 0 becomes Lua index 1. A null element leaves a hole, which can make the
            // table's length differ from list.Count.
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
    }

    private static void CheckNesting(int depth)
    {
        if (depth > MaxNesting) throw new LuaScriptError($"host collection nested deeper than {MaxNesting} levels");
    }

    // Typed reads are the results of calls from host code into Lua.
    private static readonly ReferenceOrigin CallResult = new("result of a call into Lua");

    /// <summary>Any value as a host value; a table or function becomes a reference listed under <paramref name="origin"/>.</summary>
    public static object? ReadAny(IntPtr L, int index, in ReferenceOrigin origin)
    {
        switch ((LuaType)LuaNative.lua_type(L, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return LuaNative.lua_toboolean(L, index) != 0;
            case LuaType.Number:
                // Keeps Lua's two number kinds apart: 3 becomes a long, 3.0 a double. Without the
                // cast to object the conditional would have type double, and integers beyond 2^53
                // would lose digits.
                return LuaNative.lua_isinteger(L, index) != 0
                    ? (object)LuaNative.lua_tointegerx(L, index, null)
                    : LuaNative.lua_tonumberx(L, index, null);
            case LuaType.String:
                return new LuaStack(L).ToText(index);
            case LuaType.Table:
                return new LuaTable(L, index, origin);
            case LuaType.Function:
                return new LuaFunction(L, index, LuaReferenceKind.Function, origin);
            case LuaType.UserData:
                // Userdata that is not a host object reads as null, the same as nil.
                return HostObjects.TryGet(L, index, out var o) ? o : null;
            case LuaType.LightUserData:
                return LuaNative.lua_touserdata(L, index);
            default:
                return null;
        }
    }

    /// <summary>Converts a value read untyped to a parameter type; used off the compiled paths.</summary>
    public static object? ConvertTo(object? value, Type type, int index)
    {
        if (value is null)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return null;
            throw new LuaScriptError($"{type.Name} expected, got nil (argument #{index})");
        }
        if (type.IsInstanceOfType(value)) return value;
        // A boxed int unboxes to int? as well, so converting to the underlying type is enough.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && value is long el) return Enum.ToObject(target, el);
        if (value is LuaFunction function && typeof(Delegate).IsAssignableFrom(target)) return DelegateFactory.Create(target, function);
        switch (value)
        {
            // NarrowInteger returns null for bool and char, so a number is never taken for either.
            case long l when target.IsPrimitive:
                return NarrowInteger(l, target) ?? throw new LuaScriptError($"{type.Name} expected, got number (argument #{index})");
            // Must precede the next case: float is primitive too, and 2.5 would be refused there
            // as a fraction.
            case double d when target == typeof(float):
                return (float)d;
            case double d when target.IsPrimitive && target != typeof(bool) && target != typeof(char):
                // NaN is refused as well, because it never equals its own floor.
                if (Math.Floor(d) != d || double.IsInfinity(d)) throw new LuaScriptError($"number has no integer representation (argument #{index})");
                return NarrowInteger((long)d, target);
            case string s when target == typeof(byte[]):
                return System.Text.Encoding.UTF8.GetBytes(s);
            case long or double when target == typeof(string):
                return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new LuaScriptError($"{type.Name} expected, got {value.GetType().Name} (argument #{index})");
    }

    /// <summary>
    /// Keeps the low bits: 300 becomes 44 as a byte, and -1 becomes 65535 as a ushort. The result
    /// is boxed as exactly the target type, which the unboxing cast in Read requires.
    /// </summary>
    private static object? NarrowInteger(long l, Type target) => Type.GetTypeCode(target) switch
    {
        TypeCode.Int64 => l,
        TypeCode.Int32 => unchecked((int)l),
        TypeCode.UInt32 => unchecked((uint)l),
        TypeCode.Int16 => unchecked((short)l),
        TypeCode.UInt16 => unchecked((ushort)l),
        TypeCode.Byte => unchecked((byte)l),
        TypeCode.SByte => unchecked((sbyte)l),
        TypeCode.UInt64 => unchecked((ulong)l),
        TypeCode.Double => (double)l,
        TypeCode.Single => (float)l,
        _ => null,
    };
}
