using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// The Lua stack of one thread, for raw functions and host code. Every operation here is safe to
/// call from C#: none raises a Lua error (except running out of memory, which ends the process
/// anyway, and <see cref="Next"/> with a key that is not in the table). Reads never convert a
/// value in place.
/// </summary>
public readonly unsafe struct LuaStack
{
    /// <summary>The light userdata that host functions return first to report an error.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4D4F4F4E;

    public LuaStack(IntPtr L)
    {
        Handle = L;
    }

    public IntPtr Handle { get; }

    /// <summary>The state this thread belongs to, when it was made by <see cref="LuaState"/>.</summary>
    public LuaState? State => LuaState.FromPointer(Handle);

    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => LuaNative.lua_gettop(Handle);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => LuaNative.lua_settop(Handle, value);
    }

    public int AbsIndex(int index) => LuaNative.lua_absindex(Handle, index);

    /// <summary>Makes room for <paramref name="extra"/> more values; false when the stack cannot grow.</summary>
    public bool CheckStack(int extra) => LuaNative.checkstack(Handle, extra);

    public void Pop(int n) => LuaNative.lua_settop(Handle, -n - 1);

    public void PushValue(int index) => LuaNative.lua_pushvalue(Handle, index);

    public void Remove(int index) => LuaNative.remove(Handle, index);

    public void Insert(int index) => LuaNative.insert(Handle, index);

    public void Replace(int index) => LuaNative.replace(Handle, index);

    // ---- types

    public LuaType Type(int index) => (LuaType)LuaNative.lua_type(Handle, index);

    public bool IsNil(int index) => LuaNative.lua_type(Handle, index) <= 0;

    public bool IsInteger(int index) => LuaNative.lua_isinteger(Handle, index) != 0;

    /// <summary>True for numbers and for strings that read as numbers.</summary>
    public bool IsNumber(int index) => LuaNative.lua_isnumber(Handle, index) != 0;

    public static string TypeName(LuaType type) => type switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserData or LuaType.UserData => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Thread => "thread",
        _ => "?",
    };

    // ---- reads

    public bool ToBoolean(int index) => LuaNative.lua_toboolean(Handle, index) != 0;

    /// <summary>The number at <paramref name="index"/> (numeric strings convert), or 0.</summary>
    public double ToNumber(int index) => LuaNative.lua_tonumberx(Handle, index, null);

    public bool TryToNumber(int index, out double value)
    {
        int ok;
        value = LuaNative.lua_tonumberx(Handle, index, &ok);
        return ok != 0;
    }

    /// <summary>The integer at <paramref name="index"/> (integral floats and numeric strings convert), or 0.</summary>
    public long ToInteger(int index) => LuaNative.lua_tointegerx(Handle, index, null);

    public bool TryToInteger(int index, out long value)
    {
        int ok;
        value = LuaNative.lua_tointegerx(Handle, index, &ok);
        return ok != 0;
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, valid while the value stays on the stack; empty for non-strings.</summary>
    public ReadOnlySpan<byte> ToBytes(int index)
    {
        if (LuaNative.lua_type(Handle, index) != (int)LuaType.String) return default;
        nuint length;
        var p = LuaNative.lua_tolstring_string(Handle, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>A copy of the raw bytes of a string, or of a number's Lua text; null for other types.</summary>
    public byte[]? ToByteArray(int index)
    {
        switch ((LuaType)LuaNative.lua_type(Handle, index))
        {
            case LuaType.String:
                return ToBytes(index).ToArray();
            case LuaType.Number:
                LuaNative.lua_pushvalue(Handle, index);
                var bytes = NumberBytesOnTop();
                LuaNative.pop(Handle, 1);
                return bytes;
            default:
                return null;
        }
    }

    /// <summary>
    /// The text of a string (UTF-8; invalid sequences become U+FFFD) or of a number (in Lua's own
    /// formatting, so 1.0 reads "1.0"); null for other types.
    /// </summary>
    public string? ToText(int index)
    {
        switch ((LuaType)LuaNative.lua_type(Handle, index))
        {
            case LuaType.String:
                return Encoding.UTF8.GetString(ToBytes(index));
            case LuaType.Number:
                LuaNative.lua_pushvalue(Handle, index);
                var bytes = NumberBytesOnTop();
                LuaNative.pop(Handle, 1);
                return Encoding.ASCII.GetString(bytes);
            default:
                return null;
        }
    }

    private byte[] NumberBytesOnTop()
    {
        nuint length;
        var p = LuaNative.lua_tolstring(Handle, -1, &length);
        return new ReadOnlySpan<byte>(p, (int)length).ToArray();
    }

    public IntPtr ToUserData(int index) => LuaNative.lua_touserdata(Handle, index);

    public IntPtr ToPointer(int index) => LuaNative.lua_topointer(Handle, index);

    public bool RawEquals(int index1, int index2) => LuaNative.lua_rawequal(Handle, index1, index2) != 0;

    // ---- pushes

    public void PushNil() => LuaNative.lua_pushnil(Handle);

    public void PushBoolean(bool value) => LuaNative.lua_pushboolean(Handle, value ? 1 : 0);

    public void PushInteger(long value) => LuaNative.lua_pushinteger(Handle, value);

    public void PushNumber(double value) => LuaNative.lua_pushnumber(Handle, value);

    public void PushLightUserData(IntPtr value) => LuaNative.lua_pushlightuserdata(Handle, value);

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            LuaNative.lua_pushlstring(Handle, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>Pushes text as a UTF-8 Lua string; null pushes nil.</summary>
    public void PushString(string? text)
    {
        if (text is null)
        {
            LuaNative.lua_pushnil(Handle);
            return;
        }
        PushString(text.AsSpan());
    }

    public void PushString(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, buffer);
            PushBytes(buffer[..n]);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, rented);
            PushBytes(rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes any host value with the layer's conversions (host objects become userdata).</summary>
    public void PushObject(object? value) => LuaValues.PushAny(Handle, value);

    /// <summary>The value at <paramref name="index"/> as a host value (numbers as long or double, tables as <see cref="LuaTable"/>).</summary>
    public object? ToObject(int index,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        LuaValues.ReadAny(Handle, index, ReferenceOrigin.Caller(caller, file, line));

    /// <summary>
    /// An error value as text without running Lua: strings and numbers as they are, a host
    /// object by its own text, anything else by its type. No <c>__tostring</c> runs, so reading
    /// an error can never raise another.
    /// </summary>
    public string ErrorText(int index) => Type(index) switch
    {
        LuaType.String or LuaType.Number => ToText(index)!,
        LuaType.Nil or LuaType.None => "nil",
        LuaType.UserData when HostObjects.TryGet(Handle, index, out var o) => o?.ToString() ?? "userdata",
        var t => "(error object is a " + TypeName(t) + " value)",
    };

    /// <summary>The host object held by the userdata at <paramref name="index"/>, when it is a <typeparamref name="T"/>.</summary>
    public bool TryGetObject<T>(int index, out T value) where T : class
    {
        if (HostObjects.TryGet(Handle, index, out var o) && o is T t)
        {
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    // ---- tables

    public void NewTable(int arrayCount = 0, int recordCount = 0) => LuaNative.lua_createtable(Handle, arrayCount, recordCount);

    /// <summary>Pushes t[k] without metamethods, where t is at <paramref name="tableIndex"/> and k on the top (popped).</summary>
    public LuaType RawGet(int tableIndex) => (LuaType)LuaNative.lua_rawget(Handle, tableIndex);

    public LuaType RawGetInteger(int tableIndex, long key) => (LuaType)LuaNative.lua_rawgeti(Handle, tableIndex, key);

    public LuaType RawGetField(int tableIndex, string key)
    {
        tableIndex = LuaNative.lua_absindex(Handle, tableIndex);
        PushString(key);
        return (LuaType)LuaNative.lua_rawget(Handle, tableIndex);
    }

    /// <summary>t[k] = v without metamethods, with k and v on the top (both popped); a nil or NaN key throws.</summary>
    public void RawSet(int tableIndex)
    {
        if (!LuaValues.IsTableKey(Handle, -2))
        {
            LuaNative.pop(Handle, 2);
            throw new ArgumentException("A Lua table key cannot be nil or NaN.");
        }
        LuaNative.lua_rawset(Handle, tableIndex);
    }

    /// <summary>t[key] = the top value (popped), without metamethods.</summary>
    public void RawSetInteger(int tableIndex, long key) => LuaNative.lua_rawseti(Handle, tableIndex, key);

    /// <summary>t[key] = the top value (popped), without metamethods.</summary>
    public void RawSetField(int tableIndex, string key)
    {
        tableIndex = LuaNative.lua_absindex(Handle, tableIndex);
        PushString(key);
        LuaNative.insert(Handle, -2);
        LuaNative.lua_rawset(Handle, tableIndex);
    }

    /// <summary>The raw length: the border of a table, the byte count of a string.</summary>
    public long RawLength(int index) => (long)LuaNative.lua_rawlen(Handle, index);

    /// <summary>
    /// One step of a traversal: pops a key and pushes the next key and value (true), or pushes
    /// nothing at the end (false). Start with nil. Keys must not be converted in place during a
    /// traversal (read them with <see cref="ToText"/>, which copies).
    /// </summary>
    public bool Next(int tableIndex) => LuaNative.lua_next(Handle, tableIndex) != 0;

    /// <summary>
    /// Pushes t[k] with metamethods honoured, where t is at <paramref name="tableIndex"/> and k on
    /// the top (popped). A metamethod error comes back as false with the message pushed instead.
    /// </summary>
    public bool ProtectedGet(int tableIndex)
    {
        var state = State ?? throw new InvalidOperationException("ProtectedGet needs a state made by LuaState.");
        tableIndex = LuaNative.lua_absindex(Handle, tableIndex);
        LuaNative.lua_rawgeti(Handle, LuaNative.RegistryIndex, state.Refs.Index);
        LuaNative.lua_pushvalue(Handle, tableIndex);
        LuaNative.lua_rotate(Handle, -3, -1);
        return LuaNative.pcall(Handle, 2, 1, 0) == LuaNative.Ok;
    }

    public void PushGlobalTable() => LuaNative.pushglobaltable(Handle);

    /// <summary>Pushes the global <paramref name="name"/>, read raw from the globals table.</summary>
    public LuaType GetGlobal(string name)
    {
        LuaNative.pushglobaltable(Handle);
        var type = RawGetField(-1, name);
        LuaNative.remove(Handle, -2);
        return type;
    }

    /// <summary>Sets the global <paramref name="name"/> to the top value (popped), raw.</summary>
    public void SetGlobal(string name)
    {
        LuaNative.pushglobaltable(Handle);
        LuaNative.insert(Handle, -2);
        RawSetField(-2, name);
        LuaNative.pop(Handle, 1);
    }

    // ---- registry references

    /// <summary>Pops the top value into the registry and returns its reference (nil gives -1).</summary>
    public int Ref() => LuaNative.luaL_ref(Handle, LuaNative.RegistryIndex);

    public LuaType PushRef(int reference) => (LuaType)LuaNative.lua_rawgeti(Handle, LuaNative.RegistryIndex, reference);

    /// <summary>Frees a registry reference now; host objects that are finalized use the state's deferred release instead.</summary>
    public void Unref(int reference) => LuaNative.luaL_unref(Handle, LuaNative.RegistryIndex, reference);

    // ---- functions and errors

    /// <summary>
    /// The error-return protocol of raw functions: clears the stack, pushes the marker and the
    /// message, and returns the count. The Lua-side wrapper raises <c>error(message, 2)</c>.
    /// Use as <c>return stack.ReturnError(text);</c>.
    /// </summary>
    public int ReturnError(string message)
    {
        LuaNative.lua_settop(Handle, 0);
        LuaNative.lua_pushlightuserdata(Handle, ErrorMarker);
        PushString(message);
        return 2;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments, protected, with the message
    /// handler at <paramref name="messageHandler"/> (an absolute index, 0 for none). On success
    /// the results replace the function and its arguments; on failure the error value does (the
    /// handler's result, when there is one). Unlike <see cref="LuaState.ProtectedCall"/> nothing is
    /// added and nothing throws: the caller decides what an error means.
    /// </summary>
    public LuaCallStatus ProtectedCall(int nargs, int nresults, int messageHandler = 0) =>
        (LuaCallStatus)LuaNative.pcall(Handle, nargs, nresults, messageHandler);

    /// <summary>Pushes a raw function (wrapped so that <see cref="ReturnError"/> raises).</summary>
    public void PushFunction(LuaRawFunction function) => RawFunctions.Push(Handle, function);

    /// <summary>Pushes a raw function given as an unmanaged entry point (wrapped like the delegate form).</summary>
    public void PushFunction(delegate* unmanaged<IntPtr, int> function) => RawFunctions.Push(Handle, (IntPtr)function);

    /// <summary>The traceback of this thread from <paramref name="level"/>, as text.</summary>
    public string Traceback(int level = 0, string? message = null)
    {
        int top = LuaNative.lua_gettop(Handle);
        var bytes = message is null ? null : Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* m = bytes)
            LuaNative.luaL_traceback(Handle, Handle, m, level);
        var text = ToText(-1) ?? "";
        LuaNative.lua_settop(Handle, top);
        return text;
    }
}
