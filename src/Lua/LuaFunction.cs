using System.Runtime.CompilerServices;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;
using Moonhost.Lua.Values;

namespace Moonhost.Lua;

/// <summary>
/// A handle to a Lua function. Every call is protected and runs on the state's main thread; a Lua
/// error comes back as <see cref="LuaException"/> with the traceback.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    /// <summary>A reference to the function at <paramref name="index"/>, listed under the C# caller that made it.</summary>
    public LuaFunction(IntPtr L, int index,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        : base(L, index, LuaReferenceKind.Function, ReferenceOrigin.Caller(caller, file, line))
    {
    }

    internal LuaFunction(IntPtr L, int index, LuaReferenceKind kind, in ReferenceOrigin origin)
        : base(L, index, kind, origin)
    {
    }

    private static readonly ReferenceOrigin CallResult = new("LuaFunction.Call");

    /// <summary>
    /// The function behind a delegate the binding made from a Lua function, or null. Each pass of
    /// a function makes a new delegate, so a host that unregisters callbacks compares these.
    /// </summary>
    public static LuaFunction? FromDelegate(Delegate d) => DelegateFactory.TryGetFunction(d, out var f) ? f : null;

    /// <summary>Calls with any arguments and returns all results, converted.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = State.MainThread;
        int top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, args.Length + 2) == 0) throw new InvalidOperationException("Lua stack overflow.");
        try
        {
            Push(L);
            foreach (var a in args) LuaValues.PushAny(L, a);
        }
        catch
        {
            LuaNative.lua_settop(L, top);
            throw;
        }
        State.ProtectedCall(L, args.Length, LuaNative.MultiReturn);
        int n = LuaNative.lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaValues.ReadAny(L, top + 1 + i, CallResult);
        LuaNative.lua_settop(L, top);
        return results;
    }

    public void Action()
    {
        var L = Begin(out int top);
        Finish(L, top, 0);
    }

    public void Action<T1>(T1 a1)
    {
        var L = Begin(out int top);
        LuaValues.Push(L, a1);
        Finish(L, top, 1);
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        LuaValues.Push(L, a1);
        LuaValues.Push(L, a2);
        Finish(L, top, 2);
    }

    public TResult Func<TResult>()
    {
        var L = Begin(out int top);
        return Result<TResult>(L, top, 0);
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        var L = Begin(out int top);
        LuaValues.Push(L, a1);
        return Result<TResult>(L, top, 1);
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        LuaValues.Push(L, a1);
        LuaValues.Push(L, a2);
        return Result<TResult>(L, top, 2);
    }

    public TResult Func<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out int top);
        LuaValues.Push(L, a1);
        LuaValues.Push(L, a2);
        LuaValues.Push(L, a3);
        return Result<TResult>(L, top, 3);
    }

    /// <summary>This function as a host delegate of type <typeparamref name="T"/>.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(typeof(T), this);

    private IntPtr Begin(out int top)
    {
        var L = State.MainThread;
        top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, 8) == 0) throw new InvalidOperationException("Lua stack overflow.");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, State.Refs.Handler);
        Push(L);
        return L;
    }

    private void Finish(IntPtr L, int top, int nargs)
    {
        int status = LuaNative.pcall(L, nargs, 0, top + 1);
        if (status != LuaNative.Ok) State.ThrowError(L, top);
        LuaNative.lua_settop(L, top);
    }

    private TResult Result<TResult>(IntPtr L, int top, int nargs)
    {
        int status = LuaNative.pcall(L, nargs, 1, top + 1);
        if (status != LuaNative.Ok) State.ThrowError(L, top);
        try
        {
            return LuaValues.Read<TResult>(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }
}
