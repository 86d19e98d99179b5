using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Export;

/// <summary>
/// One state's Lua side of the exported types: the lazily filled <c>CS</c> namespace tree, a
/// table per type for its static members, and a metatable per host object type. Member lookups
/// on objects run in Lua (method tables first, then property getters), so calling a method on an
/// object costs no extra trip into the host.
/// </summary>
internal sealed unsafe class TypeTables
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<ExportedType, int> _typeTables = new();
    private readonly Dictionary<Type, int> _memberMaps = new();
    // Type tables live in the registry for the state's life, so their addresses name them.
    private readonly Dictionary<IntPtr, Type> _tableTypes = new();

    public TypeTables(LuaState state)
    {
        _state = state;
    }

    public void InstallRoot(IntPtr L)
    {
        PushNamespace(L, "");
        new LuaStack(L).SetGlobal("CS");
    }

    private void PushNamespace(IntPtr L, string path)
    {
        var stack = new LuaStack(L);
        stack.NewTable();
        stack.NewTable(0, 2);
        stack.PushString(path);
        stack.RawSetField(-2, "__path");
        stack.PushFunction(NamespaceIndex);
        stack.RawSetField(-2, "__index");
        LuaNative.lua_setmetatable(L, -2);
    }

    private static readonly LuaRawFunction NamespaceIndex = L =>
    {
        var stack = new LuaStack(L);
        var state = stack.State!;
        if (stack.Type(2) != LuaType.String) return 0;
        LuaNative.lua_getmetatable(L, 1);
        stack.RawGetField(-1, "__path");
        var prefix = stack.ToText(-1) ?? "";
        var key = stack.ToText(2)!;
        var path = prefix.Length == 0 ? key : prefix + "." + key;
        LuaNative.lua_settop(L, 2);
        var exported = LuaExports.Find(path);
        if (exported is not null) state.Types.PushTypeTable(L, exported);
        else if (LuaExports.IsNamespace(path)) state.Types.PushNamespace(L, path);
        else return 0;
        // Cache in the namespace table so the next lookup never reaches the host.
        stack.PushValue(2);
        stack.PushValue(-2);
        stack.RawSet(1);
        return 1;
    };

    public void PushTypeTable(IntPtr L, ExportedType type)
    {
        if (_typeTables.TryGetValue(type, out var known))
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, known);
            return;
        }
        var stack = new LuaStack(L);
        LuaNative.lua_checkstack(L, 8);
        stack.NewTable(0, type.StaticMethods.Count + type.EnumValues.Count);
        foreach (var (name, member) in type.StaticMethods)
        {
            HostCallables.Push(L, member.Callable, member.Wrap);
            stack.RawSetField(-2, name);
        }
        foreach (var (name, value) in type.EnumValues)
        {
            stack.PushInteger(value);
            stack.RawSetField(-2, name);
        }
        stack.NewTable(0, 4);
        // Types nested in this one resolve through a namespace table in the method slot.
        PushIndexers(L, type.Type.Name, null, type.StaticGetters, type.StaticSetters,
            LuaExports.IsNamespace(type.LuaPath) ? type.LuaPath : null);
        if (type.Constructor is { } ctor)
        {
            HostCallables.Push(L, ctor.Callable, ctor.Wrap);
            stack.RawSetField(-2, "__call");
        }
        stack.PushString(type.LuaPath);
        stack.RawSetField(-2, "__name");
        LuaNative.lua_setmetatable(L, -2);
        stack.PushValue(-1);
        _typeTables[type] = stack.Ref();
        _tableTypes[LuaNative.lua_topointer(L, -1)] = type.Type;
    }

    /// <summary>The host type whose <c>CS.…</c> table is at <paramref name="index"/>, or null for any other value.</summary>
    public Type? TypeOfTable(IntPtr L, int index) =>
        LuaNative.lua_type(L, index) == (int)LuaType.Table && _tableTypes.TryGetValue(LuaNative.lua_topointer(L, index), out var type) ? type : null;

    public void PushMetatable(IntPtr L, Type runtimeType)
    {
        if (!_metatables.TryGetValue(runtimeType, out var known)) known = BuildMetatable(L, runtimeType);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, known);
    }

    /// <summary>
    /// Pushes the live member maps (<c>methods</c>, <c>getters</c>, <c>setters</c>) that objects of
    /// <paramref name="runtimeType"/> look their members up in, making the metatable if no such
    /// object has reached Lua yet.
    /// </summary>
    public void PushMemberMaps(IntPtr L, Type runtimeType)
    {
        if (!_memberMaps.ContainsKey(runtimeType)) BuildMetatable(L, runtimeType);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _memberMaps[runtimeType]);
    }

    private int BuildMetatable(IntPtr L, Type runtimeType)
    {
        var exported = LuaExports.ForObjectType(runtimeType);
        var stack = new LuaStack(L);
        LuaNative.lua_checkstack(L, 8);
        stack.NewTable(0, 3);
        PushMembers(L, exported?.Methods);
        stack.RawSetField(-2, "methods");
        PushMembers(L, exported?.Getters);
        stack.RawSetField(-2, "getters");
        PushMembers(L, exported?.Setters);
        stack.RawSetField(-2, "setters");
        _memberMaps[runtimeType] = stack.Ref();

        stack.NewTable(0, 6);
        var name = exported?.Type.Name ?? runtimeType.Name;
        SetIndexers(L, name, _memberMaps[runtimeType]);
        stack.PushFunction(ObjectToString);
        stack.RawSetField(-2, "__tostring");
        if (runtimeType.IsValueType)
        {
            stack.PushFunction(ValueEquals);
            stack.RawSetField(-2, "__eq");
        }
        stack.PushString(ExportedType.PathOf(runtimeType));
        stack.RawSetField(-2, "__name");
        return _metatables[runtimeType] = stack.Ref();
    }

    /// <summary>Sets __index and __newindex on the metatable on the top from the maps table <paramref name="maps"/>.</summary>
    private void SetIndexers(IntPtr L, string typeName, int maps)
    {
        var stack = new LuaStack(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _state.Refs.MakeIndex);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, maps);
        stack.RawGetField(-1, "methods");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, maps);
        stack.RawGetField(-1, "getters");
        stack.Remove(-2);
        stack.Remove(-3);
        stack.PushString(typeName);
        if (LuaNative.pcall(L, 3, 1, 0) != LuaNative.Ok) throw new InvalidOperationException(stack.ToText(-1));
        stack.RawSetField(-2, "__index");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _state.Refs.MakeNewIndex);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, maps);
        stack.RawGetField(-1, "setters");
        stack.Remove(-2);
        stack.PushString(typeName);
        if (LuaNative.pcall(L, 2, 1, 0) != LuaNative.Ok) throw new InvalidOperationException(stack.ToText(-1));
        stack.RawSetField(-2, "__newindex");
    }

    /// <summary>Sets __index and __newindex on the metatable on the top from the member maps.</summary>
    private void PushIndexers(IntPtr L, string typeName, Dictionary<string, ExportedMember>? methods,
        Dictionary<string, ExportedMember>? getters, Dictionary<string, ExportedMember>? setters, string? nestedPath = null)
    {
        var stack = new LuaStack(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _state.Refs.MakeIndex);
        if (nestedPath is null) PushMembers(L, methods);
        else PushNamespace(L, nestedPath);
        PushMembers(L, getters);
        stack.PushString(typeName);
        if (LuaNative.pcall(L, 3, 1, 0) != LuaNative.Ok) throw new InvalidOperationException(stack.ToText(-1));
        stack.RawSetField(-2, "__index");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _state.Refs.MakeNewIndex);
        PushMembers(L, setters);
        stack.PushString(typeName);
        if (LuaNative.pcall(L, 2, 1, 0) != LuaNative.Ok) throw new InvalidOperationException(stack.ToText(-1));
        stack.RawSetField(-2, "__newindex");
    }

    private static void PushMembers(IntPtr L, Dictionary<string, ExportedMember>? members)
    {
        var stack = new LuaStack(L);
        stack.NewTable(0, members?.Count ?? 0);
        if (members is null) return;
        foreach (var (name, member) in members)
        {
            HostCallables.Push(L, member.Callable, member.Wrap);
            stack.RawSetField(-2, name);
        }
    }

    private static readonly LuaRawFunction ObjectToString = L =>
    {
        var stack = new LuaStack(L);
        HostObjects.TryGet(L, 1, out var o);
        stack.PushString(o?.ToString() ?? "userdata");
        return 1;
    };

    private static readonly LuaRawFunction ValueEquals = L =>
    {
        var stack = new LuaStack(L);
        bool equal = HostObjects.TryGet(L, 1, out var a) && HostObjects.TryGet(L, 2, out var b) && Equals(a, b);
        stack.PushBoolean(equal);
        return 1;
    };
}
