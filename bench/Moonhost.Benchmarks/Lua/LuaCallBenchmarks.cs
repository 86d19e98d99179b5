/*
 * Times calls to one Lua function, `add`, by three routes: KeraLua's raw stack calls,
 * LuaFunction.Func and a delegate made from that function. Setup loads the same source into two
 * separate Lua states, one for each binding, and keeps a handle to `add` in each. The benchmarks
 * then pass _x in and store the result back.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Moonhost.Lua;
using Moonhost.Lua.Native;
using LuaFunction = Moonhost.Lua.LuaFunction;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// A host → Lua call of a two-argument function returning a number: our protected call (with its
/// traceback handler) against a raw protected call through KeraLua (baseline).
/// </summary>
[ShortRunJob]
[Config(typeof(LuaBenchmarkConfig))]
public class LuaCallBenchmarks
{
    private const string Source = "function add(a, b) return a + b end";

    private LuaState _state = null!;
    private LuaFunction _add = null!;
    private Func<double, double, double> _addDelegate = null!;
    private KeraLua.Lua _kera = null!;
    private int _keraRef;
    /// <summary>
    /// Each call stores _x + 2 - 1, so 0 becomes 1, then 2, and every call depends on the result
    /// before it.
    /// </summary>
    private double _x;

    [GlobalSetup]
    public void Setup()
    {
        LuaLibrary.EnsureLoaded();
        _state = new LuaState();
        _state.DoString(Source);
        _add = _state.GetFunction("add")!;
        _addDelegate = _add.ToDelegate<Func<double, double, double>>();

        _kera = new KeraLua.Lua();
        _kera.DoString(Source);
        _kera.GetGlobal("add");
        // Ref pops the function into the registry, leaving the stack as it was.
        _keraRef = _kera.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kera.Dispose();
        _state.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double KeraLuaRawProtectedCall()
    {
        var l = _kera;
        l.RawGetInteger(LuaRegistry.Index, _keraRef);
        l.PushNumber(_x);
        l.PushNumber(2.0);
        // On success PCall has replaced the function and both arguments with one result, which the
        // Pop below must remove or the stack would grow with each call.
        if (l.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        var r = l.ToNumber(-1);
        l.Pop(1);
        return _x = r - 1.0;
    }

    [Benchmark]
    public double LuaFunctionCall() => _x = _add.Func<double, double, double>(_x, 2.0) - 1.0;

    [Benchmark]
    public double DelegateCall() => _x = _addDelegate(_x, 2.0) - 1.0;
}
