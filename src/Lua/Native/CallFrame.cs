using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonhost.Lua.Native;

/// <summary>
/// The running host function's arguments and results, read and written on the Lua stack
/// directly for numbers and booleans, which are most of what hot host calls pass: a native call
/// per value would cost more than the rest of the call. Lua 5.4 keeps the running call's
/// CallInfo in the lua_State next to the first free stack slot; a CallInfo starts with its
/// function's slot and the highest slot the call may use; the values follow the function slot
/// as 16-byte tagged cells. Before any state runs, a probe call checks this against the loaded
/// library's own API, value by value; where anything differs (another build, another word size)
/// every value goes through the API.
/// </summary>
internal static unsafe class CallFrame
{
    private const int TopOffset = 16;     // lua_State: first free stack slot
    private const int CallOffset = 32;    // lua_State: the running call's CallInfo
    private const int LimitOffset = 8;    // CallInfo: after its function slot, the call's last usable slot
    private const int CellSize = 16;      // a value (8 bytes), then its tag
    private const int TagOffset = 8;
    private const int MinStack = 20;      // free slots Lua guarantees a C function on entry

    public const byte TagNil = 0x00;
    public const byte TagFalse = 0x01;
    public const byte TagTrue = 0x11;
    public const byte TagInteger = 0x03;
    public const byte TagFloat = 0x13;

    /// <summary>True when the loaded library passed the probe.</summary>
    public static readonly bool Enabled = ProbeAndReport();

    private static byte** Top(IntPtr L) => (byte**)((byte*)L + TopOffset);

    private static byte* Call(IntPtr L) => *(byte**)((byte*)L + CallOffset);

    private static byte* Function(IntPtr L) => *(byte**)Call(L);

    private static byte* Limit(IntPtr L) => *(byte**)(Call(L) + LimitOffset);

    /// <summary>Argument <paramref name="i"/> (from 1) of the running host function, or null when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Argument(IntPtr L, int i)
    {
        byte* cell = Function(L) + i * CellSize;
        return i > 0 && cell < *Top(L) ? cell : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Tag(byte* cell) => cell[TagOffset];

    /// <summary>The running host function's stack size: its arguments and what it pushed since.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(IntPtr L) => (int)((*Top(L) - Function(L)) / CellSize) - 1;

    /// <summary>True when the running call may push <paramref name="n"/> more values without growing its frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool HasRoom(IntPtr L, int n) => Enabled && Limit(L) - *Top(L) >= (long)n * CellSize;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPushNumber(IntPtr L, double value) => TryPush(L, BitConverter.DoubleToInt64Bits(value), TagFloat);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPushInteger(IntPtr L, long value) => TryPush(L, value, TagInteger);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryPush(IntPtr L, long bits, byte tag)
    {
        byte* cell = Free(L);
        if (cell == null) return false;
        *(long*)cell = bits;
        cell[TagOffset] = tag;
        *Top(L) = cell + CellSize;
        return true;
    }

    // The next free slot when the running call may still use it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* Free(IntPtr L)
    {
        byte* cell = *Top(L);
        return cell < Limit(L) ? cell : null;
    }

    private static int _probeResult;

    private static bool ProbeAndReport()
    {
        if (Environment.GetEnvironmentVariable("MOONHOST_LUA_API_VALUES") == "1") return false;
        bool passed = IntPtr.Size == 8 && Probe();
        if (!passed) LuaLog.Warning("Lua host calls read and push values through the Lua API: the library's call frames are not laid out as expected");
        return passed;
    }

    private static bool Probe()
    {
        LuaLibrary.EnsureLoaded();
        var L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero) return false;
        *LuaNative.extraspace(L) = IntPtr.Zero; // not one of our states: nothing may take it for one
        try
        {
            var version = (delegate* unmanaged<IntPtr, double>)LuaLibrary.Export("lua_version");
            if (version(L) != 504) return false;
            _probeResult = 0;
            LuaNative.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Check, 0);
            LuaNative.lua_pushnumber(L, 1.5);
            LuaNative.lua_pushinteger(L, -7);
            LuaNative.lua_pushboolean(L, 1);
            LuaNative.lua_pushboolean(L, 0);
            LuaNative.lua_pushnil(L);
            LuaNative.lua_pushnumber(L, double.MaxValue);
            LuaNative.lua_pushinteger(L, long.MinValue);
            return LuaNative.pcall(L, ProbeArguments, 0, 0) == LuaNative.Ok && _probeResult == 1;
        }
        finally
        {
            LuaNative.lua_close(L);
        }
    }

    private const int ProbeArguments = 7;

    // Entry points only forward: see HostCallables.Dispatch.
    [UnmanagedCallersOnly]
    private static int Check(IntPtr L) => CheckFrame(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CheckFrame(IntPtr L)
    {
        int n = LuaNative.lua_gettop(L);
        bool ok = n == ProbeArguments && Count(L) == n && Argument(L, n + 1) == null && Argument(L, 0) == null &&
                  Limit(L) - Function(L) == (1 + n + MinStack) * CellSize;
        for (int i = 1; ok && i <= n; i++)
        {
            byte* cell = Argument(L, i);
            int type = LuaNative.lua_type(L, i);
            ok = cell != null && Tag(cell) switch
            {
                TagNil => type == (int)LuaType.Nil,
                TagFalse => type == (int)LuaType.Boolean && LuaNative.lua_toboolean(L, i) == 0,
                TagTrue => type == (int)LuaType.Boolean && LuaNative.lua_toboolean(L, i) != 0,
                TagInteger => LuaNative.lua_isinteger(L, i) != 0 && LuaNative.lua_tointegerx(L, i, null) == *(long*)cell,
                TagFloat => type == (int)LuaType.Number && LuaNative.lua_isinteger(L, i) == 0 &&
                            LuaNative.lua_tonumberx(L, i, null) == *(double*)cell,
                _ => false,
            };
        }
        ok = ok && TryPushNumber(L, 2.25) && TryPushInteger(L, long.MaxValue) &&
             LuaNative.lua_gettop(L) == n + 2 &&
             LuaNative.lua_isinteger(L, -2) == 0 && LuaNative.lua_tonumberx(L, -2, null) == 2.25 &&
             LuaNative.lua_isinteger(L, -1) != 0 && LuaNative.lua_tointegerx(L, -1, null) == long.MaxValue;
        _probeResult = ok ? 1 : 2;
        return 0;
    }
}
