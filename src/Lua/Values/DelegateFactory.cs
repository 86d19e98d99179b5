using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Values;

/// <summary>
/// Makes host delegates out of Lua functions. Per delegate type one factory is compiled: the
/// delegate pushes its arguments with typed pushes, calls the function protected on the state's
/// main thread and reads the result with a typed read.
/// </summary>
internal static unsafe class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();

    // Compiled delegates close over their target, so the link back to the function is kept here.
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var d = Factories.GetOrAdd(delegateType, Compile)(new LuaDelegateTarget(function));
        function.MarkAs(Diagnostics.LuaReferenceKind.Delegate);
        Functions.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>The Lua function behind a delegate made here.</summary>
    public static bool TryGetFunction(Delegate d, out LuaFunction function) => Functions.TryGetValue(d, out function!);

    /// <summary>
    /// Throws unless a Lua function can become a <paramref name="delegateType"/>: for a member that
    /// takes one, so that the member is refused when it is exported instead of at its first call.
    /// </summary>
    public static void CheckConvertible(Type delegateType)
    {
        // Delegate itself names no signature: what such a member is given is up to its caller.
        if (delegateType.GetMethod("Invoke") is not null) Invoke(delegateType);
    }

    private static MethodInfo Invoke(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type.");
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Lua functions cannot become {delegateType.Name}: ref and out parameters are not supported.");
        return invoke;
    }

    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        var invoke = Invoke(delegateType);
        var ps = invoke.GetParameters();
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression>
        {
            Expression.Assign(L, Expression.Call(typeof(DelegateFactory), nameof(Begin), null, target, top)),
        };
        foreach (var a in args)
            body.Add(Expression.Call(typeof(LuaValues), nameof(LuaValues.Push), [a.Type], L, a));
        var n = Expression.Constant(args.Length);
        if (invoke.ReturnType == typeof(void))
            body.Add(Expression.Call(typeof(DelegateFactory), nameof(Finish), null, target, L, top, n));
        else
            body.Add(Expression.Call(typeof(DelegateFactory), nameof(Result), [invoke.ReturnType], target, L, top, n));
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, [L, top], body), args);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }

    private static unsafe IntPtr Begin(LuaDelegateTarget target, ref int top)
    {
        var state = target.Function.State;
        if (state.IsClosed) throw new ObjectDisposedException(nameof(LuaState), "The Lua state behind this callback is closed.");
        var L = state.MainThread;
        top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, 24) == 0) throw new InvalidOperationException("Lua stack overflow.");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, state.Refs.Handler);
        target.Function.Push(L);
        return L;
    }

    private static void Finish(LuaDelegateTarget target, IntPtr L, int top, int nargs)
    {
        if (LuaNative.pcall(L, nargs, 0, top + 1) != LuaNative.Ok) target.Function.State.ThrowError(L, top);
        LuaNative.lua_settop(L, top);
    }

    private static T Result<T>(LuaDelegateTarget target, IntPtr L, int top, int nargs)
    {
        if (LuaNative.pcall(L, nargs, 1, top + 1) != LuaNative.Ok) target.Function.State.ThrowError(L, top);
        try
        {
            return LuaValues.Read<T>(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }
}
